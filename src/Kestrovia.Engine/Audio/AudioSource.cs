namespace Kestrovia.Engine;

/// <summary>
/// Plays a clip (and any number of overlapping one-shots) into a mixer group. The sound itself is mixed by
/// <see cref="AudioSystem"/>; this component only keeps the playback state.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots beyond this many at once replace the oldest one still sounding.</summary>
    public const int MaxOneShots = 8;

    const int FractionBits = 32;
    const long One = 1L << FractionBits;

    struct OneShot
    {
        public AudioClip? Clip;
        public long Position;
        public float Scale;
        public float LastGain;
        public long Started;
    }

    float volume = 1f;
    float pitch = 1f;
    long position;          // in samples of the clip, fixed-point
    bool playing;
    bool paused;
    float lastGain = -1f;   // gain used at the end of the last mixed block; -1 when a new start has no history
    OneShot[]? oneShots;
    long oneShotCounter;

    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;

    /// <summary>Starts the clip when the component first runs (and when it is enabled again).</summary>
    public bool PlayOnAwake = true;

    /// <summary>Keeps sounding while the listener is paused (interface sounds during a paused game).</summary>
    public bool IgnoreListenerPause;

    /// <summary>The mixer group this source feeds; null feeds the master group of the game's mixer.</summary>
    public AudioMixerGroup? OutputGroup;

    /// <summary>Linear volume, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (and so pitch) factor, 0 to 4.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f);
    }

    /// <summary>True while the clip plays and the source is not paused (one-shots do not count).</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>True while any one-shot of this source still sounds.</summary>
    public bool IsPlayingOneShots
    {
        get
        {
            if (oneShots == null) return false;
            foreach (var s in oneShots) if (s.Clip != null) return true;
            return false;
        }
    }

    /// <summary>Playback position in seconds. Set on a stopped source, it is where the next Play starts.</summary>
    public float Time
    {
        get => Clip == null ? 0f : (float)((double)position / One / Clip.SampleRate);
        set
        {
            if (Clip == null || float.IsNaN(value)) { position = 0; return; }
            double samples = Math.Clamp(value * (double)Clip.SampleRate, 0, Math.Max(0, Clip.Samples - 1));
            position = (long)(samples * One);
        }
    }

    /// <summary>Starts the clip: from the set position when stopped, from the beginning when it was playing or paused.</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (playing) position = 0;
        playing = true;
        paused = false;
        lastGain = -1f;
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to the beginning.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        if (oneShots != null) Array.Clear(oneShots);
    }

    /// <summary>Holds the clip and the one-shots where they are (one-shots started while paused wait too).</summary>
    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        lastGain = -1f;
    }

    /// <summary>Plays a clip once over whatever this source is playing, scaled by the given volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Samples == 0) return;
        oneShots ??= new OneShot[MaxOneShots];
        int slot = 0;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Clip == null) { slot = i; break; }
            if (oneShots[i].Started < oneShots[slot].Started) slot = i;
        }
        oneShots[slot] = new OneShot
        {
            Clip = clip,
            Position = 0,
            Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale),
            LastGain = -1f,
            Started = ++oneShotCounter,
        };
    }

    protected override void OnEnable()
    {
        AudioSystem.Register(this);
        if (Started && PlayOnAwake) Play();
    }

    protected override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected override void OnDestroy() => AudioSystem.Unregister(this);

    /// <summary>Adds this source's next samples to the block (or, with an empty block, only moves on by that many).</summary>
    internal void Mix(Span<float> block, int frames, int outputRate, float busGain)
    {
        if (paused) return;
        float gain = Mute ? 0f : volume * busGain;
        if (playing && Clip != null)
        {
            if (!MixVoice(Clip, ref position, ref lastGain, gain, Loop, block, frames, outputRate))
            {
                playing = false;
                position = 0;
            }
        }
        if (oneShots == null) return;
        for (int i = 0; i < oneShots.Length; i++)
        {
            ref var s = ref oneShots[i];
            if (s.Clip == null) continue;
            if (!MixVoice(s.Clip, ref s.Position, ref s.LastGain, gain * s.Scale, false, block, frames, outputRate))
                s.Clip = null;
        }
    }

    /// <summary>
    /// Resamples one voice into the block with linear interpolation; false once a voice that does not loop has ended.
    /// Positions are fixed-point (32 bits of fraction); the inner loop runs in stretches that cannot reach the clip's
    /// last sample, so it needs no end checks.
    /// </summary>
    unsafe bool MixVoice(AudioClip clip, ref long pos, ref float fromGain, float toGain, bool loop, Span<float> block, int frames, int outputRate)
    {
        // The length, not the samples: a voice nobody hears moves on without its clip's samples being made.
        int length = clip.Samples;
        if (length == 0) return false;
        long end = (long)length << FractionBits;
        long step = (long)(pitch * (double)clip.SampleRate / outputRate * One);
        if (fromGain < 0f) fromGain = toGain;

        if (block.IsEmpty || (fromGain == 0f && toGain == 0f))
        {
            // Nothing to hear: only move the position on.
            fromGain = toGain;
            pos += step * frames;
            if (pos < end) return true;
            if (!loop) return false;
            pos %= end;
            return true;
        }

        var data = clip.Data;
        float g = fromGain;
        float dg = (toGain - fromGain) / frames;
        long lastPair = (long)(length - 1) << FractionBits; // from here on the next sample lies past the end
        int i = 0;
        fixed (float* src = data)
        fixed (float* dst = block)
        {
            while (i < frames)
            {
                int n = frames - i;
                if (pos >= lastPair) n = 0;
                else if (step > 0) n = (int)Math.Min(n, (lastPair - pos + step - 1) / step);
                if (dg == 0f)
                {
                    float* o = dst + i;
                    for (int k = 0; k < n; k++)
                    {
                        int idx = (int)(pos >> FractionBits);
                        float frac = (int)((uint)pos >> 8) * (1f / (1 << 24)); // int to float converts faster than uint
                        float a = src[idx];
                        o[k] += (a + (src[idx + 1] - a) * frac) * g;
                        pos += step;
                    }
                    i += n;
                }
                else
                {
                    for (int k = 0; k < n; k++)
                    {
                        int idx = (int)(pos >> FractionBits);
                        float frac = (int)((uint)pos >> 8) * (1f / (1 << 24));
                        float a = src[idx];
                        dst[i++] += (a + (src[idx + 1] - a) * frac) * g;
                        g += dg;
                        pos += step;
                    }
                }
                if (i >= frames) break;

                int at = (int)(pos >> FractionBits);
                if (at >= length)
                {
                    if (!loop) { fromGain = toGain; return false; }
                    pos %= end;
                    continue;
                }
                // The last sample, leaning towards the first again (looping) or towards silence.
                float last = src[at];
                float next = loop ? src[0] : 0f;
                dst[i++] += (last + (next - last) * ((int)((uint)pos >> 8) * (1f / (1 << 24)))) * g;
                g += dg;
                pos += step;
                if (pos >= end)
                {
                    if (!loop) { fromGain = toGain; return false; }
                    pos %= end;
                }
            }
        }
        fromGain = toGain;
        return true;
    }
}
