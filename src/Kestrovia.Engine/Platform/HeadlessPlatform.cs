namespace Kestrovia.Engine;

/// <summary>No window, no sound: every frame advances by a fixed simulated step, as fast as the machine can.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(double frameSeconds = 1.0 / 60.0) => FrameSeconds = frameSeconds;

    public double FrameSeconds { get; set; }
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public ScriptedInput ScriptedInput { get; } = new();
    public IInputSource Input => ScriptedInput;
    public IDraw2D Draw2D { get; } = new NullDraw2D();

    public double NextFrameDelta() => FrameSeconds;
    public void BeginFrame(Scene? scene) { }
    public void BeginInterface() { }
    public void EndFrame() { }
    public bool CaptureScreenshot(string path) => false;
    public void Dispose() { }
}
