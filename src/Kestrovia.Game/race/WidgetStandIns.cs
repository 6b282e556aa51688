using Kestrovia.Engine;

namespace Kestrovia.Game.Race;

// Temporary until the sound manager is on main.
public class AudioManager : Component
{
    public static AudioManager? Instance;
    public readonly List<string> Played = new();
    public void PlaySound(string name) => Played.Add(name);
}
