using Raylib_cs;

namespace Kestrovia.Engine;

/// <summary>The sound device through raylib: one mono float stream that the software mixer keeps filled.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    AudioStream stream;
    readonly int blockFrames;
    bool open;

    RaylibAudioOutput(AudioStream stream, int blockFrames)
    {
        this.stream = stream;
        this.blockFrames = blockFrames;
        open = true;
    }

    /// <summary>Null when there is no device (no sound hardware, no native library).</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate, int blockFrames)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var output = new RaylibAudioOutput(stream, blockFrames);
            Raylib.PlayAudioStream(stream);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"audio: the native sound library is unavailable: {e.Message}");
            return null;
        }
    }

    public bool WantsBlock => open && Raylib.IsAudioStreamProcessed(stream);

    public void Submit(ReadOnlySpan<float> samples)
    {
        if (!open) return;
        int frames = Math.Min(samples.Length, blockFrames);
        fixed (float* p = samples) Raylib.UpdateAudioStream(stream, p, frames);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
