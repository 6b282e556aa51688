/*
 * Checks what a race shows and plays to the player: gauges, minimap, brake light, ground shadow,
 * pause, running place and speed. A test builds a RaceFixture, attaches the component under test
 * to an object in its scene, and then steps frames or calls the component directly. The assertions
 * read back the images, labels, materials and transforms that the component wrote. The fixture has
 * to come first, because its constructor makes the scene and resets shared static state. A static
 * such as VehiclePlatform.Settings is therefore assigned after it.
 */
using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Race;

namespace Kestrovia.Game.Tests.Race;

/// <summary>
/// Settings that a test can write freely. It takes effect only once assigned to
/// VehiclePlatform.Settings, which the RaceFixture constructor sets to null.
/// </summary>
public sealed class FakeSettings : IVehicleGlobalSettings
{
    public InputKind InputKind { get; set; }
    public MobileControllerMode MobileControllerMode { get; set; }
    public DashboardInterface DashboardInterface { get; set; }
    public string Version => "test";
}

/// <summary>
/// The gauges are driven through the fixture's registered player car: a test writes its engine
/// speed and nitrous reserve, runs one frame and reads fillAmount.
/// </summary>
public class TachometerTests
{
    /// <summary>
    /// Gives the player's car control and nitrous, because without control the gauges keep their
    /// last fill and without nitrous that gauge is hidden. A test that wants either of those cases
    /// switches the flag off again afterwards.
    /// </summary>
    static (RaceFixture f, TachometerDisplay tach, Image rpm, Image nos) Setup()
    {
        var f = new RaceFixture();
        var canvas = f.Scene.CreateObject("hud");
        var rpm = f.Scene.CreateObject("rpm", canvas.Transform).AddComponent<Image>();
        var nos = f.Scene.CreateObject("nos", canvas.Transform).AddComponent<Image>();
        var tach = canvas.AddComponent(new TachometerDisplay { RPMFill = rpm, NoSFill = nos });
        f.PlayerCar!.ControlEnabled = true;
        f.PlayerCar.NitrousFitted = true;
        return (f, tach, rpm, nos);
    }

    /// <summary>
    /// The expected fills follow rpm * multiplier / 13000 and reserve * multiplier / 100. In the
    /// third row 3250 * 2 / 13000 gives 0.5 and 50 * 2 / 100 gives 1. The scale is not the car's
    /// MaxEngineRpm, which the fake fixes at 9000.
    /// </summary>
    [Theory]
    [InlineData(6500f, 1f, 50f, 1f, 0.5f, 0.5f)]
    [InlineData(13000f, 1f, 100f, 1f, 1f, 1f)]
    [InlineData(3250f, 2f, 50f, 2f, 0.5f, 1f)]
    public void Gauges_fill_from_engine_speed_and_nitrous(float rpm, float rpmScale, float reserve, float nosScale, float rpmFill, float nosFill)
    {
        var (f, tach, rpmImg, nosImg) = Setup();
        tach.rpmMultiplier = rpmScale;
        tach.NoSMultiplier = nosScale;
        f.PlayerCar!.EngineRpm = rpm;
        f.PlayerCar.NitrousReserve = reserve;
        f.Frames(1);
        Assert.Equal(rpmFill, rpmImg.fillAmount, 3);
        Assert.Equal(nosFill, nosImg.fillAmount, 3);
    }

    [Fact]
    public void Nitrous_gauge_hides_without_nitrous_and_gauges_freeze_without_control()
    {
        var (f, _, rpmImg, nosImg) = Setup();
        f.PlayerCar!.NitrousFitted = false;
        f.PlayerCar.EngineRpm = 6500f;
        // Control is still on here, so the engine gauge moves to 6500 / 13000 = 0.5 even though
        // the nitrous gauge goes away. That 0.5 is the value the second half expects to find
        // frozen.
        f.Frames(1);
        Assert.False(nosImg.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, rpmImg.fillAmount, 3);

        f.PlayerCar.ControlEnabled = false;
        f.PlayerCar.EngineRpm = 13000f;
        // With live gauges 13000 rpm would read 1, so a fill still at 0.5 proves that the update
        // was skipped.
        f.Frames(1);
        Assert.Equal(0.5f, rpmImg.fillAmount, 3);
    }

    [Fact]
    public void No_dashboard_switches_the_gauges_off_for_good()
    {
        var (f, tach, _, _) = Setup();
        // Assigned after Setup, since building the fixture would clear it, and before the first
        // frame, so the display meets the setting when it first runs.
        VehiclePlatform.Settings = new FakeSettings { DashboardInterface = DashboardInterface.None };
        f.Frames(1);
        Assert.False(tach.SceneObject.ActiveSelf);
        // The component's own flag is checked besides the object's, because activating the object
        // again would not by itself set Enabled back to true.
        Assert.False(tach.Enabled);
    }
}

