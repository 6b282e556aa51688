using Kestrovia.Engine;

namespace Kestrovia.Game.Profile;

/// <summary>The 23 paint colours every car shares, and the material properties paint reaches a car through.</summary>
public static class ColorTable
{
    public const string BodyColor = "_BodyColor";
    public const string DecalMask = "_DecalMask";
    public const string DecalColor = "_DecalColor";
    public const string RimColor = "_Color";

    public const int Count = 23;

    /// <summary>A fresh copy of the table: nobody can change the one the next caller gets.</summary>
    public static Color32[] Build() => new Color32[]
    {
        new(192, 192, 192, 255), new(128, 128, 128, 255), new(64, 64, 64, 255),
        new(153, 153, 0, 255), new(255, 255, 0, 255), new(255, 255, 102, 255),
        new(0, 153, 0, 255), new(0, 255, 0, 255), new(102, 255, 102, 255),
        new(0, 153, 153, 255), new(0, 255, 255, 255), new(102, 255, 255, 255),
        new(0, 0, 153, 255), new(0, 0, 255, 255), new(102, 102, 255, 255),
        new(153, 0, 153, 255), new(255, 0, 255, 255), new(255, 102, 255, 255),
        new(153, 0, 0, 255), new(255, 0, 0, 255), new(255, 102, 102, 255),
        new(255, 255, 255, 255), new(0, 0, 0, 255),
    };
}
