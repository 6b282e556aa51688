namespace Kestrovia.Engine;

/// <summary>A view into the scene: the main view, or into a render texture (the minimap).</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    /// <summary>Not closer than needed: depth precision far down the track depends on it.</summary>
    public float Near = 0.3f;
    public float Far = 1500f;
    public bool Orthographic;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize = 50f;
    public Color ClearColor = new(0.45f, 0.62f, 0.85f);
    /// <summary>Null renders to the screen; otherwise into this texture before the main view.</summary>
    public RenderTexture? TargetTexture;
    /// <summary>Objects with these tags are left out of this camera's view.</summary>
    public HashSet<string> HiddenTags = new();
    /// <summary>Draw only the sky colour and simple geometry (cheaper views such as the minimap).</summary>
    public bool Simple;
    /// <summary>
    /// A camera with a target texture draws into it at most this many times a second (0: every frame) and keeps the
    /// picture between: a small corner view does not need the full frame rate, and each picture drawn into a target
    /// costs a software driver a batch of its own.
    /// </summary>
    public float MaxRefreshRate;

    /// <summary>When this camera last drew into its target (wall-clock seconds); negative before the first time.</summary>
    internal double LastDrawnAt = -1;
    /// <summary>The drawing backend's name for the target last drawn into: a new one is drawn at once.</summary>
    internal uint DrawnTarget;
}
