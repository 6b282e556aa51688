#!/usr/bin/env python3
"""Measures a capture of the game's sound output: loudness, peak and clicks.

Reads raw interleaved samples (32-bit float or 16-bit signed, as the sound device was opened) and prints
  - integrated loudness in LUFS (K-weighting and gating as in ITU-R BS.1770-4), and the sample peak in dBFS;
  - discontinuities: samples whose second difference stands far above the local level of second differences
    (a step or a corner in the wave that the sound around it does not have), merged within 10 ms, with their
    times and their position within the mixer's 256-sample blocks;
  - samples at or over full scale (hard clipping).
Standard library only, so it runs wherever the game is built.

usage: analyse_capture.py FILE [--rate 48000] [--channels 2] [--format f32|s16] [--skip SECONDS] [--seconds N]
"""
import argparse
import array
import math
import sys

BLOCK = 256


def read(path, fmt, channels, rate, skip, seconds):
    data = array.array('f' if fmt == 'f32' else 'h')
    with open(path, 'rb') as f:
        raw = f.read()
    usable = len(raw) - len(raw) % (data.itemsize * channels)
    data.frombytes(raw[:usable])
    if fmt == 's16':
        data = array.array('f', (v / 32768.0 for v in data))
    frames = len(data) // channels
    start = min(frames, int(skip * rate))
    end = frames if seconds is None else min(frames, start + int(seconds * rate))
    return [data[start * channels + c:end * channels:channels] for c in range(channels)], start


def biquad(x, b, a):
    y = array.array('d', bytes(8 * len(x)))
    x1 = x2 = y1 = y2 = 0.0
    b0, b1, b2 = b
    _, a1, a2 = a
    for i, v in enumerate(x):
        out = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, out
        y[i] = out
    return y


def k_weighting(rate):
    """The two stages of the K filter for any sample rate (pre-filter shelf, then the RLB high-pass)."""
    f0, g, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / rate)
    vh = 10 ** (g / 20)
    vb = vh ** 0.4996667741545416
    a0 = 1 + k / q + k * k
    shelf = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0), \
            (1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / rate)
    a0 = 1 + k / q + k * k
    highpass = (1, -2, 1), (1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    return shelf, highpass


def integrated_loudness(channels, rate):
    shelf, hp = k_weighting(rate)
    weighted = [biquad(biquad(c, *shelf), *hp) for c in channels]
    block, step = int(0.4 * rate), int(0.1 * rate)
    n = len(weighted[0])
    if n < block:
        return float('-inf')
    # Running sums of squares make every 400 ms block cheap.
    sums = []
    for z in weighted:
        acc = array.array('d', [0.0])
        s = 0.0
        for v in z:
            s += v * v
            acc.append(s)
        sums.append(acc)
    powers = []
    for start in range(0, n - block + 1, step):
        p = sum((acc[start + block] - acc[start]) / block for acc in sums)
        powers.append(p)
    def lufs(p):
        return -0.691 + 10 * math.log10(p) if p > 0 else float('-inf')
    gated = [p for p in powers if lufs(p) > -70]
    if not gated:
        return float('-inf')
    relative = lufs(sum(gated) / len(gated)) - 10
    final = [p for p in gated if lufs(p) > relative]
    return lufs(sum(final) / len(final))


def discontinuities(x, rate, ratio=10.0, floor=0.01, window_ms=5.0):
    """Times (in samples) of steps or corners far above the local level of the wave's second difference."""
    n = len(x)
    d2 = array.array('d', bytes(8 * n))
    for i in range(2, n):
        d2[i] = x[i] - 2 * x[i - 1] + x[i - 2]
    half = int(window_ms / 1000 * rate)
    acc = array.array('d', [0.0])
    s = 0.0
    for v in d2:
        s += v * v
        acc.append(s)
    found = []
    last = -10 ** 9
    merge = int(0.01 * rate)
    for i in range(half + 2, n - half):
        v = abs(d2[i])
        if v < floor:
            continue
        # The local level, leaving out the few samples a step itself touches.
        around = (acc[i + half] - acc[i - half]) - (acc[i + 3] - acc[i - 2])
        rms = math.sqrt(max(around, 0.0) / (2 * half - 5))
        if v > ratio * rms:
            if i - last > merge:
                found.append(i)
            last = i
    return found


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('file')
    ap.add_argument('--rate', type=int, default=48000)
    ap.add_argument('--channels', type=int, default=2)
    ap.add_argument('--format', choices=['f32', 's16'], default='f32')
    ap.add_argument('--skip', type=float, default=0.0, help='seconds to leave out at the start')
    ap.add_argument('--seconds', type=float, default=None)
    args = ap.parse_args()

    chans, first = read(args.file, args.format, args.channels, args.rate, args.skip, args.seconds)
    frames = len(chans[0])
    if frames == 0:
        print('no samples')
        return 1
    seconds = frames / args.rate
    peak = max(max(abs(v) for v in c) for c in chans)
    clipped = sum(1 for c in chans for v in c if abs(v) >= 0.9999)
    loud = integrated_loudness(chans, args.rate)
    clicks = discontinuities(chans[0], args.rate)
    print(f'length       {seconds:.1f} s at {args.rate} Hz, {args.channels} channels')
    print(f'loudness     {loud:.1f} LUFS (integrated)')
    print(f'peak         {20 * math.log10(peak) if peak > 0 else float("-inf"):.1f} dBFS')
    print(f'clipped      {clipped} samples at full scale')
    print(f'clicks       {len(clicks)} ({len(clicks) / seconds * 60:.1f} a minute)')
    phases = {}
    for i in clicks:
        phases[(first + i) % BLOCK] = phases.get((first + i) % BLOCK, 0) + 1
    for i in clicks[:40]:
        print(f'  at {(first + i) / args.rate:8.3f} s   block phase {(first + i) % BLOCK:3d}')
    if clicks:
        common = max(phases.values())
        print(f'most clicks at one block phase: {common} of {len(clicks)}')
    return 0


if __name__ == '__main__':
    sys.exit(main())
