using Kestrovia.Engine;

namespace Kestrovia.Game.Outreach;

/// <summary>On a button that offers a rewarded video: what happens for each way the video can end.</summary>
public class AdButton : Component
{
    public readonly UiEvent onAdSkipped = new();
    public readonly UiEvent onAdSuccess = new();
    public readonly UiEvent onAdFail = new();
}
