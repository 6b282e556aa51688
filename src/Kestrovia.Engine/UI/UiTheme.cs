namespace Kestrovia.Engine;

/// <summary>
/// The one look of the whole game: dark glass panels over the 3D view, rounded corners, one accent colour and
/// sizes that read from a sofa. Factories and widget defaults take their values from here; a scene may change a
/// value before it builds its widgets.
/// </summary>
public static class UiTheme
{
    public static Color Accent = new(0.16f, 0.64f, 1f);
    public static Color AccentSoft = new(0.16f, 0.64f, 1f, 0.35f);

    /// <summary>Glass: dark and see-through so that the car behind stays visible.</summary>
    public static Color Panel = new(0.05f, 0.06f, 0.09f, 0.74f);
    public static Color PanelStrong = new(0.07f, 0.08f, 0.12f, 0.92f);
    public static Color PanelBorder = new(1f, 1f, 1f, 0.09f);

    public static Color Text = new(0.95f, 0.96f, 0.98f);
    public static Color TextMuted = new(0.62f, 0.66f, 0.74f);
    public static Color TextShadow = new(0f, 0f, 0f, 0.6f);

    public static Color Button = new(0.15f, 0.17f, 0.23f, 0.94f);
    public static Color Field = new(0.02f, 0.03f, 0.05f, 0.7f);
    public static Color Track = new(1f, 1f, 1f, 0.14f);
    public static Color Handle = new(0.96f, 0.97f, 1f);

    public static Color Success = new(0.13f, 0.66f, 0.36f, 0.94f);
    public static Color Warning = new(0.84f, 0.19f, 0.22f, 0.94f);

    /// <summary>Multiplied into a control's colour for each state; above 1 brightens the dark glass.</summary>
    public static Color NormalTint = Color.White;
    public static Color HighlightTint = new(1.5f, 1.5f, 1.55f, 1f);
    public static Color PressedTint = new(0.72f, 0.72f, 0.75f, 1f);
    public static Color DisabledTint = new(0.7f, 0.7f, 0.7f, 0.45f);

    public static Color Focus = new(0.16f, 0.64f, 1f);
    public static float FocusWidth = 3f;

    public static float CornerRadius = 14f;
    public static float ControlRadius = 9f;

    public static float TitleSize = 44f;
    public static float HeadingSize = 30f;
    public static float BodySize = 22f;
    public static float SmallSize = 17f;

    public static float Spacing = 12f;
    public static float ControlHeight = 48f;

    /// <summary>Channel-wise product (tints).</summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
