/*
 * Fills one scene with a copy of every car model, draws a few frames of it in a hidden window and
 * saves a screenshot. Run does all of it in order: it opens the window, or prints why it could not
 * and leaves; builds light, ground, cars and camera; hands the scene to a game loop; and captures
 * the picture. The loop is shut down inside the using block, while the window it draws to still
 * exists.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Bench;

/// <summary>
/// Not a timing: every car model side by side in the race's light, from the chase camera's height, written as
/// a PNG for judging the shapes by eye. Arguments: [file] (car-gallery.png unless given).
/// </summary>
public sealed class CarGalleryShot : IBenchmark
{
    public string Name => "car-gallery";
    public string Description => "a picture of every car model side by side (needs a display), for judging the shapes";

    public void Run(string[] args)
    {
        string file = args.Length > 0 ? args[0] : "car-gallery.png";
        if (!RaylibPlatform.TryCreate(new WindowOptions { Width = 1600, Height = 900, Hidden = true, TargetFps = 0, VSync = false }, out var window, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        using (window)
        {
            var loop = new GameLoop(window!);
            var scene = new Scene("car gallery");
            var sun = scene.CreateObject("Sun");
            sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, 35f, 0f));
            sun.AddComponent(new Light { Color = new Color(1f, 0.97f, 0.9f), Intensity = 1.1f });
            var ground = new Material("lit", "ground") { Color = new Color(0.3f, 0.31f, 0.33f) };
            MeshRenderer.Attach(scene.CreateObject("Ground"), MeshBuilder.Plane(200, 200), ground);
            var templates = CarModels.BuildAll();
            for (int i = 0; i < templates.Count; i++)
            {
                // Three cars to a row, the middle column on the camera's axis: i = 5 gives row 1,
                // column 2, so x = 5.2 and z = -7. Later rows recede from the camera, which stands
                // at z = 13.
                int row = i / 3, col = i % 3;
                var at = new Vector3((col - 1) * 5.2f, 0f, row * -7f);
                var car = templates[i].Build(scene, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.8f));
                // Kinematic cars keep their pose through the frames below; no collider is added to
                // the ground here for them to rest on.
                if (car.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            }
            var cam = scene.CreateObject("Camera");
            var camera = cam.AddComponent(new Camera { FieldOfView = 40f });
            cam.Transform.Position = new Vector3(0f, 9f, 13f);
            cam.Transform.LookAt(new Vector3(0f, 0.4f, -3.5f));
            scene.MainCamera = camera;
            loop.SetScene(scene);
            for (int i = 0; i < 5; i++) loop.RunFrame(1.0 / 60.0);
            Console.WriteLine(window!.CaptureScreenshot(file) ? $"wrote {file}" : "the picture could not be written");
            loop.Shutdown();
        }
    }
}
