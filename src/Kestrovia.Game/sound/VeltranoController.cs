using System.Collections;
using Kestrovia.Engine;
using Veltrano;

namespace Kestrovia.Game.Sound;

/// <summary>
/// Music from looping layers (the audio sources on this object and below it), faded in and out together or by an
/// autopilot that every so often brings one layer in or takes one out, so that the number playing keeps changing.
/// Lives on across scene loads.
/// </summary>
public class VeltranoController : Component
{
    public const string NoTracksError = "Veltrano: Number of active autopilot tracks must be positive.";

    public float _volume = 0.8f;
    public bool fadeInOnStart;
    public float masterFadeDuration = 1f;
    public bool enableAutopilot;
    public int numActiveTracks = 3;
    public float trackFadeInDuration = 5f;
    public float trackFadeOutDuration = 5f;
    public float avgFadeTimeout = 15f;
    public float fadeTimeoutVariance = 3f;
    public int trackNumberVariance = 2;

    internal List<AudioSource> _tracks = new();
    internal List<float> _trackVolumes = new();
    internal Routine? _autopilot;
    internal bool _isAutopilotActive;
    internal List<AudioSource> _playing = new();
    internal List<AudioSource> _idle = new();

    /// <summary>Master volume, 0 to 1: every layer sounds at its own volume times this, at once, also mid-fade.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = value;
            int n = Math.Min(_tracks.Count, _trackVolumes.Count);
            for (int i = 0; i < n; i++) _tracks[i].Volume = _trackVolumes[i] * value;
        }
    }

    /// <summary>The layers, in the order found.</summary>
    public List<AudioSource> tracks => _tracks;

    /// <summary>True while the autopilot counts as running.</summary>
    public bool IsAutopilotActive => _isAutopilotActive;

    protected override void OnStart()
    {
        Scene.DontDestroyOnLoad(SceneObject);
        _tracks = GetComponentsInChildren<AudioSource>();
        numActiveTracks = Math.Min(numActiveTracks, _tracks.Count);
        foreach (var layer in _tracks)
        {
            _trackVolumes.Add(layer.Volume);
            layer.Loop = true;
        }
        volume = _volume;

        if (!fadeInOnStart) return;
        if (enableAutopilot) StartAutopilot();
        else PlayAll(masterFadeDuration, true);
    }

    public virtual void PlayAll() => PlayAll(0f, true);

    public virtual void PlayAll(float fadeInDuration, bool ignoreTimeScale)
    {
        RandomizeLocations(false);
        foreach (var layer in _tracks.ToArray()) FadeInLayer(layer, fadeInDuration, ignoreTimeScale);
    }

    public virtual void StopAll()
    {
        StopAutopilot();
        foreach (var layer in _tracks) layer.Stop();
    }

    public virtual void StopAll(float fadeOutDuration, bool ignoreTimeScale)
    {
        StopAutopilot();
        foreach (var layer in _tracks.ToArray()) FadeOutLayer(layer, fadeOutDuration, ignoreTimeScale);
    }

    /// <summary>Stops the music if any layer plays, starts every layer otherwise; with a fade of masterFadeDuration when asked.</summary>
    public virtual void PlayStopAll(bool fadeInOut)
    {
        float d = fadeInOut ? masterFadeDuration : 0f;
        bool anyPlaying = false;
        foreach (var layer in _tracks) anyPlaying |= layer.IsPlaying;
        if (anyPlaying) StopAll(d, true);
        else PlayAll(d, true);
    }

    public virtual void StartAutopilot() => StartAutopilot(numActiveTracks, masterFadeDuration, true);

    public virtual void StartAutopilot(int numInitTracks, float fadeInDuration, bool ignoreTimeScale)
    {
        if (_isAutopilotActive) return;
        _isAutopilotActive = true;
        if (numActiveTracks <= 0)
        {
            // The flag stays set: further starts are ignored until the autopilot is stopped.
            Log.Error(NoTracksError);
            return;
        }
        int n = numInitTracks > 0 ? numInitTracks : numActiveTracks;

        _playing = _tracks.FindAll(t => t.IsPlaying);
        if (_playing.Count == 0)
        {
            var order = new List<AudioSource>(_tracks);
            Utils.Shuffle(order);
            int count = Math.Min(n, order.Count);
            for (int i = 0; i < count; i++)
            {
                FadeInLayer(order[i], fadeInDuration, ignoreTimeScale);
                _playing.Add(order[i]);
            }
        }
        _idle = _tracks.FindAll(t => !t.IsPlaying);
        Utils.Shuffle(_idle);
        _autopilot = StartRoutine(Autopilot());
    }

    /// <summary>Stops the autopilot; the layers keep playing as they are.</summary>
    public virtual void StopAutopilot()
    {
        if (_autopilot != null) StopRoutine(_autopilot);
        _autopilot = null;
        _isAutopilotActive = false;
    }

    /// <summary>Fades the master volume down to 0 and stops the autopilot; the layers go on silently until volume is written.</summary>
    public virtual void FadeOutAll(float duration, bool ignoreTimeScale) => StartRoutine(FadeMaster(duration, ignoreTimeScale));

    /// <summary>Starts the layer from silence (or, playing already, from its present level) and raises it to its mixed level; returns at once, with the layer playing.</summary>
    public virtual void FadeInLayer(AudioSource layer, float duration, bool ignoreTimeScale) =>
        StartRoutine(FadeLayer(layer, true, duration, ignoreTimeScale));

    /// <summary>Lowers the layer to silence, then stops it and gives it back its mixed level for the next start.</summary>
    public virtual void FadeOutLayer(AudioSource layer, float duration, bool ignoreTimeScale) =>
        StartRoutine(FadeLayer(layer, false, duration, ignoreTimeScale));

    /// <summary>Moves every silent layer (or every layer) to a random point of its clip, at least a second before its end.</summary>
    public virtual void RandomizeLocations(bool includePlaying)
    {
        foreach (var layer in _tracks)
        {
            if (layer.IsPlaying && !includePlaying) continue;
            var clip = layer.Clip;
            if (clip == null) continue;
            // A clip of a second or less has no such range: it starts from the beginning.
            layer.Time = clip.Length > 1f ? GameRandom.Range(0f, clip.Length - 1f) : 0f;
        }
    }

    /// <summary>
    /// Fades in numTracks layers picked at random (selection sampling over the list); a layer already playing is
    /// always picked and counts towards the number while it is still open.
    /// </summary>
    public virtual void PlayRandom(int numTracks, float fadeInDuration, bool ignoreTimeScale)
    {
        var layers = _tracks.ToArray();
        int total = layers.Length;
        int chosen = 0;
        for (int examined = 0; examined < total; examined++)
        {
            var layer = layers[examined];
            bool pick = layer.IsPlaying;
            if (!pick)
            {
                float chance = (numTracks - chosen) / (float)(total - examined);
                float r = GameRandom.Value;
                // A certain pick stays certain even when the draw comes out as exactly 1.
                pick = chance >= 1f || r < chance;
            }
            if (!pick) continue;
            FadeInLayer(layer, fadeInDuration, ignoreTimeScale);
            chosen++;
        }
    }

    static double Clock(bool ignoreTimeScale) => ignoreTimeScale ? Time.RealNow : Time.SceneTime;

    IEnumerator FadeLayer(AudioSource layer, bool fadeIn, float duration, bool ignoreTimeScale)
    {
        float rate = (fadeIn ? 1f : -1f) / duration;
        int index = layer == null ? -1 : _tracks.IndexOf(layer);
        if (index < 0 || index >= _trackVolumes.Count)
        {
            Log.Error($"Layer {(layer == null ? "null" : layer.SceneObject?.Name)} not found.");
            yield break;
        }
        float target = _trackVolumes[index] * _volume;
        // A fade without a length (or with a nonsensical one) goes straight to its end.
        bool instant = !(duration > 0f);

        // A layer that already plays fades on from where it is; restarting it would cut it off mid-note.
        if (fadeIn && !layer!.IsPlaying)
        {
            layer.Volume = 0f;
            layer.Play();
        }
        double last = Clock(ignoreTimeScale);
        while (true)
        {
            bool going = fadeIn ? layer!.Volume < target : layer!.Volume > 0f;
            if (!going || instant) break;
            double now = Clock(ignoreTimeScale);
            // Scene time restarts at a scene load; a fade that lives through one does not step backwards.
            float elapsed = (float)Math.Max(0.0, now - last);
            layer.Volume = Math.Clamp(layer.Volume + elapsed * rate, 0f, 1f);
            last = now;
            yield return Wait.EndOfFrame;
        }

        if (!fadeIn) layer!.Stop();
        layer!.Volume = target;
    }

    IEnumerator FadeMaster(float duration, bool ignoreTimeScale)
    {
        float rate = -1f / duration;
        bool instant = !(duration > 0f);
        double last = Clock(ignoreTimeScale);
        while (true)
        {
            if (!instant) yield return Wait.EndOfFrame;
            double now = Clock(ignoreTimeScale);
            float elapsed = (float)Math.Max(0.0, now - last);
            volume = instant ? 0f : Math.Clamp(volume + elapsed * rate, 0f, 1f);
            last = now;
            if (volume <= 0f)
            {
                StopAutopilot();
                yield break;
            }
        }
    }

    IEnumerator Autopilot()
    {
        float interval = avgFadeTimeout + GameRandom.Range(-fadeTimeoutVariance, fadeTimeoutVariance);
        var wait = Wait.Seconds(interval); // the same interval for the whole run; the wait restarts at every yield
        while (true)
        {
            yield return wait;
            if (!_isAutopilotActive) yield break;
            float x = Utils.NormalDistributionRandom(-trackNumberVariance, trackNumberVariance);
            if (_playing.Count < 2 || _playing.Count < numActiveTracks + x)
            {
                var layer = Utils.GetOneOfTheFirst(_idle);
                if (layer == null) continue;
                FadeInLayer(layer, trackFadeInDuration, true);
                _idle.Remove(layer);
                _playing.Add(layer);
            }
            else
            {
                var layer = Utils.GetOneOfTheFirst(_playing);
                if (layer == null) continue;
                FadeOutLayer(layer, trackFadeOutDuration, true);
                _playing.Remove(layer);
                _idle.Add(layer);
            }
        }
    }
}
