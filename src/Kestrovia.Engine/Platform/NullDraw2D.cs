using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// Draws nothing but measures text as a proportional font would, so that layouts work the same without a window.
/// The headless platform's drawing; a test that wants to see some of the calls overrides just those.
/// </summary>
public class NullDraw2D : IDraw2D
{
    public NullDraw2D(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public virtual void Rect(float x, float y, float w, float h, Color color) { }
    public virtual void RoundedRect(float x, float y, float w, float h, float roundness, Color color) { }
    public virtual void RectOutline(float x, float y, float w, float h, float thickness, Color color) { }
    public virtual void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
    public virtual void Circle(Vector2 centre, float radius, Color color) { }
    public virtual void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public virtual void Texture(Texture texture, float x, float y, float w, float h, Color tint, float rotationDegrees = 0f) { }
    public virtual void Text(string text, float x, float y, float size, Color color) { }
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public virtual void PushClip(float x, float y, float w, float h) { }
    public virtual void PopClip() { }
}
