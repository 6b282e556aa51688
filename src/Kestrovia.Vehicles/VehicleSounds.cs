using Kestrovia.Engine;

namespace Kestrovia.Vehicles;

/// <summary>
/// The car's own sounds, synthesised on first use. The engine is four seamless loops: a low and a high recording
/// (crossfaded by rpm so that neither is stretched far), each on and off throttle. The rest are the tyres, the air,
/// the road, the turbo, the exhaust's barks and pops, the nitrous and two kinds of knock.
/// </summary>
public static class VehicleSounds
{
    /// <summary>Engine speeds the two engine recordings are made at: play each with pitch = rpm / its speed.</summary>
    public const float LowRpm = 1800f, HighRpm = 4800f;

    // Each is made the first time it is played (see AudioClip.Later): a silent run never spends the time.
    static readonly Lazy<AudioClip> lowOn = new(() => AudioClip.Later("engine low on", 1f, () => MakeEngine("engine low on", LowRpm, onLoad: true, seed: 0x1234u)));
    static readonly Lazy<AudioClip> lowOff = new(() => AudioClip.Later("engine low off", 1f, () => MakeEngine("engine low off", LowRpm, onLoad: false, seed: 0x2345u)));
    static readonly Lazy<AudioClip> highOn = new(() => AudioClip.Later("engine high on", 1f, () => MakeEngine("engine high on", HighRpm, onLoad: true, seed: 0x3456u)));
    static readonly Lazy<AudioClip> highOff = new(() => AudioClip.Later("engine high off", 1f, () => MakeEngine("engine high off", HighRpm, onLoad: false, seed: 0x4567u)));
    static readonly Lazy<AudioClip> squeal = new(() => AudioClip.Later("squeal", 1f, MakeSqueal));
    static readonly Lazy<AudioClip> wallThump = new(() => AudioClip.Later("wall thump", 0.45f, MakeWallThump));
    static readonly Lazy<AudioClip> carThump = new(() => AudioClip.Later("car thump", 0.4f, MakeCarThump));
    static readonly Lazy<AudioClip> nitrous = new(() => AudioClip.Later("nitrous", 1f, MakeNitrous));
    static readonly Lazy<AudioClip> wind = new(() => AudioClip.Later("wind", 2f, MakeWind));
    static readonly Lazy<AudioClip> road = new(() => AudioClip.Later("road", 1f, MakeRoad));
    static readonly Lazy<AudioClip> turbo = new(() => AudioClip.Later("turbo", 1f, MakeTurbo));
    static readonly Lazy<AudioClip> blowOff = new(() => AudioClip.Later("blow-off", 0.5f, MakeBlowOff));
    static readonly Lazy<AudioClip> bark = new(() => AudioClip.Later("bark", 0.2f, MakeBark));
    static readonly Lazy<AudioClip> pop = new(() => AudioClip.Later("pop", 0.09f, MakePop));

    /// <summary>The engine at <see cref="LowRpm"/>, pulling.</summary>
    public static AudioClip EngineLowOn => lowOn.Value;
    /// <summary>The engine at <see cref="LowRpm"/>, throttle shut: softer, uneven burble.</summary>
    public static AudioClip EngineLowOff => lowOff.Value;
    public static AudioClip EngineHighOn => highOn.Value;
    public static AudioClip EngineHighOff => highOff.Value;

    /// <summary>A one-second seamless loop of tyres sliding on asphalt.</summary>
    public static AudioClip Squeal => squeal.Value;

    /// <summary>A dull, heavy knock of the body against a wall or barrier.</summary>
    public static AudioClip WallThump => wallThump.Value;

    /// <summary>A brighter, metallic clunk of two cars' panels meeting.</summary>
    public static AudioClip CarThump => carThump.Value;

    /// <summary>A one-second seamless loop of gas rushing: the nitrous burning.</summary>
    public static AudioClip Nitrous => nitrous.Value;

    /// <summary>A seamless loop of air rushing past the car.</summary>
    public static AudioClip Wind => wind.Value;

    /// <summary>A seamless loop of tyres rolling on asphalt: a low rumble.</summary>
    public static AudioClip Road => road.Value;

    /// <summary>A seamless loop of the turbo's whistle at full boost.</summary>
    public static AudioClip Turbo => turbo.Value;

    /// <summary>The turbo's blow-off valve venting when the throttle shuts under boost.</summary>
    public static AudioClip BlowOff => blowOff.Value;

