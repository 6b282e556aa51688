/*
 * Checks the component that carries the music and effects volumes between the hub's settings, a
 * mixer and two sliders, and that plays named effects through one source. Most tests add a manager
 * to a SoundFixture and run one frame, because the first run is what takes the stored volumes
 * over. Sound is mostly judged by rendering samples, so the asserted numbers are clip values times
 * the mixer's gain. The manager's instance, the listener's pause flag and the hub are shared
 * static state that the fixture resets, which is why every test holds it in a using declaration.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Tests.Sound;

public class AudioManagerTests
{
    /// <summary>
    /// The initializer fills the mixer, group and effects before AddComponent attaches the manager,
    /// so they are in place for anything that runs on attaching.
    /// </summary>
    static AudioManager AddManager(SoundFixture f, params Audio[] effects) =>
        f.Scene.CreateObject("audio").AddComponent(new AudioManager
        {
            mixer = f.Mixer,
            mixerGroup = f.Mixer.SFX,
            audioFiles = effects,
        });

    /// <summary>
    /// The range spans the mixer's own limits in decibels, so a slider does not narrow the values
    /// passed through it.
    /// </summary>
    static Slider AddSlider(SoundFixture f, string name) =>
        f.Scene.CreateObject(name).AddComponent(new Slider { minValue = AudioMixer.MinDb, maxValue = AudioMixer.MaxDb });

    [Fact]
    public void FirstRunTakesTheStoredVolumesIntoTheMixerAndTheSliders()
    {
        using var f = new SoundFixture();
        // The hub's values have to be set before the first frame, which is when the manager reads
        // them.
        f.Hub!.settings.musicVol = -12.5f;
        f.Hub.settings.sfxVol = -30f;
        var manager = AddManager(f);
        manager.musicSlider = AddSlider(f, "music");
        manager.sfxSlider = AddSlider(f, "sfx");
        // Holds before any frame has run: attaching the manager is enough to register it.
        Assert.Same(manager, AudioManager.Instance);
        f.Frames(1);

        Assert.Equal(-12.5f, manager.musicVol);
        Assert.Equal(-30f, manager.sfxVol);
        Assert.True(f.Mixer.GetFloat("MusicVol", out float music));
        Assert.True(f.Mixer.GetFloat("SFXVol", out float sfx));
        Assert.Equal(-12.5f, music);
        Assert.Equal(-30f, sfx);
        Assert.Equal(-12.5f, manager.musicSlider.value);
        Assert.Equal(-30f, manager.sfxSlider.value);

        var source = manager.EffectSource!;
        Assert.Same(manager.SceneObject, source.SceneObject);
        Assert.Same(f.Mixer.SFX, source.OutputGroup);
        Assert.False(source.PlayOnAwake);
        Assert.True(source.IgnoreListenerPause);
    }

    [Fact]
    public void NewestManagerIsTheInstanceAndTheEarlierOneStays()
    {
        using var f = new SoundFixture();
        var first = AddManager(f);
        var second = AddManager(f);
        f.Frames(1);
        Assert.Same(second, AudioManager.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void PlayRunsEveryEntryOfThatExactNameAsOverlappingOneShots()
    {
        using var f = new SoundFixture();
        // Three entries match with a clip or without: 0.1 and 0.2 sound together as 0.3, the
        // looping one as a one-shot too, while the entry with a null clip and the null entry are
        // passed over without an error.
        var manager = AddManager(f,
            new Audio("alert", SoundFixture.Constant(0.1f)),
            new Audio("tap", SoundFixture.Constant(0.05f)),
            new Audio("alert", SoundFixture.Constant(0.2f), loop: true),
            new Audio("alert", null),
            null!);
        f.Frames(1);

        manager.Play("alert");
        Assert.Equal(0.3f, SoundFixture.FirstSample(), 5);
        manager.EffectSource!.Stop();
        SoundFixture.Settle(); // the stopped ones fade out

        // Three plays of 0.05 overlap and add up to 0.15; a later one does not cut off an earlier
        // one.
        for (int i = 0; i < 3; i++) manager.Play("tap");
        Assert.Equal(0.15f, SoundFixture.FirstSample(), 5);
        manager.EffectSource.Stop();
        SoundFixture.Settle();

        // Emptied here so that the last assertion covers just these three calls. Names are matched
        // with case, and an unknown or empty name neither plays nor logs.
        Log.ClearRecent();
        manager.Play("Alert");
        manager.Play("missing");
        manager.Play("");
        Assert.False(manager.EffectSource.IsPlayingOneShots);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void EffectsSoundWhileTheListenerIsPausedAndFollowTheEffectsVolume()
    {
        using var f = new SoundFixture();
        var manager = AddManager(f, new Audio("error", SoundFixture.Constant(0.4f)));
        // In decibels this is a gain of 10^(-6.0206/20) = 0.5, so the clip's 0.4 is heard as 0.2.
        f.Hub!.settings.sfxVol = -6.0206f;
        f.Frames(1);

        // Set after the first frame and before the play, so the effect has to start and sound
        // during the pause.
        AudioListener.Pause = true;
        manager.Play("error");
        Assert.Equal(0.2f, SoundFixture.FirstSample(), 4);
    }

    [Fact]
    public void SliderHandlersPassTheValueUnchangedToTheMixerAndTheRecord()
    {
        using var f = new SoundFixture();
        var manager = AddManager(f);
        var music = AddSlider(f, "music");
        var sfx = AddSlider(f, "sfx");
        music.onValueChanged.AddListener(manager.SetMusicVol);
        sfx.onValueChanged.AddListener(manager.SetSFXVol);
        manager.musicSlider = music;
        manager.sfxSlider = sfx;
        f.Frames(1);

        // Neither value is converted on the way: the slider's number is the mixer's decibel value
        // and also the hub's stored one, above zero as well as below.
        music.value = -35.5f;
        sfx.value = 7.25f;

        Assert.True(f.Mixer.GetFloat("MusicVol", out float m));
        Assert.True(f.Mixer.GetFloat("SFXVol", out float s));
        Assert.Equal(-35.5f, m);
        Assert.Equal(7.25f, s);
        Assert.Equal(-35.5f, f.Hub!.settings.musicVol);
        Assert.Equal(7.25f, f.Hub.settings.sfxVol);
        Assert.Equal(0f, manager.musicVol); // the manager's copy is what it started with
    }

    [Fact]
    public void AfterASceneLoadTheManagerStillPlaysAndWritesToTheNewHub()
    {
        using var f = new SoundFixture();
        var manager = AddManager(f, new Audio("tap", SoundFixture.Constant(0.25f)));
        f.Frames(1);
        // Source and hub are kept here because LoadNext replaces the fixture's Hub, and the old
        // objects are needed for the comparisons below.
        var source = manager.EffectSource!;
        var oldHub = f.Hub!;

        // Loading destroys the old hub with its scene, while the manager moves into the new scene
        // with the same source and routing.
        var next = f.LoadNext();
        Assert.True(oldHub.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        Assert.Same(next, manager.Scene);
        Assert.Same(manager, AudioManager.Instance);
        Assert.Same(source, manager.EffectSource);
        Assert.Same(f.Mixer.SFX, source.OutputGroup);

        manager.Play("tap");
        Assert.Equal(0.25f, SoundFixture.FirstSample(), 5);

        var slider = next.CreateObject("slider").AddComponent(new Slider { minValue = -80f, maxValue = 20f });
        slider.value = -3f;
        // This overload reads the slider's current value. The write must reach the hub of the new
        // scene and leave the destroyed one as it was.
        manager.SetMusicVol(slider);
        Assert.Equal(-3f, f.Hub!.settings.musicVol);
        Assert.NotEqual(-3f, oldHub.settings.musicVol);
    }

    [Fact]
    public void WithoutAHubTheManagerUsesItsOwnVolumesAndTheHandlersOnlySetTheMixer()
    {
        using var f = new SoundFixture(withHub: false);
        var manager = AddManager(f, new Audio("alert", SoundFixture.Constant(0.1f)));
        // With no hub to read, this value goes to the mixer, and the effects volume goes in at the
        // manager's own 0.5.
        manager.musicVol = -20f;
        f.Frames(1);

        Assert.Contains(Log.Recent, line => line.StartsWith("warning: AudioManager"));
        Assert.True(f.Mixer.GetFloat("MusicVol", out float m));
        Assert.Equal(-20f, m);
        Assert.True(f.Mixer.GetFloat("SFXVol", out float s));
        Assert.Equal(0.5f, s);

        var slider = f.Scene.CreateObject("slider").AddComponent(new Slider { minValue = -80f, maxValue = 20f });
        slider.value = -40f;
        manager.SetMusicVol(slider);
        manager.SetSFXVol(slider);
        // A null slider must be accepted without an exception.
        manager.SetMusicVol(null!);
        Assert.True(f.Mixer.GetFloat("SFXVol", out s));
        Assert.Equal(-40f, s);
        manager.Play("alert");
        Assert.True(manager.EffectSource!.IsPlayingOneShots);
    }

    [Fact]
    public void AnEffectAskedForBeforeTheFirstRunStillPlays()
    {
        using var f = new SoundFixture();
        var manager = AddManager(f, new Audio("error", SoundFixture.Constant(0.1f)));
        // No frame has run yet, so Play itself has to make sure that the source exists. The single
        // AudioSource counted after the frame shows that the first run reuses it.
        manager.Play("error");
        Assert.True(manager.EffectSource!.IsPlayingOneShots);
        f.Frames(1);
        Assert.Single(manager.SceneObject.GetComponents<AudioSource>());
    }
}
