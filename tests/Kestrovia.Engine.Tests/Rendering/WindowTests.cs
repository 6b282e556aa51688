using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

/// <summary>A test that needs a display: skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set): run the tests under xvfb-run to include the window tests";
    }
}

/// <summary>A screenshot read back from its PNG, sampled as 0-1 colours.</summary>
sealed class Shot
{
    readonly Color32[] pixels;
    public readonly int Width, Height;

    public Shot(string path)
    {
        var picture = PictureFile.Read(path);
        Assert.True(picture != null, $"screenshot {path} did not load");
        Width = picture.Width;
        Height = picture.Height;
        pixels = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                pixels[y * Width + x] = picture[x, y];
    }

    public Color At(float fx, float fy) => pixels[(int)(fy * (Height - 1)) * Width + (int)(fx * (Width - 1))].ToColor();

    public Color32 Pixel(int x, int y) => pixels[y * Width + x];

    static float Luma(Color32 c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    /// <summary>The darkest and the brightest of a pixel and its eight neighbours.</summary>
    public (float Lo, float Hi) Range(int x, int y)
    {
        float lo = 1f, hi = 0f;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                float l = Luma(Pixel(Math.Clamp(x + dx, 0, Width - 1), Math.Clamp(y + dy, 0, Height - 1)));
                lo = MathF.Min(lo, l);
                hi = MathF.Max(hi, l);
            }
        return (lo, hi);
    }

    public float LumaAt(int x, int y) => Luma(Pixel(x, y));

    /// <summary>Distinct colours on a coarse grid, channels quantised to 16 levels.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += 6)
            for (int x = 0; x < Width; x += 6)
            {
                var p = pixels[y * Width + x];
                set.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | (p.B >> 4));
            }
        return set.Count;
    }

    /// <summary>The smallest pixel rectangle (inclusive corners) holding every pixel that matches; null when none does.</summary>
    public (int X0, int Y0, int X1, int Y1)? Bounds(Func<Color, bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(pixels[y * Width + x].ToColor()))
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    /// <summary>The share of pixels where any channel differs from the other shot's by more than <paramref name="tolerance"/>.</summary>
    public double ShareDiffering(Shot other, int tolerance)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int n = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            Color32 a = pixels[i], b = other.pixels[i];
            if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) n++;
        }
        return (double)n / pixels.Length;
    }

    /// <summary>How many pixels in a rectangle (fractions of the picture) are close to white.</summary>
    public int NearWhite(float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var p = pixels[y * Width + x];
                if (p.R > 220 && p.G > 220 && p.B > 220) n++;
            }
        return n;
    }
}

public class WindowTests
{
    /// <summary>
    /// A program of the test's own: "_BodyColor" mapped onto the uniform base, "_DecalColor" shown where the
    /// "_DecalMask" texture (unit 1) is white.
    /// </summary>
    static readonly ShaderDefinition TwoTone = new("two tone", ShaderLibrary.LitHeader + """
        uniform vec4 base;
        uniform vec4 _DecalColor;
        #ifdef TEXTURED
        uniform sampler2D texture1;
        uniform vec4 texture1Tile;
        #endif
        void main()
        {
        #ifdef TEXTURED
            float m = texture(texture1, texture1Tile.xy + fragTexCoord * texture1Tile.zw).r;
        #else
            float m = 0.0;
        #endif
        #ifdef VERTEX_LIT
            finalColor = vec4(finish(mix(base.rgb, _DecalColor.rgb, m) * vertexLight), 1.0);
        #else
            vec3 n = normalize(fragNormal);
            finalColor = vec4(finish(mix(base.rgb, _DecalColor.rgb, m) * diffuseLight(n)), 1.0);
        #endif
        }
        """, new[]
    {
        new ShaderProperty("_BodyColor", ShaderPropertyKind.Color, "base"),
        new ShaderProperty("_DecalColor", ShaderPropertyKind.Color),
        new ShaderProperty("_DecalMask", ShaderPropertyKind.Texture, "texture1") { ClearWhenUnset = true },
    }, texturedBy: "_DecalMask", vertexLitBuild: true);

    static bool IsRed(Color c) => c.R > 0.35f && c.R > c.G + 0.2f && c.R > c.B + 0.2f;
    static bool IsGreen(Color c) => c.G > c.R + 0.15f && c.G > c.B + 0.15f;
    static bool IsBlue(Color c) => c.B > 0.35f && c.B > c.R + 0.2f && c.B > c.G + 0.15f;
    static bool IsSky(Color c) => c.B > c.R + 0.05f;

    sealed class Label : Component
    {
        protected override void OnGui() => GameLoop.Current!.Platform.Draw2D.Text("Kestrovia 0:42.37", 40, 30, 48, Color.White);
    }

