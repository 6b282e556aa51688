using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>Opens a web address in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused or nothing could open it.</summary>
    bool Open(string url);
}

public static class LinkPlatform
{
    /// <summary>Held by the current world's services.</summary>
    public static IUrlOpener? Opener { get => Services.Current.Get<IUrlOpener>(); set => Services.Current.Set(value); }
}
