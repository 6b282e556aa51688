namespace Kestrovia.Engine;

/// <summary>
/// Plays a clip (and any number of overlapping one-shots) into a mixer group. The sound itself is mixed by
/// <see cref="AudioSystem"/>, on the sound device's thread when there is one; this component keeps the playback state.
/// Nothing a game does to a source makes the output jump: a start fades in, a stop, a restart or a jump to another
/// place fades the old sound out under the new one, and volume and pitch glide across each mix block.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots beyond this many at once replace the oldest one still sounding.</summary>
    public const int MaxOneShots = 8;

    float volume = 1f;
    float pitch = 1f;
    Voice voice;            // the clip
    Voice tail;             // the clip's last sound, fading out after a stop, a restart or a jump
    bool playing;
    bool paused;
    Voice[]? oneShots;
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

    public AudioSource()
    {
        voice.Reset();
        tail.Reset();
    }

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

    /// <summary>True while any one-shot of this source still sounds (one fading out after a stop does not count).</summary>
    public bool IsPlayingOneShots
    {
        get
        {
            if (oneShots == null) return false;
            lock (AudioSystem.Sync)
                foreach (var s in oneShots) if (s.Clip != null && !s.Releasing) return true;
            return false;
        }
    }

    /// <summary>The clip of the most recent one-shot, and the volume scale it was asked for (what was last heard from this source).</summary>
    public AudioClip? LastOneShot { get; private set; }
    public float LastOneShotScale { get; private set; }

    /// <summary>Playback position in seconds. Set on a stopped source, it is where the next Play starts; set on a playing one, playback moves there.</summary>
    public float Time
    {
        get
        {
            var clip = playing ? voice.Clip ?? Clip : Clip;
            return clip == null ? 0f : (float)((double)voice.Position / Voice.One / clip.SampleRate);
        }
        set
        {
            lock (AudioSystem.Sync)
            {
                long target = 0;
                if (Clip != null && !float.IsNaN(value))
                {
                    double samples = Math.Clamp(value * (double)Clip.SampleRate, 0, Math.Max(0, Clip.Samples - 1));
                    target = (long)(samples * Voice.One);
                }
                if (playing && target != voice.Position)
                {
                    // The old place fades out under the new one instead of breaking off mid-wave.
                    Release(ref voice);
                    voice.Clip = Clip;
                    voice.Gain = 0f;
                }
                voice.Position = target;
            }
        }
    }

    /// <summary>Starts the clip: from the set position when stopped, from the beginning when it was playing or paused.</summary>
    public void Play()
    {
        if (Clip == null) return;
        PrepareForDevice(Clip);
        lock (AudioSystem.Sync)
        {
            if (playing)
            {
                Release(ref voice);
                voice.Position = 0;
            }
            voice.Clip = Clip;
            voice.Gain = 0f; // every start rises from silence
            voice.Step = -1;
            playing = true;
            paused = false;
        }
    }

    /// <summary>Stops the clip and every one-shot (each fades out over a few milliseconds); the position goes back to the beginning.</summary>
    public void Stop()
    {
        lock (AudioSystem.Sync)
        {
            if (playing) Release(ref voice);
            playing = false;
            paused = false;
            voice.Reset();
            if (oneShots == null) return;
            for (int i = 0; i < oneShots.Length; i++)
                if (oneShots[i].Clip != null) oneShots[i].Releasing = true;
        }
    }

    /// <summary>Holds the clip and the one-shots where they are (one-shots started while paused wait too); the sound fades out first.</summary>
    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause()
    {
        paused = false;
    }

    /// <summary>Plays a clip once over whatever this source is playing, scaled by the given volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Samples == 0) return;
        PrepareForDevice(clip);
        LastOneShot = clip;
        LastOneShotScale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        lock (AudioSystem.Sync)
        {
            oneShots ??= NewOneShots();
            int slot = 0;
            for (int i = 0; i < oneShots.Length; i++)
            {
                if (oneShots[i].Clip == null) { slot = i; break; }
                if (oneShots[i].Started < oneShots[slot].Started) slot = i;
            }
            oneShots[slot] = new Voice
            {
                Clip = clip,
                Position = 0,
                Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale),
                Gain = -1f, // a one-shot's clip brings its own attack: it starts at its level
                Step = -1,
                Started = ++oneShotCounter,
            };
        }
    }

    /// <summary>
    /// With a sound device open, a clip whose samples are made on first use is made here, on the game's thread:
    /// made by the device's thread it would hold up the sound while it is made. A silent run never makes it.
    /// </summary>
    static void PrepareForDevice(AudioClip clip)
    {
        if (!AudioSystem.IsSilent && !clip.IsSynthesized) clip.Prepare();
    }

    static Voice[] NewOneShots()
    {
        var shots = new Voice[MaxOneShots];
        for (int i = 0; i < shots.Length; i++) shots[i].Reset();
        return shots;
    }

    /// <summary>Hands a sounding voice to the tail, which fades it out.</summary>
    void Release(ref Voice v)
    {
        if (v.Clip == null || v.Gain == 0f) return;
        tail = v;
        tail.Releasing = true;
        if (tail.Gain < 0f) tail.Gain = 0f; // never mixed yet: nothing to fade
    }

    /// <summary>Left the mixer (disabled or destroyed) while a fade-out still sounds: mixed until it is silent, then dropped.</summary>
    internal bool Detached;

    /// <summary>Whether anything of this source still sounds or is about to (the clip, its tail, a one-shot).</summary>
    internal bool HasSound
    {
        get
        {
            if (playing || tail.Clip != null) return true;
            if (oneShots != null) foreach (var s in oneShots) if (s.Clip != null) return true;
            return false;
        }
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

    protected override void OnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    /// <summary>
    /// Adds this source's next samples to the block (or, with an empty block, only moves on by that many). Held (paused,
    /// or under the listener's pause), it fades out and then stands still. Called with <see cref="AudioSystem.Sync"/> held.
    /// </summary>
    internal void Mix(Span<float> block, int frames, int outputRate, float busGain, bool listenerPaused)
    {
        bool held = paused || (listenerPaused && !IgnoreListenerPause);
        float gain = Mute ? 0f : volume * busGain;
        if (tail.Clip != null && !tail.MixVoice(block, frames, outputRate, 0f, pitch, false)) tail.Clip = null;
        if (playing && voice.Clip != null && (!held || voice.Gain != 0f))
        {
            if (!voice.MixVoice(block, frames, outputRate, held ? 0f : gain, pitch, Loop))
            {
                playing = false;
                voice.Reset();
            }
        }
        if (oneShots == null) return;
        for (int i = 0; i < oneShots.Length; i++)
        {
            ref var s = ref oneShots[i];
            // Held, a one-shot fades out and waits where it is; one started while held (no level yet) waits at its start.
            if (s.Clip == null || (held && !s.Releasing && s.Gain <= 0f)) continue;
            float target = held || s.Releasing ? 0f : gain * s.Scale;
            if (!s.MixVoice(block, frames, outputRate, target, pitch, false)) s.Clip = null;
        }
    }
}
