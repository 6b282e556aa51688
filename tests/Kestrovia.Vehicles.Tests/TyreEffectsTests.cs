using System.Numerics;
using Kestrovia.Engine;
using Xunit.Abstractions;

namespace Kestrovia.Vehicles.Tests;

public class TyreEffectsTests(ITestOutputHelper output)
{
    public enum Manoeuvre { Straight, GentleBend, HandBrakeTurn, LockedBrakes }

    /// <summary>A car brought to speed in a straight line, then driven through one manoeuvre for a second and a half.</summary>
    static (DrivingFixture f, VehicleController car, List<Vector3>[] paths) Drive(Manoeuvre m, int qualityLevel = 2)
    {
        Quality.SetLevel(qualityLevel);
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        car.SceneObject.AddComponent<TyreEffects>();
        car.ABS = car.TCS = car.ESP = false;
        // Brakes strong enough to lock the wheels at speed (the stock ones stop short of it).
        if (m == Manoeuvre.LockedBrakes) car.maxBrakeTorque = 20000f;
        f.RunUntil(() => car.SpeedKmh > 75f, 20f, () => car.throttleInput = 1f);
        var paths = car.WheelList.Select(_ => new List<Vector3>()).ToArray();
        f.Run(1.5f, () =>
        {
            car.throttleInput = m == Manoeuvre.Straight ? 0.6f : 0f;
            car.steerInput = m switch { Manoeuvre.GentleBend => 0.12f, Manoeuvre.HandBrakeTurn => -1f, _ => 0f };
            car.handBrakeInput = m == Manoeuvre.HandBrakeTurn;
            car.brakeInput = m == Manoeuvre.LockedBrakes ? 1f : 0f;
            for (int i = 0; i < paths.Length; i++)
                if (car.WheelList[i].Grounded) paths[i].Add(car.WheelList[i].ContactPoint);
        });
        return (f, car, paths);
    }

    static IEnumerable<Vector3> LaidCentres(TyreMarks marks)
    {
        var q = marks.Quads;
        for (int s = 0; s < Math.Min(marks.Laid, marks.Capacity); s++)
            yield return (q.Corner(s, 0) + q.Corner(s, 1) + q.Corner(s, 2) + q.Corner(s, 3)) / 4f;
    }

    [Theory]
    [InlineData(Manoeuvre.Straight, false)]
    [InlineData(Manoeuvre.GentleBend, false)]
    [InlineData(Manoeuvre.HandBrakeTurn, true)]
    [InlineData(Manoeuvre.LockedBrakes, true)]
    public void Sliding_tyres_mark_the_road_where_the_wheels_ran_and_rolling_ones_leave_nothing(Manoeuvre m, bool marked)
    {
        var (f, car, paths) = Drive(m);
        var marks = TyreMarks.In(f.Scene);
        output.WriteLine($"{m}: {marks.Laid} segments, {car.SpeedKmh:0} km/h at the end");
        if (!marked)
        {
            Assert.Equal(0, marks.Laid);
            Assert.False(marks.Renderer.Enabled);
            return;
        }
        Assert.True(marks.Laid >= 8, $"only {marks.Laid} segments");
        Assert.True(marks.Renderer.Enabled);
        var all = paths.SelectMany(p => p).ToList();
        // Every segment lies on the ground where some wheel ran...
        foreach (var c in LaidCentres(marks))
        {
            float nearest = all.Min(p => Vector3.Distance(p, c));
            Assert.True(nearest < 0.45f, $"a mark at {c} is {nearest:0.00} m from every wheel's path");
            Assert.InRange(c.Y, -0.01f, 0.05f);
        }
        // ...and the rear wheels, locked or sliding in both cases, each left a mark along their own path.
        foreach (int rear in new[] { 2, 3 })
        {
            var path = paths[rear];
            int near = LaidCentres(marks).Count(c => path.Min(p => Vector3.Distance(p, c)) < 0.3f);
            Assert.True(near >= 3, $"wheel {car.WheelList[rear].Name} has {near} segments along its path");
        }
    }