public class MinimapTests
{
    /// <summary>
    /// Puts the renderer on a child instead of the root, so PlayerIcon has to search below the
    /// spawned object to set the texture. The build callback makes new objects, a new mesh and a
    /// new material on each call.
    /// </summary>
    static Prefab IconTemplate() => new("icon", s =>
    {
        var o = s.CreateObject("icon");
        var child = s.CreateObject("quad", o.Transform);
        MeshRenderer.Attach(child, new Mesh(), new Material("unlit"));
        return o;
    });

    [Fact]
    public void Player_icon_lies_one_unit_higher_and_larger_than_an_opponent_icon()
    {
        var f = new RaceFixture();
        var texture = new Texture2D(4, 4, "arrow");
        var ai = f.NewCar("ai", "AI", new Vector3(10, 5, 20));
        // A quarter turn gives the opponent a heading other than the default, so an icon that
        // ignored the car's rotation would fail the Forward check below.
        ai.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        f.PlayerCar!.Transform.Position = new Vector3(-4, 7, 3);
        var mine = f.PlayerCar.SceneObject.AddComponent(new PlayerIcon { iconPrefab = IconTemplate(), icon = texture });
        var theirs = ai.SceneObject.AddComponent(new PlayerIcon { iconPrefab = IconTemplate(), icon = texture });
        f.Frames(1);

        var p = mine.SpawnedIcon!.Transform;
        var o = theirs.SpawnedIcon!.Transform;
        // The icon keeps the car's x and z but drops its height: the player at y 7 gets an icon at
        // y 1, the opponent at y 5 gets one at y 0. The player's icon therefore lies on top where
        // the two overlap in a view from above.
        Assert.Equal(new Vector3(-4, 1, 3), p.Position);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), p.LocalScale);
        Assert.Equal(new Vector3(10, 0, 20), o.Position);
        Assert.Equal(Vector3.One, o.LocalScale);
        Assert.True(Vector3.Distance(ai.Transform.Forward, o.Forward) < 1e-4f);
        Assert.Same(texture, theirs.SpawnedIcon.GetComponentInChildren<MeshRenderer>()!.Material!.GetTexture("_MainTex"));
    }

    [Fact]
    public void Minimap_camera_sits_above_the_player_looking_down_with_the_heading_up()
    {
        var f = new RaceFixture();
        f.PlayerCar!.Transform.SetPositionAndRotation(new Vector3(5, 2, 9), MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)));
        var cam = f.Scene.CreateObject("minimap").AddComponent(new MinimapCam { height = 40f });
        f.Frames(1);
        // The camera's height is added to the car's own: 2 + 40 = 42. The tolerance absorbs float
        // rounding in the rotations.
        Assert.True(Vector3.Distance(new Vector3(5, 42, 9), cam.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, cam.Transform.Forward) < 1e-4f);
        // Looking straight down leaves the roll free, so the camera's up vector has to be compared
        // with the car's forward to pin it.
        Assert.True(Vector3.Distance(f.PlayerCar.Transform.Forward, cam.Transform.Up) < 1e-4f);
    }
}

public class CarEffectTests
{
    [Fact]
    public void Brake_light_fades_in_and_out_and_never_goes_below_its_floor()
    {
        var f = new RaceFixture();
        var lamp = f.Scene.CreateObject("lamp", f.PlayerCar!.Transform);
        var renderer = MeshRenderer.Attach(lamp, new Mesh(), new Material("lit"), new Material("emissive"));
        // Taken before the component is added, to show at the end that the intensity was written
        // to this renderer's own material copy and not to the material that other renderers may
        // share.
        var shared = renderer.SharedMaterials[1];
        f.PlayerCar.SceneObject.AddComponent(new BrakeLightEmission { lightRenderer = renderer, materialIndex = 1 });
        var m = renderer.Materials[1];
        Assert.True(m.IsKeywordEnabled("_BrakeIntensity"));

        // A light touch of 0.2 does not count as braking: after half a second the intensity still
        // rests at its floor of 0.01. The switching point lies above 0.2 and no higher than 0.5.
        f.PlayerCar.BrakeInput = 0.2f;
        f.Frames(30);
        Assert.Equal(0.01f, m.GetFloat("_BrakeIntensity"), 4);

        f.PlayerCar.BrakeInput = 0.5f;
        f.Frames(1);
        float first = m.GetFloat("_BrakeIntensity");
        // A single frame covers only part of the way, which tells a fade from a jump. The target
        // is not the pedal value either, since an input of 0.5 ends up near 1.
        Assert.InRange(first, 0.15f, 0.2f);
        f.Frames(40);
        Assert.InRange(m.GetFloat("_BrakeIntensity"), 0.99f, 1f);

        f.PlayerCar.BrakeInput = 0f;
        // Ninety frames are 1.5 s, long enough for the fade to run all the way down and stop at
        // the floor instead of at 0.
        f.Frames(90);
        Assert.Equal(0.01f, m.GetFloat("_BrakeIntensity"), 4);
        Assert.False(shared.HasFloat("_BrakeIntensity"));
    }

