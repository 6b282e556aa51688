/*
 * Plays the sponsor reel through the advert service on a headless loop, with scripted keys and
 * frames of a fixed length. Initialize starts a build that runs as a routine of the current scene,
 * IsReady turns true some frames later, and Show puts the reel over the scene as loop.Overlay.
 * Each ending (watched, skipped, failed, scene changed) must add exactly one entry to the shared
 * outcomes list. The constructor waits for the builder to compile first, because the frame limits
 * below leave no room for it.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.StandIns;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests.StandIns;

/// <summary>The sponsor reel as the advert service: built over a few frames, played over the scene, ended once.</summary>
public class SponsorReelTests : CleanWorld
{
    readonly HeadlessPlatform platform = new();
    readonly GameLoop loop;
    readonly Scene host = new("host");
    readonly SponsorReelAdService service;
    /// <summary>
    /// Holds every result reported, so comparing it with a one-element array checks both the
    /// outcome and that it came once.
    /// </summary>
    readonly List<ShowResult> outcomes = new();

    public SponsorReelTests()
    {
        VehiclePackage.Install();
        loop = new GameLoop(platform);
        // The reel's builder compiles on a worker first; frames here pass faster than real time, so wait for it.
        Assert.True(SponsorReelAdService.CompileAhead().Wait(TimeSpan.FromMinutes(2)));
        service = new SponsorReelAdService(loop);
        loop.SetScene(host);
        // A level other than 0 dB, so the tests can tell music put back to its earlier volume from
        // music merely reset.
        AudioSystem.Mixer.Music.VolumeDb = -6f;
    }

    public override void Dispose()
    {
        loop.Shutdown();
        // The mixer is static and outlives the test, so its volume is put back for the tests that
        // follow.
        AudioSystem.Mixer.Music.VolumeDb = 0f;
        base.Dispose();
    }

    void Frames(int n) { for (int i = 0; i < n; i++) loop.RunFrame(platform.FrameSeconds); }

    /// <summary>
    /// Rounds up to whole frames, so at least the given time passes.
    /// </summary>
    void FramesFor(double seconds) => Frames((int)Math.Ceiling(seconds / platform.FrameSeconds));

    /// <summary>Starts the service and runs frames until its reel is built; returns how many frames that took.</summary>
    int PrepareReel()
    {
        service.Initialize("test game", false);
        int frames = 0;
        // The limit of 60 frames turns a build that never ends into a failed assertion.
        while (!service.IsReady(SponsorReelAdService.Placement) && frames < 60) { Frames(1); frames++; }
        Assert.True(service.IsReady(SponsorReelAdService.Placement), "the reel never became ready");
        return frames;
    }

    /// <summary>
    /// Asks for the reel, records its results in outcomes and runs one frame, after which the
    /// overlay must be up. The reel has to be ready beforehand, so call PrepareReel first.
    /// </summary>
    SponsorReelDirector Play()
    {
        var content = Assert.IsAssignableFrom<IShowablePlacementContent>(service.GetPlacementContent(SponsorReelAdService.Placement));
        content.Show(outcomes.Add);
        Frames(1);
        Assert.NotNull(loop.Overlay);
        return loop.Overlay!.FindComponent<SponsorReelDirector>()!;
    }

    [Fact]
    public void The_reel_is_ready_once_built_over_a_few_frames_and_only_for_its_placement()
    {
        service.Initialize("test game", false);
        Assert.False(service.IsReady(SponsorReelAdService.Placement)); // nothing is built inside the frame that asked
        // The earlier Initialize ran no frames, so this count still covers the whole build. At
        // least two frames means the work was spread out.
        int frames = PrepareReel();
        Assert.InRange(frames, 2, 10);
        Assert.False(service.IsReady("bannerAd"));
        Assert.Null(service.GetPlacementContent("bannerAd"));
        Console.WriteLine($"sponsor reel built in {frames} frames, {service.LastBuildMilliseconds:F0} ms of work");
    }

    [Fact]
    public void A_reel_watched_to_the_end_reports_Finished_once_with_the_music_down_while_it_plays()
    {
        PrepareReel();
        var director = Play();
        Assert.Equal(-6f - SponsorReelAdService.MusicDuckDb, AudioSystem.Mixer.Music.VolumeDb, 3);
        Assert.NotNull(loop.Overlay!.MainCamera);
        Assert.Equal(SponsorReel.Cars, loop.Overlay.FindComponents<VehicleController>().Count);
        Assert.False(service.IsReady(SponsorReelAdService.Placement)); // one reel at a time

        // Four seconds in, SKIP is still hidden; at six it shows and nine seconds remain, so the
        // reel lasts about 15 s. The 9.2 s below therefore run just past its end.
        FramesFor(4);
        Assert.False(director.skip!.SceneObject.ActiveSelf);
        FramesFor(2);
        Assert.True(director.skip.SceneObject.ActiveSelf);
        Assert.Equal("Reward in 9 s", director.countdown!.text);
        // The cars are racing: the leader is well away from the grid.
        Assert.Contains(loop.Overlay!.FindComponents<VehicleController>(), c => System.Numerics.Vector3.Distance(c.Transform.Position, director.grid!.Position) > 20f);

        FramesFor(9.2);
        Frames(2);
        Assert.Equal(new[] { ShowResult.Finished }, outcomes);
        Assert.Null(loop.Overlay);
        Assert.Same(host, loop.ShownScene);
        Assert.Equal(-6f, AudioSystem.Mixer.Music.VolumeDb, 3);

        // The next reel is built for the next request.
        for (int i = 0; i < 30 && !service.IsReady(SponsorReelAdService.Placement); i++) Frames(1);
        Assert.True(service.IsReady(SponsorReelAdService.Placement));
        // Building the next reel must not report the finished one again.
        Assert.Equal(new[] { ShowResult.Finished }, outcomes);
    }

    [Fact]
    public void Skipping_works_only_after_five_seconds_and_reports_Skipped_once()
    {
        PrepareReel();
        var director = Play();
        FramesFor(3);
        // Three seconds in, both ways of skipping must do nothing. Calling Skip directly shows
        // that the time limit holds in the method itself and not only through the hidden button.
        platform.ScriptedInput.Keys.Add(Key.Escape);
        Frames(2);
        platform.ScriptedInput.Keys.Clear();
        director.Skip();
        Frames(1);
        Assert.Empty(outcomes);
        Assert.NotNull(loop.Overlay);

        // With the three seconds and few frames already run, this passes the five-second mark.
        FramesFor(2.5);
        director.skip!.onClick.Invoke();
        // A second skip straight after the click must not add a second result.
        director.Skip();
        Frames(2);
        Assert.Equal(new[] { ShowResult.Skipped }, outcomes);
        Assert.Null(loop.Overlay);
    }

    [Fact]
    public void Escape_skips_once_SKIP_is_on_screen()
    {
        PrepareReel();
        Play();
        FramesFor(5.2);
        platform.ScriptedInput.Keys.Add(Key.Escape);
        Frames(1);
        platform.ScriptedInput.Keys.Clear();
        Frames(1);
        Assert.Equal(new[] { ShowResult.Skipped }, outcomes);
    }

    [Fact]
    public void A_reel_half_built_when_its_scene_was_left_is_built_again_in_the_next_one_and_a_second_start_builds_no_other()
    {
        service.Initialize("test game", false);
        // Enough frames to begin the build but not to finish it, so the scene change catches it
        // halfway.
        Frames(2);
        var next = new Scene("next host");
        loop.SetScene(next);
        Frames(3);
        Assert.False(service.IsReady(SponsorReelAdService.Placement)); // the old scene's routine went with it
        service.Initialize("test game", false);
        service.Initialize("test game", false);
        // However often Initialize is called, the new scene carries a single build routine.
        Assert.Equal(1, next.Routines.Count);
        for (int i = 0; i < 60 && !service.IsReady(SponsorReelAdService.Placement); i++) Frames(1);
        Assert.True(service.IsReady(SponsorReelAdService.Placement));
        Play();
        Assert.Same(next, loop.Scene);
    }

    [Fact]
    public void A_reel_that_cannot_be_built_is_offered_and_reports_Failed()
    {
        // Set before PrepareReel, because the build is what asks for the track. The failed build
        // still makes the placement ready, and the failure is reported inside Show, with no frame
        // run in between.
        service.TrackFor = _ => throw new InvalidOperationException("no track today");
        PrepareReel();
        var content = Assert.IsAssignableFrom<IShowablePlacementContent>(service.GetPlacementContent(SponsorReelAdService.Placement));
        content.Show(outcomes.Add);
        Assert.Equal(new[] { ShowResult.Failed }, outcomes);
        Assert.Null(loop.Overlay);
    }

    [Fact]
    public void A_scene_change_during_the_reel_ends_it_as_Failed_and_gives_the_music_back()
    {
        PrepareReel();
        Play();
        FramesFor(1);
        // The overlay belongs to the scene it plays over, so loading another must close it, report
        // the result and undo the lowered volume.
        loop.LoadScene("elsewhere", () => new Scene("elsewhere"));
        Frames(2);
        Assert.Equal(new[] { ShowResult.Failed }, outcomes);
        Assert.Null(loop.Overlay);
        Assert.Equal(-6f, AudioSystem.Mixer.Music.VolumeDb, 3);
    }
}