    static (Scene scene, SceneObject box, Mesh boxMesh, Camera cam) SmallScene()
    {
        var scene = new Scene("window test");
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f)), Vector3.UnitY);
        sun.AddComponent<Light>();
        MeshRenderer.Attach(scene.CreateObject("Ground"), MeshBuilder.Plane(400, 400),
            new Material("lit", "ground") { Color = new Color(0.3f, 0.65f, 0.25f) });
        var box = scene.CreateObject("Box");
        box.Tag = "Prop";
        box.Transform.Position = new Vector3(0, 1.2f, 0);
        box.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 25, 0));
        var boxMesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        MeshRenderer.Attach(box, boxMesh, new Material("lit", "box") { Color = new Color(0.9f, 0.15f, 0.1f) });
        var camObj = scene.CreateObject("Camera");
        camObj.Transform.Position = new Vector3(0, 2.2f, -5.5f);
        camObj.Transform.LookAt(new Vector3(0, 1.2f, 0));
        var cam = camObj.AddComponent<Camera>();
        scene.MainCamera = cam;
        scene.CreateObject("HUD").AddComponent<Label>();
        return (scene, box, boxMesh, cam);
    }

    static Shot Capture(GameLoop loop, RaylibPlatform platform, string dir, string name, int frames = 3)
    {
        for (int i = 0; i < frames; i++) loop.RunFrame(1.0 / 60.0);
        var path = Path.Combine(dir, name + ".png");
        Assert.True(platform.CaptureScreenshot(path), $"capture {name}");
        return new Shot(path);
    }

    static void AssertLooksRight(Shot s, string what)
    {
        Assert.True(s.DistinctColours() >= 12, $"{what}: only {s.DistinctColours()} colours, the frame looks blank");
        Assert.True(IsRed(s.At(0.5f, 0.55f)), $"{what}: centre is {s.At(0.5f, 0.55f)}, not the red box");
        // Right way up: sky at the top, ground at the bottom.
        Assert.True(IsSky(s.At(0.5f, 0.02f)), $"{what}: top is {s.At(0.5f, 0.02f)}, not sky");
        Assert.True(IsGreen(s.At(0.5f, 0.97f)), $"{what}: bottom is {s.At(0.5f, 0.97f)}, not ground");
        Assert.True(s.NearWhite(0.02f, 0.02f, 0.4f, 0.15f) > 200, $"{what}: the label is missing");
    }

    /// <summary>Runs <paramref name="test"/> in a hidden 1280×720 window with a loop and a scratch folder, then closes it.</summary>
    static void InHiddenWindow(Action<GameLoop, RaylibPlatform, string> test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovia-window-" + Guid.NewGuid().ToString("N"));
        int savedLevel = Quality.Level;
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFps = 0 }, out var platform, out var error), error);
        try
        {
            test(new GameLoop(platform!), platform!, dir);
        }
        finally
        {
            Quality.SetLevel(savedLevel);
            platform?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void ALitLampGlowsWithTheCameraEffectsAndNotBehindAWall()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, _, _, cam) = SmallScene();
            var effects = scene.CreateObject("Camera Effects");
            effects.AddComponent<PostProcessing>();
            // A small lamp on the view's centre line, 2.5 m from the camera, in front of the box.
            var lamp = scene.CreateObject("Lamp");
            lamp.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 2.5f;
            var light = new Material("emissive", "lamp") { Color = Color.White };
            light.SetColor("_EmissionColor", Color.White);
            light.SetFloat("_Emission", 2f);
            MeshRenderer.Attach(lamp, MeshBuilder.Box(new Vector3(0.1f, 0.1f, 0.1f)), light);
            loop.SetScene(scene);
            Quality.SetLevel(2);

            // Just beside the lamp, inside its halo.
            const float beside = 0.5f + 22f / 1280f;
            effects.SetActive(false);
            var plain = Capture(loop, platform, dir, "lamp plain").At(beside, 0.5f);
            effects.SetActive(true);
            var glowing = Capture(loop, platform, dir, "lamp glowing").At(beside, 0.5f);
            Assert.True(glowing.G > plain.G + 0.1f, $"no glow around the lamp: {plain} without effects, {glowing} with");

            // A wall between the camera and the lamp hides the halo with the lamp.
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 1.5f;
            wall.Transform.Rotation = cam.Transform.Rotation;
            MeshRenderer.Attach(wall, MeshBuilder.Box(new Vector3(3f, 3f, 0.05f)), new Material("unlit", "wall") { Color = new Color(0.1f, 0.1f, 0.1f) });
            var hidden = Capture(loop, platform, dir, "lamp hidden").At(beside, 0.5f);
            Assert.True(hidden.G < 0.2f, $"the halo shows through the wall: {hidden}");
        });
    }

    /// <summary>
    /// Each level draws with its own builds of the programs (with or without textures and the sun's shadow map):
    /// every build a level asks for compiles, the vertex-lit ground darkens in the box's shadow exactly where
    /// a level has the map, and the box, matt, shows in its colour.
    /// </summary>
    [DisplayFact]
    public void EveryLevelsProgramsCompileAndTheGroundTakesTheSunsShadowWhereTheLevelHasIt()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, box, _, cam) = SmallScene();
            var ground = scene.Objects.First(o => o.Name == "Ground").GetComponent<MeshRenderer>()!;
            var grain = new Texture2D(16, 16, "grain");
            grain.Fill(new Color32(235, 235, 235));
            grain.Apply();
            var terrain = new Material("terrain", "ground") { Color = new Color(0.3f, 0.65f, 0.25f), MainTexture = grain };
            terrain.EnableKeyword(Material.DetailKeyword);
            ground.SharedMaterials = new[] { terrain };
            // Ground in cells of a few metres, as a track's is.
            ground.Mesh = MeshBuilder.Plane(400, 400, 80, 80);
            // A low sun from the left: the box's shadow falls on the ground to its right.
            scene.Objects.First(o => o.Name == "Sun").Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.8f, -0.55f, 0.1f)), Vector3.UnitY);
            cam.Transform.Position = new Vector3(0, 6f, -7f);
            cam.Transform.LookAt(new Vector3(0, 0f, 2f));
            // The box in matt (lit per vertex, drawn after the ground): it still shows, in its own colour.
            box.GetComponent<MeshRenderer>()!.SharedMaterials = new[] { new Material("matt", "matt box") { Color = new Color(0.9f, 0.15f, 0.1f) } };
            loop.SetScene(scene);
            Log.ClearRecent();
            for (int level = 0; level < Quality.Names.Count; level++)
            {
                Quality.SetLevel(level);
                var shot = Capture(loop, platform, dir, "level " + level);
                Assert.True(shot.DistinctColours() >= 12, $"level {level}: the frame looks blank");
                Assert.True(shot.Bounds(IsRed) is { } red && red.X1 - red.X0 > 60, $"level {level}: the matt box is missing");
                var settings = RenderSettings.Current;
                // Where the box's shadow lies (to its right) against open ground in front of it.
                var shade = Darkest(shot, 0.58f, 0.56f, 0.68f, 0.64f);
                var open = shot.At(0.15f, 0.85f);
                float darker = open.G - shade.G;
                if (settings.ShadowMap) Assert.True(darker > 0.15f, $"level {level}: no sun's shadow on the ground ({shade} against {open})");
                else Assert.True(darker < 0.05f, $"level {level} has no shadow map, yet the ground darkens ({shade} against {open})");
            }
            Assert.DoesNotContain(Log.Recent, line => line.Contains("did not compile"));
            loop.Shutdown();
        });
    }

    /// <summary>
    /// At Low, with no highlight, reflection, fog or sun's shadow to show, the lit surfaces and a package's paint
    /// are lit per vertex, and the untextured ones (the box, the ground) graded there too (Low has no vignette):
    /// the picture is the one lit and graded per pixel (flat faces under the sun, a strong grade), the livery
    /// lands where its mask says, and the builds drawing them are the ones that work per vertex.
    /// </summary>
    [DisplayFact]
    public void AtLowTheLitSurfacesAreLitPerVertexAndLookAsLitPerPixel()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, _, _, _) = SmallScene();
            // A grade strong in every step, so that a step done wrongly at the vertices shows.
            var effects = scene.CreateObject("Camera Effects").AddComponent<PostProcessing>();
            effects.exposure = 1.15f;
            effects.contrast = 1.2f;
            effects.saturation = 1.4f;
            effects.tint = new Color(1.05f, 0.95f, 0.85f);
            // A dim fill light from the front right, as a race has beside the sun.
            var fill = scene.CreateObject("Fill");
            fill.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.6f, -0.3f, 0.7f)), Vector3.UnitY);
            fill.AddComponent<Light>().Intensity = 0.4f;
            // A second box to the left in the package's paint, its livery mask white on the left half of each face.
            var mask = new Texture2D(8, 8, "half livery") { Repeat = false };
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    mask.SetPixel(x, y, x < 4 ? Color32.White : new Color32(0, 0, 0));
            mask.Apply();
            var paint = new Material(TwoTone, "paint");
            paint.SetColor("_BodyColor", new Color(0.9f, 0.1f, 0.1f));
            paint.SetColor("_DecalColor", new Color(0.1f, 0.2f, 0.95f));
            paint.SetTexture("_DecalMask", mask);
            var painted = scene.CreateObject("Painted box");
            painted.Transform.Position = new Vector3(-2.8f, 1.2f, 0);
            painted.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, -20, 0));
            MeshRenderer.Attach(painted, MeshBuilder.Box(new Vector3(1.6f, 1.6f, 1.6f)), paint);
            loop.SetScene(scene);
            Log.ClearRecent();
            Quality.SetLevel(0);
            Assert.True(RenderSettings.Current.VertexLighting);

            platform.AdjustSettings = r => r with { VertexLighting = false };
            var perPixel = Capture(loop, platform, dir, "per pixel");
            platform.AdjustSettings = null;
            var perVertex = Capture(loop, platform, dir, "per vertex");

            AssertLooksRight(perVertex, "lit per vertex");
            // The livery's deep blue (the sky is a paler one), on the painted box alone.
            Assert.True(perVertex.Bounds(c => c.B > 0.7f && c.R < 0.3f && c.G < 0.4f) is { } livery && livery.X1 - livery.X0 > 100 && livery.X1 < 0.4f * perVertex.Width,
                "the livery is missing from the painted box");
            double differing = perVertex.ShareDiffering(perPixel, 4);
            Assert.True(differing < 0.005, $"lit per vertex, {differing:P1} of the picture differs from the same view lit per pixel");
            Assert.Contains(platform.BuiltPrograms, p => p.Build.HasFlag(ProgramBuild.VertexFinish) && p.Kind == ShaderKind.Lit);
            Assert.Contains(platform.BuiltPrograms, p => p.VertexLit && p.Label == "two tone" && p.Textured);
            Assert.DoesNotContain(Log.Recent, line => line.Contains("did not compile"));
            loop.Shutdown();
        });
    }

    /// <summary>
    /// The scenery's program lights the corners of its flat faces rather than its pixels, and fogs them there: at
    /// every level a box in it, in a thick fog, looks like the same box lit and fogged per pixel without the
    /// highlight, which is all it leaves out.
    /// </summary>
    [DisplayFact]
    public void TheSceneryLitAtItsCornersLooksAsLitPerPixelWithoutTheHighlight()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, box, _, _) = SmallScene();
            scene.Lighting.FogDensity = 0.05f;
            var renderer = box.GetComponent<MeshRenderer>()!;
            var lit = renderer.SharedMaterials[0]!;
            var scenery = new Material("scenery", "scenery box") { Color = lit.Color };
            loop.SetScene(scene);
            Log.ClearRecent();
            platform.AdjustSettings = r => r with { Specular = false };
            for (int level = 0; level < Quality.Names.Count; level++)
            {
                Quality.SetLevel(level);
                renderer.SharedMaterials = new[] { lit };
                var perPixel = Capture(loop, platform, dir, $"lit {level}");
                renderer.SharedMaterials = new[] { scenery };
                var atCorners = Capture(loop, platform, dir, $"scenery {level}");
                AssertLooksRight(atCorners, $"scenery at level {level}");
                double differing = atCorners.ShareDiffering(perPixel, 4);
                Assert.True(differing < 0.005, $"level {level}: {differing:P1} of the scenery's picture differs from the same box lit per pixel");
            }
            Assert.Contains(platform.BuiltPrograms, p => p.Kind == ShaderKind.Scenery);
            Assert.DoesNotContain(Log.Recent, line => line.Contains("did not compile"));
            loop.Shutdown();
        });
    }

    /// <summary>The darkest green over a region of a shot (fractions of its size).</summary>
    static Color Darkest(Shot s, float x0, float y0, float x1, float y1)
    {
        var best = Color.White;
        for (float x = x0; x <= x1; x += 0.01f)
            for (float y = y0; y <= y1; y += 0.01f)
                if (s.At(x, y) is var c && IsGreenish(c) && c.G < best.G) best = c;
        return best;
    }

    static bool IsGreenish(Color c) => c.G > c.R && c.G > c.B;

    /// <summary>A scene whose camera stands 6 m before the origin, looking at it from a metre up (panels in a row across x).</summary>
    static (Scene Scene, SceneObject Camera) PanelScene(string name)
    {
        var scene = new Scene(name);
        var camObj = scene.CreateObject("Camera");
        camObj.Transform.Position = new Vector3(0, 1f, -6f);
        camObj.Transform.LookAt(new Vector3(0, 1f, 0));
        scene.MainCamera = camObj.AddComponent<Camera>();
        return (scene, camObj);
    }

    /// <summary>
    /// Four panels of one ring of quads side by side before a dark wall: a run that shows draws its quads, going on
    /// from the first past the last, and leaves the others out; showing the whole ring draws them all again.
    /// </summary>
    [DisplayFact]
    public void ARingOfQuadsDrawsOnlyTheRunThatShowsEvenRoundItsEnd()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, camObj) = PanelScene("ring test");
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 1f, 0.5f);
            MeshRenderer.Attach(wall, MeshBuilder.Box(new Vector3(20f, 10f, 0.1f)), new Material("unlit", "wall") { Color = new Color(0.05f, 0.05f, 0.05f) });

            var ring = new QuadBuffer(4, "ring");
            var colours = new[] { new Color32(230, 30, 30), new Color32(30, 220, 30), new Color32(30, 30, 230), new Color32(230, 230, 30) };
            for (int q = 0; q < 4; q++)
            {
                float x0 = -3.8f + 2f * q, x1 = x0 + 1.6f;
                // Facing the camera: bottom left, top left, top right, bottom right.
                ring.Set(q, new Vector3(x0, 0f, 0f), new Vector3(x0, 2f, 0f), new Vector3(x1, 2f, 0f), new Vector3(x1, 0f, 0f), colours[q], colours[q]);
            }
            ring.Apply();
            MeshRenderer.Attach(scene.CreateObject("Ring"), ring.Mesh, new Material("unlit", "ring") { Color = Color.White });
            loop.SetScene(scene);
            Quality.SetLevel(2);

            // Where each panel's middle lands: x = -3, -1, 1, 3 m at 6 m, seen across 60 degrees of height.
            float halfWidth = MathF.Tan(30f * MathUtil.Deg2Rad) * 6f * 1280f / 720f;
            float[] across = Enumerable.Range(0, 4).Select(q => 0.5f + (-3f + 2f * q) / halfWidth * 0.5f).ToArray();
            string Seen(Shot shot) => string.Concat(across.Select(u => shot.At(u, 0.5f) is var c && c.R + c.G + c.B > 0.6f ? "#" : "."));

            Assert.Equal("####", Seen(Capture(loop, platform, dir, "whole ring")));
            ring.ShowRun(3, 2);   // the last quad, then on round to the first
            var wrapped = Capture(loop, platform, dir, "run round the end");
            Assert.Equal("#..#", Seen(wrapped));
            Assert.True(IsRed(wrapped.At(across[0], 0.5f)), $"the first quad shows {wrapped.At(across[0], 0.5f)}, not its red");
            ring.ShowRun(1, 1);
            Assert.Equal(".#..", Seen(Capture(loop, platform, dir, "one quad")));
            ring.ShowRun(2, 4);
            Assert.Equal("####", Seen(Capture(loop, platform, dir, "whole ring again")));
        });
    }

    /// <summary>
    /// One mesh of four panels in four stretches, two far off to the sides: the view hands the driver only the
    /// stretches it sees, and those draw their own panels; turned to a far panel, only that one.
    /// </summary>
    [DisplayFact]
    public void AMeshInStretchesDrawsOnlyTheStretchesInView()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, camObj) = PanelScene("stretches test");

            var b = new MeshBuilder("panels");
            var colours = new[] { new Color32(230, 230, 30), new Color32(230, 30, 30), new Color32(30, 30, 230), new Color32(30, 220, 30) };
            float[] left = { -40f, -1.8f, 0.2f, 40f };
            for (int q = 0; q < 4; q++)
            {
                b.Section();
                float x0 = left[q], x1 = x0 + 1.6f;
                b.Quad(new Vector3(x0, 0f, 0f), new Vector3(x0, 2f, 0f), new Vector3(x1, 2f, 0f), new Vector3(x1, 0f, 0f), colours[q]);
            }
            var mesh = Assert.Single(b.Finish());
            Assert.Equal(new[] { 0, 2, 4, 6 }, mesh.Sections);
            MeshRenderer.Attach(scene.CreateObject("Panels"), mesh, new Material("unlit", "panels") { Color = Color.White });
            loop.SetScene(scene);
            Quality.SetLevel(2);

            var front = Capture(loop, platform, dir, "middle stretches");
            loop.RunFrame(1.0 / 60.0);
            Assert.Equal(4, platform.LastFrameStats.Triangles);
            // The panels' middles, x = -1 and 1 m at 6 m, across 60 degrees of height.
            float halfWidth = MathF.Tan(30f * MathUtil.Deg2Rad) * 6f * 1280f / 720f;
            Assert.True(IsRed(front.At(0.5f - 1f / halfWidth * 0.5f, 0.5f)), $"the second panel shows {front.At(0.5f - 1f / halfWidth * 0.5f, 0.5f)}");
            Assert.True(IsBlue(front.At(0.5f + 1f / halfWidth * 0.5f, 0.5f)), $"the third panel shows {front.At(0.5f + 1f / halfWidth * 0.5f, 0.5f)}");

            camObj.Transform.LookAt(new Vector3(40.8f, 1f, 0));
            var turned = Capture(loop, platform, dir, "far stretch");
            loop.RunFrame(1.0 / 60.0);
            Assert.Equal(2, platform.LastFrameStats.Triangles);
            Assert.True(IsGreen(turned.At(0.5f, 0.5f)), $"the last panel shows {turned.At(0.5f, 0.5f)}");
        });
    }

    [DisplayFact]
    public void ACameraIntoATargetRedrawsNoMoreOftenThanItsRefreshRateAllows()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, _, _, _) = SmallScene();
            var corner = scene.CreateObject("Corner camera");
            corner.Transform.Position = new Vector3(0, 30f, 0);
            corner.Transform.LookAt(Vector3.Zero);
            var cam = corner.AddComponent<Camera>();
            cam.TargetTexture = new RenderTexture(64, 64, "corner");
            cam.MaxRefreshRate = 2f; // one picture every half second at most
            loop.SetScene(scene);
            loop.RunFrame(1.0 / 60.0);
            double first = cam.LastDrawnAt;
            Assert.True(first >= 0, "the target was never drawn");
            for (int i = 0; i < 3; i++) loop.RunFrame(1.0 / 60.0);
            Assert.Equal(first, cam.LastDrawnAt);
            // As if the half second had passed since.
            cam.LastDrawnAt = first - 0.5;
            loop.RunFrame(1.0 / 60.0);
            Assert.True(cam.LastDrawnAt > first, "the target was not drawn again once its period had passed");
        });
    }

    [DisplayFact]
    public void AMeshColouredByItsVerticesKeepsItsColoursBesideAPlainOne()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            // The red box is plain (its colour is its material's); beside it a box painted blue by its vertices,
            // under a white material of the same program.
            var (scene, _, _, _) = SmallScene();
            var painted = new MeshBuilder { Color = new Color32(30, 60, 230) };
            painted.Box(0, Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f));
            var blue = scene.CreateObject("Blue box");
            blue.Transform.Position = new Vector3(-2.6f, 1.2f, 0f);
            MeshRenderer.Attach(blue, painted.ToMesh("painted box", 1), new Material("lit", "white") { Color = Color.White });
            loop.SetScene(scene);
            foreach (int level in new[] { 0, 2 })
            {
                Quality.SetLevel(level);
                var shot = Capture(loop, platform, dir, $"vertex colours {level}");
                Assert.True(IsRed(shot.At(0.5f, 0.55f)), $"level {level}: the plain box shows {shot.At(0.5f, 0.55f)}, not its red");
                Assert.True(IsBlue(shot.At(0.27f, 0.52f)), $"level {level}: the painted box shows {shot.At(0.27f, 0.52f)}, not its vertices' blue");
            }
        });
    }

    /// <summary>Shows a camera's picture in the top left quarter of the window, as the race's minimap does.</summary>
    sealed class PictureInCorner : Component
    {
        public RenderTexture? picture;
        protected override void OnGui()
        {
            if (picture != null) GameLoop.Current!.Platform.Draw2D.Texture(picture, 0, 0, 640, 360, Color.White);
        }
    }

    [DisplayFact]
    public void ACamerasPictureShowsInTheInterfaceTheRightWayUpAndFollowsTheScene()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, box, _, cam) = SmallScene();
            // A second camera where the main one is, drawing into a picture the interface shows.
            var second = scene.CreateObject("Picture camera");
            second.Transform.Position = cam.Transform.Position;
            second.Transform.Rotation = cam.Transform.Rotation;
            var target = new RenderTexture(320, 180, "picture");
            second.AddComponent<Camera>().TargetTexture = target;
            scene.CreateObject("Corner").AddComponent(new PictureInCorner { picture = target });
            loop.SetScene(scene);
            Quality.SetLevel(2);

            var shot = Capture(loop, platform, dir, "picture");
            // The corner is the view at half size: sky on top, the red box in the middle, the ground below.
            Assert.True(IsSky(shot.At(0.25f, 0.03f)), $"the picture's top is {shot.At(0.25f, 0.03f)}, not sky");
            Assert.True(IsRed(shot.At(0.25f, 0.275f)), $"the picture's middle is {shot.At(0.25f, 0.275f)}, not the red box");
            Assert.True(IsGreen(shot.At(0.25f, 0.48f)), $"the picture's bottom is {shot.At(0.25f, 0.48f)}, not ground");

            // The box moved away shows in the picture within a few frames.
            box.Transform.Position = new Vector3(0, -10f, 0);
            var moved = Capture(loop, platform, dir, "picture moved");
            Assert.False(IsRed(moved.At(0.25f, 0.275f)), $"the picture still shows the box: {moved.At(0.25f, 0.275f)}");
        });
    }

    [DisplayFact]
    public void ASmoothedViewShowsANewSceneFromItsFirstFrameAndCatchesUpWithAMove()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            // The top level smooths the view through a target of its own, shown on the window a frame late.
            Quality.SetLevel(Quality.Names.Count - 1);
            var (first, _, _, _) = SmallScene();
            loop.SetScene(first);
            AssertLooksRight(Capture(loop, platform, dir, "smoothed first scene"), "the first scene");

            var (next, nextBox, _, _) = SmallScene();
            nextBox.GetComponent<MeshRenderer>()!.Materials[0].Color = new Color(0.1f, 0.2f, 0.95f);
            loop.SetScene(next);
            Shot OneFrame(string name) => Capture(loop, platform, dir, name, frames: 1);
            var firstFrame = OneFrame("smoothed new scene");
            Assert.True(IsBlue(firstFrame.At(0.5f, 0.55f)), $"the new scene's first frame showed {firstFrame.At(0.5f, 0.55f)}, not its blue box");

            nextBox.Transform.Position = new Vector3(0, -10f, 0);
            OneFrame("smoothed moved");
            var caughtUp = OneFrame("smoothed moved, a frame on");
            Assert.False(IsBlue(caughtUp.At(0.5f, 0.55f)), "two frames after the box moved away the view still shows it");
        });
    }

    [DisplayFact]
    public void TheTopLevelSmoothsEdgesAndLeavesFlatSurfacesAsTheyAre()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, _, _, _) = SmallScene();
            loop.SetScene(scene);
            // The level below draws the same view straight, with the same settings but the smoothing.
            Quality.SetLevel(Quality.Names.Count - 2);
            var plain = Capture(loop, platform, dir, "plain");
            Quality.SetLevel(Quality.Names.Count - 1);
            var smoothed = Capture(loop, platform, dir, "smoothed edges");

            int changed = 0, changedOnFlat = 0, outOfRange = 0;
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                {
                    Color32 a = plain.Pixel(x, y), b = smoothed.Pixel(x, y);
                    int diff = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    if (diff <= 8) continue;
                    changed++;
                    var (lo, hi) = plain.Range(x, y);
                    if (hi - lo < 0.05f) changedOnFlat++;
                    // A blend of neighbours never leaves their range.
                    float l = smoothed.LumaAt(x, y);
                    if (l < lo - 0.02f || l > hi + 0.02f) outOfRange++;
                }
            // The box's slanted outline alone runs for hundreds of pixels.
            Assert.True(changed > 300, $"only {changed} pixels changed: the edges are not smoothed");
            Assert.True(changedOnFlat == 0, $"{changedOnFlat} pixels of flat surfaces changed: the smoothing blurs the picture");
            Assert.True(outOfRange == 0, $"{outOfRange} smoothed pixels are brighter or darker than all their neighbours");
        });
    }

    /// <summary>
    /// Each switch between two levels in the same scene, in every order: the first frame at the new level shows the
    /// box as it is now (the top level smooths through a target of its own, which must not show a view from before
    /// the switch), and a few frames on the view still follows the scene where the last level's picture stood.
    /// </summary>
    [DisplayFact]
    public void EveryLevelSwitchShowsTheSceneAsItIsFromTheFirstFrame()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, box, _, _) = SmallScene();
            loop.SetScene(scene);
            var colours = new[] { new Color(0.9f, 0.15f, 0.1f), new Color(0.1f, 0.2f, 0.95f) };
            int n = 0;
            for (int from = 0; from < Quality.Names.Count; from++)
                for (int to = 0; to < Quality.Names.Count; to++)
                {
                    if (from == to) continue;
                    Quality.SetLevel(from);
                    box.Transform.Position = new Vector3(0, 1.2f, 0);
                    Capture(loop, platform, dir, $"from {from}");
                    Quality.SetLevel(to);
                    var c = colours[n++ % 2];
                    box.GetComponent<MeshRenderer>()!.Materials[0].Color = c;
                    var shot = Capture(loop, platform, dir, $"from {from} to {to}", frames: 1);
                    bool red = c.R > 0.5f;
                    Assert.True(red ? IsRed(shot.At(0.5f, 0.55f)) : IsBlue(shot.At(0.5f, 0.55f)),
                        $"from {Quality.Names[from]} to {Quality.Names[to]}: the first frame shows {shot.At(0.5f, 0.55f)} for the box, not its new colour");
                    box.Transform.Position = new Vector3(0, -10f, 0);
                    var gone = Capture(loop, platform, dir, $"from {from} to {to}, gone");
                    Assert.True(IsGreen(gone.At(0.5f, 0.55f)), $"from {Quality.Names[from]} to {Quality.Names[to]}: where the box stood shows {gone.At(0.5f, 0.55f)}, not the ground");
                    Assert.True(IsSky(gone.At(0.5f, 0.02f)), $"from {Quality.Names[from]} to {Quality.Names[to]}: the top shows {gone.At(0.5f, 0.02f)}, not sky");
                }
        });
    }

    [DisplayFact]
    public void AHiddenWindowRendersALitSceneWithItsLabel()
    {
        InHiddenWindow((loop, platform, dir) =>
        {
            var (scene, box, boxMesh, cam) = SmallScene();
            var effects = scene.CreateObject("Camera Effects");
            effects.AddComponent<PostProcessing>();
            effects.SetActive(false);
            loop.SetScene(scene);

            Quality.SetLevel(2);
            var direct = Capture(loop, platform, dir, "direct");
            Assert.Equal(1280, direct.Width);
            Assert.Equal(720, direct.Height);
            AssertLooksRight(direct, "straight to the screen");

            // A view scaled down renders into a target that is read back, which must come out the right way up.
            Quality.SetLevel(0);
            AssertLooksRight(Capture(loop, platform, dir, "low"), "low quality");
            platform.AdjustSettings = r => r with { ResolutionScale = 0.7f };
            AssertLooksRight(Capture(loop, platform, dir, "scaled"), "a scaled view");
            effects.SetActive(true);
            AssertLooksRight(Capture(loop, platform, dir, "effects"), "camera effects on a scaled view");
            platform.AdjustSettings = null;
            // Low leaves the vignette out: a corner of the flat ground is as bright as the ground below the box
            // (the grading alone changes both alike).
            var lowEffects = Capture(loop, platform, dir, "low effects");
            Assert.True(MathF.Abs(lowEffects.At(0.01f, 0.99f).G - lowEffects.At(0.5f, 0.97f).G) < 0.03f,
                $"Low darkens its corners: {lowEffects.At(0.01f, 0.99f)} there against {lowEffects.At(0.5f, 0.97f)} below the box");
            Quality.SetLevel(2);
            var withEffects = Capture(loop, platform, dir, "effects full size");
            AssertLooksRight(withEffects, "camera effects at full size");
            // The vignette darkens the corners against the same view without effects.
            Assert.True(withEffects.At(0.01f, 0.99f).G < direct.At(0.01f, 0.99f).G - 0.05f, "no vignette");
            // The top level smooths edges in a pass that fetches the view's texels by window position.
            Quality.SetLevel(Quality.Names.Count - 1);
            AssertLooksRight(Capture(loop, platform, dir, "smoothed"), "edge smoothing");
            Quality.SetLevel(2);
            effects.SetActive(false);

            // A mirrored copy still shows its outside.
            box.Transform.LocalScale = new Vector3(-1, 1, 1);
            Assert.True(IsRed(Capture(loop, platform, dir, "mirrored").At(0.5f, 0.55f)), "mirrored box vanished");
            box.Transform.LocalScale = Vector3.One;

            // A renderer's own material is what it draws with, and a changed mesh is uploaded again.
            box.GetComponent<MeshRenderer>()!.Materials[0].Color = Color.White;
            Assert.False(IsRed(Capture(loop, platform, dir, "white").At(0.5f, 0.55f)), "instance material not drawn");
            boxMesh.Colors = Enumerable.Repeat(new Color32(40, 230, 60), boxMesh.Vertices.Length).ToArray();
            boxMesh.Apply();
            Assert.True(IsGreen(Capture(loop, platform, dir, "recoloured").At(0.5f, 0.55f)), "mesh change not uploaded");

            // Pictures go up on first use and again after each change.
            boxMesh.Colors = Array.Empty<Color32>();
            boxMesh.Apply();
            var picture = new Texture2D(8, 8, "picture");
            picture.Fill(new Color32(255, 255, 255));
            picture.Apply();
            box.GetComponent<MeshRenderer>()!.Materials[0].MainTexture = picture;
            Assert.False(IsBlue(Capture(loop, platform, dir, "picture white").At(0.5f, 0.55f)));
            picture.Fill(new Color32(30, 60, 255));
            picture.Apply();
            Assert.True(IsBlue(Capture(loop, platform, dir, "picture blue").At(0.5f, 0.55f)), "texture change not uploaded");

            // A package's program: its colours and its texture reach the uniforms they are mapped onto, and the
            // build without the texture is used once the texture is gone.
            var paint = new Material(TwoTone, "paint");
            paint.SetColor("_BodyColor", new Color(0.9f, 0.1f, 0.1f));
            paint.SetColor("_DecalColor", new Color(0.1f, 0.2f, 0.95f));
            var mask = new Texture2D(4, 4, "livery");
            mask.Fill(Color32.White);
            mask.Apply();
            paint.SetTexture("_DecalMask", mask);
            box.GetComponent<MeshRenderer>()!.SharedMaterials = new[] { paint };
            Assert.True(IsBlue(Capture(loop, platform, dir, "livery").At(0.5f, 0.55f)), "the mask texture did not reach its sampler");
            box.GetComponent<MeshRenderer>()!.Materials[0].SetTexture("_DecalMask", null);
            Assert.True(IsRed(Capture(loop, platform, dir, "no livery").At(0.5f, 0.55f)), "the base colour did not show without the mask");

            // Masks packed on a sheet each show themselves, not their neighbours on it (a white one either side).
            Texture2D Mask(string name, Color32 c)
            {
                var t = new Texture2D(4, 4, name) { Repeat = false };
                t.Fill(c);
                t.Apply();
                return t;
            }
            var full = Mask("full", Color32.White);
            var plain = Mask("plain", new Color32(0, 0, 0));
            TextureSheet.Pack("masks", new[] { full, plain, Mask("full too", Color32.White) }, border: 1);
            box.GetComponent<MeshRenderer>()!.Materials[0].SetTexture("_DecalMask", full);
            Assert.True(IsBlue(Capture(loop, platform, dir, "sheet full").At(0.5f, 0.55f)), "the sheet's mask did not show");
            box.GetComponent<MeshRenderer>()!.Materials[0].SetTexture("_DecalMask", plain);
            Assert.True(IsRed(Capture(loop, platform, dir, "sheet plain").At(0.5f, 0.55f)), "a neighbour on the sheet showed");

            // A camera leaves out the tags it hides.
            cam.HiddenTags.Add("Prop");
            var hidden = Capture(loop, platform, dir, "hidden");
            var centre = hidden.At(0.5f, 0.55f);
            var ground = hidden.At(0.2f, 0.55f);
            float diff = MathF.Abs(centre.R - ground.R) + MathF.Abs(centre.G - ground.G) + MathF.Abs(centre.B - ground.B);
            Assert.True(diff < 0.1f, $"hidden box still drawn: centre {centre}, ground beside it {ground}");

            // A decal lying exactly on the ground wins everywhere when it asks for a depth bias.
            var decal = new Material("unlit", "paint line") { Color = new Color(0.1f, 0.2f, 1f) };
            decal.SetFloat("_DepthBias", 2f);
            var line = scene.CreateObject("Line");
            line.Transform.Position = new Vector3(0, 0, -2.5f);
            MeshRenderer.Attach(line, MeshBuilder.Plane(4, 2, 4, 2), decal);
            var onGround = Capture(loop, platform, dir, "decal");
            for (float fx = 0.4f; fx <= 0.6f; fx += 0.01f)
                for (float fy = 0.85f; fy <= 0.95f; fy += 0.01f)
                    Assert.True(IsBlue(onGround.At(fx, fy)), $"decal lost to the ground at ({fx}, {fy}): {onGround.At(fx, fy)}");

            Assert.False(platform.CaptureScreenshot("/proc/kestrovia/no/such/place.png"));
            loop.Shutdown();
        });
    }

    [Fact]
    public void WithoutADisplayTheWindowIsRefusedWithAReason()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(RaylibPlatform.TryCreate(new WindowOptions { Hidden = true }, out var platform, out var error));
            Assert.Null(platform);
            Assert.Contains("display", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void TextIsDrawnFromTheNearestSizeAtOrAboveAndCoversTheSymbolsUsed()
    {
        Assert.Equal(0, RaylibDraw2D.SizeIndexFor(10));
        Assert.Equal(2, RaylibDraw2D.SizeIndexFor(21.3f));
        Assert.Equal(2, RaylibDraw2D.SizeIndexFor(24));
        Assert.Equal(7, RaylibDraw2D.SizeIndexFor(200));
        var cps = RaylibDraw2D.Codepoints();
        foreach (char c in "Aé°–…€ÿ") Assert.Contains(c, cps);
        Assert.NotNull(RaylibDraw2D.FindFont("DejaVuSans.ttf"));
        Assert.NotNull(RaylibDraw2D.FindFont("DejaVuSans-Bold.ttf"));
    }
}
