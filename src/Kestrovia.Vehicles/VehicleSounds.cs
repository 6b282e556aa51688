using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>The car's own sounds, synthesised on first use: engine, tyre squeal, impact thump and nitrous rush.</summary>
public static class VehicleSounds
{
    /// <summary>
    /// Engine speed the car's hum is made at: play it with pitch = rpm / EngineClipRpm. Higher than the interface's
    /// hum so that the whole rev range (idle to a 7500 red line) stays inside the mixer's pitch range of 0 to 4.
    /// </summary>
    public const float EngineClipRpm = 3000f;

    static readonly Lazy<AudioClip> engine = new(MakeEngine);
    static readonly Lazy<AudioClip> squeal = new(MakeSqueal);
    static readonly Lazy<AudioClip> thump = new(MakeThump);
    static readonly Lazy<AudioClip> nitrous = new(MakeNitrous);

    /// <summary>A one-second seamless loop of an engine at <see cref="EngineClipRpm"/>.</summary>
    public static AudioClip Engine => engine.Value;

    /// <summary>A one-second seamless loop of tyres sliding on asphalt.</summary>
    public static AudioClip Squeal => squeal.Value;

    /// <summary>A short, soft, low knock of the body against something.</summary>
    public static AudioClip Thump => thump.Value;

    /// <summary>A one-second seamless loop of gas rushing: the nitrous burning.</summary>
    public static AudioClip Nitrous => nitrous.Value;

    static readonly Envelope Steady = new(0f, 0f, 1f, 0f);

    static AudioClip MakeEngine()
    {
        // Whole-number frequencies repeat exactly within one second, so the loop has no seam. The firing note sits at
        // 100 Hz at the clip's rpm with a half-order rumble under it and a buzzy second order above.
        return new ClipSynth(1f) { Wrap = true }
            .Tone(0f, 1f, 100f, 0.5f, Waveform.Saw, Steady)
            .Tone(0f, 1f, 50f, 0.35f, Waveform.Sine, Steady)
            .Tone(0f, 1f, 200f, 0.12f, Waveform.Square, Steady)
            .Tone(0f, 1f, 301f, 0.05f, Waveform.Triangle, Steady)
            .Noise(0f, 1f, 0.2f, Steady, 0.08f)
            .LowPass(1600f)
            .Normalize(0.5f)
            .Build("car engine");
    }

    static AudioClip MakeSqueal()
    {
        // Close partials beat against each other: the wavering whine of rubber slipping.
        return new ClipSynth(1f, noiseSeed: 0x51ED27u) { Wrap = true }
            .Tone(0f, 1f, 1180f, 0.35f, Waveform.Triangle, Steady)
            .Tone(0f, 1f, 1187f, 0.3f, Waveform.Sine, Steady)
            .Tone(0f, 1f, 1593f, 0.12f, Waveform.Sine, Steady)
            .Tone(0f, 1f, 2366f, 0.08f, Waveform.Sine, Steady)
            .Noise(0f, 1f, 0.35f, Steady, 0.6f)
            .LowPass(5000f)
            .Normalize(0.45f)
            .Build("tyre squeal");
    }

    static AudioClip MakeThump()
    {
        return new ClipSynth(0.4f, noiseSeed: 0x7A11u)
            .Sweep(0f, 0.18f, 110f, 42f, 0.8f, Waveform.Sine, new Envelope(0.002f, 0.16f, 0f, 0.08f))
            // A little body above the boom, so that small speakers hear the knock too.
            .Sweep(0f, 0.08f, 240f, 130f, 0.3f, Waveform.Triangle, new Envelope(0.001f, 0.07f, 0f, 0.04f))
            .Noise(0f, 0.05f, 0.5f, new Envelope(0.001f, 0.05f, 0f, 0.03f), 0.12f)
            .LowPass(700f)
            .Normalize(0.6f)
            .Build("impact thump");
    }

    static AudioClip MakeNitrous()
    {
        return new ClipSynth(1f, noiseSeed: 0xB0057u) { Wrap = true }
            .Noise(0f, 1f, 0.6f, Steady, 0.45f)
            .Tone(0f, 1f, 180f, 0.06f, Waveform.Saw, Steady)
            .LowPass(3200f)
            .Normalize(0.4f)
            .Build("nitrous rush");
    }
}
