using Kestrovia.Engine;

namespace Kestrovia.Game.Sound;

/// <summary>
/// Scene-building helpers: the sound manager with the game's effects and the layered music, wired to the game's
/// mixer. Both live on across scene loads, so a scene builder makes them once (when none exists yet).
/// </summary>
public static class SoundRig
{
    static VeltranoController? music;

    /// <summary>
    /// The sound manager with "alert", "error", "tap" and "click", playing into the SFX group. Create it after the
    /// scene's hub, so that it first runs once the stored volumes are loaded.
    /// </summary>
    public static AudioManager CreateAudioManager(Scene scene)
    {
        var mixer = AudioSystem.Mixer;
        return scene.CreateObject("AudioManager").AddComponent(new AudioManager
        {
            mixer = mixer,
            mixerGroup = mixer.SFX,
            audioFiles = new[]
            {
                new Audio("alert", BuiltInClips.Alert),
                new Audio("error", BuiltInClips.Error),
                new Audio("tap", BuiltInClips.Tap),
                new Audio("click", BuiltInClips.Click),
            },
        });
    }

    /// <summary>The sound manager of this run, made in this scene if there is none yet.</summary>
    public static AudioManager EnsureAudioManager(Scene scene)
    {
        var current = AudioManager.Instance;
        return current != null && !current.IsDestroyed ? current : CreateAudioManager(scene);
    }

    /// <summary>
    /// Gives a slider the mixer's range and binds it to the manager's music or effects handler. Bind before the
    /// manager first runs, so that it moves the slider to the stored volume.
    /// </summary>
    public static void BindVolumeSlider(AudioManager manager, Slider slider, bool music)
    {
        slider.minValue = AudioMixer.MinDb;
        slider.maxValue = AudioMixer.MaxDb;
        if (music)
        {
            manager.musicSlider = slider;
            slider.onValueChanged.AddListener(manager.SetMusicVol);
        }
        else
        {
            manager.sfxSlider = slider;
            slider.onValueChanged.AddListener(manager.SetSFXVol);
        }
    }

    /// <summary>The music: one child source per built-in layer, into the Music group, started by the autopilot.</summary>
    public static VeltranoController CreateMusic(Scene scene, bool autopilot = true)
    {
        var root = scene.CreateObject("Music");
        foreach (var layer in BuiltInClips.MusicLayers)
        {
            scene.CreateObject(layer.Name, root.Transform).AddComponent(new AudioSource
            {
                Clip = layer.Clip,
                Volume = layer.Volume,
                Loop = true,
                PlayOnAwake = false,
                OutputGroup = AudioSystem.Mixer.Music,
            });
        }
        music = root.AddComponent(new VeltranoController { fadeInOnStart = true, enableAutopilot = autopilot });
        return music;
    }

    /// <summary>The music of this run, made in this scene if there is none yet.</summary>
    public static VeltranoController EnsureMusic(Scene scene, bool autopilot = true)
    {
        // The running music belongs to the scene being replaced until the new one is current: remember it here.
        return music != null && !music.IsDestroyed ? music : CreateMusic(scene, autopilot);
    }
}
