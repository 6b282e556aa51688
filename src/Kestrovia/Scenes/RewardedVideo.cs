using Kestrovia.Game.Garage;
using Kestrovia.Game.Profile;

namespace Kestrovia.Scenes;

/// <summary>The free-coins video offered once the player has rated the game.</summary>
static class RewardedVideo
{
    public static void Offer(SettingsMenu menu) =>
        GarageManager.Instance?.ShowAlert("No video is available right now. Try again later!", true);
}
