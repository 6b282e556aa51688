namespace Kestrovia.Engine;

/// <summary>
/// One sounding copy of a clip: where it is (fixed-point, 32 bits of fraction), and the gain and playback step it
/// ended the last block with, so that the next block glides on from there sample by sample.
/// </summary>
internal struct Voice
{
    public const int FractionBits = 32;
    public const long One = 1L << FractionBits;

    public AudioClip? Clip;
    public long Position;
    /// <summary>Playback step of the last sample mixed; -1 before the first block.</summary>
    public long Step;
    /// <summary>Gain at the end of the last block; -1 for a one-shot that starts at its level.</summary>
    public float Gain;
    public float Scale;
    /// <summary>Fading out to silence, then gone (a stopped or replaced sound).</summary>
    public bool Releasing;
    public long Started;

    public void Reset()
    {
        Clip = null;
        Position = 0;
        Step = -1;
        Gain = 0f;
        Scale = 1f;
        Releasing = false;
        Started = 0;
    }

    /// <summary>
    /// How far the gain may move in one block: a change of up to half the level passes within the block, a larger one
    /// (a start from silence, a stop) takes a few blocks, so that no start or stop is a step in the wave.
    /// </summary>
    public static float GainLimit(float from, float to, int frames) =>
        MathF.Max(MathF.Max(from, to), AudioSystem.FadeFloor) * frames / AudioSystem.FadeFrames;

    /// <summary>
    /// Resamples the voice into the block with linear interpolation, gain and playback step both ramped sample by sample
    /// from where the last block ended to this block's targets. False once the voice has ended: a clip that does not
    /// loop has run out, or a releasing voice has reached silence. The inner loop runs in stretches that cannot reach
    /// the clip's last sample, so it needs no end checks.
    /// </summary>
    public unsafe bool MixVoice(Span<float> block, int frames, int outputRate, float targetGain, float pitch, bool loop)
    {
        var clip = Clip;
        if (clip == null || frames <= 0) return clip != null;
        // The length, not the samples: a voice nobody hears moves on without its clip's samples being made.
        int length = clip.Samples;
        if (length == 0) return false;
        long end = (long)length << FractionBits;
        long pos = Position;
        if (pos >= end || pos < 0)
        {
            if (!loop) return false;
            pos = ((pos % end) + end) % end;
        }

        if (Releasing) targetGain = 0f;
        float from = Gain < 0f ? targetGain : Gain;
        float limit = GainLimit(from, targetGain, frames);
        float to = from + Math.Clamp(targetGain - from, -limit, limit);
        if (to < 1e-6f && targetGain == 0f) to = 0f;

        long toStep = (long)(pitch * (double)clip.SampleRate / outputRate * One);
        long s = Step < 0 ? toStep : Step;
        long ds = (toStep - s) / frames;

        Gain = to;
        Step = toStep;
        if (block.IsEmpty || (from == 0f && to == 0f))
        {
            // Nothing to hear: only move the position on, by the sum of the ramped steps.
            pos += s * frames + ds * ((long)frames * (frames - 1) / 2);
            Position = pos;
            if (pos >= end)
            {
                if (!loop) return false;
                Position = pos % end;
            }
            return !(Releasing && to == 0f);
        }

        var data = clip.Data;
        float g = from;
        float dg = (to - from) / frames;
        long lastPair = (long)(length - 1) << FractionBits; // from here on the next sample lies past the end
        int i = 0;
        fixed (float* src = data)
        fixed (float* dst = block)
        {
            while (i < frames)
            {
                int n = frames - i;
                long smax = Math.Max(s, toStep);
                if (pos >= lastPair) n = 0;
                else if (smax > 0) n = (int)Math.Min(n, (lastPair - pos + smax - 1) / smax);
                float* o = dst + i;
                if (dg == 0f && ds == 0)
                {
                    for (int k = 0; k < n; k++)
                    {
                        int idx = (int)(pos >> FractionBits);
                        float frac = (int)((uint)pos >> 8) * (1f / (1 << 24)); // int to float converts faster than uint
                        float a = src[idx];
                        o[k] += (a + (src[idx + 1] - a) * frac) * g;
                        pos += s;
                    }
                }
                else
                {
                    for (int k = 0; k < n; k++)
                    {
                        int idx = (int)(pos >> FractionBits);
                        float frac = (int)((uint)pos >> 8) * (1f / (1 << 24));
                        float a = src[idx];
                        o[k] += (a + (src[idx + 1] - a) * frac) * g;
                        g += dg;
                        pos += s;
                        s += ds;
                    }
                }
                i += n;
                if (i >= frames) break;

                int at = (int)(pos >> FractionBits);
                if (at >= length)
                {
                    if (!loop) { Position = 0; return false; }
                    pos %= end;
                    continue;
                }
                // The last sample, leaning towards the first again (looping) or towards silence.
                float last = src[at];
                float next = loop ? src[0] : 0f;
                dst[i++] += (last + (next - last) * ((int)((uint)pos >> 8) * (1f / (1 << 24)))) * g;
                g += dg;
                pos += s;
                s += ds;
                if (pos >= end)
                {
                    if (!loop) { Position = 0; return false; }
                    pos %= end;
                }
            }
        }
        Position = pos;
        return !(Releasing && to == 0f);
    }
}
