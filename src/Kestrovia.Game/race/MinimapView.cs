using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

/// <summary>
/// The minimap's two views, switched with M: the camera that follows the player's car (heading up), and the
/// whole track from above (north up) in a frame twice the size, to read the bends ahead from.
/// </summary>
public class MinimapView : Component
{
    public static readonly UiPlace FollowFrame = UiPlace.Anchored(UiAnchor.TopRight, -16, 16, 232, 232);
    public static readonly UiPlace WholeFrame = UiPlace.Anchored(UiAnchor.TopRight, -16, 16, 460, 460);

    /// <summary>The track's extent on the ground.</summary>
    public Vector3 trackMin, trackMax;
    /// <summary>The frame the map is shown in, made larger for the whole track.</summary>
    public Widget? frame;
    public Key key = Key.M;

    /// <summary>The name of the car icons' picture under their root (which the icons themselves scale).</summary>
    public string iconPictureName = "Arrow";
    public string iconName = "Minimap icon";

    Camera? cam;
    MinimapCam? follow;
    float followSize;
    readonly List<Transform> iconPictures = new();
    float iconRefresh;

    public bool WholeTrack { get; private set; }

    protected override void OnStart()
    {
        cam = GetComponent<Camera>();
        follow = GetComponent<MinimapCam>();
        followSize = cam?.OrthographicSize ?? 0f;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(key)) SetWholeTrack(!WholeTrack);
    }

    // The icons are sized for the close view: over the whole track they grow with the picture's scale, or they
    // would be a pixel or two. (Cars join the grid after the map starts, so the list is looked for again now and then.)
    protected override void OnLateUpdate()
    {
        iconRefresh -= Time.UnscaledDeltaTime;
        if (iconRefresh > 0f) return;
        iconRefresh = 0.5f;
        float scale = WholeTrack && cam != null && followSize > 0f ? MathF.Max(1f, cam.OrthographicSize / followSize) : 1f;
        iconPictures.Clear();
        foreach (var o in Scene.Objects)
            if (o.Name == iconPictureName && o.Transform.Parent?.SceneObject.Name == iconName) iconPictures.Add(o.Transform);
        foreach (var t in iconPictures) t.LocalScale = new Vector3(scale, 1f, scale);
    }

    public void SetWholeTrack(bool whole)
    {
        WholeTrack = whole;
        iconRefresh = 0f;
        if (follow != null) follow.Enabled = !whole;
        frame?.Place(whole ? WholeFrame : FollowFrame);
        if (cam == null) return;
        if (!whole) { cam.OrthographicSize = followSize; return; }
        var centre = (trackMin + trackMax) * 0.5f;
        var extent = trackMax - trackMin;
        cam.OrthographicSize = MathF.Max(extent.X, extent.Z) * 0.5f * 1.04f;
        Transform.Position = new Vector3(centre.X, trackMax.Y + 200f, centre.Z);
        Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
    }
}