    /// <summary>The short bark of an exhaust as a gear goes in.</summary>
    public static AudioClip Bark => bark.Value;

    /// <summary>One crackle of unburnt fuel in the exhaust (with the flames).</summary>
    public static AudioClip Pop => pop.Value;

    const int Rate = AudioSystem.SampleRate;

    /// <summary>
    /// A four-cylinder engine, one second (a whole number of engine cycles) at the given speed. Every firing is a
    /// pressure pulse that rings the exhaust's resonances; the cylinders differ a little in strength and timing, which
    /// gives the engine its uneven, living note. On throttle the pulses are strong and rasping and the exhaust is
    /// driven into saturation; off throttle they are weak, dull and uneven, now and then missing.
    /// </summary>
    static AudioClip MakeEngine(string name, float rpm, bool onLoad, uint seed)
    {
        var y = new float[Rate];
        var noise = new Noise(seed);
        double cycleHz = rpm / 120.0; // one engine cycle is two turns of the crank
        int cycles = (int)Math.Round(cycleHz);
        double firingHz = cycles * 4.0;
        float[] cylinder = { 1f, 0.84f, 0.95f, 0.78f };
        float[] timing = { 0f, 0.035f, -0.02f, 0.05f };
        (float hz, float decay, float amp)[] rings = onLoad
            ? new[] { (140f, 0.009f, 1f), (310f, 0.006f, 0.8f), (720f, 0.003f, 0.5f), (1700f, 0.0015f, 0.3f) }
            : new[] { (120f, 0.008f, 1f), (260f, 0.005f, 0.45f), (600f, 0.0025f, 0.15f) };
        float raspAmp = onLoad ? 0.6f : 0.15f;
        int pulse = (int)(0.03f * Rate);

        for (int c = 0; c < cycles; c++)
        {
            for (int k = 0; k < 4; k++)
            {
                float strength = cylinder[k];
                if (!onLoad)
                {
                    // Off throttle the mixture burns unevenly: some firings barely happen.
                    strength *= 0.35f + 0.65f * noise.Unit();
                    if (noise.Unit() < 0.08f) strength *= 0.1f;
                }
                int start = (int)Math.Round((c + (k + timing[k]) / 4.0) / cycleHz * Rate);
                for (int t = 0; t < pulse; t++)
                {
                    float time = t / (float)Rate;
                    float v = 0f;
                    foreach (var (hz, decay, amp) in rings)
                        v += amp * MathF.Exp(-time / decay) * MathF.Sin(2f * MathF.PI * hz * time);
                    v += raspAmp * noise.Signed() * MathF.Exp(-time / 0.0015f);
                    // The pressure builds over half a millisecond: a firing that starts at full force is a click.
                    float rise = 1f - MathF.Exp(-time / 0.0005f);
                    y[(start + t) % y.Length] += v * rise * strength;
                }
            }
        }
        // The steady note under the pulses: the firing frequency and its first harmonics (whole hertz: no seam).
        for (int i = 0; i < y.Length; i++)
        {
            double p = 2 * Math.PI * firingHz * i / Rate;
            y[i] += (float)(0.5 * Math.Sin(p) + 0.22 * Math.Sin(2 * p + 0.4) + (onLoad ? 0.12 : 0.04) * Math.Sin(3 * p + 1.1)
                            + 0.25 * Math.Sin(p / 2 + 0.3)); // the half order: one cylinder a touch stronger
        }
        RemoveMean(y);
        LowPassLoop(y, onLoad ? 3200f : 1400f);
        if (onLoad) Saturate(y, 1.6f);
        ScaleToRms(y, onLoad ? 0.2f : 0.14f);
        return new AudioClip(name, y, Rate);
    }

    // Close partials beat against each other: the wavering whine of rubber slipping.
    static AudioClip MakeSqueal() => SteadyLoop("tyre squeal", 0x51ED27u,
        new[] { (1180f, 0.35f, Waveform.Triangle), (1187f, 0.3f, Waveform.Sine), (1593f, 0.12f, Waveform.Sine), (2366f, 0.08f, Waveform.Sine) },
        noise: 0.35f, brightness: 0.6f, lowPass: 5000f, peak: 0.45f);

