using Kestrovia.Engine;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Sound;

/// <summary>
/// The game-wide effect player and the two volume controls. It lives on across scene loads; its volume handlers
/// always write into the settings record of the hub of the moment (saving is the hub's job).
/// </summary>
public class AudioManager : Component
{
    public const string MusicParameter = "MusicVol";
    public const string SFXParameter = "SFXVol";

    /// <summary>The newest sound manager.</summary>
    public static AudioManager? Instance;

    public Audio[] audioFiles = Array.Empty<Audio>();
    public float musicVol = 0.5f;
    public float sfxVol = 0.5f;
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public AudioMixerGroup? mixerGroup;
    public AudioMixer? mixer;

    AudioSource? audioSource;

    /// <summary>The effect player's own source (null until the manager first runs or plays).</summary>
    public AudioSource? EffectSource => audioSource;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        Scene.DontDestroyOnLoad(SceneObject);
        EnsureSource();

        var settings = HubSettings();
        if (settings != null)
        {
            musicVol = settings.musicVol;
            sfxVol = settings.sfxVol;
        }
        else
        {
            Log.Warning("AudioManager: no game-state hub to read the volumes from; using the scene's own values");
        }

        mixer?.SetFloat(MusicParameter, musicVol);
        if (musicSlider != null) musicSlider.value = musicVol;
        mixer?.SetFloat(SFXParameter, sfxVol);
        if (sfxSlider != null) sfxSlider.value = sfxVol;
    }

    /// <summary>Plays, as overlapping one-shots, every catalogue entry with exactly this name; an unknown name plays nothing.</summary>
    public void Play(string name)
    {
        if (audioFiles == null) return;
        AudioSource? source = null;
        foreach (var entry in audioFiles)
        {
            if (entry == null || entry.clip == null || entry.name != name) continue;
            source ??= EnsureSource();
            source?.PlayOneShot(entry.clip);
        }
    }

    /// <summary>Bound to the music slider.</summary>
    public void SetMusicVol(Slider slider)
    {
        if (slider == null) return;
        float value = slider.value;
        mixer?.SetFloat(MusicParameter, value);
        var settings = HubSettings();
        if (settings != null) settings.musicVol = value;
    }

    /// <summary>Bound to the effects slider.</summary>
    public void SetSFXVol(Slider slider)
    {
        if (slider == null) return;
        float value = slider.value;
        mixer?.SetFloat(SFXParameter, value);
        var settings = HubSettings();
        if (settings != null) settings.sfxVol = value;
    }

    static SettingsStats? HubSettings()
    {
        var hub = Stats.Instance;
        return hub == null || hub.IsDestroyed ? null : hub.settings;
    }

    AudioSource? EnsureSource()
    {
        if (audioSource != null && !audioSource.IsDestroyed) return audioSource;
        if (SceneObject == null || SceneObject.IsDestroyed) return null;
        audioSource = SceneObject.AddComponent<AudioSource>();
        audioSource.OutputGroup = mixerGroup;
        audioSource.PlayOnAwake = false;
        // Effects still sound while the game (and with it every other sound) is paused.
        audioSource.IgnoreListenerPause = true;
        return audioSource;
    }
}
