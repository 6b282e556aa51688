using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>
/// Each track drawn in a real window at High, just after the start, with the clock stopped and the camera over
/// the player's car: the picture must have what a broken renderer would lose. The car is painted a colour nothing
/// else on a track has, so that the check finds the paint where the car stands; the sun's shadow must darken the
/// road where it falls past the car's outline.
/// </summary>
public sealed class RaceLooksWindowTests : GameFolderWorld
{

    public RaceLooksWindowTests() : base("looks")
    {
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        RaceScene.Autodrive = false;
        base.Dispose();
    }

    [DisplayFact]
    public void Every_track_at_High_shows_the_cars_paint_where_the_car_is_and_the_suns_shadow_under_it()
    {
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFps = 0, VSync = false }, out var window, out var error), error);
        int savedLevel = Quality.Level;
        try
        {
            foreach (var track in TrackCatalog.All)
            {
                var problems = Check(window!, track);
                Assert.True(problems.Count == 0, $"{track.SceneName}: {string.Join("; ", problems)}");
            }
        }
        finally
        {
            Quality.SetLevel(savedLevel);
            window!.Dispose();
        }
    }

    List<string> Check(RaylibPlatform window, TrackDefinition track)
    {
        var problems = new List<string>();
        var loop = new GameLoop(window);
        try
        {
            GameServices.Install(loop);
            RaceScene.Autodrive = true;
            GameRandom.Seed(1);
            Time.TimeScale = 1f;
            loop.SetScene(RaceScene.Build(track));
            for (int i = 0; i < 330; i++) loop.RunFrame(1.0 / 60.0);
            var scene = loop.Scene!;
            var car = MarkerPaint.PaintPlayerCar();
            // High, whatever the profile's settings chose when the scene started.
            Quality.SetLevel(Quality.Names.Count - 2);
            Time.TimeScale = 0f;
            // From above and a little behind, where the car's shadow on the road shows on every side of it.
            var cameraObject = UiProjection.ViewCamera(scene)!.SceneObject;
            if (cameraObject.GetComponent<ChaseCamera>() is { } chase) chase.Enabled = false;
            var carT = car.SceneObject.Transform;
            cameraObject.Transform.Position = carT.Position + Vector3.UnitY * 11f - carT.Forward * 5f;
            cameraObject.Transform.LookAt(carT.Position);
            for (int i = 0; i < 4; i++) loop.RunFrame(1.0 / 60.0);
            var img = LooksShot.Take(window, Path.Combine(dir, track.SceneName + ".png"), "top-" + track.SceneName + ".png");
            int w = img.Width, h = img.Height;
            var pixels = LooksShot.Pixels(img);
            Color32 At(Vector2 p) => pixels[Math.Clamp((int)p.Y, 0, h - 1) * w + Math.Clamp((int)p.X, 0, w - 1)];

            // Not blank: a textured road, a sky with cloud and a car show many colours.
            var colours = new HashSet<int>();
            for (int y = 0; y < h; y += 6)
                for (int x = 0; x < w; x += 6)
                {
                    var p = pixels[y * w + x];
                    colours.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | (p.B >> 4));
                }
            if (colours.Count < 80) problems.Add($"only {colours.Count} distinct colours: the picture looks blank");

            var cam = UiProjection.ViewCamera(scene)!;
            var t = car.SceneObject.Transform;
            // The paint: round the middle of the bonnet, roof and boot seen from above.
            var bodyMiddle = t.Position + t.Up * 1.0f;
            Assert.True(UiProjection.WorldToScreen(cam, bodyMiddle, w, h, out var carAt, out _), "the player's car is behind the camera");
            int painted = 0, samples = 0;
            for (int dy = -30; dy <= 30; dy += 3)
                for (int dx = -60; dx <= 60; dx += 3)
                {
                    samples++;
                    if (MarkerPaint.Is(At(carAt + new Vector2(dx, dy)))) painted++;
                }
            if (painted < samples / 8) problems.Add($"the car's paint covers {painted} of {samples} samples round the car ({carAt})");

            // The sun's shadow: follow the sun's rays from the middle of the car down to the road.
            var sun = scene.FindComponents<Light>().Where(l => l.Kind == LightKind.Directional).OrderByDescending(l => l.Intensity).First();
            var rays = Vector3.Normalize(sun.Transform.Forward);
            float roadY = t.Position.Y;
            // Just beyond the car's outline along the rays' ground direction, so that the car itself does not hide
            // it, and beyond the reach of the soft contact shadow: the deck and roof cast that far at any height
            // of the sun.
            var flat = Vector3.Normalize(new Vector3(rays.X, 0f, rays.Z));
            var size = car.SceneObject.GetComponent<BoxCollider>()!.Size;
            float across = MathF.Abs(Vector3.Dot(flat, t.Right)), along = MathF.Abs(Vector3.Dot(flat, t.Forward));
            float toEdge = MathF.Min(size.X / 2f / MathF.Max(across, 1e-3f), size.Z / 2f / MathF.Max(along, 1e-3f));
            var shadowPoint = new Vector3(t.Position.X, roadY, t.Position.Z) + flat * (toEdge + 0.45f);
            var lit = new[] { shadowPoint + t.Right * 3.5f, shadowPoint - t.Right * 3.5f, shadowPoint + t.Forward * 8f, shadowPoint - t.Forward * 8f }
                .Select(p => UiProjection.WorldToScreen(cam, p, w, h, out var s, out _) ? Mean(At, s) : float.NaN)
                .Where(v => !float.IsNaN(v)).OrderBy(v => v).ToArray();
            if (UiProjection.WorldToScreen(cam, shadowPoint, w, h, out var shadowScreen, out _) && lit.Length > 0 && !MarkerPaint.Is(At(shadowScreen)))
            {
                float shade = Mean(At, shadowScreen), open = lit[lit.Length / 2];
                if (shade > open * 0.8f) problems.Add($"the road where the car's shadow falls is {shade:0.00} bright against {open:0.00} beside it");
            }
            else problems.Add("the car's shadow falls out of the picture or under the car itself");
        }
        finally
        {
            loop.Shutdown();
        }
        return problems;
    }

    static float Mean(Func<Vector2, Color32> at, Vector2 p)
    {
        float sum = 0f;
        int n = 0;
        for (int dy = -3; dy <= 3; dy += 3)
            for (int dx = -3; dx <= 3; dx += 3) { sum += LooksShot.Luma(at(p + new Vector2(dx, dy))); n++; }
        return sum / n;
    }
}
