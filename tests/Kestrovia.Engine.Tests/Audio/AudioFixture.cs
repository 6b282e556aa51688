using Kestrovia.Engine;
using Kestrovia.Engine.Tests.Core;

namespace Kestrovia.Engine.Tests.Audio;

/// <summary>A fresh mixer state and scene, and clips whose samples make mixing results easy to read.</summary>
public sealed class AudioFixture
{
    public AudioFixture()
    {
        AudioSystem.Shutdown();
        AudioSystem.ResetForTests();
        Loop = new LoopFixture();
    }

    public LoopFixture Loop { get; }
    public Scene Scene => Loop.Scene;

    /// <summary>Every sample the same value.</summary>
    public static AudioClip Constant(float value, int samples, int rate = AudioSystem.SampleRate) =>
        new("constant", Enumerable.Repeat(value, samples).ToArray(), rate);

    /// <summary>Sample i holds i / 1000: the output shows exactly where playback is.</summary>
    public static AudioClip Ramp(int samples) =>
        new("ramp", Enumerable.Range(0, samples).Select(i => i / 1000f).ToArray());

    /// <summary>A source added by the test, not playing yet (play-on-start off).</summary>
    public AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = Scene.CreateObject("source").AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    public static float[] Render(int samples)
    {
        var buffer = new float[samples];
        AudioSystem.Render(buffer);
        return buffer;
    }
}
