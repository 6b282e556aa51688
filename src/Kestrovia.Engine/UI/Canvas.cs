using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>How a canvas turns reference units into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The smaller of width and height ratios: the whole reference area always fits; the spare axis grows.</summary>
    Fit,
    /// <summary>Height ratio: text stays the same share of the window's height.</summary>
    MatchHeight,
    MatchWidth,
    /// <summary>One unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a widget tree. In the interface pass the canvases of the scene are laid out, take input
/// (top-most first) and draw (bottom-most first) in their sort order. The canvas covers the whole window;
/// its size in units is the window size divided by the scale, so anchored widgets keep to their edges at any aspect.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1280f;
    public float referenceHeight = 720f;
    public CanvasScaleMode scaleMode = CanvasScaleMode.Fit;
    /// <summary>Higher draws later, on top, and gets the pointer and keyboard focus first.</summary>
    public int sortOrder;
    /// <summary>False keeps arrow keys and the pad out of this canvas (a race HUD driven with the same keys).</summary>
    public bool keyboardNavigation = true;

    /// <summary>
    /// Floats over a point of the 3D world (a name over a car): an area of <see cref="worldSize"/>, centred on the screen position
    /// of this object plus <see cref="worldOffset"/>, shrinking with distance from the camera. Hidden behind the camera.
    /// </summary>
    public bool worldSpace;
    public System.Numerics.Vector3 worldOffset;
    /// <summary>Size of a world canvas in units (the reference resolution still sets the scale for the window).</summary>
    public Vector2 worldSize = new(300f, 80f);
    /// <summary>Distance in metres at which a world canvas shows at its full scale.</summary>
    public float worldReferenceDistance = 10f;
    public float worldMinScale = 0.25f;
    public float worldMaxScale = 1.5f;

    /// <summary>False when a world canvas is behind the camera (or no camera sees it) and so is not shown.</summary>
    public bool OnScreen { get; private set; } = true;

    /// <summary>Window position of the canvas' top-left corner (0, 0 unless it floats in the world).</summary>
    public Vector2 Origin { get; private set; }

    internal enum OpKind { Draw, After, PushClip, PopClip }
    internal readonly record struct DrawOp(Widget Widget, OpKind Kind);

    internal readonly List<DrawOp> ops = new();
    internal readonly List<Widget> widgets = new();      // draw order, for hit tests and navigation

    /// <summary>Window pixels per reference unit after the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas' own size in units after the last layout.</summary>
    public Vector2 Size { get; private set; }

    internal long Order => CreationOrder;

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - Origin) / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 units) => Origin + units * ScaleFactor;

    /// <summary>Widgets laid out last time, in draw order.</summary>
    public IReadOnlyList<Widget> Widgets => widgets;

    public static float ComputeScale(CanvasScaleMode mode, float refW, float refH, float screenW, float screenH)
    {
        if (refW <= 0f || refH <= 0f || screenW <= 0f || screenH <= 0f) return 1f;
        return mode switch
        {
            CanvasScaleMode.MatchHeight => screenH / refH,
            CanvasScaleMode.MatchWidth => screenW / refW,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(screenW / refW, screenH / refH),
        };
    }

    /// <summary>Lays the tree out for a window of this size; the interface pass does it every frame.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        float screenScale = ComputeScale(scaleMode, referenceWidth, referenceHeight, screenWidth, screenHeight);
        ops.Clear();
        widgets.Clear();
        if (worldSpace)
        {
            OnScreen = false;
            var cam = UiProjection.ViewCamera(Scene);
            if (cam == null) return;
            var world = Transform.Position + worldOffset;
            if (!UiProjection.WorldToScreen(cam, world, screenWidth, screenHeight, out var at, out float distance)) return;
            OnScreen = true;
            float k = distance <= 1e-3f ? worldMaxScale : Math.Clamp(worldReferenceDistance / distance, worldMinScale, worldMaxScale);
            ScaleFactor = screenScale * k;
            Size = worldSize;
            Origin = at - Size * ScaleFactor / 2f;
        }
        else
        {
            OnScreen = true;
            ScaleFactor = screenScale;
            Size = new Vector2(screenWidth, screenHeight) / ScaleFactor;
            Origin = Vector2.Zero;
        }
        var root = new UiRect(0, 0, Size.X, Size.Y);
        Visit(SceneObject, root, new Frame(Vector2.One, Vector2.Zero), 1f, true, true, null, null);
    }

    /// <summary>Lays out for the current window (tests and builders that need rectangles at once).</summary>
    public void Layout()
    {
        var d = GameLoop.Current?.Platform.Draw2D;
        Layout(d?.ScreenWidth ?? (int)referenceWidth, d?.ScreenHeight ?? (int)referenceHeight);
    }

    /// <summary>Maps a point of a widget's frame into canvas units: scale, then move.</summary>
    readonly record struct Frame(Vector2 Scale, Vector2 Move)
    {
        public Vector2 Apply(Vector2 p) => p * Scale + Move;
        public UiRect Apply(UiRect r) => UiRect.FromCorners(Apply(r.Position), Apply(r.Position + r.Size));
    }

    void Visit(SceneObject obj, UiRect parentLocal, Frame frame, float alpha, bool interactable, bool blocks, UiRect? arranged, UiRect? clipRect)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        if (obj != SceneObject && obj.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) return; // draws itself

        // Indexed loops throughout: this runs for every object of every canvas each frame, and a foreach over the
        // read-only list would box its enumerator each time.
        var components = obj.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is WidgetGroup g && g.IsActiveAndEnabled)
            {
                alpha *= MathUtil.Clamp01(g.alpha);
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
            }
        }

        Widget? owner = null;
        UiRect local = parentLocal;
        Frame childFrame = frame;
        for (int ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Widget w || w.IsDestroyed) continue;
            var r = arranged ?? w.Resolve(parentLocal);
            var pivotAt = r.Position + w.pivot * r.Size;
            var own = new Frame(w.scale, pivotAt * (Vector2.One - w.scale) + w.offset);
            var f = new Frame(own.Scale * frame.Scale, own.Move * frame.Scale + frame.Move);
            w.LocalRect = r;
            w.Rect = f.Apply(r);
            w.ScreenRect = new UiRect(Origin.X + w.Rect.X * ScaleFactor, Origin.Y + w.Rect.Y * ScaleFactor, w.Rect.Width * ScaleFactor, w.Rect.Height * ScaleFactor);
            w.PixelScale = new Vector2(MathF.Abs(f.Scale.X), MathF.Abs(f.Scale.Y)) * ScaleFactor;
            w.EffectiveAlpha = alpha;
            w.GroupInteractable = interactable;
            w.GroupBlocksPointer = blocks;
            w.Canvas = this;
            w.ClipRect = clipRect;
            if (owner == null)
            {
                owner = w;
                local = r;
                childFrame = f;
            }
            if (w.IsActiveAndEnabled)
            {
                widgets.Add(w);
                ops.Add(new DrawOp(w, OpKind.Draw));
            }
        }

        for (int ci = 0; ci < components.Count; ci++)
            if (components[ci] is Selectable { dimChildrenWhenDisabled: true } sel && sel.IsActiveAndEnabled && !sel.IsInteractable)
            {
                alpha *= MathUtil.Clamp01(sel.disabledColor.A);
                break;
            }

        bool clip = owner != null && owner.clipChildren && owner.IsActiveAndEnabled;
        if (clip) ops.Add(new DrawOp(owner!, OpKind.PushClip));
        var childClip = clip ? Intersect(clipRect, owner!.Rect) : clipRect;

        var children = obj.Transform.Children;
        var group = obj.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            var placed = group.Arrange(local, children);
            for (int i = 0; i < children.Count; i++)
                Visit(children[i].SceneObject, local, childFrame, alpha, interactable, blocks, placed[i], childClip);
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
                Visit(children[i].SceneObject, local, childFrame, alpha, interactable, blocks, null, childClip);
        }

        if (clip) ops.Add(new DrawOp(owner!, OpKind.PopClip));
        for (int ci = 0; ci < components.Count; ci++)
            if (components[ci] is Widget w && w.IsActiveAndEnabled) ops.Add(new DrawOp(w, OpKind.After));
    }

    static UiRect Intersect(UiRect? a, UiRect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.Right, b.Right), y1 = MathF.Min(r.Bottom, b.Bottom);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    protected override void OnGui()
    {
        var draw = Gui.Target;
        if (draw != null) UiSystem.RunOnce(Scene, draw);
    }
}
