/*
 * Drives a headless loop through scene changes to pin down what Scene.DontDestroyOnLoad carries
 * over. Ticker counts its updates and its routine steps separately, so a kept component can be
 * shown to go on running in the next scene and not merely to exist there. The tests mark an
 * object, hand the loop a new scene and then look at what was destroyed.
 */
using System.Collections;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

public class KeepAcrossLoadsTests
{
    sealed class Ticker : Component
    {
        public int Updates;
        public int RoutineSteps;
        protected override void OnStart() => StartRoutine(Count());
        protected override void OnUpdate() => Updates++;

        IEnumerator Count()
        {
            while (true) { RoutineSteps++; yield return null; }
        }
    }

    [Fact]
    public void KeptTreeMovesIntoTheNextSceneWithItsRoutinesAndTheRestIsDestroyed()
    {
        var f = new LoopFixture();
        var root = f.Scene.CreateObject("keeper");
        var child = f.Scene.CreateObject("child", root.Transform);
        var kept = child.AddComponent<Ticker>();
        var dropped = f.Scene.CreateObject("other").AddComponent<Ticker>();
        Scene.DontDestroyOnLoad(child); // marks the whole tree from its root
        f.Frames(2);

        var next = new Scene("next");
        var late = next.CreateObject("late").AddComponent<Ticker>();
        f.Loop.SetScene(next);
        // Read after SetScene and before the next frames, so the + 3 below counts only frames run
        // in the new scene.
        int updates = kept.Updates, steps = kept.RoutineSteps;
        f.Frames(3);

        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(next, kept.Scene);
        Assert.Same(next, root.Scene);
        Assert.Equal(updates + 3, kept.Updates);
        Assert.Equal(steps + 3, kept.RoutineSteps);
        Assert.Equal(3, late.Updates);
        Assert.Same(root, next.Find("keeper"));

        // It keeps surviving every later load, and dies with the last scene.
        var third = new Scene("third");
        f.Loop.SetScene(third);
        f.Frames(1);
        Assert.Same(third, kept.Scene);
        f.Loop.Shutdown();
        Assert.True(kept.IsDestroyed);
    }

    [Fact]
    public void ObjectDestroyedBeforeTheLoadDoesNotSurvive()
    {
        var f = new LoopFixture();
        var obj = f.Scene.CreateObject("keeper");
        var t = obj.AddComponent<Ticker>();
        Scene.DontDestroyOnLoad(obj);
        // No frame runs between Destroy and the load, so the keep mark has to give way to a
        // destruction asked for just before.
        Component.Destroy(obj);
        f.Loop.SetScene(new Scene("next"));
        Assert.True(t.IsDestroyed);
    }
}