    static AudioClip MakeWallThump()
    {
        return new ClipSynth(0.45f, noiseSeed: 0x7A11u)
            .Sweep(0f, 0.2f, 95f, 38f, 0.9f, Waveform.Sine, new Envelope(0.002f, 0.18f, 0f, 0.1f))
            // A little body above the boom, so that small speakers hear the knock too.
            .Sweep(0f, 0.08f, 220f, 120f, 0.3f, Waveform.Triangle, new Envelope(0.002f, 0.07f, 0f, 0.04f))
            .Noise(0f, 0.06f, 0.5f, new Envelope(0.002f, 0.06f, 0f, 0.04f), 0.1f)
            .LowPass(650f)
            .Normalize(0.7f)
            .Build("wall thump");
    }

    static AudioClip MakeCarThump()
    {
        // Panels against panels: a shorter knock with the ring of thin metal and a crunch on top.
        return new ClipSynth(0.4f, noiseSeed: 0xC4A5u)
            .Sweep(0f, 0.12f, 150f, 70f, 0.6f, Waveform.Sine, new Envelope(0.002f, 0.11f, 0f, 0.05f))
            .Tone(0f, 0.25f, 523f, 0.22f, Waveform.Bell, new Envelope(0.002f, 0.2f, 0f, 0.08f))
            .Tone(0f, 0.18f, 1390f, 0.12f, Waveform.Bell, new Envelope(0.002f, 0.14f, 0f, 0.05f))
            .Noise(0f, 0.07f, 0.45f, new Envelope(0.002f, 0.07f, 0f, 0.03f), 0.45f)
            .LowPass(4500f)
            .Normalize(0.7f)
            .Build("car thump");
    }

    static AudioClip MakeNitrous() => SteadyLoop("nitrous rush", 0xB0057u,
        new[] { (180f, 0.06f, Waveform.Saw) }, noise: 0.6f, brightness: 0.45f, lowPass: 3200f, peak: 0.4f);

