using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Profile;

namespace Kestrovia.Scenes;

/// <summary>The music and effects volume sliders of the settings window.</summary>
static class GarageAudio
{
    public static (Slider music, Slider effects) VolumeSliders(UiParent parent, UiPlace music, UiPlace effects)
    {
        var m = UiFactory.Slider(parent, music, -80f, 20f, 0f);
        var e = UiFactory.Slider(parent, effects, -80f, 20f, 0f);
        return (m, e);
    }
}

/// <summary>The store page the rate-us button leads to.</summary>
static class Links
{
    public const string RatingPage = "https://kestrovia.example/rate";

    public static void OpenRatingPage() => Log.Info($"rating page: {RatingPage}");
}

/// <summary>The free-coins video offered once the player has rated the game.</summary>
static class RewardedVideo
{
    public static void Offer(SettingsMenu menu) =>
        GarageManager.Instance?.ShowAlert("No video is available right now. Try again later!", true);
}
