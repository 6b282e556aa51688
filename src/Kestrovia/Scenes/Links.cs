using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Scenes;

/// <summary>The store page the rate-us button leads to.</summary>
static class Links
{
    public const string RatingPage = "https://kestrovia.example/rate";

    public static void OpenRatingPage()
    {
        if (LinkPlatform.Opener is { } opener) opener.Open(RatingPage);
        else Log.Info($"rating page: {RatingPage}");
    }
}
