using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Race;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Scenes;

/// <summary>
/// The minimap: a flat picture of the circuit at ground level that only the minimap camera sees, the car icons
/// over it, and the camera looking down on the player's car into a render texture.
/// </summary>
public static class RaceMinimap
{
    public const string MapTag = "Minimap";
    public const string IconTag = "MinimapIcon";
    public const float MapLevel = -0.6f;

    /// <summary>What the main view leaves out: the map and its icons.</summary>
    public static readonly string[] MainViewHidden = { MapTag, IconTag };

    /// <summary>Track samples per stretch of the map's ribbon (about 60 m).</summary>
    const int MapSectionSamples = 20;

    public static RenderTexture Build(Scene scene, TrackLayout layout)
    {
        var map = scene.CreateObject("Minimap track");
        map.Tag = MapTag;
        var w = new MeshBuilder("minimap track");
        var frames = layout.Spline.Frames;
        float half = layout.Definition.RoadWidth * 1.1f;
        var road = new Color32(225, 225, 230);
        Vector3 Flat(TrackFrame f, float x)
        {
            var right = Vector3.Normalize(new Vector3(f.Right.X, 0, f.Right.Z));
            var p = f.Position + right * x;
            return new Vector3(p.X, MapLevel, p.Z);
        }
        // The ribbon in stretches that the camera, a few hundred metres across, leaves out when it does not see
        // them, each straight one quad.
        new TrackBands(w).Sweep(frames, 1, MapSectionSamples, chunk: 0, (bands, a, b, _) =>
            bands.Band((-half, 0f, half, 0f), a, b, road, (m, from, to) => m.Quad(Flat(from, -half), Flat(to, -half), Flat(to, half), Flat(from, half), road)));
        // The finish line across the ribbon, a stretch of its own.
        w.Section();
        var fin = layout.Spline.At(0f);
        var fr = Vector3.Normalize(new Vector3(fin.Right.X, 0, fin.Right.Z));
        var ff = Vector3.Normalize(new Vector3(fin.Forward.X, 0, fin.Forward.Z));
        var c = new Vector3(fin.Position.X, MapLevel + 0.05f, fin.Position.Z);
        w.Quad(c - fr * half - ff * 3f, c - fr * half + ff * 3f, c + fr * half + ff * 3f, c + fr * half - ff * 3f, new Color32(30, 30, 30));
        var mat = new Material("unlit", "minimap track") { Color = Color.White };
        foreach (var m in w.Finish()) MeshRenderer.Attach(scene.CreateObject("Minimap piece", map.Transform), m, mat).CastShadows = false;
        foreach (var piece in map.Transform.Children) piece.SceneObject.Tag = MapTag;

        var texture = new RenderTexture(256, 256, "minimap");
        var camObj = scene.CreateObject("Minimap camera");
        var cam = camObj.AddComponent(new Camera
        {
            Orthographic = true,
            OrthographicSize = 170f,
            Near = 0.5f,
            Far = 400f,
            TargetTexture = texture,
            Simple = true,
            // Sixty pictures a second are plenty for the corner map, however fast the game draws.
            MaxRefreshRate = 60f,
            ClearColor = new Color(0.12f, 0.2f, 0.14f),
        });
        // Everything but the map and the icons: the track's own meshes and the cars.
        foreach (var tag in new[] { "Untagged", "Player", "AI" }) cam.HiddenTags.Add(tag);
        camObj.AddComponent(new MinimapCam { height = 60f });
        camObj.AddComponent(new MinimapView { trackMin = layout.BoundsMin, trackMax = layout.BoundsMax });
        return texture;
    }

    /// <summary>The icon template: a flat arrow pointing along the car, drawn with the icon picture.</summary>
    public static Prefab IconTemplate { get; } = new("minimap icon", s =>
    {
        var obj = s.CreateObject("Minimap icon");
        obj.Tag = IconTag;
        var arrow = s.CreateObject("Arrow", obj.Transform);
        arrow.Tag = IconTag;
        MeshRenderer.Attach(arrow, Arrow(), new Material("unlit", "minimap icon") { Color = Color.White }).CastShadows = false;
        return obj;
    });

    static Mesh? arrow;

    static Mesh Arrow()
    {
        if (arrow != null) return arrow;
        var w = new MeshBuilder("icon arrow");
        var white = new Color32(255, 255, 255);
        // 16 m long so that it reads at minimap scale; faces up.
        Vector3 P(float x, float z) => new(x, 0, z);
        w.Triangle(P(0, 9), P(7, -5), P(0, -2), white);
        w.Triangle(P(0, 9), P(0, -2), P(-7, -5), white);
        arrow = w.Finish()[0];
        return arrow;
    }

    public static Texture2D IconPicture(Color32 colour, string name)
    {
        var t = new Texture2D(4, 4, name);
        t.Fill(colour);
        t.Apply();
        return t;
    }

    public static readonly Texture2D PlayerIcon = IconPicture(new Color32(255, 210, 40), "player icon");
    public static readonly Texture2D OpponentIcon = IconPicture(new Color32(235, 50, 50), "opponent icon");
}
