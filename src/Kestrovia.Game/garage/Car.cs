namespace Kestrovia.Game.Garage;

/// <summary>One car of the showroom, in the vehicle spawner's order.</summary>
[Serializable]
public class Car
{
    public string name = "";
    public int price;
    public int hp;
    public bool own;
}
