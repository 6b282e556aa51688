using Kestrovia.Engine;

namespace Kestrovia.Game.Sound;

/// <summary>Routes every audio source under an object into one mixer group, once, when it first runs.</summary>
public class SetMixer : Component
{
    public SceneObject? parent;
    public AudioMixerGroup? mixerGroup;

    AudioSource[] audioSources = Array.Empty<AudioSource>();

    /// <summary>The sources routed at start-up.</summary>
    public IReadOnlyList<AudioSource> AudioSources => audioSources;

    protected override void OnStart()
    {
        if (parent == null || parent.IsDestroyed)
        {
            Log.Warning($"SetMixer on '{SceneObject.Name}': no parent object to route");
            return;
        }
        audioSources = parent.GetComponentsInChildren<AudioSource>().ToArray();
        foreach (var source in audioSources) source.OutputGroup = mixerGroup;
    }
}
