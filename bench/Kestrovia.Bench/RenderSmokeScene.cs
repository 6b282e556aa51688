/*
 * Builds a scene entirely in code and drives it through a GameLoop on a hidden window, either to
 * save a picture or to time frames. Run and Measure both create the platform first, take their
 * objects from BuildScene, step the loop by a fixed 1/60 s and shut it down before the platform is
 * disposed. CarMesh and Wheel supply geometry whose sub-mesh numbers must match the order of the
 * materials BuildScene attaches. The minimap camera draws into a texture that SmokeHud then shows,
 * so both hold the same RenderTexture.
 */
using System.Diagnostics;
using System.Numerics;

using Kestrovia.Engine;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Bench;

/// <summary>
/// A small showcase scene for checking the renderer by eye and by machine: a road, a painted car with glass,
/// brake lights and a shadow, a coloured box, a minimap view and a label.
/// </summary>
public static class RenderSmokeScene
{
    public static readonly Color BoxColor = new(0.9f, 0.25f, 0.15f);

    /// <summary>Opens a hidden window, renders a few frames and writes the last one to <paramref name="pngPath"/>.</summary>
    public static bool Run(string pngPath, out string error, bool effects = true, int frames = 20, int width = 1280, int height = 720)
    {
        if (!RaylibPlatform.TryCreate(new WindowOptions { Width = width, Height = height, Hidden = true, TargetFps = 0 }, out var platform, out error))
            return false;
        using (platform)
        {
            var loop = new GameLoop(platform!);
            var scene = BuildScene(effects, carCount: 1);
            loop.SetScene(scene);
            // The step is 1/60 s whatever the real frame time, so the default 20 frames move the
            // scene on by a third of a second on a slow or a fast machine.
            for (int i = 0; i < frames; i++) loop.RunFrame(1.0 / 60.0);
            // The capture has to come before Shutdown and before the platform is disposed. A
            // failed write replaces the error text; otherwise error keeps what TryCreate gave it.
            bool ok = platform!.CaptureScreenshot(pngPath);
            if (!ok) error = "the screenshot could not be written";
            loop.Shutdown();
            return ok;
        }
    }

