using System.Numerics;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Vehicles;
using Xunit.Abstractions;

namespace Kestrovia.Tests;

/// <summary>
/// The player's car with nobody at the controls, in every scene the player drives in and with every control
/// scheme: it stays where it was put while the computer cars race round it, and it never leaves the world.
/// </summary>
public class StandStillTests(ITestOutputHelper output)
{
    /// <summary>Every scene with every scheme on one grid, and the keyboard scheme on two more grids.</summary>
    public static TheoryData<string, int, int> ScenesAndSchemes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "race_oval", "race_hills", "race_desert", "testdrive" })
        {
            for (int scheme = 0; scheme <= 3; scheme++) data.Add(scene, scheme, 7);
            foreach (int seed in new[] { 1, 8 }) data.Add(scene, 3, seed);
        }
        return data;
    }

    /// <summary>Loads the scene and runs until the player could drive: the green light, or a second into the test drive.</summary>
    static HeadlessScene Started(string sceneName, int seed, int scheme)
    {
        var s = new HeadlessScene(seed, new SettingsStats { controls = scheme, qualityLevel = 0 }).Load(sceneName);
        bool ok = sceneName.StartsWith("race_", StringComparison.Ordinal)
            ? s.RunUntil(() => RaceStats.Instance is { IsRacing: true }, 10)
            : s.RunUntil(() => Kestrovia.Engine.Time.SceneTime > 1.0, 5);
        Assert.True(ok, "the scene never let the player drive");
        return s;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSchemes))]
    public void With_nothing_pressed_the_car_stays_put_for_a_minute(string sceneName, int scheme, int seed)
    {
        using var s = Started(sceneName, seed, scheme);
        var settings = VehiclePlatform.Settings!;
        // A touch scheme chosen in the settings shows its on-screen controls; the keyboard scheme none.
        Assert.Equal(scheme == 3 ? InputKind.Keyboard : InputKind.Mobile, settings.InputKind);
        // The mouse rests over the on-screen gas pedal, its button up, as a parked pointer would.
        var pedal = new MobileControls().GasPedal(1280, 720);
        s.Input.Mouse = new Vector2(pedal.x + pedal.w / 2, pedal.y + pedal.h / 2);

        var car = s.Player!;
        s.Run(1.0);   // settle on the springs after the placing
        var from = car.Transform.Position;
        float fastest = 0f, highestRpm = 0f;
        s.Run(60.0, () =>
        {
            fastest = MathF.Max(fastest, car.SpeedKmh);
            highestRpm = MathF.Max(highestRpm, car.EngineRpm);
        });
        var moved = car.Transform.Position - from;
        float drift = new Vector2(moved.X, moved.Z).Length();
        output.WriteLine($"{sceneName} scheme {scheme}: fastest {fastest:0.000} km/h, moved {drift:0.000} m, rpm up to {highestRpm:0}");
        Assert.True(car.ControlEnabled, "the car was still the player's to drive");
        Assert.True(fastest < 0.5f, $"the car moved by itself at up to {fastest:0.0} km/h");
        Assert.True(drift < 0.5f, $"the car crept {drift:0.00} m");
        Assert.InRange(highestRpm, 0f, car.MaxEngineRpm);
    }

    [Theory]
    [InlineData("race_oval")]
    [InlineData("race_hills")]
    [InlineData("race_desert")]
    [InlineData("testdrive")]
    public void A_car_thrown_out_of_the_world_comes_back_onto_the_road(string sceneName)
    {
        using var s = Started(sceneName, seed: 3, scheme: 3);
        var car = s.Player!;
        var rescue = car.GetComponent<RoadRescue>();
        Assert.NotNull(rescue);
        // Beyond the edge of the world, a little above the ground: it would fall for ever.
        var beyond = new Vector3(rescue!.worldMax.X + 40f, 5f, rescue.worldMax.Z + 40f);
        car.Teleport(beyond, Quaternion.Identity);
        s.Run(3.0);

        var at = car.Transform.Position;
        float toRoad = rescue.road.Min(p => new Vector2(p.X - at.X, p.Z - at.Z).Length());
        output.WriteLine($"{sceneName}: back at {at}, {toRoad:0.0} m from the road line, {car.SpeedKmh:0.0} km/h");
        Assert.False(rescue.Outside(at));
        Assert.Equal(1, rescue.Rescues);
        Assert.True(toRoad < 8f, $"put down {toRoad:0.0} m from the road");
        Assert.True(car.SpeedKmh < 3f, $"still moving at {car.SpeedKmh:0.0} km/h");
        Assert.All(car.WheelList, w => Assert.True(w.Grounded, $"{w.Name} in the air"));
    }
}
