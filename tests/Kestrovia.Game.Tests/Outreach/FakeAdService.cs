using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Outreach;

/// <summary>
/// An advert service the test drives: it says when the placement is ready, hands out showable content, and lets
/// the test end each shown video with the outcome it chooses.
/// </summary>
sealed class FakeAdService : IAdService
{
    public bool Ready;
    public IPlacementContent? Content;
    public readonly List<(string gameId, bool testMode)> Initialised = new();
    public readonly List<Action<ShowResult>> Showing = new();
    public int ReadyQuestions;

    public FakeAdService() => Content = new Video(this);

    public void Initialize(string gameId, bool testMode) => Initialised.Add((gameId, testMode));

    public bool IsReady(string placementId)
    {
        ReadyQuestions++;
        return Ready && placementId == "rewardedVideo";
    }

    public IPlacementContent? GetPlacementContent(string placementId) => Content;

    /// <summary>Ends the oldest video still showing.</summary>
    public void End(ShowResult result)
    {
        var callback = Showing[0];
        Showing.RemoveAt(0);
        callback(result);
    }

    sealed class Video(FakeAdService service) : IShowablePlacementContent
    {
        public void Show(Action<ShowResult> onFinished) => service.Showing.Add(onFinished);
    }

    /// <summary>Content that is there but cannot be shown as an advert.</summary>
    public sealed class NotAnAdvert : IPlacementContent { }
}
