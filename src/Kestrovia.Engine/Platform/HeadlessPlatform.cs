using System.Numerics;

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

    /// <summary>Measures text as a proportional font would, so that layouts work the same without a window.</summary>
    sealed class NullDraw2D : IDraw2D
    {
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public void Rect(float x, float y, float w, float h, Color color) { }
        public void RoundedRect(float x, float y, float w, float h, float roundness, Color color) { }
        public void RectOutline(float x, float y, float w, float h, float thickness, Color color) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void Circle(Vector2 centre, float radius, Color color) { }
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Texture(Texture texture, float x, float y, float w, float h, Color tint, float rotationDegrees = 0f) { }
        public void Text(string text, float x, float y, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
        public void PushClip(float x, float y, float w, float h) { }
        public void PopClip() { }
    }
}
