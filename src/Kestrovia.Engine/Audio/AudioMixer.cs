namespace Kestrovia.Engine;

/// <summary>
/// Mixer groups with volumes in decibels, and named parameters that drive them. A group's gain is the product of
/// the gains along its chain up to the master group.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The quietest setting: at or below it a group is silent.</summary>
    public const float MinDb = -80f;
    public const float MaxDb = 20f;

    readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioMixerGroup> parameters = new(StringComparer.Ordinal);

    /// <summary>A mixer with the game's layout: Master, and Music and SFX under it, exposed as "MasterVol", "MusicVol" and "SFXVol".</summary>
    public AudioMixer(string name = "Main")
    {
        Name = name;
        Master = AddGroup("Master", null);
        Music = AddGroup("Music", Master);
        SFX = AddGroup("SFX", Master);
        Expose("MasterVol", Master);
        Expose("MusicVol", Music);
        Expose("SFXVol", SFX);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup SFX { get; }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent)
    {
        if (groups.ContainsKey(name)) throw new ArgumentException($"the mixer already has a group '{name}'", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        groups.Add(name, group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.GetValueOrDefault(name);

    /// <summary>Makes a group's volume settable by a parameter name.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        parameters[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels, kept within [MinDb, MaxDb]. False for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.TryGetValue(name, out var group) || float.IsNaN(value)) return false;
        group.VolumeDb = value;
        return true;
    }

    /// <summary>Reads an exposed volume in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (parameters.TryGetValue(name, out var group))
        {
            value = group.VolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Linear gain of a level in decibels; silence at or below MinDb.</summary>
    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>One bus of a mixer. Sources whose output is this group sound at its chained gain.</summary>
public sealed class AudioMixerGroup
{
    float volumeDb;
    float gain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own level in decibels (0 = unity), kept within the mixer's range.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set
        {
            if (float.IsNaN(value)) return;
            volumeDb = Math.Clamp(value, AudioMixer.MinDb, AudioMixer.MaxDb);
            gain = AudioMixer.DbToGain(volumeDb);
        }
    }

    /// <summary>The linear gain of the whole chain from this group up to the master.</summary>
    public float Gain
    {
        get
        {
            float g = gain;
            for (var p = Parent; p != null; p = p.Parent) g *= p.gain;
            return g;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
