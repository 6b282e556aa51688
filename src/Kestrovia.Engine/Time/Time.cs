namespace Kestrovia.Engine;

/// <summary>The clock of the running game. The loop writes it; everything else reads it.</summary>
public static class Time
{
    static float timeScale = 1f;

    /// <summary>Multiplies game time. 0 stands the physics steps and scaled waits still; real time goes on.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    /// <summary>Scaled seconds of the current frame (or of the physics step while one runs).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the application started.</summary>
    public static double Now { get; internal set; }

    /// <summary>Real seconds since the application started.</summary>
    public static double RealNow { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.01f;

    /// <summary>Frames since the application started (the first frame is 1).</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public static double SceneTime => Now - SceneStart;

    internal static double SceneStart { get; set; }

    /// <summary>True while physics steps run, so that DeltaTime reads the step length.</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Back to a new application's clock (tests start each case from here).</summary>
    public static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        Now = RealNow = SceneStart = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.01f;
        InPhysicsStep = false;
    }
}
