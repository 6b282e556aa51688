namespace Kestrovia.Engine;

/// <summary>The game's interface sounds and music layers, synthesised on first use.</summary>
public static class BuiltInClips
{
    static readonly Lazy<AudioClip> alert = new(MakeAlert);
    static readonly Lazy<AudioClip> error = new(MakeError);
    static readonly Lazy<AudioClip> tap = new(MakeTap);
    static readonly Lazy<AudioClip> click = new(MakeClick);

    /// <summary>A bright two-note chime (confirmations, the end of a race).</summary>
    public static AudioClip Alert => alert.Value;

    /// <summary>A low buzz (refusals, warnings).</summary>
    public static AudioClip Error => error.Value;

    /// <summary>A short wooden tick (countdown seconds).</summary>
    public static AudioClip Tap => tap.Value;

    /// <summary>A button click.</summary>
    public static AudioClip Click => click.Value;

    /// <summary>The music layers: one key, one tempo, each a seamless loop of the same length.</summary>
    public static IReadOnlyList<MusicLayer> MusicLayers => MusicLoops.Layers;

    /// <summary>A built-in clip by name ("alert", "error", "tap", "click", or a music layer's name); null when unknown.</summary>
    public static AudioClip? Get(string name)
    {
        switch (name)
        {
            case "alert": return Alert;
            case "error": return Error;
            case "tap": return Tap;
            case "click": return Click;
        }
        foreach (var layer in MusicLayers) if (layer.Name == name) return layer.Clip;
        return null;
    }

    static AudioClip MakeAlert()
    {
        var env = new Envelope(0.002f, 0.45f, 0f, 0.3f);
        return new ClipSynth(0.9f)
            .Tone(0f, 0.15f, ClipSynth.Note(83), 0.5f, Waveform.Bell, env)
            .Tone(0.12f, 0.4f, ClipSynth.Note(88), 0.6f, Waveform.Bell, env)
            .Normalize(0.6f)
            .Build("alert");
    }

    static AudioClip MakeError()
    {
        var env = new Envelope(0.005f, 0.05f, 0.8f, 0.06f);
        return new ClipSynth(0.45f)
            .Tone(0f, 0.32f, 98f, 0.5f, Waveform.Square, env)
            .Tone(0f, 0.32f, 104f, 0.4f, Waveform.Saw, env)
            .LowPass(1400f)
            .Normalize(0.55f)
            .Build("error");
    }

    static AudioClip MakeTap()
    {
        return new ClipSynth(0.1f)
            .Sweep(0f, 0.05f, 1400f, 900f, 0.7f, Waveform.Sine, new Envelope(0.0005f, 0.05f, 0f, 0.02f))
            .Noise(0f, 0.006f, 0.3f, Envelope.Hit, 0.8f)
            .Normalize(0.55f)
            .Build("tap");
    }

    static AudioClip MakeClick()
    {
        return new ClipSynth(0.04f)
            .Noise(0f, 0.004f, 0.5f, new Envelope(0.0002f, 0.004f, 0f, 0.002f), 0.6f)
            .Tone(0f, 0.015f, 2500f, 0.4f, Waveform.Sine, new Envelope(0.0005f, 0.015f, 0f, 0.005f))
            .Normalize(0.4f)
            .Build("click");
    }
}

/// <summary>One music layer: its clip and the volume it is meant to play at among the others.</summary>
public sealed record MusicLayer(string Name, AudioClip Clip, float Volume);
