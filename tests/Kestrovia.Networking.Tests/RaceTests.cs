/*
 * Runs online races between sessions on one in-process server and checks the start, the results
 * and the closing of the room to newcomers. Each test puts players in a room, spawns their cars
 * and waits until the views have reached the others before the first player asks for a start.
 * Results arrive as events while the sessions are pumped, so handlers are attached beforehand. The
 * Loopback fixture shortens the countdown to 0.3 seconds, which the waits rely on.
 */
using Kestrovia.Game.Platform;

namespace Kestrovia.Networking.Tests;

public class OnlineRaceTests
{
    static readonly NetworkCarLook Look = new(0, 1, 2, 0, 3, 0);

    [Fact]
    public void MasterStartsOneCountdownForAllAndEveryoneGetsTheSameResults()
    {
        using var net = new Loopback();
        var s = net.InRoom("Race", "Ann", "Ben");
        var starts = new List<float>[] { new(), new() };
        var results = new List<IReadOnlyList<OnlineRaceResult>>[] { new(), new() };
        for (int i = 0; i < 2; i++)
        {
            // Copies the loop variable, so each pair of handlers keeps its own index.
            int k = i;
            s[k].RaceStarting += starts[k].Add;
            s[k].RaceResults += results[k].Add;
        }

        // One car in is not a race.
        s[0].Instantiate(Look);
        Assert.True(net.Pump(() => s[1].Views.Count == 1));
        s[0].RequestRaceStart();
        // Waits as long as a whole countdown, so that a wrongly accepted start would have time to
        // show up.
        net.PumpFor(0.3);
        Assert.All(starts, Assert.Empty);

        s[1].Instantiate(Look);
        Assert.True(net.Pump(() => s[0].Views.Count == 2));
        s[1].RequestRaceStart(); // not the room's first player
        net.PumpFor(0.3);
        Assert.All(starts, Assert.Empty);

        s[0].RequestRaceStart();
        Assert.True(net.Pump(() => starts.All(x => x.Count == 1)));
        // The event carries the countdown length set in the fixture's server options.
        Assert.Equal(0.3f, starts[0][0]);
        net.PumpFor(0.4); // the countdown

        // Ben crosses first; Ann claims a time faster than the server saw, which is not believed.
        s[1].ReportFinish(30f);
        // Puts 0.2 seconds between the two finishes, which gives Ann's real time the lower bound
        // checked below.
        net.PumpFor(0.2);
        s[0].ReportFinish(0.01f);
        Assert.True(net.Pump(() => results.All(x => x.Count == 1)));
        Assert.Equal(results[0][0], results[1][0]);
        var table = results[0][0];
        Assert.Equal(new[] { "Ben", "Ann" }, table.Select(r => r.Name));
        Assert.Equal(new[] { 1, 2 }, table.Select(r => r.Place));
        Assert.True(table[1].Time >= 0.2f);
        Assert.All(table, r => Assert.False(r.Left));
    }

    [Fact]
    public void APlayerWhoLeavesMidRaceIsShownAsLeft()
    {
        using var net = new Loopback();
        var s = net.InRoom("Race", "Ann", "Ben", "Cy");
        foreach (var x in s) x.Instantiate(Look);
        Assert.True(net.Pump(() => s.All(x => x.Views.Count == 3)));
        IReadOnlyList<OnlineRaceResult>? table = null;
        s[0].RaceResults += r => table = r;
        bool started = false;
        s[1].RaceStarting += _ => started = true;
        s[0].RequestRaceStart();
        Assert.True(net.Pump(() => started));
        net.PumpFor(0.4);
        s[2].Disconnect();
        s[0].ReportFinish(10f);
        // Lets Ann's finish reach the server before Ben reports his, within the fixture's
        // two-second finish window.
        net.PumpFor(0.1);
        s[1].ReportFinish(11f);
        Assert.True(net.Pump(() => table != null));
        // Cy did not finish but still gets a row, in last place and marked as left.
        Assert.Equal(new[] { ("Ann", false), ("Ben", false), ("Cy", true) }, table!.Select(r => (r.Name, r.Left)));
    }

    [Fact]
    public void RoomIsClosedToJoinsWhileItRaces()
    {
        using var net = new Loopback();
        var s = net.InRoom("Race", "Ann", "Ben");
        foreach (var x in s) x.Instantiate(Look);
        // Connects before the start, so this player sees the room's entry change from open to
        // closed.
        var late = net.Connect("Late");
        Assert.True(net.Pump(() => s[0].Views.Count == 2));
        s[0].RequestRaceStart();
        Assert.True(net.Pump(() => late.RoomList.Any(r => r is { Name: "Race", IsOpen: false })));
        late.JoinRoom("Race");
        Assert.True(net.Pump(() => late.LastRefusal != null));
        Assert.False(late.InRoom);
    }
}
