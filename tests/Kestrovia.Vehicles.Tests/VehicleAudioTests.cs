using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Vehicles.Tests;

public class VehicleAudioTests
{
    static (DrivingFixture f, VehicleController car, VehicleAudio audio) Car(Vector3 at, string tag = VehicleRegistry.PlayerTag)
    {
        AudioListener.Pause = false;
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, at);
        car.SceneObject.Tag = tag;
        var audio = car.SceneObject.AddComponent(new VehicleAudio());
        return (f, car, audio);
    }

    static Camera CameraAt(Scene scene, Vector3 at)
    {
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = at;
        scene.MainCamera = cam;
        return cam;
    }

    [Fact]
    public void The_hum_follows_the_engine_speed_and_swells_with_the_throttle()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        f.Run(1.5f);
        var hum = audio.EngineSource!;
        Assert.True(hum.IsPlaying, "an idling engine hums");
        Assert.Same(AudioSystem.Mixer.SFX, hum.OutputGroup);
        float idleRpm = car.EngineRpm, idlePitch = hum.Pitch, idleVolume = hum.Volume;
        Assert.Equal(idleRpm / VehicleSounds.EngineClipRpm, idlePitch, 3);

        // Pitch tracks the rpm frame by frame as the car pulls through the gears.
        var samples = new List<(float rpm, float pitch)>();
        f.Run(5f, () => { car.throttleInput = 1f; samples.Add((car.EngineRpm, hum.Pitch)); });
        foreach (var (rpm, pitch) in samples.Skip(1))
            Assert.InRange(pitch, rpm / VehicleSounds.EngineClipRpm - 0.05f, rpm / VehicleSounds.EngineClipRpm + 0.05f);
        float topRpm = samples.Max(s => s.rpm);
        Assert.True(topRpm > 2f * idleRpm, $"the engine revs up: {idleRpm:0} -> {topRpm:0} rpm");
        Assert.True(samples.Max(s => s.pitch) > 2f * idlePitch);
        Assert.True(samples.Max(s => s.pitch) < 4f, "the red line stays inside the mixer's pitch range");
        Assert.True(hum.Volume > 1.5f * idleVolume, $"full throttle is louder: {idleVolume:0.00} -> {hum.Volume:0.00}");
    }

    [Fact]
    public void A_car_with_its_engine_off_is_silent_until_it_is_started()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        car.EngineRunning = false;
        car.nitrous = true;
        // Everything that would make a running car loud: full throttle, nitrous, hand brake.
        f.Run(2f, () => { car.throttleInput = 1f; car.boostInput = true; car.handBrakeInput = true; });
        foreach (var s in new[] { audio.EngineSource!, audio.SquealSource!, audio.NitrousSource!, audio.ImpactSource! })
        {
            Assert.False(s.IsPlaying, $"{s.Clip?.Name ?? "impacts"} plays");
            Assert.False(s.IsPlayingOneShots);
        }
        Assert.Equal(0f, audio.EngineSource!.Volume);

        car.EngineRunning = true;
        f.Run(0.5f);
        Assert.True(audio.EngineSource.IsPlaying);
    }

    [Fact]
    public void Computer_cars_fade_with_their_distance_from_the_camera_and_the_players_car_does_not()
    {
        AudioListener.Pause = false;
        var f = new DrivingFixture();
        CameraAt(f.Scene, new Vector3(0, 2, 0));
        float[] distances = { 4f, 30f, 80f, 300f };
        var ai = distances.Select(d =>
        {
            var car = f.Spawn(DrivingFixture.Coupe, new Vector3(d, 0.4f, 0));
            car.SceneObject.Tag = VehicleRegistry.ComputerTag;
            return car.SceneObject.AddComponent(new VehicleAudio());
        }).ToArray();
        var far = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.4f, 300f));
        far.SceneObject.Tag = VehicleRegistry.PlayerTag;
        var player = far.SceneObject.AddComponent(new VehicleAudio());
        f.Run(1f);

        var volumes = ai.Select(a => a.EngineSource!.Volume).ToArray();
        for (int i = 1; i < volumes.Length; i++)
            Assert.True(volumes[i] < volumes[i - 1], $"{distances[i]} m ({volumes[i]:0.000}) is not quieter than {distances[i - 1]} m ({volumes[i - 1]:0.000})");
        Assert.True(volumes[2] < volumes[0] * 0.2f, "80 m away is much quieter");
        Assert.Equal(0f, volumes[3]);
        Assert.False(ai[3].EngineSource!.IsPlaying, "out of earshot costs no mixing");
        Assert.True(player.EngineSource!.Volume >= volumes[0], "the player's car is never quieter for the camera's distance");
        Assert.Equal(1f, player.DistanceGain);
    }

    [Fact]
    public void Tyres_squeal_in_a_hand_brake_slide_but_not_when_cruising_straight()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        float cruising = 0f;
        f.Run(5f, () => { car.throttleInput = 1f; });
        f.Run(1f, () => { car.throttleInput = 0.5f; cruising = MathF.Max(cruising, audio.SquealSource!.Volume); });
        Assert.Equal(0f, cruising);

        float sliding = 0f;
        f.Run(1.5f, () => { car.throttleInput = 0f; car.handBrakeInput = true; car.steerInput = 1f; sliding = MathF.Max(sliding, audio.SquealSource!.Volume); });
        Assert.True(sliding > 0.1f, $"squeal {sliding:0.00} at {car.SpeedKmh:0} km/h");
    }

    [Fact]
    public void A_hard_knock_on_a_wall_thumps_and_the_pause_holds_the_sounds()
    {
        var (f, car, audio) = Car(new Vector3(0, 0.4f, 0));
        var wall = f.Scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 40);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 2, 1), Layer = PhysicsLayers.Default });
        bool thumped = false;
        f.Run(6f, () => { car.throttleInput = 1f; thumped |= audio.ImpactSource!.IsPlayingOneShots; });
        Assert.True(car.Transform.Position.Z < 40f, "the car stopped at the wall");
        Assert.True(thumped, "hitting the wall made no sound");

        AudioListener.Pause = true;
        try
        {
            f.Run(0.5f, () => car.throttleInput = 1f);
            Assert.True(audio.EngineSource!.IsPlaying, "the pause holds the hum rather than stopping it");
        }
        finally { AudioListener.Pause = false; }
    }

    /// <summary>Bytes allocated over two seconds of four cars sliding on nitrous, with or without their sound.</summary>
    static long AllocatedWhileDriving(bool withSound)
    {
        AudioListener.Pause = false;
        var f = new DrivingFixture();
        CameraAt(f.Scene, Vector3.Zero);
        var cars = new VehicleController[4];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = f.Spawn(DrivingFixture.Coupe, new Vector3(i * 6f, 0.4f, 0));
            cars[i].SceneObject.Tag = i == 0 ? VehicleRegistry.PlayerTag : VehicleRegistry.ComputerTag;
            cars[i].nitrous = true;
            if (withSound) cars[i].SceneObject.AddComponent(new VehicleAudio());
        }
        void Drive()
        {
            for (int i = 0; i < cars.Length; i++)
            {
                cars[i].throttleInput = 1f;
                cars[i].boostInput = true;
                cars[i].steerInput = 1f;
                cars[i].handBrakeInput = true;
            }
        }
        f.Run(1.5f, Drive);   // clips made, sources started
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(2f, Drive);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Sounding_cars_allocate_nothing_per_frame()
    {
        AllocatedWhileDriving(true);   // warm up both paths
        AllocatedWhileDriving(false);
        long with = AllocatedWhileDriving(true), without = AllocatedWhileDriving(false);
        Assert.True(with - without < 1024, $"the sound adds {with - without} bytes over 120 frames");
    }
}