    /// <summary>
    /// Another player's car simulates nothing here: it is moved to where its owner says it is. Carried straight
    /// along its heading it rolls and leaves nothing; carried sideways over the road, as in its owner's drift, its
    /// tyres mark the road along its path.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(35f, true)]
    public void A_remote_car_carried_sideways_marks_the_road_and_one_carried_straight_does_not(float driftDegrees, bool marked)
    {
        var f = new DrivingFixture();
        var car = f.Spawn(DrivingFixture.Coupe, new Vector3(0, 0.6f, 0));
        car.SceneObject.AddComponent<TyreEffects>();
        f.Run(1f);   // settled on its springs, as its owner's car rides
        var rb = car.Body!;
        rb.IsKinematic = true;
        var rotation = car.Transform.Rotation;
        var start = car.Transform.Position;
        float a = driftDegrees * MathUtil.Deg2Rad;
        var velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 18f;
        float t = 0f;
        f.Run(1.5f, () =>
        {
            t += 1f / 60f;
            rb.MoveTo(start + velocity * t, rotation, stop: false);
            rb.Velocity = velocity;
            rb.AngularVelocity = Vector3.Zero;
            car.ShowRemoteState(0f, 0.4f, 0f, 4000f, 2, false);
        });

        Assert.True(car.RemoteDriven);
        Assert.All(car.WheelList, w => Assert.True(w.Grounded, $"wheel {w.Name} finds no ground under the remote car"));
        var marks = TyreMarks.In(f.Scene);
        output.WriteLine($"drift {driftDegrees}°: {marks.Laid} segments, skid {car.WheelList.Max(w => w.Skid):0.00}");
        if (!marked)
        {
            Assert.Equal(0, marks.Laid);
            return;
        }
        Assert.True(marks.Laid >= 12, $"only {marks.Laid} segments");
        // Along the path the car was carried: no farther to the side of it than the car is wide.
        var dir = Vector3.Normalize(velocity);
        foreach (var c in LaidCentres(marks))
        {
            var off = c - start;
            float across = (off - dir * Vector3.Dot(off, dir)).Length();
            Assert.True(across < 1.6f, $"a mark at {c} lies {across:0.00} m off the car's path");
        }
    }

    [Fact]
    public void Marks_fade_out_and_the_ring_gives_the_oldest_slot_to_the_newest_without_growing()
    {
        var f = new DrivingFixture();
        var marks = f.Scene.CreateObject("marks").AddComponent(new TyreMarks(8) { lifetime = 3f, fadeTime = 2f, fadeInterval = 0.1f });
        int vertices = marks.Quads.Mesh.Vertices.Length;
        Vector3 At(int k) => new(k * 0.5f, 0.01f, 0f);
        void Lay(int k) => marks.Lay(At(k) - Vector3.UnitX * 0.1f, At(k) + Vector3.UnitX * 0.1f,
            At(k) + Vector3.UnitZ * 0.4f - Vector3.UnitX * 0.1f, At(k) + Vector3.UnitZ * 0.4f + Vector3.UnitX * 0.1f, 1f, 1f);

        for (int k = 0; k < 8; k++) Lay(k);
        f.Run(0.5f);
        for (int k = 8; k < 11; k++) Lay(k);
        Assert.Equal(11, marks.Laid);
        Assert.Equal(8, marks.Showing);
        Assert.Equal(vertices, marks.Quads.Mesh.Vertices.Length);
        Assert.Equal(8 * 6, marks.Quads.Mesh.SubMeshes[0].Length);
        // The three newest took the three oldest slots; the rest are where they were laid.
        for (int s = 0; s < 8; s++)
        {
            int k = s < 3 ? s + 8 : s;
            Assert.Equal(At(k) - Vector3.UnitX * 0.1f, marks.Quads.Corner(s, 0));
        }

        float fresh = marks.OpacityOf(5);
        Assert.True(fresh > 0.5f);
        // Two seconds on: the first batch (laid half a second earlier) is fading, the newest less so.
        f.Run(1.6f);
        float older = marks.OpacityOf(5), newer = marks.OpacityOf(0);
        output.WriteLine($"fresh {fresh:0.00}, older {older:0.00}, newer {newer:0.00}");
        Assert.InRange(older, 0.05f, fresh * 0.85f);
        Assert.InRange(newer, older + 0.05f, fresh);
        // Past their lifetime every mark is gone and nothing more is drawn.
        f.Run(1.5f);
        Assert.Equal(0, marks.Showing);
        Assert.All(Enumerable.Range(0, 8), s => Assert.Equal(0f, marks.OpacityOf(s)));
        Assert.False(marks.Renderer.Enabled);
        Assert.Equal(vertices, marks.Quads.Mesh.Vertices.Length);
    }