    /// <summary>Average milliseconds per frame of a race-sized scene (five cars, a track, a HUD), uncapped.</summary>
    public static bool Measure(int frames, out double msPerFrame, out RenderStats stats, out string error, bool effects = false)
    {
        // Both out values must be set before the early return below, so a failed start reports 0
        // ms and default statistics along with the error.
        msPerFrame = 0;
        stats = default;
        if (!RaylibPlatform.TryCreate(new WindowOptions { Hidden = true, TargetFps = 0, VSync = false }, out var platform, out error))
            return false;
        using (platform)
        {
            var loop = new GameLoop(platform!);
            loop.SetScene(BuildScene(effects, carCount: 5));
            // Ten untimed frames run first, so that work done on first use stays out of the
            // average.
            for (int i = 0; i < 10; i++) loop.RunFrame(1.0 / 60.0);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) loop.RunFrame(1.0 / 60.0);
            // 300 frames in 600 ms give 2.0. Max keeps a count of zero from dividing by zero. The
            // statistics read next belong to the last frame alone and are not averaged.
            msPerFrame = sw.Elapsed.TotalMilliseconds / Math.Max(1, frames);
            stats = platform!.LastFrameStats;
            loop.Shutdown();
            return true;
        }
    }

    /// <summary>
    /// carCount changes nothing but the number of cars; with zero the rest of the scene is still
    /// complete. Car 0 is posed for the main camera, and the others stand in a slanting row behind
    /// it.
    /// </summary>
    public static Scene BuildScene(bool effects, int carCount)
    {
        var scene = new Scene("render smoke test");

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.5f)), Vector3.UnitY);
        sun.AddComponent<Light>().Intensity = 1.0f;
        // A weak bluish light from roughly the opposite side to the sun, so that faces turned away
        // from the sun still get some light.
        var fill = scene.CreateObject("Fill");
        fill.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.6f, -0.3f, -0.7f)), Vector3.UnitY);
        var fl = fill.AddComponent<Light>();
        fl.Intensity = 0.25f;
        fl.Color = new Color(0.7f, 0.8f, 1f);

        // Ground, and a looped road swept from a cross-section.
        var grass = new Material("lit", "grass") { Color = new Color(0.36f, 0.52f, 0.3f) };
        MeshRenderer.Attach(scene.CreateObject("Ground"), MeshBuilder.Plane(800, 800, 8, 8), grass);
        var path = new List<Vector3>();
        // The points lie on an ellipse with half-axes 60 and 40 around z = 30; i = 16 gives (0,
        // 0.02, 70). Point 64 would repeat point 0, so the loop stops short of it and closed: true
        // joins the ends.
        for (int i = 0; i < 64; i++)
        {
            float a = MathF.Tau * i / 64;
            path.Add(new Vector3(MathF.Cos(a) * 60f, 0.02f, MathF.Sin(a) * 40f + 30f));
        }
        var road = new MeshBuilder(2048);
        road.Color = new Color32(70, 72, 78);
        // The three sweeps share one path. The surface is 14 wide, and the two 0.6 wide edge lines
        // begin where it ends, raised by 0.03. Color applies to what is added after it, so it is
        // set before each group.
        road.AddSweep(new[] { new Vector2(-7, 0), new Vector2(7, 0) }, path, closed: true);
        road.Color = new Color32(235, 235, 235);
        road.AddSweep(new[] { new Vector2(-7.6f, 0.03f), new Vector2(-7f, 0.03f) }, path, closed: true);
        road.AddSweep(new[] { new Vector2(7f, 0.03f), new Vector2(7.6f, 0.03f) }, path, closed: true);
        MeshRenderer.Attach(scene.CreateObject("Road"), road.ToMesh("road"), new Material("lit", "road"));

        var boxMat = new Material("lit", "box") { Color = BoxColor };
        var box = scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 0.9f, 9f);
        box.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 30, 0));
        MeshRenderer.Attach(box, MeshBuilder.Box(new Vector3(1.8f, 1.8f, 1.8f)), boxMat);

        var livery = new Texture2D(128, 64, "stripes");
        // White marks the livery: rows 27 to 37 across the full width and columns 57 to 71 over
        // the full height. Pixel (0, 30) is white, (0, 0) is clear.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
                livery.SetPixel(x, y, y is > 26 and < 38 || (x > 56 && x < 72) ? Color32.White : Color32.Clear);
        livery.Apply();
        // These meshes are built once and shared by all cars. Materials are created inside the
        // loop, which is what lets each car have its own paint.
        var carMesh = CarMesh();
        var wheel = Wheel(0.34f, 0.25f);
        var shadow = MeshBuilder.ShadowBlob(2.3f, 4.8f);
        Color[] paints = { new(0.05f, 0.25f, 0.75f), new(0.85f, 0.1f, 0.1f), new(0.95f, 0.75f, 0.1f), new(0.1f, 0.6f, 0.3f), new(0.9f, 0.9f, 0.92f) };
        for (int c = 0; c < carCount; c++)
        {
            var car = scene.CreateObject("Car" + c);
            car.Tag = c == 0 ? "Player" : "AI";
            // Cars after the first are placed by index: c = 1 stands at (-5.5, 0, 21) and c = 4 at
            // (8, 0, 30).
            car.Transform.Position = c == 0 ? new Vector3(-3.2f, 0f, 7.5f) : new Vector3(-10 + c * 4.5f, 0f, 18f + c * 3f);
            car.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, c == 0 ? -35f : 10f * c, 0));
            var body = new Material(VehicleShaders.CarPaint, "body");
            // The modulo reuses the paints when there are more cars than colours: car 5 gets the
            // paint of car 0.
            body.SetColor("_BodyColor", paints[c % paints.Length]);
            body.SetColor("_DecalColor", new Color(0.95f, 0.95f, 0.95f));
            body.SetTexture("_DecalMask", livery);
            var glass = new Material("glass", "glass") { Color = new Color(0.08f, 0.1f, 0.14f, 0.55f) };
            var lights = new Material(VehicleShaders.BrakeLight, "brake") { Color = new Color(0.35f, 0.02f, 0.02f) };
            lights.SetColor("_EmissionColor", new Color(1f, 0.1f, 0.05f));
            lights.SetFloat("_BrakeIntensity", 1.5f);
            var trim = new Material("lit", "trim") { Color = new Color(0.12f, 0.12f, 0.13f) };
            // The material order follows the sub-mesh numbers in CarMesh: 0 body, 1 glass, 2 brake
            // lights, 3 trim. Change one and the other must follow.
            MeshRenderer.Attach(car, carMesh, body, glass, lights, trim);
            var s = scene.CreateObject("Shadow", car.Transform);
            // Lifted slightly above the ground plane at y = 0, so that the two surfaces do not
            // coincide. As a child of the car it moves and turns with it.
            s.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
            MeshRenderer.Attach(s, shadow, new Material("shadow", "shadow"));
            var rim = new Material("lit", "rim") { Color = new Color(0.8f, 0.8f, 0.85f) };
            var tyre = new Material("lit", "tyre");
            foreach (var (x, z) in new[] { (-0.86f, 1.3f), (0.86f, 1.3f), (-0.86f, -1.25f), (0.86f, -1.25f) })
            {
                var w = scene.CreateObject("Wheel", car.Transform);
                // The height equals the wheel radius passed to Wheel, so the tyre just touches y =
                // 0.
                w.Transform.LocalPosition = new Vector3(x, 0.34f, z);
                // The right-hand wheels are mirror copies, as the customizer places them.
                if (x > 0) w.Transform.LocalScale = new Vector3(-1, 1, 1);
                MeshRenderer.Attach(w, wheel, tyre, rim);
            }
        }

        var camObj = scene.CreateObject("Main Camera");
        camObj.Transform.Position = new Vector3(3.5f, 2.4f, 1.5f);
        camObj.Transform.LookAt(new Vector3(-1.2f, 0.7f, 8.5f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        scene.MainCamera = cam;

        var mapObj = scene.CreateObject("Minimap Camera");
        mapObj.Transform.Position = new Vector3(0, 120, 30);
        // The view is straight down, so Y cannot serve as the up direction; Z is used instead,
        // which puts +Z at the top of the map.
        mapObj.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var map = mapObj.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 55f;
        map.Simple = true;
        map.ClearColor = new Color(0.2f, 0.3f, 0.22f);
        map.TargetTexture = new RenderTexture(256, 256, "minimap");

        if (effects) scene.CreateObject("Camera Effects").AddComponent<PostProcessing>();
        scene.CreateObject("HUD").AddComponent(new SmokeHud { minimap = map.TargetTexture });
        return scene;
    }

    /// <summary>A simple car: extruded side profile for the body, a glasshouse, brake lights and a dark trim.</summary>
    static Mesh CarMesh()
    {
        // Each shape goes into the sub-mesh selected at that moment, so the SubMesh assignments
        // must stay between the right calls.
        var b = new MeshBuilder(512);
        // Side profile (z forward, y up) with a sloped bonnet and tail.
        var lower = new Vector2[]
        {
            new(2.15f, 0.32f), new(2.25f, 0.55f), new(2.1f, 0.78f), new(0.9f, 0.9f), new(-1.0f, 0.92f),
            new(-2.05f, 0.85f), new(-2.2f, 0.6f), new(-2.1f, 0.32f),
        };
        b.AddExtrusion(lower, -0.84f, 0.84f, 35f);
        b.SubMesh = 1;
        var cabin = new Vector2[] { new(0.85f, 0.9f), new(0.15f, 1.38f), new(-0.95f, 1.4f), new(-1.6f, 0.92f) };
        b.AddExtrusion(cabin, -0.72f, 0.72f, 20f);
        b.SubMesh = 2;
        // At this height the sloping tail lies at about z = -2.13, so lamps centred at -2.17 stand
        // out from the body instead of being buried in it.
        b.AddBox(new Vector3(-0.62f, 0.72f, -2.17f), new Vector3(0.42f, 0.1f, 0.08f));
        b.AddBox(new Vector3(0.62f, 0.72f, -2.17f), new Vector3(0.42f, 0.1f, 0.08f));
        b.SubMesh = 3;
        b.AddBox(new Vector3(0, 0.26f, 0), new Vector3(1.7f, 0.14f, 4.2f));
        return b.ToMesh("car");
    }

    /// <summary>
    /// A wheel turning about X: sub-mesh 0 the tyre (dark vertex colour), sub-mesh 1 the rim (white, so that the
    /// rim material's colour shows as painted).
    /// </summary>
    static Mesh Wheel(float radius, float width, int segments = 28, float rimFraction = 0.62f, int spokes = 5, string name = "wheel")
    {
        var b = new MeshBuilder(segments * 16);
        float rim = radius * rimFraction;
        b.Color = new Color32(40, 40, 44);
        b.AddTube(Vector3.Zero, radius, rim, width, segments, Axis.X);
        b.SubMesh = 1;
        b.Color = Color32.White;
        // The rim sits a little inside the tyre's side walls so the two never fight for the same pixels.
        float face = width * 0.5f - width * 0.12f;
        // With the defaults and width 0.25, face is 0.125 - 0.03 = 0.095, giving a rim 0.19 wide.
        // The factor 1.001 makes the rim overlap the tyre's inner wall so no gap shows.
        b.AddCylinder(Vector3.Zero, rim * 1.001f, face * 2f, segments, Axis.X);
        b.AddCylinder(Vector3.Zero, rim * 0.22f, face * 2f + width * 0.1f, 12, Axis.X);
        for (int s = 0; s < spokes; s++)
        {
            float a = MathF.Tau * s / spokes;
            // The builder's transform is kept and put back after each spoke, so rotations do not
            // add up from one spoke to the next.
            var saved = b.Transform;
            foreach (float side in new[] { face, -face })
            {
                // System.Numerics applies the left matrix first: the spoke is turned about the
                // axle, then moved out to one face, then placed by the saved transform.
                b.Transform = Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(side, 0, 0) * saved;
                // The box runs from 0.15 to 0.95 of the rim radius, so its inner end is hidden in
                // the hub (0.22) and its outer end stays inside the rim.
                b.AddBox(new Vector3(0, rim * 0.55f, 0), new Vector3(width * 0.1f, rim * 0.8f, rim * 0.22f));
            }
            b.Transform = saved;
        }
        return b.ToMesh(name);
    }

    sealed class SmokeHud : Component
    {
        public RenderTexture? minimap;

        protected override void OnGui()
        {
            // Without a running loop there is nothing to draw on, and the whole HUD is skipped.
            var d = GameLoop.Current?.Platform.Draw2D;
            if (d == null) return;
            d.RoundedRect(24, 24, 360, 64, 0.3f, new Color(0.05f, 0.06f, 0.08f, 0.7f));
            d.Text("Kestrovia — 1st 0:42.37 °", 40, 38, 32, Color.White);
            if (minimap != null)
            {
                // Placed from the right edge with a margin of 24: in a 1280 wide window x is 1056.
                // The 256 pixel texture is scaled down to 200.
                d.Texture(minimap, d.ScreenWidth - 24 - 200, 24, 200, 200, Color.White);
                d.RectOutline(d.ScreenWidth - 24 - 200, 24, 200, 200, 2, new Color(1, 1, 1, 0.8f));
            }
            d.Text("Speed 128 km/h", 40, d.ScreenHeight - 60, 18, new Color(1, 1, 1, 0.9f));
            d.Text("Lap 2/3 · 14 px small print…", 40, d.ScreenHeight - 90, 14, new Color(1, 1, 1, 0.9f));
            // The digit is measured first because its width is needed to centre it.
            var big = d.MeasureText("3", 110);
            d.Text("3", (d.ScreenWidth - big.X) / 2, 120, 110, new Color(1f, 0.85f, 0.2f));
            d.RoundedRectOutline(d.ScreenWidth - 260, d.ScreenHeight - 90, 230, 60, 0.4f, 2f, Color.White);
            d.Text("RESUME", d.ScreenWidth - 230, d.ScreenHeight - 78, 36, Color.White);
            d.Triangle(new Vector2(640, 680), new Vector2(660, 700), new Vector2(620, 700), Color.Yellow);
        }
    }
}
