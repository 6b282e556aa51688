using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

public class RenderSettingsTests
{
    [Theory]
    [InlineData(0, 4, "Low")]
    [InlineData(1, 4, "Medium")]
    [InlineData(2, 4, "High")]
    [InlineData(3, 4, "Ultra")]
    [InlineData(0, 6, "Low")]
    [InlineData(5, 6, "Ultra")]
    [InlineData(1, 2, "Ultra")]
    [InlineData(9, 4, "Ultra")]
    [InlineData(-3, 4, "Low")]
    public void LevelsSpreadOverTheTiersByTheirPlaceInTheList(int level, int count, string tier)
    {
        var expected = tier switch { "Low" => RenderSettings.Low, "Medium" => RenderSettings.Medium, "High" => RenderSettings.High, _ => RenderSettings.Ultra };
        Assert.Equal(expected, RenderSettings.ForLevel(level, count));
    }

    [Fact]
    public void EachStepUpCostsMoreAndLowHasNoShadows()
    {
        Assert.False(RenderSettings.Low.Shadows);
        // Low draws straight to the window: on a software driver the copy a scaled view needs costs more than the
        // pixels it saves, once the pixels are as cheap as Low's.
        Assert.Equal(1f, RenderSettings.Low.ResolutionScale);
        var tiers = new[] { RenderSettings.Low, RenderSettings.Medium, RenderSettings.High, RenderSettings.Ultra };
        for (int i = 1; i < tiers.Length; i++)
        {
            Assert.True(tiers[i].ResolutionScale >= tiers[i - 1].ResolutionScale);
            Assert.NotEqual(tiers[i], tiers[i - 1]);
        }
    }
}

public class ViewProjectionTests
{
    static Vector3 Ndc(Camera cam, Vector3 world, int w = 1280, int h = 720)
    {
        var vp = RaylibRenderer.ViewMatrix(cam.Transform) * RaylibRenderer.ProjectionMatrix(cam, w, h);
        var c = Vector4.Transform(new Vector4(world, 1f), vp);
        Assert.True(c.W > 0f, "point is behind the camera");
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    static Camera MakeCamera(Vector3 position, Vector3 target, bool ortho = false)
    {
        var o = new Scene("view").CreateObject("cam");
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThingsOnTheCamerasRightAndAboveShowRightAndUp(bool ortho)
    {
        // The camera looks along +Z from the origin, the engine's forward; +X is its right, +Y its up.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10), ortho);
        var right = Ndc(cam, new Vector3(2, 0, 10));
        var up = Ndc(cam, new Vector3(0, 2, 10));
        Assert.True(right.X > 0.01f && MathF.Abs(right.Y) < 1e-4f);
        Assert.True(up.Y > 0.01f && MathF.Abs(up.X) < 1e-4f);
    }

    [Fact]
    public void DepthRunsFromTheNearToTheFarPlane()
    {
        var cam = MakeCamera(new Vector3(5, 2, 0), new Vector3(5, 2, 1));
        Assert.Equal(-1f, Ndc(cam, new Vector3(5, 2, cam.Near)).Z, 3);
        Assert.Equal(1f, Ndc(cam, new Vector3(5, 2, cam.Far)).Z, 3);
        Assert.True(Ndc(cam, new Vector3(5, 2, 10)).Z < Ndc(cam, new Vector3(5, 2, 100)).Z);
    }

    [Fact]
    public void TheFieldOfViewIsVertical()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = 90f;
        // At 90 degrees a point one metre up at one metre ahead sits on the top edge, whatever the aspect.
        Assert.Equal(1f, Ndc(cam, new Vector3(0, 1, 1), 1920, 1080).Y, 3);
        Assert.Equal(1f, Ndc(cam, new Vector3(1920f / 1080f, 0, 1), 1920, 1080).X, 3);
    }
}

public class DistanceCullingTests
{
    [Theory]
    // centre distance, radius, limit, beyond
    [InlineData(300f, 90f, 150f, true)]     // nearest point at 210 m
    [InlineData(200f, 90f, 150f, false)]    // nearest point at 110 m: part of it is still close
    [InlineData(150f, 0f, 150f, false)]     // exactly at the limit is not beyond it
    [InlineData(1e6f, 1f, float.PositiveInfinity, false)]
    public void A_sphere_is_beyond_a_distance_only_when_its_nearest_point_is(float distance, float radius, float limit, bool beyond)
    {
        var eye = new Vector3(3f, 2f, -7f);
        var centre = eye + Vector3.Normalize(new Vector3(1f, 0.2f, 2f)) * distance;
        Assert.Equal(beyond, RaylibRenderer.WhollyBeyond(centre, radius, eye, limit));
    }

    [Theory]
    // nearest point of the sphere (m), which mesh is drawn at full detail and at Low's
    [InlineData(40f, "near", "near")]
    [InlineData(100f, "near", "far")]
    [InlineData(250f, "far", "distant")]
    [InlineData(500f, "distant", "distant")]
    public void The_coarsest_stand_in_whose_distance_is_passed_is_drawn(float nearest, string expected, string atLow)
    {
        var scene = new Scene("lods");
        var r = MeshRenderer.Attach(scene.CreateObject("stretch"), new Mesh { Name = "near" });
        r.FarMesh = new Mesh { Name = "far" };
        r.FarDistance = 150f;
        r.DistantMesh = new Mesh { Name = "distant" };
        r.DistantDistance = 400f;
        var centre = new Vector3(0f, 0f, nearest + 50f);
        Assert.Equal(expected, (RaylibRenderer.StandIn(r, centre, 50f, Vector3.Zero) ?? r.Mesh!).Name);
        // Low brings the stand-ins in at about a third of their distances.
        Assert.Equal(atLow, (RaylibRenderer.StandIn(r, centre, 50f, Vector3.Zero, RenderSettings.Low.DetailDistance) ?? r.Mesh!).Name);

        // Without a far mesh, the distant one still takes over at its own distance.
        r.FarMesh = null;
        Assert.Equal(expected == "distant" ? "distant" : "near", (RaylibRenderer.StandIn(r, centre, 50f, Vector3.Zero) ?? r.Mesh!).Name);
    }

    [Theory]
    [InlineData(0.0012f)]
    [InlineData(0.0022f)]
    public void Fog_hides_what_lies_past_its_limit_and_shows_what_is_well_inside(float density)
    {
        float limit = RaylibRenderer.FogLimit(density);
        static float Shown(float d, float k) => MathF.Exp(-(d * k) * (d * k));
        Assert.True(Shown(limit, density) < 0.006f, "a culled surface would still show through the fog");
        Assert.True(Shown(limit * 0.5f, density) > 0.2f, "the limit is needlessly close");
        Assert.True(float.IsPositiveInfinity(RaylibRenderer.FogLimit(0f)));
    }
}
