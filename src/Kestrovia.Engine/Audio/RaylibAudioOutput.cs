using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrovia.Engine;

/// <summary>
/// The sound device through raylib: one mono float stream whose samples the device's thread asks the software mixer
/// for as it needs them.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// raylib spreads a mono stream over both speakers with a pan law that puts each at 0.6875 of the level;
    /// the stream's volume gives that back, so that full scale in the mixer is full scale at the speaker.
    /// </summary>
    const float CentrePanGain = 0.6875f;

    AudioStream stream;
    bool open;

    RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    /// <summary>Null when there is no device (no sound hardware, no native library).</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var output = new RaylibAudioOutput(stream);
            Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
            Raylib.SetAudioStreamCallback(stream, &OnDeviceWantsSamples);
            Raylib.PlayAudioStream(stream);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"audio: the native sound library is unavailable: {e.Message}");
            return null;
        }
    }

    /// <summary>Runs on the device's thread; an exception must not leave it (it would end the process).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnDeviceWantsSamples(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0 || frames > int.MaxValue) return;
        AudioSystem.FillDevice(new Span<float>(buffer, (int)frames));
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
