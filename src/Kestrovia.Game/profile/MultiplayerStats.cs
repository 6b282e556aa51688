namespace Kestrovia.Game.Profile;

/// <summary>The online name (absent until a name is loaded). The field name is the file format.</summary>
[Serializable]
public class MultiplayerStats
{
    public string? playerName;
}
