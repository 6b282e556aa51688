using System.Collections;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Outreach;

/// <summary>
/// Connects the game to the advert service: waits until a rewarded video is ready, shows it, and hands the outcome
/// to the button that asked last.
/// </summary>
public class AdsManager : Component
{
    public string rewardedPlacementID = "rewardedVideo";
    public string gameId = "";
    AdButton? adButton;

    /// <summary>The button the next outcome goes to.</summary>
    public AdButton? PendingButton => adButton;

    static IAdService? Service => AdvertPlatform.Service;

    protected override void OnStart()
    {
        var service = Service;
        if (service == null)
        {
            Log.Warning("AdsManager: no advert service; rewarded videos never become ready");
            return;
        }
        try { service.Initialize(gameId, false); }
        catch (Exception e) { Log.Error($"AdsManager: the advert service did not start: {e.Message}"); }
    }

    public void ShowRewardedAd(AdButton button)
    {
        adButton = button;
        StartRoutine(WaitAndShow());
    }

    IEnumerator WaitAndShow()
    {
        while (!IsReady()) yield return null;
        IPlacementContent? content;
        try { content = Service?.GetPlacementContent(rewardedPlacementID); }
        catch (Exception e)
        {
            Log.Error($"AdsManager: the video could not be fetched: {e.Message}");
            yield break;
        }
        if (content is not IShowablePlacementContent showable) yield break;
        try { showable.Show(HandleShowResult); }
        catch (Exception e) { Log.Error($"AdsManager: the video could not be shown: {e.Message}"); }
    }

    bool IsReady()
    {
        var service = Service;
        if (service == null) return false;
        try { return service.IsReady(rewardedPlacementID); }
        catch (Exception e)
        {
            Log.Error($"AdsManager: the advert service failed: {e.Message}");
            return false;
        }
    }

    void HandleShowResult(ShowResult result)
    {
        // A video that ends after its scene has gone has nobody left to tell.
        if (IsDestroyed) return;
        var button = adButton;
        if (button == null || button.IsDestroyed) return;
        switch (result)
        {
            case ShowResult.Finished: button.onAdSuccess.Invoke(); break;
            case ShowResult.Skipped: button.onAdSkipped.Invoke(); break;
            case ShowResult.Failed: button.onAdFail.Invoke(); break;
        }
    }
}
