namespace Kestrovia.Engine;

/// <summary>A rounded glass background for a group of widgets; an image, so a banner's colour can be set like one.</summary>
public class Panel : Image
{
    public Color borderColor = UiTheme.PanelBorder;
    public float borderWidth = 1f;

    public Panel()
    {
        color = UiTheme.Panel;
        cornerRadius = UiTheme.CornerRadius;
    }

    protected internal override void Draw(IDraw2D draw)
    {
        base.Draw(draw);
        if (borderWidth > 0f && borderColor.A > 0f && sprite == null)
        {
            var r = ScreenRect;
            var c = Faded(borderColor);
            draw.RoundedRectOutline(r.X, r.Y, r.Width, r.Height, Roundness(r, PixelSize(cornerRadius)), MathF.Max(1f, PixelSize(borderWidth)), c);
        }
    }
}
