using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>
/// The oval drawn in a real window at High while the player's car first burns nitrous, then spins on the hand
/// brake: the streaks must brighten the edges of the picture (and only while the nitrous burns), the marks must
/// darken the road behind the car, and the smoke must be in the picture. KESTROVIA_LOOKS_SHOTS keeps the pictures.
/// </summary>
public sealed class TyreLooksWindowTests : GameFolderWorld
{

    public TyreLooksWindowTests() : base("tyres")
    {
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        RaceScene.Autodrive = false;
        base.Dispose();
    }

    Color32[] Shot(RaylibPlatform window, string name, out int w, out int h)
    {
        var img = LooksShot.Take(window, Path.Combine(dir, name + ".png"), name + ".png");
        w = img.Width; h = img.Height;
        return LooksShot.Pixels(img);
    }

    /// <summary>Pixels (every second one each way) between two shares of the half-diagonal from the middle that are much lighter in b than in a.</summary>
    static int Brightened(Color32[] a, Color32[] b, int w, int h, float from, float to)
    {
        int n = 0;
        float reach = 0.5f * MathF.Sqrt(w * w + h * h);
        for (int y = 0; y < h; y += 2)
            for (int x = 0; x < w; x += 2)
            {
                float d = MathF.Sqrt((x - w / 2f) * (x - w / 2f) + (y - h / 2f) * (y - h / 2f)) / reach;
                if (d < from || d > to) continue;
                if (LooksShot.Luma(b[y * w + x]) > LooksShot.Luma(a[y * w + x]) + 0.12f) n++;
            }
        return n;
    }

