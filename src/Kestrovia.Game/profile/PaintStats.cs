namespace Kestrovia.Game.Profile;

/// <summary>Paint of the player's car: indices into the colour table and the car's liveries. Names and order are the file format.</summary>
[Serializable]
public class PaintStats
{
    public int playerIndex;
    public int bodyPaint;
    public int rimPaint;
    public int decalTexture;
    public int decalColor;
}