    /// <summary>
    /// Builds a car at height 1 with probe points 2 units ahead of and behind its centre, above the
    /// ground boxes passed in. Boxes 1 unit high centred at y -0.5 have their top at y 0. The boxes
    /// carry the Ground layer.
    /// </summary>
    static (RaceFixture f, FakeShadowCaster caster, SceneObject shadow) ShadowSetup(params (Vector3 centre, Vector3 size)[] ground)
    {
        var f = new RaceFixture();
        foreach (var (centre, size) in ground)
        {
            var g = f.Scene.CreateObject("ground");
            g.Transform.Position = centre;
            g.AddComponent(new BoxCollider { Size = size, Layer = PhysicsLayers.Ground });
        }
        var car = f.PlayerCar!.SceneObject;
        car.Transform.Position = new Vector3(0, 1, 0);
        var front = f.Scene.CreateObject("front", car.Transform);
        front.Transform.LocalPosition = new Vector3(0, 0, 2);
        var rear = f.Scene.CreateObject("rear", car.Transform);
        rear.Transform.LocalPosition = new Vector3(0, 0, -2);
        var shadow = f.Scene.CreateObject("shadow");
        var caster = car.AddComponent(new FakeShadowCaster { AO = shadow, rayPt1 = front.Transform, rayPt2 = rear.Transform });
        return (f, caster, shadow);
    }

