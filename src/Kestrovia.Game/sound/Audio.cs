using Kestrovia.Engine;

namespace Kestrovia.Game.Sound;

/// <summary>One playable effect of the sound manager's catalogue.</summary>
[Serializable]
public class Audio
{
    public string name = "";
    public AudioClip? clip;
    /// <summary>Kept for the scene's own use: every effect plays once.</summary>
    public bool loop;

    public Audio() { }

    public Audio(string name, AudioClip? clip, bool loop = false)
    {
        this.name = name;
        this.clip = clip;
        this.loop = loop;
    }
}
