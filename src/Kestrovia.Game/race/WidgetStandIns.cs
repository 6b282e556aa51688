using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

// Temporary until the engine's widgets are on main.
public class Label : Component { public string Text = ""; }
public class Image : Component { public float FillAmount; }
public class Animator : Component
{
    public readonly List<string> Triggers = new();
    public readonly Dictionary<string, bool> Bools = new();
    public void SetTrigger(string name) => Triggers.Add(name);
    public void SetBool(string name, bool value) => Bools[name] = value;
    public bool GetBool(string name) => Bools.TryGetValue(name, out var v) && v;
    public int Plays;
    public void Stop() { }
    public void Play() => Plays++;
}
public class AudioManager : Component
{
    public static AudioManager? Instance;
    public readonly List<string> Played = new();
    public void PlaySound(string name) => Played.Add(name);
}
