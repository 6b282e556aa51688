using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.UI;

/// <summary>Draws nothing but remembers the texts, so tests can see where labels went.</summary>
sealed class RecordingDraw(int width, int height) : NullDraw2D(width, height)
{
    public readonly List<(string text, float x, float y, float size, Color color)> Texts = new();
    public override void Text(string text, float x, float y, float size, Color color) => Texts.Add((text, x, y, size, color));
}

/// <summary>The headless platform with a window of a chosen size.</summary>
sealed class SizedPlatform(HeadlessPlatform inner, RecordingDraw draw) : IPlatform
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public IInputSource Input => inner.ScriptedInput;
    public IDraw2D Draw2D => draw;
    public double NextFrameDelta() => inner.FrameSeconds;
    public void BeginFrame(Scene? scene) { }
    public void BeginInterface() { }
    public void EndFrame() { draw.Texts.Clear(); }
    public bool CaptureScreenshot(string path) => false;
    public void Dispose() { }
}

/// <summary>A scene with one canvas, stepped frame by frame, with helpers to click and press keys.</summary>
sealed class UiHarness
{
    public readonly HeadlessPlatform Headless = new();
    public readonly RecordingDraw Draw;
    public readonly GameLoop Loop;
    public readonly Scene Scene = new("ui test");
    public readonly Canvas Canvas;

    public UiHarness(int width = 1280, int height = 720)
    {
        // A clean world: no focus, hover or open list left from another test, the clock at zero.
        Services.Reset();
        Time.Reset();
        Draw = new RecordingDraw(width, height);
        Loop = new GameLoop(new SizedPlatform(Headless, Draw));
        Loop.SetScene(Scene);
        Canvas = UiFactory.Canvas(Scene);
        In.Mouse = new Vector2(-100, -100);
    }

    public ScriptedInput In => Headless.ScriptedInput;

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Loop.RunFrame(1 / 60.0);
            In.Typed.Clear();
        }
    }

    /// <summary>Window pixel at the centre of a widget (after the last layout).</summary>
    public static Vector2 CentreOf(Widget w) => w.ScreenRect.Center;

    public void Press(Vector2 at)
    {
        In.Mouse = at;
        In.MouseButtons.Add(MouseButton.Left);
        Frame();
    }

    public void Release(Vector2 at)
    {
        In.Mouse = at;
        In.MouseButtons.Remove(MouseButton.Left);
        Frame();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Click(Widget w)
    {
        Frame();   // make sure it has been laid out
        Click(CentreOf(w));
    }

    public void Tap(Key key)
    {
        In.Keys.Add(key);
        Frame();
        In.Keys.Remove(key);
        Frame();
    }

    public void Type(string text)
    {
        In.Typed.AddRange(text);
        Loop.RunFrame(1 / 60.0);
        In.Typed.Clear();
    }
}
