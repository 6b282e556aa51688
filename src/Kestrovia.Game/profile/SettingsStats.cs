namespace Kestrovia.Game.Profile;

/// <summary>Settings, money and progress. Field names and order are the file format: never rename or reorder.</summary>
[Serializable]
public class SettingsStats
{
    public int playerIndex;
    public int cameraEffects;
    public int qualityLevel;
    public int controls;
    public int rated;
    public int gamesWon;
    public float musicVol;
    public float sfxVol;
    public float cash;
}
