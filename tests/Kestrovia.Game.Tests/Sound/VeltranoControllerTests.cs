/*
 * Checks a music controller that mixes several audio layers under a master volume, fades them, and
 * can run an autopilot that adds or removes one layer per interval. Music and Binary build the
 * layers and run the first frame, in which the controller gathers them; Seconds then moves the
 * loop on so that fades and waits can progress. A layer's level is its authored volume times the
 * master volume, so the usual 0.5 under the default 0.8 gives the 0.4 seen throughout. Fade
 * lengths are for a full-scale change from 0 to 1, so smaller changes end sooner.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Tests.Sound;

public class VeltranoControllerTests
{
    /// <summary>A music object whose layers are its own source followed by children, each with a ten-second clip.</summary>
    static (VeltranoController music, AudioSource[] layers) Music(SoundFixture f, int count, float authored = 0.5f, VeltranoController? controller = null)
    {
        var root = f.Scene.CreateObject("music");
        var layers = new List<AudioSource>();
        for (int i = 0; i < count; i++)
        {
            var obj = i == 0 ? root : f.Scene.CreateObject($"layer {i}", root.Transform);
            layers.Add(obj.AddComponent(new AudioSource { Clip = TenSeconds, Volume = authored, PlayOnAwake = false }));
        }
        // Attached after the sources and followed by a frame, because start-up is what gathers the
        // layers and records their authored volumes.
        var music = root.AddComponent(controller ?? new VeltranoController());
        f.Frames(1);
        return (music, layers.ToArray());
    }

    /// <summary>
    /// 10000 samples at 1000 per second. They are all zero, so the tests that use this clip check
    /// Volume, Time and IsPlaying and not the rendered output.
    /// </summary>
    static readonly AudioClip TenSeconds = new("layer", new float[10000], 1000);

    /// <summary>Frames of a tenth of a second (the loop simulates at most that much game time per frame).</summary>
    static void Seconds(SoundFixture f, float seconds, float step = 0.1f)
    {
        // Rounded because a quotient such as 1.3 / 0.1 may fall just under the whole number in
        // floating point, and a plain cast would lose a frame.
        int frames = (int)Math.Round(seconds / step);
        f.Frames(frames, step);
    }

    [Fact]
    public void StartUpGathersTheLayersAndMixesThemUnderTheMasterVolume()
    {
        using var f = new SoundFixture(withHub: false);
        var root = f.Scene.CreateObject("music");
        var a = root.AddComponent(new AudioSource { Clip = TenSeconds, Volume = 0.5f, PlayOnAwake = false });
        var b = f.Scene.CreateObject("b", root.Transform).AddComponent(new AudioSource { Clip = TenSeconds, Volume = 1f, PlayOnAwake = false });
        var off = f.Scene.CreateObject("off", root.Transform);
        off.AddComponent(new AudioSource { Clip = TenSeconds, PlayOnAwake = false });
        // An inactive child is left out of the gathered tracks, so two layers remain.
        off.SetActive(false);
        var music = root.AddComponent(new VeltranoController { enableAutopilot = true }); // no fade-in on start: nothing plays
        f.Frames(1);

        Assert.Equal(new[] { a, b }, music.tracks);
        Assert.Equal(new[] { 0.5f, 1f }, music._trackVolumes);
        Assert.Equal(2, music.numActiveTracks);
        Assert.True(a.Loop && b.Loop);
        Assert.Equal(0.4f, a.Volume, 5);
        Assert.Equal(0.8f, b.Volume, 5);
        Assert.False(a.IsPlaying || b.IsPlaying);
        Assert.False(music.IsAutopilotActive);

        // Writing the master volume sets the layers at once, with no frame in between: 0.5 × 0.5
        // and 1 × 0.5.
        music.volume = 0.5f;
        Assert.Equal(0.25f, a.Volume, 5);
        Assert.Equal(0.5f, b.Volume, 5);

        f.LoadNext(withHub: false);
        Assert.False(music.IsDestroyed);
        Assert.False(a.IsDestroyed);
    }

    /// <summary>
    /// The autopilot flag has no effect on its own; together with the fade-in it starts three of
    /// the four layers instead of all.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 4)]
    [InlineData(true, true, 3)]
    public void FadeInOnStartPlaysAllOrStartsTheAutopilot(bool fadeInOnStart, bool autopilot, int playing)
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 4, controller: new VeltranoController { fadeInOnStart = fadeInOnStart, enableAutopilot = autopilot });
        Assert.Equal(playing, layers.Count(l => l.IsPlaying));
        Assert.Equal(autopilot, music.IsAutopilotActive);
    }

    [Fact]
    public void LayerFadesInAtAFixedRateToItsMixedLevel()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 1); // target 0.5 × 0.8 = 0.4
        // The layer starts playing at once, but from silence, and its level then rises by 1 / 5 =
        // 0.2 per second.
        music.FadeInLayer(layers[0], 5f, true);
        Assert.True(layers[0].IsPlaying);
        Assert.Equal(0f, layers[0].Volume);

        Seconds(f, 1f);
        Assert.Equal(0.2f, layers[0].Volume, 4); // a full-scale change takes 5 s: 0.4 takes 2 s
        // 2.3 seconds in all, past the 2 that the fade needs, so the level is exactly the target
        // and does not overshoot.
        Seconds(f, 1.3f);
        Assert.Equal(0.4f, layers[0].Volume);
        music.volume = 0.5f;
        Seconds(f, 0.5f);
        Assert.Equal(0.25f, layers[0].Volume); // the fade has ended: nothing overwrites the new level
    }

    [Fact]
    public void LayerFadesOutThenStopsWithItsLevelRestored()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 1);
        music.FadeInLayer(layers[0], 0f, true);
        Assert.Equal(0.4f, layers[0].Volume);

        // Falls from 0.4 at 0.2 per second, so silence comes after 2 seconds. The layer then stops
        // and gets its mixed level back, ready for a later start.
        music.FadeOutLayer(layers[0], 5f, true);
        Seconds(f, 1f);
        Assert.Equal(0.2f, layers[0].Volume, 4);
        Assert.True(layers[0].IsPlaying);
        Seconds(f, 1.3f);
        Assert.False(layers[0].IsPlaying);
        Assert.Equal(0.4f, layers[0].Volume);
    }

    [Fact]
    public void FadesWithoutLengthFinishAtOnce()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 1);
        music.FadeInLayer(layers[0], 0f, true);
        Assert.True(layers[0].IsPlaying);
        Assert.Equal(0.4f, layers[0].Volume);
        music.FadeOutLayer(layers[0], 0f, true);
        Assert.False(layers[0].IsPlaying);
        Assert.Equal(0.4f, layers[0].Volume);
        // A negative length counts as none, so the level is there without a frame.
        music.FadeInLayer(layers[0], -3f, true);
        Assert.Equal(0.4f, layers[0].Volume);
    }

    [Fact]
    public void WritingTheMasterVolumeMidFadeJumpsAndTheFadeEndsAtItsOldTarget()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 1);
        music.FadeInLayer(layers[0], 5f, true);
        Seconds(f, 0.5f);
        Assert.Equal(0.1f, layers[0].Volume, 4);

        // Half a second at 0.2 per second has given 0.1. The write jumps to 0.5 × 1 = 0.5, but the
        // fade still holds the target 0.4 worked out when it began, and its next step ends there.
        music.volume = 1f;
        Assert.Equal(0.5f, layers[0].Volume);
        f.Frames(1, 0.1);
        Assert.Equal(0.4f, layers[0].Volume);
    }

    [Fact]
    public void ScaledFadesStandStillWhileGameTimeIsStoppedAndRealTimeFadesDoNot()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 2);
        // With game time stopped, the layer faded in real time reaches 0.2 and the other stays at
        // 0. Once time runs again, the waiting fade makes the same progress in its first second.
        Time.TimeScale = 0f;
        music.FadeInLayer(layers[0], 5f, ignoreTimeScale: false);
        music.FadeInLayer(layers[1], 5f, ignoreTimeScale: true);
        Seconds(f, 1f);
        Assert.Equal(0f, layers[0].Volume);
        Assert.Equal(0.2f, layers[1].Volume, 4);
        Time.TimeScale = 1f;
        Seconds(f, 1f);
        Assert.Equal(0.2f, layers[0].Volume, 4);
    }

    [Fact]
    public void FadeOfASourceThatIsNotALayerIsLoggedAndIgnored()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, _) = Music(f, 2);
        var stranger = f.Scene.CreateObject("stranger").AddComponent(new AudioSource { Clip = TenSeconds, PlayOnAwake = false, Volume = 0.7f });
        // The stranger is reported by its object's name and keeps its state; a null layer must
        // pass without an exception.
        music.FadeInLayer(stranger, 1f, true);
        music.FadeOutLayer(null!, 1f, true);
        Assert.Contains("error: Layer stranger not found.", Log.Recent);
        Assert.False(stranger.IsPlaying);
        Assert.Equal(0.7f, stranger.Volume);
    }

    [Fact]
    public void FadeOutAllSilencesTheMusicAndStopsTheAutopilotButLeavesTheLayersPlaying()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 5);
        music.StartAutopilot();
        Seconds(f, 1f);
        Assert.Equal(3, layers.Count(l => l.IsPlaying));

        // This fades the master volume and not the layers: at 1 / 2 = 0.5 per second, 0.8 is at
        // 0.3 after one second and at 0 after 1.6. The autopilot is stopped when the fade ends,
        // not when it is asked for.
        music.FadeOutAll(2f, true);
        Seconds(f, 1f);
        Assert.Equal(0.3f, music.volume, 4);
        Assert.True(music.IsAutopilotActive);
        Seconds(f, 0.7f);
        Assert.Equal(0f, music.volume);
        Assert.False(music.IsAutopilotActive);
        Assert.Null(music._autopilot);
        Assert.Equal(3, layers.Count(l => l.IsPlaying));
        Assert.All(layers, l => Assert.Equal(0f, l.Volume));

        // The layers kept playing in silence, so raising the master volume alone brings the music
        // back.
        music.volume = 0.8f;
        Assert.All(layers, l => Assert.Equal(0.4f, l.Volume, 5));
    }

    [Fact]
    public void PlayAllMovesSilentLayersToRandomPointsAndStartsEveryLayer()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 3);
        music.FadeInLayer(layers[1], 0f, true);
        layers[1].Time = 4f;
        // Two values serve three layers because the one already playing takes no draw. The others
        // land at 0.5 × 9 and 0.25 × 9 seconds.
        var random = new ScriptedRandom().Floats(0.5f, 0.25f);
        using (random.Install()) music.PlayAll();

        Assert.All(layers, l => Assert.True(l.IsPlaying));
        Assert.All(layers, l => Assert.Equal(0.4f, l.Volume));
        Assert.Equal(4.5f, layers[0].Time, 2);  // between 0 and the clip's length less a second
        Assert.Equal(4f, layers[1].Time, 2);    // playing already: it goes on where it is, neither moved nor restarted
        Assert.Equal(2.25f, layers[2].Time, 2);
    }

    [Fact]
    public void RandomizeLocationsCanIncludePlayingLayersAndStartsShortClipsAtTheBeginning()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 2);
        // 800 samples at 1000 per second last 0.8 seconds, less than the second kept free at the
        // end, so there is no range to draw from and the position becomes 0.
        layers[1].Clip = new AudioClip("short", new float[800], 1000);
        music.FadeInLayer(layers[0], 0f, true);
        layers[1].Time = 0.5f;
        var random = new ScriptedRandom().Floats(1f);
        // True takes in the playing layer as well: a draw of 1 moves it to 10 - 1 = 9 seconds.
        using (random.Install()) music.RandomizeLocations(true);
        Assert.Equal(9f, layers[0].Time, 2);
        Assert.Equal(0f, layers[1].Time);
    }

    [Fact]
    public void StopAllAndPlayStopAll()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 4);
        music.StartAutopilot();
        Seconds(f, 1f);

        // The method chooses by whether music is playing, so the same call stops it here and
        // starts it below.
        music.PlayStopAll(false); // playing: stop at once, no fade
        Assert.False(music.IsAutopilotActive);
        Assert.All(layers, l => Assert.False(l.IsPlaying));
        Assert.All(layers, l => Assert.Equal(0.4f, l.Volume));

        music.PlayStopAll(true); // silent: play all, fading in at the master fade rate
        Assert.All(layers, l => Assert.True(l.IsPlaying));
        Seconds(f, 0.2f);
        Assert.All(layers, l => Assert.Equal(0.2f, l.Volume, 4));
        Seconds(f, 0.5f);

        // At 0.5 per second the layers fall from 0.4 to 0.2 in 0.4 seconds and are silent after
        // 0.8, so they have stopped by the full second.
        music.StopAll(2f, true);
        Seconds(f, 0.4f);
        Assert.All(layers, l => Assert.Equal(0.2f, l.Volume, 4));
        Seconds(f, 0.6f);
        Assert.All(layers, l => Assert.False(l.IsPlaying));

        music.PlayAll();
        music.StartAutopilot();
        music.StopAll();
        Assert.False(music.IsAutopilotActive);
        Assert.All(layers, l => Assert.False(l.IsPlaying));
    }

    [Fact]
    public void AutopilotStartsShuffledLayersThenMovesOneLayerAtAFixedInterval()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, L) = Music(f, 5);
        // The values must stand in the order in which they are drawn. Each round takes three
        // floats: a pair for the normal draw, where 0.5 × 3.330218 × 2/3 = 1.11 shifts the target
        // of 3, and one for the pick. The picks fit the thresholds of Utils.GetOneOfTheFirst: 0.9
        // is above 0.65, index 1 of two; 0.5 lies between 0.4 and 0.75, index 1 of four.
        var random = new ScriptedRandom()
            .Ints(0, 1, 2, 3, 4)        // shuffle of the layer list: kept in order, so layers 0, 1, 2 start
            .Ints(1, 1)                 // shuffle of the idle queue [3, 4]: swapped to [4, 3]
            .Floats(0.5f)               // interval: 15 + 0
            .Floats(0.75f, 0.5f, 0.9f)  // first round: x = +1.11, 3 < 4.11, add; pick 0.9 of two: the second idle, 3
            .Floats(0.25f, 0.5f, 0.5f); // second round: x = -1.11, 4 is not below 1.89, remove; pick 0.5: playing[1]
        // Held to the end of the test, because the rounds draw while later frames run and not just
        // inside StartAutopilot.
        using var installed = random.Install();

        music.StartAutopilot();
        Assert.Equal(new[] { L[0], L[1], L[2] }, music._playing);
        Assert.Equal(new[] { L[4], L[3] }, music._idle);
        Assert.All(L[..3], l => Assert.True(l.IsPlaying));
        Seconds(f, 0.2f);
        Assert.Equal(0.2f, L[0].Volume, 4); // the master fade time: one second for a full-scale change

        // The clock stands at 14.9 seconds here and at 15.1 after the next step, so the two checks
        // lie on either side of the interval.
        Seconds(f, 14.7f);
        Assert.False(L[3].IsPlaying);
        Seconds(f, 0.2f);
        Assert.True(L[3].IsPlaying);
        Assert.Equal(new[] { L[0], L[1], L[2], L[3] }, music._playing);
        Assert.Equal(new[] { L[4] }, music._idle);

        Time.TimeScale = 0f; // the interval waits in game time
        Seconds(f, 20f);
        Assert.Equal(4, music._playing.Count);
        Time.TimeScale = 1f;
        // This takes game time to 30.1 seconds, just past the second round. Script more floats
        // before going on to a third: the fallback pair (0.5, 0.5) is one that the normal draw
        // rejects, so it would keep drawing.
        Seconds(f, 15f);
        // A moved layer goes to the end of the other list, so a pick that favours the head tends
        // to take the layers that have been there longest.
        Assert.Equal(new[] { L[0], L[2], L[3] }, music._playing);
        Assert.Equal(new[] { L[4], L[1] }, music._idle);
        Assert.True(L[1].IsPlaying); // fading out over five seconds of real time
        // A fall of 0.4 at 1 / 5 per second needs 2 seconds, so the fade begun at the second round
        // is over by now.
        Seconds(f, 2.1f);
        Assert.False(L[1].IsPlaying);
    }

    [Fact]
    public void AutopilotThatIsRunningIgnoresAnotherStartAndKeepsPlayingLayers()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 4);
        music.FadeInLayer(layers[2], 0f, true);
        // A layer that is already playing is taken over as the playing set, and no others are
        // started to make up the usual three.
        music.StartAutopilot();
        Assert.Equal(new[] { layers[2] }, music._playing);
        Assert.Equal(1, layers.Count(l => l.IsPlaying));
        Assert.Equal(3, music._idle.Count);

        var routine = music._autopilot;
        // The different count and length must be ignored. The same routine object shows that the
        // autopilot was not restarted.
        music.StartAutopilot(2, 0f, true);
        Assert.Same(routine, music._autopilot);
        Assert.Equal(1, layers.Count(l => l.IsPlaying));
    }

    [Fact]
    public void WithOneLayerTheAutopilotNeverFadesItOut()
    {
        using var f = new SoundFixture(withHub: false);
        GameRandom.Seed(7);
        var (music, layers) = Music(f, 1);
        music.StartAutopilot();
        for (int round = 0; round < 10; round++)
        {
            // Ten stretches make 185 seconds, long enough for several rounds, each of which must
            // leave the one layer playing.
            Seconds(f, 18.5f);
            Assert.True(layers[0].IsPlaying);
            Assert.Equal(new[] { layers[0] }, music._playing);
        }
    }

    [Fact]
    public void WithoutSpreadTheRoundsAlternateAroundTheTarget()
    {
        using var f = new SoundFixture(withHub: false);
        GameRandom.Seed(3);
        // With no variance the target is exactly 3: at 3 playing, 3 < 3 fails and a layer goes; at
        // 2 a layer comes back. Short fades are over well before the next round.
        var (music, _) = Music(f, 5, controller: new VeltranoController { trackNumberVariance = 0, trackFadeInDuration = 0.5f, trackFadeOutDuration = 0.5f });
        music.StartAutopilot();
        var counts = new List<int> { music._playing.Count };
        for (int frame = 0; frame < 1200; frame++) // two minutes: at least six rounds
        {
            // One frame at a time, so that every change of the count is noted, in order.
            f.Frames(1, 0.1);
            if (music._playing.Count != counts[^1]) counts.Add(music._playing.Count);
        }
        // The starting count and at least six changes. Even positions must hold 3 and odd ones 2.
        Assert.True(counts.Count >= 7);
        for (int i = 0; i < counts.Count; i++) Assert.Equal(i % 2 == 0 ? 3 : 2, counts[i]);
    }

    [Fact]
    public void AutopilotWithoutTracksLogsAndStaysSetUntilStopped()
    {
        using var f = new SoundFixture(withHub: false);
        var music = f.Scene.CreateObject("empty").AddComponent(new VeltranoController());
        f.Frames(1);
        Assert.Equal(0, music.numActiveTracks);

        music.StartAutopilot();
        // The second start adds no log line, because the first left the autopilot marked as active
        // although no routine is running.
        music.StartAutopilot();
        Assert.Single(Log.Recent, l => l == "error: " + VeltranoController.NoTracksError);
        Assert.True(music.IsAutopilotActive);
        Assert.Null(music._autopilot);

        music.StopAutopilot();
        Assert.False(music.IsAutopilotActive);
        // Stopping cleared that mark, so this start tries again and logs the error a second time.
        music.StartAutopilot();
        Assert.Equal(2, Log.Recent.Count(l => l == "error: " + VeltranoController.NoTracksError));
    }

    [Fact]
    public void PlayRandomSamplesExactlyThatManySilentLayers()
    {
        using var f = new SoundFixture(withHub: false);
        // Each layer in turn is taken with the chance of layers still wanted over layers still to
        // come. That chance reaches 1 when all the remaining ones are needed, so the quota is
        // always filled.
        var (music, layers) = Music(f, 4);
        // chances: 2/4 (0.3: yes), 1/3 (0.5: no), 1/2 (0.6: no), 1/1 (exactly 1: still yes)
        var random = new ScriptedRandom().Floats(0.3f, 0.5f, 0.6f, 1f);
        using (random.Install()) music.PlayRandom(2, 0f, true);
        Assert.Equal(new[] { true, false, false, true }, layers.Select(l => l.IsPlaying));
    }

    [Fact]
    public void PlayRandomGivesEachLayerAnEqualChance()
    {
        using var f = new SoundFixture(withHub: false);
        GameRandom.Seed(11);
        var (music, layers) = Music(f, 4);
        var picked = new int[4];
        for (int run = 0; run < 2000; run++)
        {
            music.PlayRandom(2, 0f, true);
            Assert.Equal(2, layers.Count(l => l.IsPlaying));
            for (int i = 0; i < 4; i++) if (layers[i].IsPlaying) picked[i]++;
            // Needed between runs, because a layer still playing would be taken again without a
            // draw and spoil the count. Each layer is expected in half of the 2000 runs.
            music.StopAll();
        }
        Assert.All(picked, n => Assert.InRange(n, 900, 1100));
    }

    [Fact]
    public void PlayRandomAlwaysTakesAPlayingLayerEvenPastTheQuota()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 4);
        music.FadeInLayer(layers[3], 0f, true);
        // 0.1 takes the first silent layer and fills the quota of one. The zeros then check that
        // even the lowest draw takes nothing more.
        var random = new ScriptedRandom().Floats(0.1f, 0f, 0f);
        using (random.Install()) music.PlayRandom(1, 0f, true);
        Assert.Equal(new[] { true, false, false, true }, layers.Select(l => l.IsPlaying)); // the playing layer took no draw: 0.1 went to the first
    }

    /// <summary>A controller of a game's own that keeps one layer out of everything the music does.</summary>
    sealed class WithoutLayer : VeltranoController
    {
        public AudioSource? Left;
        /// <summary>
        /// Calls for the chosen layer end here. The controller's own operations are meant to go
        /// through this virtual method, which the test below checks by listening.
        /// </summary>
        public override void FadeInLayer(AudioSource layer, float duration, bool ignoreTimeScale)
        {
            if (layer != Left) base.FadeInLayer(layer, duration, ignoreTimeScale);
        }
    }

    /// <summary>Layers whose clips hold 0.1, 0.2, 0.4 and 0.8: the mixed output shows which layers sound.</summary>
    static (WithoutLayer music, AudioSource[] layers) Binary(SoundFixture f)
    {
        var root = f.Scene.CreateObject("music");
        var layers = new AudioSource[4];
        for (int i = 0; i < layers.Length; i++)
        {
            var obj = i == 0 ? root : f.Scene.CreateObject($"layer {i}", root.Transform);
            // The clip values double from layer to layer, so each combination of layers has its
            // own sum and one sample tells which are sounding.
            layers[i] = obj.AddComponent(new AudioSource { Clip = SoundFixture.Constant(0.1f * (1 << i), 200000), Volume = 1f, PlayOnAwake = false });
        }
        // Full master and layer volumes keep the heard level equal to the clip's value.
        var music = root.AddComponent(new WithoutLayer { _volume = 1f });
        f.Frames(1);
        music.Left = layers[2];
        return (music, layers);
    }

    static float Heard()
    {
        // Starting and stopping a source fades briefly, so that has to be rendered away before the
        // sample is taken.
        SoundFixture.Settle();
        return SoundFixture.FirstSample();
    }

    [Fact]
    public void AnOverriddenLayerFadeChangesWhatTheWholeMusicPlays()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Binary(f);

        music.PlayAll(0f, true);
        Assert.Equal(0.1f + 0.2f + 0.8f, Heard(), 4);   // every layer but the one the override leaves out

        music.StopAll();
        Assert.Equal(0f, Heard());
        // Asking for as many layers as there are makes the chance 1 for each, so the result does
        // not depend on the draws.
        music.PlayRandom(4, 0f, true);
        Assert.Equal(0.1f + 0.2f + 0.8f, Heard(), 4);

        music.StopAll();
        // Raises the autopilot's target to match the four layers it is told to start.
        music.numActiveTracks = 4;
        music.StartAutopilot(4, 0f, true);
        Assert.Equal(0.1f + 0.2f + 0.8f, Heard(), 4);
        Assert.False(layers[2].IsPlaying);
    }

    [Fact]
    public void FadingInALayerThatAlreadyPlaysGoesOnFromWhereItIs()
    {
        using var f = new SoundFixture(withHub: false);
        var (music, layers) = Music(f, 1);
        music.FadeInLayer(layers[0], 5f, true);
        Seconds(f, 1f);
        float position = layers[0].Time;
        Assert.Equal(0.2f, layers[0].Volume, 4);

        // The repeated call must keep both position and level. At the same rate of 0.2 per second,
        // the remaining step from 0.2 to 0.4 takes one more second.
        music.FadeInLayer(layers[0], 5f, true); // asked again halfway
        Assert.True(layers[0].Time >= position, "the layer was rewound");
        Assert.Equal(0.2f, layers[0].Volume, 4);  // its level did not drop to silence
        Seconds(f, 1f);
        Assert.Equal(0.4f, layers[0].Volume, 4);
    }
}
