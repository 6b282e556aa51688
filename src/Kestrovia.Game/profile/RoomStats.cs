namespace Kestrovia.Game.Profile;

/// <summary>The last online room. Names and order are the file format.</summary>
[Serializable]
public class RoomStats
{
    public string? playerName;
    public string? roomName;
    public string? playerAge;
}
