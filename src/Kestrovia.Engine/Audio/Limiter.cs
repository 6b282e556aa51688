namespace Kestrovia.Engine;

/// <summary>
/// The master bus's peak limiter. It looks a millisecond ahead: the gain needed for every coming sample is held
/// over the look-ahead window and then averaged over the same window, so the gain is already down when a peak
/// arrives and always moves as a smooth ramp, never as a step. It recovers slowly (a release of about a quarter
/// second), so a loud passage is turned down as a whole instead of being distorted wave by wave. Nothing below the
/// ceiling is touched. A mono stream; no allocation after construction.
/// </summary>
public sealed class Limiter
{
    readonly float ceiling;
    readonly int window;
    readonly float[] delay;      // the input, delayed by window - 1 samples (the output then lies inside every window that held it)
    readonly float[] wantRing;   // gain each of the last window samples asks for
    readonly int[] minQueue;     // indices into wantRing whose values rise from front to back: the window's minimum in front
    readonly float[] heldRing;   // the held (and released) gain of the last window samples, for the average
    readonly float releasePerSample;
    int minHead, minCount;
    long n;                      // samples seen
    float released = 1f;
    double heldSum;

    /// <param name="ceilingDb">Level no output sample exceeds, in dB of full scale.</param>
    /// <param name="lookAheadSeconds">Look-ahead (and attack) time; also the delay the limiter adds.</param>
    /// <param name="releaseSeconds">Time for the gain to climb from half back to unity.</param>
    public Limiter(int sampleRate, float ceilingDb = -1f, float lookAheadSeconds = 0.001f, float releaseSeconds = 0.25f)
    {
        ceiling = MathF.Pow(10f, ceilingDb / 20f);
        window = Math.Max(2, (int)MathF.Round(lookAheadSeconds * sampleRate));
        delay = new float[window - 1];
        wantRing = new float[window];
        minQueue = new int[window];
        heldRing = new float[window];
        Array.Fill(heldRing, 1f);
        heldSum = window;
        releasePerSample = 0.5f / MathF.Max(1f, releaseSeconds * sampleRate);
    }

    /// <summary>The level no output exceeds (linear).</summary>
    public float Ceiling => ceiling;

    /// <summary>Samples by which the output lags the input.</summary>
    public int Latency => window - 1;

    /// <summary>Gain applied to the last sample (1 when the limiter is not working).</summary>
    public float CurrentGain { get; private set; } = 1f;

    public void Reset()
    {
        Array.Clear(delay);
        Array.Clear(wantRing);
        Array.Fill(heldRing, 1f);
        heldSum = window;
        minHead = minCount = 0;
        n = 0;
        released = 1f;
        CurrentGain = 1f;
    }

    /// <summary>Limits the samples in place (delayed by <see cref="Latency"/>).</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (!float.IsFinite(x)) x = 0f;
            int slot = (int)(n % window);
            float a = MathF.Abs(x);
            float want = a > ceiling ? ceiling / a : 1f;

            // The window's smallest wanted gain (a queue whose front is the minimum).
            while (minCount > 0 && wantRing[minQueue[(minHead + minCount - 1) % window]] >= want) minCount--;
            if (minCount > 0 && minQueue[minHead] == slot) { minHead = (minHead + 1) % window; minCount--; }
            wantRing[slot] = want;
            minQueue[(minHead + minCount) % window] = slot;
            minCount++;
            float held = wantRing[minQueue[minHead]];

            // Recover slowly, never above what the window needs.
            released = MathF.Min(held, released + releasePerSample);

            // Average the held gain over the window: the gain reaches the level a peak needs by the time it comes out.
            heldSum += released - heldRing[slot];
            heldRing[slot] = released;
            float gain = (float)(heldSum / window);

            int d = (int)(n % delay.Length);
            float delayed = delay[d];
            delay[d] = x;
            float y = delayed * gain;
            // Rounding in the running sum can leave a sample a hair above the ceiling.
            samples[i] = y > ceiling ? ceiling : y < -ceiling ? -ceiling : y;
            CurrentGain = gain;
            n++;
        }
    }
}
