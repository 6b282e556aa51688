using Kestrovia.Engine;
using Kestrovia.Game.Sound;

namespace Kestrovia.Scenes;

/// <summary>The music and effects volume sliders of the settings window, bound to the sound manager of this run.</summary>
static class GarageAudio
{
    public static (Slider music, Slider effects) VolumeSliders(UiParent parent, UiPlace music, UiPlace effects)
    {
        var m = UiFactory.Slider(parent, music, AudioMixer.MinDb, AudioMixer.MaxDb, 0f);
        var e = UiFactory.Slider(parent, effects, AudioMixer.MinDb, AudioMixer.MaxDb, 0f);
        var manager = SoundRig.EnsureAudioManager(parent.Object.Scene);
        SoundRig.BindVolumeSlider(manager, m, music: true);
        SoundRig.BindVolumeSlider(manager, e, music: false);
        // The manager may have started in an earlier scene: show the stored volumes each time the window opens.
        parent.Object.AddComponent(new VolumeSliderSync { music = m, effects = e });
        return (m, e);
    }
}
