namespace Kestrovia.Engine;

/// <summary>What a timed routine yields to say when it wants to go on. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Seconds of scaled game time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new ScaledWait(seconds);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal virtual void Begin() { }
    internal abstract bool IsDone();
    internal virtual bool AtEndOfFrame => false;

    sealed class NextFrameWait : Wait { internal override bool IsDone() => true; }
    sealed class EndOfFrameWait : Wait { internal override bool IsDone() => true; internal override bool AtEndOfFrame => true; }

    sealed class ScaledWait(float seconds) : Wait
    {
        double until;
        internal override void Begin() => until = Time.Now + seconds;
        internal override bool IsDone() => Time.Now >= until;
    }

    sealed class RealWait(float seconds) : Wait
    {
        double until;
        internal override void Begin() => until = Time.RealNow + seconds;
        internal override bool IsDone() => Time.RealNow >= until;
    }

    sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override bool IsDone() => condition();
    }
}
