/*
 * Pins down the order in which the frame loop calls component callbacks: components append to a
 * shared journal list, which is compared with an exact sequence. A test builds a LoopFixture, adds
 * components, often clears the journal to drop the creation entries, then drives frames with
 * Frames or RunFrame. Creation and enabling are logged at once on an active object, while starts
 * wait for a frame, and a pass visits the components in creation order before the next pass
 * begins. Further tests cover faults, the frame count, time scaling and objects made or destroyed
 * in mid-pass.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

public class CallbackOrderTests
{
    [Fact]
    public void FirstFrameRunsStartsInCreationOrderThenStepsThenUpdates()
    {
        var f = new LoopFixture();
        var journal = new List<string>();
        var a = f.Scene.CreateObject("a").AddComponent(new Recorder { Journal = journal, Id = "a" });
        var b = f.Scene.CreateObject("b").AddComponent(new Recorder { Journal = journal, Id = "b" });

        // Create and enable run inside AddComponent, before any frame, so they come in pairs per
        // component; start is held back until the frame below.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, journal);
        journal.Clear();

        f.Loop.RunFrame(0.01); // exactly one physics step at 100 Hz
        Assert.Equal(new[]
        {
            "a.start", "b.start",
            "a.physics", "b.physics",
            "a.update", "b.update",
            "a.late", "b.late",
            "a.gui", "b.gui",
        }, journal);
    }

    [Fact]
    public void DisabledComponentStartsWhenFirstEnabledAndDestroyDisablesFirst()
    {
        var f = new LoopFixture();
        var journal = new List<string>();
        var obj = f.Scene.CreateObject("o");
        obj.SetActive(false);
        var r = obj.AddComponent(new Recorder { Journal = journal, Id = "r" });
        // On an inactive object the component is created but neither enabled nor started, and the
        // frames pass it by.
        f.Frames(2);
        Assert.Equal(new[] { "r.create" }, journal);

        obj.SetActive(true);
        // A frame of zero length still runs start, update, late and gui, but no physics step,
        // which keeps physics entries out of the expected list.
        f.Loop.RunFrame(0.0);
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late", "r.gui" }, journal);

        journal.Clear();
        // Destroy only marks the object here: it still gets this frame's passes, and disable comes
        // before destroy.
        Component.Destroy(obj);
        f.Loop.RunFrame(0.0); // destroyed at the end of the frame, after its last update
        Assert.Equal(new[] { "r.update", "r.late", "r.gui", "r.disable", "r.destroy" }, journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ParentDeactivationSilencesChildren()
    {
        var f = new LoopFixture();
        var journal = new List<string>();
        var parent = f.Scene.CreateObject("p");
        var child = f.Scene.CreateObject("c", parent.Transform);
        child.AddComponent(new Recorder { Journal = journal, Id = "c" });
        f.Frames(1);
        journal.Clear();

        // The child is disabled once, through its parent, and then stays silent for three frames.
        // Its own flag is untouched, so ActiveSelf remains true while ActiveInHierarchy turns
        // false.
        parent.SetActive(false);
        f.Frames(3);
        Assert.Equal(new[] { "c.disable" }, journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void AFaultInOneComponentDoesNotStopTheOthers()
    {
        var f = new LoopFixture();
        var journal = new List<string>();
        // The faulty component is created first, so its exception comes before the good one's turn
        // in the same update pass; the pass has to carry on past it. The log entry names the class
        // and the callback.
        f.Scene.CreateObject("bad").AddComponent<Throwing>();
        f.Scene.CreateObject("good").AddComponent(new Recorder { Journal = journal, Id = "g" });
        f.Frames(1);
        Assert.Contains("g.update", journal);
        Assert.Contains(Log.Recent, l => l.Contains("Throwing.OnUpdate"));
    }

    sealed class Throwing : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FrameCounterCountsFramesSinceTheApplicationStartedAcrossScenes()
    {
        var f = new LoopFixture();
        f.Frames(10);
        // Changing the scene must not reset the count: 10 frames before and 5 after give 15.
        f.Loop.SetScene(new Scene("second"));
        f.Frames(5);
        Assert.Equal(15, Time.FrameCount);
    }

    [Theory]
    [InlineData(0.05, 1f, 5)]
    [InlineData(0.05, 0.5f, 2)]   // half speed: 0.025 s of game time, two whole steps, the rest carried over
    [InlineData(0.05, 0f, 0)]
    [InlineData(5.0, 1f, 10)]     // a long stall simulates at most 0.1 s
    public void PhysicsStepsFollowTheTimeScale(double frame, float scale, int expectedSteps)
    {
        var f = new LoopFixture();
        var counter = f.Scene.CreateObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        // Steps are 0.01 s of scaled time. At half speed 0.05 s becomes 0.025 s, so two steps run
        // and 0.005 s is left; the 5 s frame is cut to 0.1 s, which gives ten.
        f.Loop.RunFrame(frame);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }
}

/// <summary>The frame passes only visit components whose class overrides the callback; inherited overrides count.</summary>
public class CallbackPassTests
{
    /// <summary>
    /// Looking for overrides declared on the class itself would find none here and drop it from the
    /// passes, though it inherits Recorder's callbacks.
    /// </summary>
    sealed class Inherits : Recorder { }   // overrides nothing itself

    sealed class LateOnly : Component
    {
        public List<string> Journal = null!;
        protected override void OnLateUpdate() => Journal.Add("late-only.late");
    }

    sealed class Quiet : Component { }

    [Fact]
    public void InheritedOverridesRunAndComponentsWithoutOverridesAreHarmless()
    {
        var f = new LoopFixture();
        var journal = new List<string>();
        f.Scene.CreateObject("q").AddComponent<Quiet>();
        f.Scene.CreateObject("i").AddComponent(new Inherits { Journal = journal, Id = "i" });
        f.Scene.CreateObject("l").AddComponent(new LateOnly { Journal = journal });
        f.Scene.CreateObject("r").AddComponent(new Recorder { Journal = journal, Id = "r" });
        journal.Clear();

        f.Loop.RunFrame(0.01);
        Assert.Equal(new[]
        {
            "i.start", "r.start",
            "i.physics", "r.physics",
            "i.update", "r.update",
            "i.late", "late-only.late", "r.late",
            "i.gui", "r.gui",
        }, journal);
    }

    /// <summary>On its second update makes a recorder; on its third, destroys another.</summary>
    sealed class Churner : Component
    {
        public List<string> Journal = null!;
        /// <summary>
        /// Must be set before the third update, which destroys it; the null-forgiving mark there
        /// checks nothing at run time.
        /// </summary>
        public SceneObject? Victim;
        int updates;
        protected override void OnUpdate()
        {
            // Logged before the action, so entries caused by creating an object follow this one in
            // the journal.
            Journal.Add("churn.update");
            updates++;
            if (updates == 2) Scene.CreateObject("late").AddComponent(new Recorder { Journal = Journal, Id = "new" });
            if (updates == 3) Scene.Destroy(Victim!);
        }
    }

    [Fact]
    public void ComponentsMadeOrDestroyedDuringAPassJoinOrLeaveTheNextPassesInCreationOrder()
    {
        var f = new LoopFixture();
        var journal = new List<string>();
        f.Scene.CreateObject("a").AddComponent(new Recorder { Journal = journal, Id = "a" });
        var victim = f.Scene.CreateObject("b");
        victim.AddComponent(new Recorder { Journal = journal, Id = "b" });
        f.Scene.CreateObject("churn").AddComponent(new Churner { Journal = journal, Victim = victim });
        f.Scene.CreateObject("c").AddComponent(new Recorder { Journal = journal, Id = "c" });
        // Uses up the starts and the churner's first update, so the next two frames are its second
        // and third, where it acts.
        f.Loop.RunFrame(0.01);
        journal.Clear();

        f.Loop.RunFrame(0.01);   // made during the update pass: its first passes come next frame
        // The new recorder is created and enabled in the middle of the update pass, between churn
        // and c. Being last in creation order, it would show up after c if the running pass picked
        // up additions, but it has no update, late or gui entry here.
        Assert.Equal(new[] { "a.physics", "b.physics", "c.physics", "a.update", "b.update", "churn.update", "new.create", "new.enable",
            "c.update", "a.late", "b.late", "c.late", "a.gui", "b.gui", "c.gui" }, journal);
        journal.Clear();

        f.Loop.RunFrame(0.01);   // destroyed during the update pass: it goes at the frame's end
        // The new recorder's start comes ahead of the physics pass, and it takes its place after
        // c. The victim still gets its late and gui calls after Destroy was called on it.
        Assert.Equal(new[] { "new.start", "a.physics", "b.physics", "c.physics", "new.physics", "a.update", "b.update", "churn.update",
            "c.update", "new.update", "a.late", "b.late", "c.late", "new.late", "a.gui", "b.gui", "c.gui", "new.gui", "b.disable", "b.destroy" }, journal);
        journal.Clear();

        f.Loop.RunFrame(0.01);
        // With b gone the others keep their relative order, and nothing is started a second time.
        Assert.Equal(new[] { "a.physics", "c.physics", "new.physics", "a.update", "churn.update", "c.update", "new.update",
            "a.late", "c.late", "new.late", "a.gui", "c.gui", "new.gui" }, journal);
    }
}
