using System.Numerics;
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;

namespace Kestrovia.Tests;

/// <summary>
/// The garage drawn in a real window at High, as a new player first sees it: the picture must have what a broken
/// renderer would lose. The car on the turntable is painted a colour nothing else in the showroom has, so the check
/// finds the paint where the car stands, and a tint of it under the car's outline, where the polished floor
/// mirrors the car. The screenshot is kept beside the test binaries (shots/garage-high.png) to be looked at.
/// </summary>
public sealed class GarageLooksWindowTests : GameFolderWorld
{

    public GarageLooksWindowTests() : base("garage-looks")
    {
        GarageManager.Instance = null;
    }

    /// <summary>The paint seen through the floor: faint, but clearly redder and bluer than the grey floor's own green.</summary>
    static bool IsMarkerTint(Color32 c) => c.R > c.G + 10 && c.B > c.G + 10;

    [DisplayFact]
    public void The_garage_at_High_shows_the_cars_paint_where_the_car_is_and_its_mirror_image_in_the_floor()
    {
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 1280, Height = 720, Hidden = true, TargetFps = 0, VSync = false }, out var window, out var error), error);
        int savedLevel = Quality.Level;
        var loop = new GameLoop(window!);
        try
        {
            GameServices.Install(loop);
            GameRandom.Seed(1);
            loop.SetScene(GarageScene.Build(GameContent.Load(Path.Combine(AppContext.BaseDirectory, "Content"))));
            for (int i = 0; i < 30; i++) loop.RunFrame(1.0 / 60.0);
            var scene = loop.Scene!;
            var car = MarkerPaint.PaintPlayerCar();
            // High, whatever the profile's settings chose when the scene started.
            Quality.SetLevel(Quality.Names.Count - 2);
            // As a player sees it a moment after it opens: programs built for the level are ready by then.
            for (int i = 0; i < 30; i++) loop.RunFrame(1.0 / 60.0);

            string file = Path.Combine(dir, "garage-high.png");
            var img = LooksShot.Take(window!, file, "garage-high.png");
            var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "shots")).FullName;
            File.Copy(file, Path.Combine(shots, "garage-high.png"), overwrite: true);
            int w = img.Width, h = img.Height;
            Color32 At(int x, int y) => img[Math.Clamp(x, 0, w - 1), Math.Clamp(y, 0, h - 1)];

            // Not blank: a lit room, a turntable, a car and the interface show many colours.
            var colours = new HashSet<int>();
            for (int y = 0; y < h; y += 6)
                for (int x = 0; x < w; x += 6)
                {
                    var p = At(x, y);
                    colours.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | (p.B >> 4));
                }
            Assert.True(colours.Count >= 60, $"only {colours.Count} distinct colours: the picture looks blank");

            // The paint, round the middle of the car's body as the showroom camera sees it.
            var cam = UiProjection.ViewCamera(scene)!;
            var t = car.SceneObject.Transform;
            Assert.True(UiProjection.WorldToScreen(cam, t.Position + t.Up * 0.6f, w, h, out var carAt, out _), "the car is behind the camera");
            int painted = 0, samples = 0;
            for (int dy = -24; dy <= 24; dy += 3)
                for (int dx = -90; dx <= 90; dx += 3)
                {
                    samples++;
                    if (MarkerPaint.Is(At((int)carAt.X + dx, (int)carAt.Y + dy))) painted++;
                }
            Assert.True(painted >= samples / 6, $"the car's paint covers {painted} of {samples} samples round the car ({carAt})");

            // The mirror image: below the car's outline, where its wheels meet the floor, the floor shows the
            // paint's tint over a band as deep as the car stands tall on the screen.
            var size = car.SceneObject.GetComponent<BoxCollider>()!.Size;
            float floorLine = 0f;
            foreach (var (sx, sz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var corner = t.Position + t.Right * (sx * size.X / 2f) + t.Forward * (sz * size.Z / 2f);
                corner.Y = GarageShowroom.CarSpot.Y;
                if (UiProjection.WorldToScreen(cam, corner, w, h, out var onScreen, out _)) floorLine = MathF.Max(floorLine, onScreen.Y);
            }
            // The car itself stands above the line where its footprint meets the floor; its mirror image, as
            // brightly lit as the car, lies below it.
            int left = w, right = 0, top = h, bottom = 0;
            for (int y = 0; y < Math.Min(h, (int)floorLine + 20); y++)
                for (int x = 0; x < w; x++)
                    if (MarkerPaint.Is(At(x, y))) { left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
            Assert.True(right - left > 100 && bottom - top > 30, $"the paint spans only {left}..{right} by {top}..{bottom}");
            Assert.True(floorLine > bottom - 20, $"the floor under the car ({floorLine:0}) lies above its paint ({bottom})");
            int band = 0, tinted = 0;
            int inset = (right - left) / 5;
            // Over half the car's height on the screen, just under its footprint.
            for (int y = (int)floorLine + 4; y < Math.Min(h, (int)floorLine + 4 + (bottom - top) / 2); y += 2)
                for (int x = left + inset; x <= right - inset; x += 2)
                {
                    band++;
                    if (IsMarkerTint(At(x, y))) tinted++;
                }
            Assert.True(tinted >= band / 8, $"the floor under the car shows the paint in {tinted} of {band} samples");
        }
        finally
        {
            loop.Shutdown();
            Quality.SetLevel(savedLevel);
            window!.Dispose();
        }
    }
}
