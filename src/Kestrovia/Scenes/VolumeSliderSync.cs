using Kestrovia.Engine;
using Kestrovia.Game.Profile;

namespace Kestrovia.Scenes;

/// <summary>Moves the volume sliders to the stored volumes without sending them back to the mixer.</summary>
sealed class VolumeSliderSync : Component
{
    public Slider? music, effects;

    protected override void OnEnable()
    {
        var settings = Stats.Instance?.settings;
        if (settings == null) return;
        music?.SetValueWithoutNotify(settings.musicVol);
        effects?.SetValueWithoutNotify(settings.sfxVol);
    }
}
