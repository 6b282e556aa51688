namespace Kestrovia.Engine;

/// <summary>Application-wide facts and the quit request.</summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once, before the loop stops, so that the game can save.</summary>
    public static event Action? Quitting;

    public static bool IsHeadless { get; internal set; }

    /// <summary>The game has the player's input focus, as the platform last reported (true until told otherwise).</summary>
    public static bool HasFocus { get; internal set; } = true;

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"while quitting: {e}"); }
    }

    /// <summary>Forgets an earlier quit, for a second run of the game in the same process (tests, benchmarks).</summary>
    public static void ResetQuit()
    {
        QuitRequested = false;
        Quitting = null;
    }
}