    [DisplayFact]
    public void Nitrous_streaks_light_the_edges_and_a_hand_brake_spin_leaves_marks_and_smoke_at_High()
    {
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFps = 0, VSync = false }, out var window, out var error), error);
        int savedLevel = Quality.Level;
        var loop = new GameLoop(window!);
        try
        {
            GameServices.Install(loop);
            RaceScene.Autodrive = true;
            GameRandom.Seed(3);
            loop.SetScene(RaceScene.Build(TrackCatalog.First));
            for (int i = 0; i < 300; i++) loop.RunFrame(1.0 / 60.0);
            // High, whatever the profile's settings chose when the scene started.
            Quality.SetLevel(Quality.Names.Count - 2);
            var car = (VehicleController)VehiclePlatform.Registry!.ActivePlayerVehicle!;
            var streaks = loop.Scene!.FindComponent<NitrousStreaks>()!;

            // Take the wheel from the computer, fit nitrous and burn it down the straight.
            car.StopFollowingWaypoints();
            car.ExternallyControlled = true;
            if (car.GetComponent<PlayerDriver>() is { } driver) driver.Enabled = false;
            Time.TimeScale = 0f;
            loop.RunFrame(1.0 / 60.0);
            Assert.Equal(0f, streaks.Strength);
            Shot(window!, "tyres-1-no-nitrous", out int w, out int h);
            Time.TimeScale = 1f;
            VehiclePlatform.Customizer!.SetNitrous(car, true);
            bool burning = false;
            for (int i = 0; i < 120 && !(burning && streaks.Strength >= 1f); i++)
            {
                car.throttleInput = 1f; car.boostInput = true; car.steerInput = 0f;
                loop.RunFrame(1.0 / 60.0);
                burning = car.NitrousActive;
            }
            Assert.True(burning, "the player's car never burned its nitrous");
            // The same still picture with the streaks and without them: they light the outer part of the view only.
            Time.TimeScale = 0f;
            var chase = UiProjection.ViewCamera(loop.Scene!)!.SceneObject.GetComponent<ChaseCamera>();
            if (chase != null) chase.Enabled = false;
            loop.RunFrame(1.0 / 60.0);
            var boosted = Shot(window!, "tyres-2-nitrous", out _, out _);
            streaks.SceneObject.SetActive(false);
            loop.RunFrame(1.0 / 60.0);
            var without = Shot(window!, "tyres-2-nitrous-hidden", out _, out _);
            streaks.SceneObject.SetActive(true);
            if (chase != null) chase.Enabled = true;
            Time.TimeScale = 1f;
            int edges = Brightened(without, boosted, w, h, 0.55f, 1f), middle = Brightened(without, boosted, w, h, 0f, 0.35f);
            Assert.True(edges > 150, $"{edges} pixels towards the edges lit up");
            Assert.Equal(0, middle);

            // On down the straight, away from the start's gantry, then flat out, hard left on the hand brake.
            for (int i = 0; i < 150; i++) { car.throttleInput = 1f; car.boostInput = false; car.steerInput = 0f; loop.RunFrame(1.0 / 60.0); }
            car.ABS = car.TCS = car.ESP = false;
            for (int i = 0; i < 75; i++)
            {
                car.throttleInput = 1f; car.boostInput = false; car.steerInput = -1f; car.handBrakeInput = true;
                loop.RunFrame(1.0 / 60.0);
            }
            Assert.True(streaks.Strength == 0f, "the streaks outlast the nitrous");
            var marks = loop.Scene!.FindComponent<TyreMarks>()!;
            var smoke = loop.Scene!.FindComponent<TyreSmoke>()!;
            Assert.True(marks.Showing > 20, $"{marks.Showing} mark segments");
            Assert.True(smoke.Live > 10, $"{smoke.Live} puffs");

            // From above and behind the car, the same still picture with the marks and without them: where the
            // marks lie, the road is darker.
            Time.TimeScale = 0f;
            var cameraObject = UiProjection.ViewCamera(loop.Scene!)!.SceneObject;
            if (chase != null) chase.Enabled = false;
            var q = marks.Quads;
            int newest = (int)((marks.Laid - 1) % marks.Capacity);
            var markAt = (q.Corner(newest, 0) + q.Corner(newest, 2)) / 2f;
            cameraObject.Transform.Position = markAt + new Vector3(0f, 12f, 0f) - car.Transform.Forward * 4f;
            cameraObject.Transform.LookAt(markAt);
            // The minimap keeps one picture for the pair of shots (it shows its camera's picture a frame late),
            // so that only the marks differ between them.
            var minimapCamera = loop.Scene!.Objects.First(o => o.Name == "Minimap camera");
            minimapCamera.SetActive(false);
            loop.RunFrame(1.0 / 60.0);
            var spin = Shot(window!, "tyres-3-spin-from-above", out _, out _);
            marks.Renderer.Enabled = false;
            loop.RunFrame(1.0 / 60.0);
            var bare = Shot(window!, "tyres-3-spin-from-above-without-marks", out _, out _);
            marks.Renderer.Enabled = true;
            minimapCamera.SetActive(true);
            int darker = 0, lighter = 0;
            for (int y = 0; y < h; y += 2)
                for (int x = 0; x < w; x += 2)
                {
                    float d = LooksShot.Luma(bare[y * w + x]) - LooksShot.Luma(spin[y * w + x]);
                    if (d > 0.04f) darker++;
                    else if (d < -0.04f) lighter++;
                }
            Assert.True(darker > 100, $"the marks darken only {darker} pixels");
            Assert.True(lighter * 10 < darker, $"the marks lighten {lighter} pixels against {darker} they darken");

            // And from the chase camera, as the player sees it.
            if (chase != null) chase.Enabled = true;
            Time.TimeScale = 1f;
            for (int i = 0; i < 20; i++) { car.throttleInput = 1f; car.steerInput = -1f; car.handBrakeInput = true; loop.RunFrame(1.0 / 60.0); }
            Time.TimeScale = 0f;
            loop.RunFrame(1.0 / 60.0);
            Shot(window!, "tyres-4-spin-chase", out _, out _);
        }
        finally
        {
            Quality.SetLevel(savedLevel);
            loop.Shutdown();
            window!.Dispose();
        }
    }
}
