namespace Kestrovia.Networking.Server;

/// <summary>A rate limit: <see cref="Rate"/> tokens a second, at most <see cref="Burst"/> saved up.</summary>
internal struct TokenBucket
{
    public float Rate;
    public float Burst;
    float tokens;
    double last;

    public TokenBucket(float rate, float burst)
    {
        Rate = rate;
        Burst = burst;
        tokens = burst;
        last = double.NaN;
    }

    /// <summary>Takes one token if there is one at time <paramref name="now"/> (seconds).</summary>
    public bool TryTake(double now)
    {
        if (double.IsNaN(last)) last = now;
        tokens = MathF.Min(Burst, tokens + (float)(now - last) * Rate);
        last = now;
        if (tokens < 1f) return false;
        tokens -= 1f;
        return true;
    }
}
