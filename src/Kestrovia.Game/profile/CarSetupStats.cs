namespace Kestrovia.Game.Profile;

/// <summary>Suspension, wheels and drivetrain. Names and order are the file format.</summary>
[Serializable]
public class CarSetupStats
{
    public float frontCamber;
    public float rearCamber;
    public float frontOffset;
    public float rearOffset;
    public float frontSpringForce;
    public float rearSpringForce;
    public float frontSpringDamping;
    public float rearSpringDamping;
    public float frontSuspensionDistance;
    public float rearSuspensionDistance;
    public int playerIndex;
    public int wheelIndex;
    public int driveTrain;
}
