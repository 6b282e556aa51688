namespace Kestrovia.Game.Outreach;

/// <summary>A web address a button asks for by name.</summary>
public sealed class Link
{
    public string name = "";
    public string url = "";
}
