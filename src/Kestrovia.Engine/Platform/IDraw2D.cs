using System.Numerics;

namespace Kestrovia.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>Flat drawing in window pixels, for the interface. The headless platform draws nothing but still measures.</summary>
public interface IDraw2D
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void Rect(float x, float y, float w, float h, Color color);
    void RoundedRect(float x, float y, float w, float h, float roundness, Color color);
    void RectOutline(float x, float y, float w, float h, float thickness, Color color);
    /// <summary>Outline of a rounded rectangle; a backend without one draws the square outline.</summary>
    void RoundedRectOutline(float x, float y, float w, float h, float roundness, float thickness, Color color) =>
        RectOutline(x, y, w, h, thickness, color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);
    void Circle(Vector2 centre, float radius, Color color);
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>Draws a texture into a rectangle; source in texture pixels (null = whole), rotated about the rectangle's centre.</summary>
    void Texture(Texture texture, float x, float y, float w, float h, Color tint, float rotationDegrees = 0f);
    void Text(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void PushClip(float x, float y, float w, float h);
    void PopClip();
}
