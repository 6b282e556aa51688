/*
 * Follows a rewarded advert from the button press to the event the button raises. The constructor
 * installs the fake service, adds one AdsManager and runs a frame, so the manager has started
 * before a test begins. A test calls ShowRewardedAd, sets Ready or Content to let the request
 * proceed or fail, and ends the video with End, which calls back into the manager. The buttons
 * write their events into a list, so both the receiver and the order can be compared.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Outreach;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Outreach;

public class AdsManagerTests : CleanWorld
{
    readonly GameLoop loop;
    readonly Scene scene = new("ads");
    readonly FakeAdService service = new();
    readonly AdsManager manager;

    public AdsManagerTests()
    {
        // The service is set before the manager's first frame, in which the manager initialises it
        // with its game id.
        loop = new GameLoop(new HeadlessPlatform());
        AdvertPlatform.Service = service;
        manager = scene.CreateObject("ads").AddComponent(new AdsManager { gameId = "kestrovia-desktop" });
        loop.SetScene(scene);
        Frame();
    }

    public override void Dispose()
    {
        loop.Shutdown();
        AdvertPlatform.Service = null;
        base.Dispose();
    }

    void Frame() => loop.RunFrame(1 / 60.0);

    /// <summary>A button whose events write themselves down, as "A:success" and the like.</summary>
    AdButton Button(string name, List<string> heard)
    {
        var b = scene.CreateObject(name).AddComponent<AdButton>();
        b.onAdSuccess.AddListener(() => heard.Add(name + ":success"));
        b.onAdSkipped.AddListener(() => heard.Add(name + ":skipped"));
        b.onAdFail.AddListener(() => heard.Add(name + ":fail"));
        return b;
    }

    [Fact]
    public void The_service_is_started_once_with_the_game_id_and_test_mode_off()
    {
        // With the constructor's frame this makes three, and the service must still have been
        // initialised a single time.
        Frame();
        Frame();
        Assert.Equal(("kestrovia-desktop", false), Assert.Single(service.Initialised));
    }

    /// <summary>
    /// A value outside the named results, here 7, must raise no event at all, hence the null.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, "A:success")]
    [InlineData(ShowResult.Skipped, "A:skipped")]
    [InlineData(ShowResult.Failed, "A:fail")]
    [InlineData((ShowResult)7, null)]
    public void Each_outcome_raises_exactly_its_own_event(ShowResult result, string? expected)
    {
        var heard = new List<string>();
        service.Ready = true;
        manager.ShowRewardedAd(Button("A", heard));
        // No frame is needed before this: with the placement ready, the video is shown within the
        // ShowRewardedAd call. End would throw if nothing were showing.
        service.End(result);
        Frame();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, heard);
    }

    [Fact]
    public void A_request_made_before_the_video_is_ready_shows_it_in_the_first_ready_frame()
    {
        var heard = new List<string>();
        manager.ShowRewardedAd(Button("A", heard));
        // The request waits across frames by asking IsReady again, so 30 frames bring at least 30
        // questions and no video.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Empty(service.Showing);
        Assert.True(service.ReadyQuestions >= 30, "the wait asks once a frame");

        service.Ready = true;
        Frame();
        Assert.Single(service.Showing);
        Frame();
        Assert.Single(service.Showing); // that request has been served; it shows nothing more
        service.End(ShowResult.Finished);
        Assert.Equal(new[] { "A:success" }, heard);
    }

    /// <summary>
    /// An outcome goes to the button pressed last, not to the one that started the video. Both
    /// videos end after B was pressed, so A hears nothing and B gets the two results in the order
    /// they ended.
    /// </summary>
    [Fact]
    public void Pressing_A_then_B_before_A_ends_delivers_both_outcomes_to_B()
    {
        var heard = new List<string>();
        service.Ready = true;
        var a = Button("A", heard);
        var b = Button("B", heard);
        manager.ShowRewardedAd(a);
        manager.ShowRewardedAd(b);
        Assert.Equal(2, service.Showing.Count); // requests are not merged
        service.End(ShowResult.Finished);        // A's video ends first
        service.End(ShowResult.Skipped);
        Assert.Equal(new[] { "B:success", "B:skipped" }, heard);
    }

    [Fact]
    public void Missing_or_unshowable_content_ends_the_request_silently()
    {
        var heard = new List<string>();
        service.Ready = true;
        service.Content = null;
        manager.ShowRewardedAd(Button("A", heard));
        service.Content = new FakeAdService.NotAnAdvert();
        manager.ShowRewardedAd(Button("A", heard));
        Frame();
        Assert.Empty(service.Showing);
        Assert.Empty(heard);
        // Both requests have to finish instead of waiting for better content; a routine still in
        // the scene would mean one is hanging.
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void Leaving_the_scene_ends_a_waiting_request_without_an_outcome()
    {
        var heard = new List<string>();
        manager.ShowRewardedAd(Button("A", heard));
        Frame();
        loop.SetScene(new Scene("elsewhere"));
        // The placement becomes ready after the change of scene, so a request that had outlived
        // its scene would show its video in these frames.
        service.Ready = true;
        for (int i = 0; i < 5; i++) Frame();
        Assert.Empty(service.Showing);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_video_that_ends_after_its_scene_is_gone_reaches_nobody()
    {
        var heard = new List<string>();
        service.Ready = true;
        manager.ShowRewardedAd(Button("A", heard));
        loop.SetScene(new Scene("elsewhere"));
        // The service still holds the callback and calls it, but the manager's scene has gone, so
        // the button must not hear of it.
        service.End(ShowResult.Finished);
        Assert.Empty(heard);
    }
}
