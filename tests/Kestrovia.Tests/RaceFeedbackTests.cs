using Kestrovia.Engine;
using Kestrovia.Game.Race;

namespace Kestrovia.Tests;

/// <summary>What a player sees of the race besides the cars: the start lights, the results, the best lap, the map.</summary>
public class RaceFeedbackTests
{
    [Fact]
    public void The_start_lights_are_red_through_the_countdown_and_green_at_go()
    {
        using var s = new HeadlessScene(seed: 1).Load("race_oval");
        SceneObject Lamps(string name) => s.Scene.Objects.Single(o => o.Name == name);
        s.Run(1.0);
        Assert.True(Lamps("Start lights").ActiveInHierarchy, "red during the countdown");
        Assert.False(Lamps("Start lights green").ActiveInHierarchy);

        Assert.True(s.RunUntil(() => RaceStats.Instance is { IsRacing: true }, 5));
        s.Run(0.1);
        Assert.False(Lamps("Start lights").ActiveInHierarchy);
        var green = Lamps("Start lights green");
        Assert.True(green.ActiveInHierarchy, "green at GO");
        var glow = green.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color;
        Assert.True(glow.G > 0.8f && glow.R < 0.3f, $"the lamps glow green, not {glow}");
    }
}
