/*
 * Covers component routines and delayed calls: when they start, what they wait for and what stops
 * them. Setup puts a Host into a fresh loop and runs one frame; a test then starts a routine or an
 * Invoke, steps frames of 1/60 s and reads the host's Log or Calls. Time.TimeScale is static, so
 * tests that change it count on LoopFixture resetting Time for the next one.
 */
using System.Collections;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Component
    {
        public List<string> Log = new();
        public int Calls;
        public void Count() => Calls++;

        public IEnumerator Scaled(float seconds)
        {
            Log.Add("begin");
            yield return Wait.Seconds(seconds);
            Log.Add("scaled done");
        }

        public IEnumerator Real(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
            Log.Add("real done");
        }

        public IEnumerator Nested()
        {
            yield return Inner();
            Log.Add("outer done");
        }

        IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner done");
        }
    }

    static (LoopFixture f, Host host) Setup()
    {
        var f = new LoopFixture();
        var host = f.Scene.CreateObject("host").AddComponent<Host>();
        f.Frames(1);
        return (f, host);
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroButRealWaitsGoOn()
    {
        var (f, host) = Setup();
        host.StartRoutine(host.Scaled(0.5f));
        host.StartRoutine(host.Real(0.5f));
        // Set after both routines have reached their waits, so scaled time stops with both already
        // pending.
        Time.TimeScale = 0f;
        f.Frames(60); // one real second
        Assert.Equal(new[] { "begin", "real done" }, host.Log);

        Time.TimeScale = 1f;
        // Half a second is 30 frames; one more absorbs rounding in the summed frame times.
        f.Frames(31);
        Assert.Equal(new[] { "begin", "real done", "scaled done" }, host.Log);
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnceAndNestedIteratorsComplete()
    {
        var (f, host) = Setup();
        host.StartRoutine(host.Scaled(10f));
        Assert.Equal(new[] { "begin" }, host.Log);

        host.StartRoutine(host.Nested());
        f.Frames(2);
        Assert.Equal(new[] { "begin", "inner done", "outer done" }, host.Log);
    }

    [Fact]
    public void DisablingTheOwnerStopsItsRoutines()
    {
        var (f, host) = Setup();
        host.StartRoutine(host.Scaled(0.1f));
        // The wait is still pending here. Both runs of 20 frames last 0.33 s, so a routine that
        // was only paused would finish after the owner is enabled again.
        host.Enabled = false;
        f.Frames(20);
        host.Enabled = true;
        f.Frames(20);
        Assert.Equal(new[] { "begin" }, host.Log);
    }

    [Fact]
    public void DelayedCallFiresOnceAfterScaledTimeAndCanBeCancelled()
    {
        var (f, host) = Setup();
        host.Invoke(host.Count, 0.1f);
        Assert.True(host.IsInvoking(nameof(Host.Count)));
        f.Frames(5);  // 0.083 s
        Assert.Equal(0, host.Calls);
        // Seven frames make 0.117 s. Six would make 0.1 s exactly, where rounding could tip the
        // result either way.
        f.Frames(2);
        Assert.Equal(1, host.Calls);
        f.Frames(20);
        Assert.Equal(1, host.Calls);

        host.Invoke(host.Count, 0.1f);
        host.CancelInvoke();
        f.Frames(20);
        Assert.Equal(1, host.Calls);
    }

    [Fact]
    public void DelayedCallWaitsWhileTimeStandsStill()
    {
        var (f, host) = Setup();
        host.Invoke(host.Count, 0.1f);
        Time.TimeScale = 0f;
        f.Frames(30);
        Assert.Equal(0, host.Calls);
        Time.TimeScale = 1f;
        // The whole delay must still be left after the standstill, so it takes the same seven
        // frames as in a normal run.
        f.Frames(7);
        Assert.Equal(1, host.Calls);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameTheConditionHolds()
    {
        var (f, host) = Setup();
        bool ready = false;
        int resumedAt = -1;
        IEnumerator Body()
        {
            yield return Wait.Until(() => ready);
            resumedAt = (int)Time.FrameCount;
        }
        host.StartRoutine(Body());
        f.Frames(3);
        Assert.Equal(-1, resumedAt);
        ready = true;
        f.Frames(1);
        // FrameCount still names the frame just run, so equality shows the body resumed within it
        // and not one frame later.
        Assert.Equal((int)Time.FrameCount, resumedAt);
    }
}
