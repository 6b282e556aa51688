using Kestrovia.Engine;

namespace Kestrovia.Game.Online;

/// <summary>The name label over another player's car.</summary>
public class PlayerScreenName : Component
{
    public Label? nameTxt;
}
