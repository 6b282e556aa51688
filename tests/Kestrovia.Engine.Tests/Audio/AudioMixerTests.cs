/*
 * Checks AudioMixer's decibel-to-gain conversion, its range limits, the product of gains down a
 * group chain and its refusal of bad input, each test on mixers of its own instead of the shared
 * AudioSystem.Mixer.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// The floor of -80 dB counts as full silence: 10^(dB/20) alone would give 0.0001 there, which
    /// four decimals still tell apart from 0. The -79.9 row shows that the curve is not cut just
    /// above the floor.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(20f, 10f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-79.9f, 0.0001012f)]
    public void DecibelsBecomeLinearGain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToGain(db), 4);
    }

    /// <summary>
    /// A value out of range is accepted, not refused: SetFloat returns true and stores the nearest
    /// limit, so 45 reads back as 20 dB, a gain of 10.
    /// </summary>
    [Theory]
    [InlineData(-200f, -80f, 0f)]
    [InlineData(45f, 20f, 10f)]
    [InlineData(float.NegativeInfinity, -80f, 0f)]
    public void ParameterIsKeptWithinTheMixersRange(float set, float stored, float gain)
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.SetFloat("SFXVol", set));
        Assert.True(mixer.GetFloat("SFXVol", out float read));
        Assert.Equal(stored, read);
        Assert.Equal(gain, mixer.SFX.Gain, 4);
    }

    [Fact]
    public void GroupGainIsTheProductOfItsChain()
    {
        var mixer = new AudioMixer();
        mixer.SetFloat("MasterVol", -6.0206f);
        mixer.SetFloat("MusicVol", -6.0206f);
        var engines = mixer.AddGroup("Engines", mixer.SFX);
        engines.VolumeDb = 20f;

        Assert.Equal(0.5f, mixer.Master.Gain, 4);
        Assert.Equal(0.25f, mixer.Music.Gain, 4);
        Assert.Equal(0.5f, mixer.SFX.Gain, 4);
        // 20 dB is a gain of 10, times 1 for SFX and 0.5 for Master.
        Assert.Equal(5f, engines.Gain, 3);

        mixer.SetFloat("MasterVol", -80f);
        Assert.Equal(0f, engines.Gain);
    }

    [Fact]
    public void UnknownParameterOrNotANumberIsRefusedAndChangesNothing()
    {
        var mixer = new AudioMixer();
        mixer.SetFloat("MusicVol", -10f);

        Assert.False(mixer.SetFloat("musicvol", 5f)); // names are case-sensitive
        Assert.False(mixer.SetFloat("MusicVol", float.NaN));
        Assert.False(mixer.GetFloat("Nothing", out float none));
        Assert.Equal(0f, none);
        Assert.True(mixer.GetFloat("MusicVol", out float music));
        Assert.Equal(-10f, music);
    }

    [Fact]
    public void GroupsAreUniqueAndStayWithinTheirMixer()
    {
        var mixer = new AudioMixer();
        var other = new AudioMixer("Other");
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music", mixer.Master));
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Cars", other.Master));
        Assert.Same(mixer.SFX, mixer.FindGroup("SFX"));
        // The refused AddGroup above left no group behind.
        Assert.Null(mixer.FindGroup("Cars"));
    }
}