    /// <summary>
    /// Only the marks still showing are drawn: the newest ones, one run of the ring's slots that goes on from its
    /// last slot to its first once the ring has come round.
    /// </summary>
    [Fact]
    public void Only_the_run_of_marks_still_showing_is_drawn_even_once_the_ring_has_come_round()
    {
        var f = new DrivingFixture();
        var marks = f.Scene.CreateObject("marks").AddComponent(new TyreMarks(8) { lifetime = 3f, fadeTime = 1f, fadeInterval = 0.1f });
        void Lay(int n)
        {
            for (int i = 0; i < n; i++)
                marks.Lay(new(0, 0.01f, i), new(0.2f, 0.01f, i), new(0, 0.01f, i + 0.4f), new(0.2f, 0.01f, i + 0.4f), 1f, 1f);
        }
        TriangleRun? Drawn() { f.Run(0.1f); return marks.Quads.Mesh.Shown; }

        Lay(5);                                   // slots 0 to 4
        Assert.Equal(new TriangleRun(0, 10), Drawn());
        f.Run(1f);
        Lay(5);                                   // slots 5 to 7, then 0 and 1 again, over the two oldest
        Assert.Equal(8, marks.Showing);
        Assert.Null(Drawn());                     // the whole ring
        f.Run(2f);                                // past the first five's lifetime: slots 2 to 4 go
        Assert.Equal(5, marks.Showing);
        Assert.Equal(new TriangleRun(10, 10), Drawn());   // slots 5, 6, 7, 0, 1: round the end
    }

    [Theory]
    [InlineData(0, Manoeuvre.HandBrakeTurn, false)]
    [InlineData(1, Manoeuvre.HandBrakeTurn, true)]
    [InlineData(2, Manoeuvre.HandBrakeTurn, true)]
    [InlineData(3, Manoeuvre.HandBrakeTurn, true)]
    [InlineData(2, Manoeuvre.Straight, false)]
    [InlineData(2, Manoeuvre.GentleBend, false)]
    public void Tyres_smoke_only_while_sliding_and_only_from_the_medium_level_up(int level, Manoeuvre m, bool smokes)
    {
        try
        {
            var (f, _, _) = Drive(m, level);
            var smoke = TyreSmoke.In(f.Scene);
            int most = smoke.Live;
            output.WriteLine($"level {level}, {m}: {most} puffs");
            Assert.Equal(smokes, most > 5);
            Assert.Equal(smokes, smoke.Renderer.Enabled);
            if (!smokes) Assert.Equal(0, most);
            // Once the tyres grip again the smoke clears.
            var car = f.Scene.FindComponent<VehicleController>()!;
            f.Run(4f, () => { car.handBrakeInput = false; car.steerInput = 0f; car.brakeInput = 1f; car.throttleInput = 0f; });
            f.Run(2.5f, () => { car.brakeInput = 0f; });
            Assert.Equal(0, smoke.Live);
            Assert.False(smoke.Renderer.Enabled);
        }
        finally { Quality.SetLevel(2); }
    }

    [Fact]
    public void A_full_pool_of_smoke_gives_way_to_new_puffs_and_never_grows()
    {
        Quality.SetLevel(2);
        var f = new DrivingFixture();
        var smoke = f.Scene.CreateObject("smoke").AddComponent(new TyreSmoke(4));
        // Put out before anything was ever emitted (the cheapest level from the start): nothing to do, no fault.
        smoke.Clear();
        Assert.Equal(0, smoke.Live);
        int vertices = smoke.Quads.Mesh.Vertices.Length;
        for (int k = 0; k < 7; k++) smoke.Emit(new Vector3(k * 10f, 1f, 20f), Vector3.Zero, Color32.White, 1f, 2f, 1f, 0.5f);
        Assert.Equal(4, smoke.Live);
        f.Run(0.2f);
        Assert.Equal(4, smoke.Live);
        Assert.Equal(vertices, smoke.Quads.Mesh.Vertices.Length);
        // The last four emitted are the ones alive: the puffs far along x.
        float minX = Enumerable.Range(0, 4).Min(q => smoke.Quads.Corner(q * 3, 0).X);
        Assert.True(minX > 25f, $"an old puff survived at x {minX}");
        f.Run(1.2f);
        Assert.Equal(0, smoke.Live);
    }
}
