namespace Kestrovia.Engine;

/// <summary>The ears of the game: a global pause and volume over every source.</summary>
public static class AudioListener
{
    static float volume = 1f;

    /// <summary>While set, every source holds its place and falls silent, except those marked to ignore the pause.</summary>
    public static bool Pause { get; set; }

    /// <summary>Overall linear volume, 0 to 1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? volume : Math.Clamp(value, 0f, 1f);
    }
}
