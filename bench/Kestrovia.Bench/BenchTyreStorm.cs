using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Vehicles;

namespace Kestrovia.Bench;

/// <summary>
/// For the render benchmark: the worst the tyres can do in view, held still. Fills the ring of tyre marks with
/// swirls around the player's car, eighty puffs of smoke about its rear, and lays one more mark every
/// frame so that both meshes go to the driver again each frame, as while cars slide.
/// </summary>
public sealed class BenchTyreStorm : Component
{
    public const int Puffs = 80;
    public bool withMarks = true, withSmoke = true;
    /// <summary>Lays a mark every frame, so that the marks' mesh goes to the driver again each frame.</summary>
    public bool relay = true;
    TyreMarks? marks;
    Vector3 centre, last;
    int laid;

    protected override void OnStart()
    {
        var car = Scene.FindComponent<VehicleController>();
        var t = (car?.SceneObject ?? SceneObject).Transform;
        centre = t.Position;
        marks = TyreMarks.In(Scene);
        if (withMarks) for (int i = 0; i < marks.Capacity; i++) Lay();
        else marks = null;
        if (!withSmoke) return;
        var smoke = TyreSmoke.In(Scene);
        var rng = new Random(3);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        for (int i = 0; i < Puffs; i++)
        {
            var at = t.Position - t.Forward * (1.5f + 3f * (float)rng.NextDouble()) + t.Right * (1.2f * R()) + Vector3.UnitY * (0.4f + 0.5f * (float)rng.NextDouble());
            // Time stands still in the benchmark: a puff's age is chosen here, spread over a puff's life.
            smoke.Emit(at, Vector3.Zero, new Color32(228, 228, 230), 0.4f, 1.5f, 1.4f, 0.5f, age: 1.3f * (float)rng.NextDouble());
        }
    }

    /// <summary>One segment of a spiral about the car: rings 3 to 14 m out, as tyres on a skid pan leave.</summary>
    void Lay()
    {
        float a = laid * 0.045f, r = 3f + (laid % 1200) * 0.01f;
        var p = centre + new Vector3(MathF.Cos(a) * r, 0.012f, MathF.Sin(a) * r);
        if (laid > 0 && Vector3.Distance(p, last) < 1.5f)
        {
            var dir = Vector3.Normalize(p - last);
            var across = Vector3.Cross(Vector3.UnitY, dir) * 0.12f;
            marks!.Lay(last - across, last + across, p - across, p + across, 1f, 1f);
        }
        last = p;
        laid++;
    }

    protected override void OnLateUpdate() { if (marks != null && relay) Lay(); }

    /// <summary>Takes the marks and the smoke away at once (destroying the component waits for the frame's end).</summary>
    public void Stop()
    {
        marks?.Clear();
        marks = null;
        Scene.FindComponent<TyreSmoke>()?.Clear();
        Destroy(this);
    }
}
