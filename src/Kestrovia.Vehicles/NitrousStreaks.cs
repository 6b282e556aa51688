using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// Thin light streaks rushing from the middle of the screen out to its edges while the player's car burns
/// nitrous: a handful of lines over the view, drawn with the interface, costing next to nothing. They come on and
/// go off over a moment rather than pop, and run longer and faster with speed. Shown whether or not the camera
/// effects are on: they tell the player the nitrous is burning, like the gauge does.
/// </summary>
public sealed class NitrousStreaks : Widget
{
    public const int StreakCount = 36;
    /// <summary>Seconds to come fully on, and to go off.</summary>
    public float rampTime = 0.18f;
    public Color tint = new(0.88f, 0.95f, 1f, 0.6f);

    /// <summary>The car whose nitrous it shows; null follows the player's car.</summary>
    public VehicleController? car;

    readonly float[] angle = new float[StreakCount], phase = new float[StreakCount], speed = new float[StreakCount], width = new float[StreakCount];
    float strength;

    public NitrousStreaks()
    {
        raycastTarget = false;
        var rng = new Random(16);
        for (int i = 0; i < StreakCount; i++)
        {
            // Evenly round the circle with a wobble, so no side is ever bare.
            angle[i] = (i + 0.8f * (float)rng.NextDouble()) / StreakCount * MathF.PI * 2f;
            phase[i] = (float)rng.NextDouble();
            speed[i] = 0.9f + 0.6f * (float)rng.NextDouble();
            width[i] = 1.4f + 1.6f * (float)rng.NextDouble();
        }
    }

    /// <summary>How strongly the streaks show now, 0 (off) to 1.</summary>
    public float Strength => strength;

    VehicleController? Car => car ?? VehiclePlatform.Registry?.ActivePlayerVehicle as VehicleController;

    protected override void OnUpdate()
    {
        var c = Car;
        bool burning = c != null && !c.IsDestroyed && c.NitrousActive;
        float dt = Time.DeltaTime;
        strength = MathUtil.MoveTowards(strength, burning ? 1f : 0f, dt / MathF.Max(1e-3f, rampTime));
        if (strength <= 0f) return;
        float kmh = c?.SpeedKmh ?? 0f;
        float rush = 1.4f + kmh / 90f;
        for (int i = 0; i < StreakCount; i++) phase[i] = (phase[i] + dt * rush * speed[i]) % 1f;
    }

    protected override void Draw(IDraw2D draw)
    {
        if (strength <= 0f) return;
        var r = ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float reach = 0.5f * MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
        float kmh = Car?.SpeedKmh ?? 0f;
        float length = reach * (0.16f + 0.14f * Math.Clamp(kmh / 250f, 0f, 1f));
        float scale = MathF.Max(0.5f, r.Height / 720f);
        for (int i = 0; i < StreakCount; i++)
        {
            // Each streak starts well away from the middle (the car stays clear) and runs past the edge.
            float t = phase[i];
            float inner = reach * (0.42f + 0.62f * t);
            var dir = new Vector2(MathF.Cos(angle[i]), MathF.Sin(angle[i]));
            var a = centre + dir * inner;
            var b = centre + dir * (inner + length * (0.5f + t));
            float alpha = tint.A * strength * EffectiveAlpha * MathF.Min(1f, t * 5f);
            if (alpha <= 0.004f) continue;
            draw.Line(a, b, width[i] * scale, tint with { A = alpha });
        }
    }
}
