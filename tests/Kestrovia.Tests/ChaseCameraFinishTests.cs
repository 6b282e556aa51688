using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Race;
using Kestrovia.Scenes;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;
using Xunit.Abstractions;

namespace Kestrovia.Tests;

/// <summary>
/// The chase camera through a whole seeded race, headless, with the computer driving: the framing the player had
/// while racing is still the framing once the car has crossed the line, spun on its hand brake and stopped.
/// </summary>
public class ChaseCameraFinishTests(ITestOutputHelper output)
{
    [Fact]
    public void After_the_finish_the_camera_rests_as_far_behind_the_car_as_it_raced()
    {
        bool previous = RaceScene.Autodrive;
        RaceScene.Autodrive = true;
        try
        {
            using var h = new HeadlessScene(1).Load("race_oval");
            var camera = h.Scene.FindComponent<ChaseCamera>()!.Transform;
            // Where the camera sits in the car's own frame: x across, y up, z along (behind is negative).
            Vector3 Local() => h.Player!.Transform.InverseTransformPoint(camera.Position);
            var racing = new Queue<Vector3>();
            Assert.True(h.RunUntil(() =>
            {
                if (h.Player is { } car && car.SpeedKmh > 80f)
                {
                    racing.Enqueue(Local());
                    if (racing.Count > 120) racing.Dequeue();
                }
                return RaceStats.Instance is { LastResult: not null };
            }, 400), "the race did not finish");
            Assert.Equal(120, racing.Count);

            Assert.True(h.RunUntil(() => h.Player!.SpeedKmh < 0.5f, 20), "the car did not come to rest after the finish");
            h.Run(3);
            var rest = Local();
            float raced = racing.Average(p => -p.Z);
            float tail = CarModels.Designs[h.Scene.FindComponent<OfflineVehicleSpawner>()!.SelectedIndex].Length / 2f;

            output.WriteLine($"racing: {raced:0.00} m behind the car's centre; at rest: {-rest.Z:0.00} m, {rest.Y:0.00} m up, {-rest.Z - tail:0.00} m from the tail");
            // Before, the follow's lag held the camera about 8 m back at racing speed, and at rest it closed in to
            // 5.3 m from the car's centre, some 3 m from the tail lights.
            Assert.True(-rest.Z >= 0.8f * raced, $"at rest the camera is {-rest.Z:0.00} m behind the car, racing it was {raced:0.00} m");
            Assert.True(-rest.Z - tail >= 4f, $"at rest the lens is {-rest.Z - tail:0.00} m from the tail");
            Assert.InRange(rest.Y, 1.4f, 2.2f);
            Assert.InRange(rest.X, -0.3f, 0.3f);
        }
        finally { RaceScene.Autodrive = previous; }
    }
}
