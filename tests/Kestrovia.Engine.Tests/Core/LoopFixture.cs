/*
 * Gives loop tests their common start: a GameLoop on a headless platform with an empty scene
 * already set, stepped by hand through Frames. Recorder goes with it and turns lifecycle callbacks
 * into text entries whose order can be compared.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

/// <summary>A headless loop with a fresh clock and one empty scene.</summary>
public sealed class LoopFixture
{
    public LoopFixture(double frameSeconds = 1.0 / 60.0)
    {
        // Time is static, so a time scale left by an earlier test has to be cleared here.
        Time.Reset();
        Platform = new HeadlessPlatform(frameSeconds);
        Loop = new GameLoop(Platform);
        Scene = new Scene("test");
        Loop.SetScene(Scene);
    }

    public HeadlessPlatform Platform { get; }
    public GameLoop Loop { get; }
    public Scene Scene { get; }

    public void Frames(int n, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(seconds);
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Set this before the first callback arrives, since Note adds to it without a null check.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";

    void Note(string what) => Journal.Add($"{Id}.{what}");
    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnGui() => Note("gui");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}
