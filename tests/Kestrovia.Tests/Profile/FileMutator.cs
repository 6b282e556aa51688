using System.Buffers.Binary;

namespace Kestrovia.Tests.Profile;

/// <summary>
/// Damages a file the ways disks, editors and hostile players do: flipped bits, bytes set to edge values, numbers
/// overwritten with the extremes (NaN and infinities among them), bytes inserted, cut or doubled, a file cut
/// short, spliced with another. Repeatable from its seed.
/// </summary>
public sealed class FileMutator(int seed)
{
    readonly Random rng = new(seed);

    static readonly byte[] EdgeBytes = { 0x00, 0x01, 0x7F, 0x80, 0xFF, 0x0A, 0x3D, 0x22, 0x2C, 0x7B, 0x5D };
    static readonly int[] EdgeInts =
    {
        0, -1, 1, int.MaxValue, int.MinValue, 6, 255, 0x7FC00000, 0x7F800000, unchecked((int)0xFF800000), 0x4B000000, 0x7F7FFFFF,
    };

    public byte[] Mutate(byte[] seedFile, IReadOnlyList<byte[]> others)
    {
        var bytes = new List<byte>(seedFile);
        int rounds = 1 + (rng.Next(4) == 0 ? rng.Next(1, 4) : 0);
        for (int r = 0; r < rounds; r++) MutateOnce(bytes, others);
        return bytes.ToArray();
    }

    void MutateOnce(List<byte> b, IReadOnlyList<byte[]> others)
    {
        if (b.Count == 0) { b.Add(EdgeBytes[rng.Next(EdgeBytes.Length)]); return; }
        int at = rng.Next(b.Count);
        switch (rng.Next(9))
        {
            case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
            case 1: b[at] = EdgeBytes[rng.Next(EdgeBytes.Length)]; break;
            case 2:
            {
                var v = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(v, EdgeInts[rng.Next(EdgeInts.Length)]);
                for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = v[i];
                break;
            }
            case 3: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 9)).Select(_ => (byte)rng.Next(256))); break;
            case 4: b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 9))); break;
            case 5: b.RemoveRange(at, b.Count - at); break; // cut short
            case 6:
            {
                int len = Math.Min(b.Count - at, rng.Next(1, 17));
                b.InsertRange(at, b.GetRange(at, len)); // a chunk doubled
                break;
            }
            case 7:
            {
                var other = others[rng.Next(others.Count)];
                if (other.Length == 0) break;
                int from = rng.Next(other.Length);
                b.RemoveRange(at, b.Count - at);
                b.AddRange(other.AsSpan(from).ToArray()); // the head of one file, the tail of another
                break;
            }
            default: b[at] = (byte)rng.Next(256); break;
        }
    }
}
