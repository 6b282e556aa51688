namespace Kestrovia.Engine;

/// <summary>
/// The procedural music: five layers in D dorian at 96 beats a minute, four bars (ten seconds) each. Every layer is a
/// seamless loop over a D pedal, so that any mix of them, started at any point, stays consonant.
/// </summary>
internal static class MusicLoops
{
    const float Beat = 60f / 96f;
    const float LoopSeconds = 16 * Beat;

    /// <summary>
    /// The layers' volumes give each about the same loudness (the drums a little forward), so that whichever layers
    /// the autopilot has playing, the music sits where players expect menu music: any three measure about -22 LUFS
    /// at the speaker under the default volumes, two about -24, four about -21.
    /// </summary>
    // Each layer is made when it is first played: a silent run never spends the time.
    static readonly Lazy<MusicLayer[]> layers = new(() => new[]
    {
        new MusicLayer("drums", Deferred("drums", Drums), 0.43f),
        new MusicLayer("bass", Deferred("bass", Bass), 0.245f),
        new MusicLayer("pads", Deferred("pads", Pads), 0.32f),
        new MusicLayer("lead", Deferred("lead", Lead), 0.335f),
        new MusicLayer("arp", Deferred("arp", Arp), 0.465f),
    });

    static AudioClip Deferred(string name, Func<AudioClip> make) => AudioClip.Later(name, LoopSeconds, make);

    public static IReadOnlyList<MusicLayer> Layers => layers.Value;

    static ClipSynth Loop(uint seed) => new(LoopSeconds, AudioSystem.SampleRate, seed) { Wrap = true };

    static AudioClip Drums()
    {
        var s = Loop(11);
        var kick = new Envelope(0.001f, 0.28f, 0f, 0.05f);
        var snare = new Envelope(0.001f, 0.14f, 0f, 0.05f);
        var hat = new Envelope(0.0005f, 0.03f, 0f, 0.01f);
        for (int bar = 0; bar < 4; bar++)
        {
            float b0 = bar * 4 * Beat;
            s.Sweep(b0, 0.25f, 150f, 45f, 0.9f, Waveform.Sine, kick);
            s.Sweep(b0 + 2 * Beat, 0.25f, 150f, 45f, 0.9f, Waveform.Sine, kick);
            if (bar == 3) s.Sweep(b0 + 2.5f * Beat, 0.25f, 150f, 45f, 0.6f, Waveform.Sine, kick);
            foreach (float b in new[] { 1f, 3f })
            {
                s.Noise(b0 + b * Beat, 0.14f, 0.35f, snare, 0.5f);
                s.Tone(b0 + b * Beat, 0.08f, 190f, 0.25f, Waveform.Triangle, snare);
            }
            for (int e = 0; e < 8; e++) s.Noise(b0 + e * Beat / 2, 0.03f, e % 2 == 0 ? 0.12f : 0.08f, hat, 1f);
        }
        return s.Normalize(0.6f).Build("drums");
    }

    static AudioClip Bass()
    {
        var s = Loop(12);
        var env = new Envelope(0.005f, 0.2f, 0.6f, 0.08f);
        (float beat, float length, int note)[] bar =
        {
            (0f, 0.9f, 38), (1.5f, 0.4f, 38), (2f, 0.9f, 45), (3f, 0.4f, 48), (3.5f, 0.4f, 50),
        };
        for (int b = 0; b < 4; b++)
            foreach (var (beat, length, note) in bar)
                s.Tone((b * 4 + beat) * Beat, length * Beat, ClipSynth.Note(note), 0.5f, Waveform.Saw, env);
        return s.LowPass(500f).Normalize(0.55f).Build("bass");
    }

    static AudioClip Pads()
    {
        var s = Loop(13);
        int[][] chords = { new[] { 53, 57, 60, 64 }, new[] { 55, 57, 60, 62, 65 } };
        for (int c = 0; c < 2; c++)
            foreach (int note in chords[c])
            {
                float f = ClipSynth.Note(note);
                // Two slightly detuned voices per note give the pad its slow shimmer.
                s.Tone(c * 8 * Beat, 8 * Beat - 0.6f, f, 0.2f, Waveform.Soft, Envelope.Pad);
                s.Tone(c * 8 * Beat, 8 * Beat - 0.6f, f * 1.004f, 0.2f, Waveform.Soft, Envelope.Pad);
            }
        return s.LowPass(1800f).Normalize(0.5f).Build("pads");
    }

    static AudioClip Lead()
    {
        var s = Loop(14);
        var env = new Envelope(0.02f, 0.3f, 0.6f, 0.3f);
        (float beat, float length, int note)[] melody =
        {
            (0f, 1.5f, 69), (1.5f, 0.5f, 72), (2f, 1f, 74), (3f, 1f, 72),
            (4f, 2f, 69), (6f, 1f, 67), (7f, 1f, 65),
            (8f, 1.5f, 62), (9.5f, 0.5f, 65), (10f, 1f, 67), (11f, 1f, 69),
            (12f, 3f, 62),
        };
        foreach (var (beat, length, note) in melody)
        {
            s.Tone(beat * Beat, length * Beat, ClipSynth.Note(note), 0.5f, Waveform.Triangle, env);
            s.Tone((beat + 0.75f) * Beat, length * Beat, ClipSynth.Note(note), 0.15f, Waveform.Triangle, env); // echo
        }
        return s.LowPass(2500f).Normalize(0.45f).Build("lead");
    }

    static AudioClip Arp()
    {
        var s = Loop(15);
        int[] pattern = { 62, 69, 72, 74, 77, 74, 72, 69 };
        for (int i = 0; i < 32; i++)
            s.Tone(i * Beat / 2, Beat / 2 * 0.8f, ClipSynth.Note(pattern[i % pattern.Length]), i % 4 == 0 ? 0.5f : 0.35f, Waveform.Bell, Envelope.Pluck);
        return s.LowPass(3500f).Normalize(0.35f).Build("arp");
    }
}
