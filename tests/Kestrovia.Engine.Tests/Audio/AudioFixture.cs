using Kestrovia.Engine;
using Kestrovia.Engine.Tests.Core;

namespace Kestrovia.Engine.Tests.Audio;

/// <summary>
/// A fresh mixer state, clock and scene, and clips whose samples make mixing results easy to read. Disposing it puts
/// the clock, the listener and the mixer back, whether the test passed or not.
/// </summary>
public sealed class AudioFixture : CleanWorld
{
    public AudioFixture()
    {
        AudioSystem.Shutdown();
        AudioSystem.ResetForTests();
        Loop = new LoopFixture();
    }

    public LoopFixture Loop { get; }
    public Scene Scene => Loop.Scene;

    /// <summary>Samples after which any start, stop or volume change has fully faded in or out.</summary>
    public const int Settle = AudioSystem.FadeFrames * 3;

    /// <summary>Every sample the same value.</summary>
    public static AudioClip Constant(float value, int samples, int rate = AudioSystem.SampleRate) =>
        new("constant", Enumerable.Repeat(value, samples).ToArray(), rate);

    /// <summary>Sample i holds i / 1000: the output shows exactly where playback is.</summary>
    public static AudioClip Ramp(int samples) =>
        new("ramp", Enumerable.Range(0, samples).Select(i => i / 1000f).ToArray());

    /// <summary>A whole number of cycles of a sine (a seamless loop), one second long unless told otherwise.</summary>
    public static AudioClip Sine(float hz, float amplitude, int samples = AudioSystem.SampleRate) =>
        new("sine", Enumerable.Range(0, samples).Select(i => amplitude * MathF.Sin(2f * MathF.PI * hz * i / AudioSystem.SampleRate)).ToArray());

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

    public static float[] RenderOutput(int samples)
    {
        var buffer = new float[samples];
        AudioSystem.RenderOutput(buffer);
        return buffer;
    }

    /// <summary>Plays the source and renders until its fade-in is over.</summary>
    public static void PlaySettled(AudioSource s)
    {
        s.Play();
        Render(Settle);
    }

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        AudioSystem.ResetForTests();
        base.Dispose();
    }
}
