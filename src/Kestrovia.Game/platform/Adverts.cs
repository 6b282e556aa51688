using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What a placement holds when it is ready: not every kind of content can be shown as an advert.</summary>
public interface IPlacementContent { }

/// <summary>Placement content that is an advert the service can show.</summary>
public interface IShowablePlacementContent : IPlacementContent
{
    /// <summary>Shows the advert; <paramref name="onFinished"/> receives the outcome once, when it ends.</summary>
    void Show(Action<ShowResult> onFinished);
}

/// <summary>The advert service: adverts are offered per placement and shown on request.</summary>
public interface IAdService
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>The placement's content, or null when it has none.</summary>
    IPlacementContent? GetPlacementContent(string placementId);
}

public static class AdvertPlatform
{
    /// <summary>Held by the current world's services.</summary>
    public static IAdService? Service { get => Services.Current.Get<IAdService>(); set => Services.Current.Set(value); }
}
