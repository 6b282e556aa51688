using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>
/// A request to send something to another application: the picture to share, the message that goes with it, the
/// type the picture is declared as, and the title of the chooser the player picks a target in.
/// </summary>
public sealed class ShareIntent
{
    public const string ActionSend = "send";

    public string Action { get; set; } = "";
    /// <summary>The address of the shared file ("file://" and its full path).</summary>
    public string? Stream { get; set; }
    public string? Text { get; set; }
    public string? Type { get; set; }
}

/// <summary>The platform's share dialog. Showing it takes the player's focus; it hands focus back when closed.</summary>
public interface IShareDialog
{
    void StartChooser(ShareIntent intent, string title);
}

public static class SharePlatform
{
    /// <summary>Held by the current world's services.</summary>
    public static IShareDialog? Dialog { get => Services.Current.Get<IShareDialog>(); set => Services.Current.Set(value); }
}
