using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum AnimProperty
{
    /// <summary>Alpha of the object's widget group (one is added when missing).</summary>
    Alpha,
    /// <summary>Offset of the object's widgets, in reference units.</summary>
    Offset,
    /// <summary>Scale of the object's widgets about their pivots.</summary>
    Scale,
    /// <summary>Colour of the object's first image (or label).</summary>
    Color,
}

/// <summary>How a value travels from the previous key to this one.</summary>
public enum Ease { Linear, In, Out, InOut, Step, OutBack }

public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);

/// <summary>Keys of one property of one object below the animator ("" is the animator's own object; "A/B" a descendant).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }
    public AnimProperty Property { get; }
    public List<Keyframe> Keys { get; } = new();

    public Vector4 Sample(float t)
    {
        if (Keys.Count == 0) return Vector4.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            float span = b.Time - a.Time;
            float u = span <= 0f ? 1f : (t - a.Time) / span;
            return Vector4.Lerp(a.Value, b.Value, Shape(b.Ease, u));
        }
        return Keys[^1].Value;
    }

    static float Shape(Ease e, float u) => e switch
    {
        Ease.In => u * u,
        Ease.Out => 1f - (1f - u) * (1f - u),
        Ease.InOut => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
        Ease.Step => u >= 1f ? 1f : 0f,
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(u - 1f, 3) + 1.70158f * MathF.Pow(u - 1f, 2),
        _ => u,
    };
}

/// <summary>A short keyframed animation of interface properties, with optional calls at given times.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimationTrack> Tracks { get; } = new();
    public List<(float time, Action<Animator> call)> Events { get; } = new();

    public AnimationClip Key(AnimProperty property, float time, Vector4 value, Ease ease = Ease.Linear, string path = "")
    {
        var track = Tracks.Find(t => t.Path == path && t.Property == property);
        if (track == null) Tracks.Add(track = new AnimationTrack(path, property));
        track.Keys.Add(new Keyframe(time, value, ease));
        track.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip Alpha(float time, float alpha, Ease ease = Ease.Linear, string path = "") =>
        Key(AnimProperty.Alpha, time, new Vector4(alpha, 0, 0, 0), ease, path);

    public AnimationClip Offset(float time, Vector2 offset, Ease ease = Ease.Linear, string path = "") =>
        Key(AnimProperty.Offset, time, new Vector4(offset, 0, 0), ease, path);

    public AnimationClip Scale(float time, float scale, Ease ease = Ease.Linear, string path = "") =>
        Key(AnimProperty.Scale, time, new Vector4(scale, scale, 0, 0), ease, path);

    public AnimationClip Tint(float time, Color color, Ease ease = Ease.Linear, string path = "") =>
        Key(AnimProperty.Color, time, new Vector4(color.R, color.G, color.B, color.A), ease, path);

    /// <summary>Calls the action when playback passes this time (once per play; every lap of a looping clip).</summary>
    public AnimationClip Event(float time, Action<Animator> call)
    {
        Events.Add((time, call));
        Events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }
}
