using System.Diagnostics;
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Sound;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Bench;

/// <summary>
/// The software mixer's cost: one 256-sample block of a race's sound (five cars with all their loops, the music,
/// one-shots) through the master bus's limiter; and, with --device, what playing on the machine's sound device
/// costs the process (a device that takes samples as fast as they come must still be held to real time).
/// </summary>
public sealed class MixerBench : IBenchmark
{
    public string Name => "mixer";
    public string Description => "mixer CPU per 256-sample block: a race's five cars and the music (--device: process CPU while playing 10 s on the sound device)";

    public void Run(string[] args)
    {
        var (loop, cars) = Build();
        var block = new float[256];
        double realTime = 256.0 / AudioSystem.SampleRate * 1e6;
        foreach (bool allNear in new[] { false, true })
        {
            // Computer cars spread along the track, or all beside the camera (every voice audible).
            for (int i = 1; i < cars.Length; i++)
                cars[i].Transform.Position = new Vector3(allNear ? 4f * i : 25f * i, 0.4f, 0f);
            for (int i = 0; i < 30; i++) loop.RunFrame(1.0 / 60.0);
            int voices = cars.Sum(c => c.GetComponent<VehicleAudio>()!.Loops.Count(s => s.IsPlaying));
            double us = Measure.MedianMicroseconds($"{(allNear ? "every car beside the camera" : "cars spread out")}, {voices} car loops + music, per block", 4000,
                () => AudioSystem.RenderOutput(block), targetMicroseconds: realTime * 0.02);
            Console.WriteLine($"  {us / realTime * 100:0.00} % of one core in real time ({realTime:0} µs of sound per block)");
        }
        loop.Shutdown();
        if (args.Contains("--device")) DeviceCpu();
    }

    static (GameLoop, SceneObject[]) Build()
    {
        Time.Reset();
        var loop = new GameLoop(new HeadlessPlatform(1.0 / 60.0));
        VehiclePackage.Install();
        var scene = new Scene("mixer bench");
        var ground = scene.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(1000, 1, 1000), Layer = PhysicsLayers.Ground });
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -6);
        scene.MainCamera = cam;
        var cars = new SceneObject[5];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = CarModels.Template(CarModels.Designs[i % CarModels.Designs.Count]).Build(scene, new Vector3(4f * i, 0.4f, 0f), Quaternion.Identity);
            cars[i].Tag = i == 0 ? VehicleRegistry.PlayerTag : VehicleRegistry.ComputerTag;
            var c = cars[i].GetComponent<VehicleController>()!;
            c.turbo = true;
            c.throttleInput = 1f;
            cars[i].AddComponent(new VehicleAudio());
        }
        SoundRig.CreateMusic(scene, autopilot: false);
        loop.SetScene(scene);
        for (int i = 0; i < 120; i++) loop.RunFrame(1.0 / 60.0);
        return (loop, cars);
    }

    static void DeviceCpu()
    {
        if (!AudioSystem.Initialize(silent: false))
        {
            Console.WriteLine("  no sound device: nothing to measure");
            return;
        }
        var (loop, _) = Build();
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        // The game thread idles at 60 frames a second; the device's thread does the mixing.
        while (sw.Elapsed.TotalSeconds < 10)
        {
            loop.RunFrame(1.0 / 60.0);
            Thread.Sleep(16);
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        Console.WriteLine($"  playing 10 s on the sound device (game thread idle at 60 Hz): {cpu:0} ms of CPU, {cpu / sw.Elapsed.TotalMilliseconds * 100:0.0} % of one core");
        loop.Shutdown();
        AudioSystem.Shutdown();
    }
}
