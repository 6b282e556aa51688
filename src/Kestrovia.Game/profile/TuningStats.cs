namespace Kestrovia.Game.Profile;

/// <summary>Installed assists (flags: on only when 1) and performance upgrades. Names and order are the file format.</summary>
[Serializable]
public class TuningStats
{
    public int TCS;
    public int ABS;
    public int ESP;
    public int counterSteering;
    public int autoSteer;
    public int nitro;
    public int turbo;
    public int revLimiter;
    public int exhaustFlame;
    public float SHValue;
    public float topSpeed;
    public float acceleration;
    public float brakes;
}