    [Fact]
    public void Shadow_lies_on_the_ground_under_the_middle_facing_the_front_probe()
    {
        var (f, _, shadow) = ShadowSetup((new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        f.Frames(3);
        Assert.True(shadow.ActiveSelf);
        // The shadow sits 0.01 above the ground's top at y 0, below the midpoint of the two
        // probes.
        Assert.True(Vector3.Distance(new Vector3(0, 0.01f, 0), shadow.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, shadow.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Shadow_disappears_when_an_end_is_over_a_gap_and_stays_put_when_only_the_middle_is()
    {
        // Ground under both ends only: the middle falls through.
        var (f, _, shadow) = ShadowSetup((new Vector3(0, -0.5f, 2.5f), new Vector3(4, 1, 2)), (new Vector3(0, -0.5f, -2.5f), new Vector3(4, 1, 2)));
        // The boxes span z 1.5 to 3.5 and -3.5 to -1.5, so the probes at 2 and -2 hit and the
        // middle at 0 misses. A position that no ground hit could produce shows whether the shadow
        // was moved.
        shadow.Transform.Position = new Vector3(7, 7, 7);
        f.Frames(3);
        Assert.True(shadow.ActiveSelf);
        Assert.Equal(new Vector3(7, 7, 7), shadow.Transform.Position);

        // Ground under the rear and the middle only: the front is over a gap.
        var (g, _, shadow2) = ShadowSetup((new Vector3(0, -0.5f, -1.5f), new Vector3(4, 1, 4)));
        // This box spans z -3.5 to 0.5: it holds the rear probe at -2 and the middle at 0, but not
        // the front probe at 2. One missing end is enough to hide the shadow.
        g.Frames(3);
        Assert.False(shadow2.ActiveSelf);
    }
}

public class PauseTests
{
    [Fact]
    public void Pause_stops_time_and_sound_until_resume()
    {
        var f = new RaceFixture();
        var gameplay = f.Scene.CreateObject("gameplay").AddComponent<Gameplay>();
        // Pause and Resume act on global time and sound at once, so no frame is run. Resume also
        // leaves both statics in their running state for whatever comes next.
        gameplay.Pause();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        gameplay.Resume();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);

        var button = f.Scene.CreateObject("hand brake").AddComponent<Animator>();
        gameplay.HandBrakeOn(button);
        Assert.True(button.GetBool("On"));
        gameplay.HandBrakeOff(button);
        Assert.False(button.GetBool("On"));
    }
}

public class RaceProgressTests
{
    [Fact]
    public void Hud_shows_the_running_place_from_waypoint_progress_and_the_checkpoints_passed()
    {
        var f = new RaceFixture();
        // Waypoints lie 40 apart from z 20, so number 6 is at z 260.
        var pts = Enumerable.Range(0, 20).Select(i => RaceFixture.Point(f.Scene, $"wp{i}", new Vector3(0, 0, 20 + i * 40f))).ToArray();
        var cps = new[] { RaceFixture.Point(f.Scene, "cp1", new Vector3(0, 0, 300)), RaceFixture.Point(f.Scene, "cp2", new Vector3(0, 0, 600)) };
        // Laps has to be on the car before the director runs, because the director hands the
        // race's checkpoints to it.
        f.PlayerCar!.SceneObject.AddComponent<Laps>();
        var hud = f.Scene.CreateObject("hud");
        Label L(string n) => f.Scene.CreateObject(n, hud.Transform).AddComponent<Label>();
        var display = hud.AddComponent(new RaceProgressDisplay { positionTxt = L("pos"), checkpointTxt = L("cp"), clockTxt = L("clock") });
        f.AddDirector(configure: r =>
        {
            r.waypoints = pts;
            r.checkpoints = cps;
            r.AIprefabs = new[] { new Prefab("ai", s =>
            {
                var o = s.CreateObject("ai");
                o.Tag = "AI";
                o.AddComponent<FakeCar>();
                o.AddComponent<RacePosition>();
                return o;
            }) };
            // Slots along the line: the player's car on the first, the opponents behind it.
            r.spawnPoints = Enumerable.Range(0, 4).Select(i => RaceFixture.Point(f.Scene, $"slot{i}", new Vector3(0, 0, 130 - i * 10f))).ToArray();
        });
        // Like the race scene, the tracker first runs after the director has put the car on the grid.
        f.PlayerCar.SceneObject.AddComponent<RacePosition>();
        // Past the three-second countdown. Four slots for four cars leave no choice of grid, so
        // the player stands at z 130 with the opponents at 120, 110 and 100, and leads.
        f.RunUntil(3.5);
        Assert.Equal("POS 1/4", display.positionTxt!.text);
        Assert.Equal("CHECKPOINT 0/2", display.checkpointTxt!.text);

        // Two opponents get ahead.
        foreach (var (car, z) in new[] { (f.Race.Players[1], 230f), (f.Race.Players[2], 270f) })
        {
            car.SceneObject.Transform.Position = new Vector3(0, 0, z);
            // The cars jump over several waypoints, so their progress is set by hand to match. Two
            // of the three opponents are now ahead, which puts the player third.
            car.SceneObject.GetComponent<RacePosition>()!.currentWaypoint = 6;
        }
        f.Frames(2);
        Assert.Equal("POS 3/4", display.positionTxt.text);

        // Touch is called directly with a collider of the player's car, so the count does not
        // depend on physics contact.
        cps[0].SceneObject.AddComponent<CheckPoint>().Touch(f.PlayerCar.SceneObject.AddComponent<BoxCollider>());
        f.Frames(1);
        Assert.Equal("CHECKPOINT 1/2", display.checkpointTxt.text);

        // At the finish the place shown is the one the finish counted.
        f.Race.EndRace(2);
        f.Frames(1);
        // The live place was third, so reading 2 shows that the figure given to EndRace has
        // replaced it. The clock likewise keeps the finishing time, although the director's
        // RaceTime goes back to 0.
        Assert.Equal("POS 2/4", display.positionTxt.text);
        Assert.Equal(display.clockTxt!.text, f.TimeTxt.text.Replace("Race Time: ", ""));
    }

    [Fact]
    public void The_speed_shows_without_a_race_director_as_in_an_online_race()
    {
        var f = new RaceFixture();
        var hud = f.Scene.CreateObject("hud");
        var speed = f.Scene.CreateObject("speed", hud.Transform).AddComponent<Label>();
        var pos = f.Scene.CreateObject("pos", hud.Transform).AddComponent<Label>();
        // The checkpoint and clock labels are left unset, so the display also has to cope with
        // missing widgets.
        hud.AddComponent(new RaceProgressDisplay { speedTxt = speed, positionTxt = pos });
        // An online race has no race director: none is left over from an earlier race either.
        RaceStats.Instance = null;
        f.PlayerCar!.SpeedKmh = -87.6f;
        f.Frames(1);
        // The sign is dropped and the value rounded: -87.6 becomes 88, so reversing shows a
        // positive speed.
        Assert.Equal("88 km/h", speed.text);
        Assert.Equal("", pos.text);
    }
}
