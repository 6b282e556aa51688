namespace Kestrovia.Engine;

/// <summary>
/// The software mixer behind every <see cref="AudioSource"/>: each frame it mixes the playing sources, through their
/// mixer groups, into one mono stream for the sound device. Without a device (or when asked to be silent) it keeps
/// the sources moving in real time and mixes nothing.
/// </summary>
public static class AudioSystem
{
    public const int SampleRate = 44100;

    /// <summary>Samples handed to the device at a time (about 46 ms).</summary>
    internal const int BlockFrames = 2048;

    static readonly List<AudioSource> sources = new();
    static readonly float[] block = new float[BlockFrames];
    static IAudioOutput? output;
    static double pendingFrames;
    static double deviceBudget;

    /// <summary>The game's mixer: Master with Music and SFX under it. Sources without an output group feed its master.</summary>
    public static AudioMixer Mixer { get; } = new();

    /// <summary>True when no sound device is open.</summary>
    public static bool IsSilent => output == null;

    /// <summary>Sources enabled now (playing or not).</summary>
    public static int SourceCount => sources.Count;

    /// <summary>Opens the sound device unless asked not to; falls back to silence when none opens. True when a device is open.</summary>
    public static bool Initialize(bool silent)
    {
        Shutdown();
        pendingFrames = 0;
        deviceBudget = 2.0 * BlockFrames; // both halves filled at once
        if (silent) return false;
        output = RaylibAudioOutput.TryOpen(SampleRate, BlockFrames);
        if (output == null) Log.Info("audio: no sound device, running silent");
        return output != null;
    }

    /// <summary>Once per frame: feeds the device what it has played, or, silent, moves the sources on by the frame's real time.</summary>
    public static void Update()
    {
        if (output != null)
        {
            try
            {
                // The device asks for blocks as it plays them; the frame clock keeps a device that plays faster than
                // real time (a null output) from racing the sources ahead, with a block of slack for a real one.
                deviceBudget = Math.Min(deviceBudget + Time.UnscaledDeltaTime * (double)SampleRate, 3.0 * BlockFrames);
                for (int i = 0; i < 2 && deviceBudget > -BlockFrames && output.WantsBlock; i++)
                {
                    Render(block);
                    output.Submit(block);
                    deviceBudget -= BlockFrames;
                }
                return;
            }
            catch (Exception e)
            {
                Log.Error($"audio: the sound device failed, running silent: {e.Message}");
                CloseOutput();
            }
        }

        pendingFrames += Math.Min(Time.UnscaledDeltaTime, 0.25f) * (double)SampleRate;
        int frames = (int)pendingFrames;
        if (frames <= 0) return;
        pendingFrames -= frames;
        Advance(frames);
    }

    public static void Shutdown() => CloseOutput();

    static void CloseOutput()
    {
        var o = output;
        output = null;
        try { o?.Dispose(); }
        catch (Exception e) { Log.Warning($"audio: closing the sound device: {e.Message}"); }
    }

    /// <summary>Mixes the next samples of every playing source into the buffer (overwriting it), clipped to [-1, 1].</summary>
    public static void Render(Span<float> buffer)
    {
        buffer.Clear();
        for (int start = 0; start < buffer.Length; start += BlockFrames)
        {
            var part = buffer.Slice(start, Math.Min(BlockFrames, buffer.Length - start));
            MixSources(part, part.Length);
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = buffer[i];
            buffer[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
    }

    /// <summary>Moves every playing source on by that many output samples without mixing them.</summary>
    public static void Advance(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            MixSources(Span<float>.Empty, n);
            frames -= n;
        }
    }

    static void MixSources(Span<float> part, int frames)
    {
        bool listenerPaused = AudioListener.Pause;
        float listener = AudioListener.Volume;
        // Index loop: a source may stop itself (and leave the list) while it is mixed.
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (listenerPaused && !s.IgnoreListenerPause) continue;
            float bus = (s.OutputGroup ?? Mixer.Master).Gain * listener;
            s.Mix(part, frames, SampleRate, bus);
        }
    }

    internal static void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => sources.Remove(source);

    /// <summary>Forgets every source and the mixer settings (tests start from here).</summary>
    internal static void ResetForTests()
    {
        sources.Clear();
        pendingFrames = 0;
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;
        foreach (var g in new[] { Mixer.Master, Mixer.Music, Mixer.SFX }) g.VolumeDb = 0f;
    }
}

/// <summary>Where mixed blocks go: the sound device.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>The device has played a block and wants the next one.</summary>
    bool WantsBlock { get; }

    void Submit(ReadOnlySpan<float> samples);
}
