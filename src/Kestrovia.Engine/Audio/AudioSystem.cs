namespace Kestrovia.Engine;

/// <summary>
/// The software mixer behind every <see cref="AudioSource"/>: it mixes the playing sources, through their mixer
/// groups and a limiter on the master bus, into one mono stream. With a sound device the device's own thread asks
/// for samples and the mixer answers in short blocks, held to real time whatever the device does (an output that
/// takes samples as fast as they come would otherwise spin a core). Without a device (or when asked to be silent)
/// the game loop moves the sources on in real time and nothing is mixed.
/// </summary>
public static class AudioSystem
{
    public const int SampleRate = 48000;

    /// <summary>Samples mixed at a time (about 5 ms): volume and pitch changes glide in within one block.</summary>
    internal const int BlockFrames = 256;

    /// <summary>Samples over which a start or a stop of a loud voice fades (5 ms); quieter voices fade quicker.</summary>
    internal const int FadeFrames = 240;

    /// <summary>Level below which a fade moves at the pace of this level, so that a fade to silence ends.</summary>
    internal const float FadeFloor = 0.25f;

    /// <summary>Guards the sources' playback state between the game's thread and the device's.</summary>
    internal static readonly object Sync = new();

    static readonly List<AudioSource> sources = new();
    static readonly float[] deviceBlock = new float[BlockFrames];
    static int deviceBlockRead = BlockFrames;
    static readonly Limiter limiter = new(SampleRate);
    static readonly RealTimePacer pacer = new(SampleRate);
    static IAudioOutput? output;
    static volatile string? deviceFault;
    static double pendingFrames;

    /// <summary>The game's mixer: Master with Music and SFX under it. Sources without an output group feed its master.</summary>
    public static AudioMixer Mixer { get; } = new();

    /// <summary>The master bus's limiter (its ceiling is the loudest any sample leaves the game).</summary>
    public static Limiter MasterLimiter => limiter;

    /// <summary>True when no sound device is open.</summary>
    public static bool IsSilent => output == null;

    /// <summary>Sources enabled now (playing or not).</summary>
    public static int SourceCount
    {
        get
        {
            lock (Sync)
            {
                int n = 0;
                foreach (var s in sources) if (!s.Detached) n++;
                return n;
            }
        }
    }

    /// <summary>Opens the sound device unless asked not to; falls back to silence when none opens. True when a device is open.</summary>
    public static bool Initialize(bool silent)
    {
        Shutdown();
        pendingFrames = 0;
        deviceFault = null;
        lock (Sync)
        {
            limiter.Reset();
            pacer.Reset();
            deviceBlockRead = BlockFrames;
        }
        if (silent) return false;
        output = RaylibAudioOutput.TryOpen(SampleRate);
        if (output == null) Log.Info("audio: no sound device, running silent");
        return output != null;
    }

    /// <summary>Once per frame: with a device, checks that it still works; silent, moves the sources on by the frame's real time.</summary>
    public static void Update()
    {
        if (output != null)
        {
            var fault = deviceFault;
            if (fault == null) return;
            Log.Error($"audio: the sound device failed, running silent: {fault}");
            CloseOutput();
            deviceFault = null;
        }

        pendingFrames += Math.Min(Time.UnscaledDeltaTime, 0.25f) * (double)SampleRate;
        int frames = (int)pendingFrames;
        if (frames <= 0) return;
        pendingFrames -= frames;
        Advance(frames);
    }

    public static void Shutdown() => CloseOutput();

    /// <summary>Mixes for an output of the caller's, which pulls the samples itself (tests render what a device would get).</summary>
    internal static void AttachOutput(IAudioOutput device)
    {
        Shutdown();
        output = device;
    }

    static void CloseOutput()
    {
        var o = output;
        output = null;
        try { o?.Dispose(); }
        catch (Exception e) { Log.Warning($"audio: closing the sound device: {e.Message}"); }
    }

    /// <summary>
    /// Fills the device's buffer: called on the device's thread, as often as it likes. Mixes whole blocks and hands
    /// them out piece by piece, then waits if the device is running ahead of real time. Never throws: a failure
    /// leaves silence and is reported by the next <see cref="Update"/>.
    /// </summary>
    internal static void FillDevice(Span<float> destination)
    {
        try
        {
            int done = 0;
            while (done < destination.Length)
            {
                if (deviceBlockRead >= BlockFrames)
                {
                    RenderOutput(deviceBlock);
                    deviceBlockRead = 0;
                }
                int n = Math.Min(BlockFrames - deviceBlockRead, destination.Length - done);
                deviceBlock.AsSpan(deviceBlockRead, n).CopyTo(destination.Slice(done, n));
                deviceBlockRead += n;
                done += n;
            }
            pacer.Delivered(destination.Length);
        }
        catch (Exception e)
        {
            destination.Clear();
            deviceFault ??= e.Message;
        }
    }

    /// <summary>What the device plays: the next samples of every playing source, mixed and limited on the master bus.</summary>
    public static void RenderOutput(Span<float> buffer)
    {
        lock (Sync)
        {
            MixInto(buffer);
            limiter.Process(buffer);
        }
    }

    /// <summary>The bare mix of the next samples of every playing source (overwriting the buffer), before the master bus's limiter.</summary>
    public static void Render(Span<float> buffer)
    {
        lock (Sync) MixInto(buffer);
    }

    static void MixInto(Span<float> buffer)
    {
        buffer.Clear();
        for (int start = 0; start < buffer.Length; start += BlockFrames)
        {
            var part = buffer.Slice(start, Math.Min(BlockFrames, buffer.Length - start));
            MixSources(part, part.Length);
        }
    }

    /// <summary>Moves every playing source on by that many output samples without mixing them.</summary>
    public static void Advance(int frames)
    {
        lock (Sync)
        {
            while (frames > 0)
            {
                int n = Math.Min(frames, BlockFrames);
                MixSources(Span<float>.Empty, n);
                frames -= n;
            }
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
            float bus = (s.OutputGroup ?? Mixer.Master).Gain * listener;
            s.Mix(part, frames, SampleRate, bus, listenerPaused);
            if (s.Detached && !s.HasSound) sources.RemoveAt(i--);
        }
    }

    internal static void Register(AudioSource source)
    {
        lock (Sync)
        {
            source.Detached = false;
            if (!sources.Contains(source)) sources.Add(source);
        }
    }

    /// <summary>Takes a source out of the mix; one still fading out stays until it is silent.</summary>
    internal static void Unregister(AudioSource source)
    {
        lock (Sync)
        {
            if (source.HasSound && sources.Contains(source)) source.Detached = true;
            else sources.Remove(source);
        }
    }

    /// <summary>Forgets every source and the mixer settings (tests start from here).</summary>
    internal static void ResetForTests()
    {
        lock (Sync)
        {
            sources.Clear();
            limiter.Reset();
            pacer.Reset();
            deviceBlockRead = BlockFrames;
        }
        pendingFrames = 0;
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;
        foreach (var g in new[] { Mixer.Master, Mixer.Music, Mixer.SFX }) g.VolumeDb = 0f;
    }
}

/// <summary>An open sound device, which pulls its samples from <see cref="AudioSystem"/> on a thread of its own.</summary>
internal interface IAudioOutput : IDisposable
{
}