    static AudioClip MakeWind()
    {
        // Broad noise, slowly swelling (whole-hertz gusts: no seam), with a soft whistle of the mirrors.
        var low = WhiteNoise(2 * Rate, 0xA11Du);
        CircularOnePole(low, 0.08f);               // about 600 Hz
        var rumble = (float[])low.Clone();
        CircularOnePole(rumble, 0.01f);            // the rumble below it, taken out
        var y = new float[low.Length];
        for (int i = 0; i < y.Length; i++) y[i] = low[i] - rumble[i];
        for (int i = 0; i < y.Length; i++)
        {
            float t = i / (float)Rate;
            float gust = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 0.5f * t) * MathF.Sin(2f * MathF.PI * 1.5f * t + 1f);
            y[i] = y[i] * gust + 0.02f * MathF.Sin(2f * MathF.PI * 1900f * t) * gust;
        }
        ScaleToRms(y, 0.15f);
        return new AudioClip("wind", y, Rate);
    }

    static AudioClip MakeRoad()
    {
        // Dark noise and the hum of the tread, which the pitch moves with the speed.
        var y = WhiteNoise(Rate, 0x40ADu);
        CircularOnePole(y, 0.03f);
        CircularOnePole(y, 0.06f);
        for (int i = 0; i < y.Length; i++)
        {
            float t = i / (float)Rate;
            y[i] = y[i] * 3f + 0.05f * MathF.Sin(2f * MathF.PI * 90f * t) + 0.03f * MathF.Sin(2f * MathF.PI * 181f * t);
        }
        RemoveMean(y);
        ScaleToRms(y, 0.15f);
        return new AudioClip("road", y, Rate);
    }

    static AudioClip MakeTurbo() => SteadyLoop("turbo whistle", 0x7B0u,
        new[] { (2600f, 0.3f, Waveform.Sine), (2607f, 0.2f, Waveform.Sine), (5200f, 0.05f, Waveform.Sine) },
        noise: 0.15f, brightness: 0.9f, lowPass: 7000f, peak: 0.35f);

    /// <summary>A one-second seamless loop of steady partials (whole hertz) over filtered noise.</summary>
    static AudioClip SteadyLoop(string name, uint seed, (float hz, float amp, Waveform wave)[] partials,
        float noise, float brightness, float lowPass, float peak)
    {
        var steady = new Envelope(0f, 0f, 1f, 0f);
        var synth = new ClipSynth(1f, noiseSeed: seed) { Wrap = true };
        foreach (var (hz, amp, wave) in partials) synth.Tone(0f, 1f, hz, amp, wave, steady);
        return synth.Noise(0f, 1f, noise, steady, brightness).LowPass(lowPass).Normalize(peak).Build(name);
    }

    static AudioClip MakeBlowOff()
    {
        // A hiss that opens and falls away, with the whistle dying under it.
        return new ClipSynth(0.5f, noiseSeed: 0xB10Fu)
            .Noise(0f, 0.3f, 0.7f, new Envelope(0.008f, 0.3f, 0f, 0.12f), 0.75f)
            .Sweep(0f, 0.25f, 2600f, 900f, 0.12f, Waveform.Sine, new Envelope(0.002f, 0.25f, 0f, 0.05f))
            .LowPass(6000f)
            .Normalize(0.5f)
            .Build("blow-off");
    }

    // Percussive sounds rise over 2 ms: sharp to the ear, but no corner in the wave that would sound as a click.
    static AudioClip MakeBark()
    {
        // Three quick, hard firings and the pipe ringing after them.
        var s = new ClipSynth(0.2f, noiseSeed: 0xBA2Cu);
        for (int i = 0; i < 3; i++)
        {
            float t = i * 0.022f;
            s.Sweep(t, 0.03f, 170f, 90f, 0.9f - i * 0.2f, Waveform.Saw, new Envelope(0.002f, 0.03f, 0f, 0.02f));
            s.Noise(t, 0.012f, 0.5f - i * 0.1f, new Envelope(0.002f, 0.012f, 0f, 0.01f), 0.5f);
        }
        return s.LowPass(2200f).Normalize(0.6f).Build("bark");
    }

    static AudioClip MakePop()
    {
        return new ClipSynth(0.09f, noiseSeed: 0x9099u)
            .Noise(0f, 0.01f, 0.9f, new Envelope(0.002f, 0.008f, 0f, 0.02f), 0.5f)
            .Sweep(0f, 0.04f, 260f, 80f, 0.7f, Waveform.Sine, new Envelope(0.002f, 0.04f, 0f, 0.02f))
            .LowPass(3500f)
            .Normalize(0.6f)
            .Build("pop");
    }

    static float[] WhiteNoise(int samples, uint seed)
    {
        var noise = new Noise(seed);
        var y = new float[samples];
        for (int i = 0; i < y.Length; i++) y[i] = noise.Signed();
        return y;
    }

    /// <summary>A one-pole low-pass over a loop, primed by one round of the loop itself so that its end flows into its start.</summary>
    static void CircularOnePole(float[] y, float k)
    {
        float state = 0f;
        foreach (var v in y) state += (v - state) * k;
        for (int i = 0; i < y.Length; i++)
        {
            state += (y[i] - state) * k;
            y[i] = state;
        }
    }

    static void RemoveMean(float[] y)
    {
        double sum = 0;
        foreach (var v in y) sum += v;
        float mean = (float)(sum / y.Length);
        for (int i = 0; i < y.Length; i++) y[i] -= mean;
    }

    /// <summary>A one-pole low-pass run twice, each time as if the loop had been playing round already (no seam).</summary>
    static void LowPassLoop(float[] y, float cutoffHz)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        CircularOnePole(y, k);
        CircularOnePole(y, k);
    }

    /// <summary>Soft saturation, the drive of a hard-worked exhaust.</summary>
    static void Saturate(float[] y, float drive)
    {
        float peak = 0f;
        foreach (var v in y) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 0f) return;
        for (int i = 0; i < y.Length; i++) y[i] = MathF.Tanh(drive * y[i] / peak);
    }

    /// <summary>Scales to a loudness (root mean square), so the layers sit together by what is heard, not by peaks.</summary>
    static void ScaleToRms(float[] y, float rms)
    {
        double sum = 0;
        foreach (var v in y) sum += v * v;
        float now = (float)Math.Sqrt(sum / y.Length);
        if (now <= 0f) return;
        float k = rms / now;
        float peak = 0f;
        foreach (var v in y) peak = MathF.Max(peak, MathF.Abs(v * k));
        if (peak > 0.95f) k *= 0.95f / peak;
        for (int i = 0; i < y.Length; i++) y[i] *= k;
    }

    /// <summary>xorshift32: the same sounds on every run, independent of the game's random generator.</summary>
    struct Noise(uint seed)
    {
        uint state = seed == 0 ? 1u : seed;

        public float Unit()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue;
        }

        public float Signed() => Unit() * 2f - 1f;
    }
}
