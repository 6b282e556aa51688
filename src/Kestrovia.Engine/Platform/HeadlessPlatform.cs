namespace Kestrovia.Engine;

/// <summary>
/// No window, no sound: every frame advances by a fixed simulated step, as fast as the machine can. Drawing goes
/// nowhere but text is measured, on a screen of the given size. Tests extend it for what they need to see.
/// </summary>
public class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(double frameSeconds = 1.0 / 60.0, int width = 1280, int height = 720)
    {
        FrameSeconds = frameSeconds;
        Draw2D = new NullDraw2D(width, height);
    }

    public double FrameSeconds { get; set; }
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public ScriptedInput ScriptedInput { get; } = new();
    public IInputSource Input => ScriptedInput;
    public IDraw2D Draw2D { get; }

    public double NextFrameDelta() => FrameSeconds;
    public void BeginFrame(Scene? scene) { }
    public void BeginInterface() { }
    public void EndFrame() { }
    public bool CaptureScreenshot(string path) => false;
    public void Dispose() { }
}
