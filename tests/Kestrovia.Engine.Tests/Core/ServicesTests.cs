/*
 * Checks that services belong to a loop's world and not to the process. Witness looks its greeter
 * up through Services.Current during its own update, so stepping two loops in turn shows whether
 * the current world follows the loop being run. The second test covers how a loop takes over
 * services set before it existed, and what Services.Reset clears.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

public sealed class ServicesTests : CleanWorld
{
    interface IGreeter { string Name { get; } }
    sealed class Greeter(string name) : IGreeter { public string Name => name; }

    /// <summary>Records which greeter its world had during that world's own frames.</summary>
    sealed class Witness : Component
    {
        public readonly List<string?> Seen = new();
        /// <summary>
        /// A failed lookup is recorded as null and does not throw, so a wrong world shows up in the
        /// list.
        /// </summary>
        protected override void OnUpdate() => Seen.Add(Services.Current.Get<IGreeter>()?.Name);
    }

    [Fact]
    public void Two_worlds_step_side_by_side_each_with_its_own_services_and_focus()
    {
        var loopA = new GameLoop(new HeadlessPlatform());
        loopA.Services.Set<IGreeter>(new Greeter("a"));
        var loopB = new GameLoop(new HeadlessPlatform());
        loopB.Services.Set<IGreeter>(new Greeter("b"));
        var sceneA = new Scene("a");
        var witnessA = sceneA.CreateObject("w").AddComponent<Witness>();
        var sceneB = new Scene("b");
        var witnessB = sceneB.CreateObject("w").AddComponent<Witness>();
        loopA.SetScene(sceneA);
        loopB.SetScene(sceneB);

        for (int i = 0; i < 3; i++)
        {
            // The loops alternate, so a current world that did not switch with the frame would mix
            // the names.
            loopA.RunFrame(1 / 60.0);
            loopB.RunFrame(1 / 60.0);
        }

        Assert.Equal(new[] { "a", "a", "a" }, witnessA.Seen);
        Assert.Equal(new[] { "b", "b", "b" }, witnessB.Seen);
        Assert.NotSame(loopA.Services.Ui, loopB.Services.Ui);
        // Loop b ran last, and its world stays current after the frame ends.
        Assert.Same(loopB, GameLoop.Current);
    }

    [Fact]
    public void A_loop_made_in_a_bare_world_keeps_what_was_put_there_and_a_reset_forgets_it_all()
    {
        Services.Current.Set<IGreeter>(new Greeter("fake"));
        var loop = new GameLoop(new HeadlessPlatform());
        Assert.Equal("fake", loop.Services.Get<IGreeter>()?.Name);
        Assert.Same(loop, GameLoop.Current);

        // A second loop does not take the first one's world.
        var other = new GameLoop(new HeadlessPlatform());
        Assert.Null(other.Services.Get<IGreeter>());

        Services.Reset();
        Assert.Null(Services.Current.Get<IGreeter>());
        Assert.Null(GameLoop.Current);
        Assert.Null(UiSystem.Focused);
    }
}
