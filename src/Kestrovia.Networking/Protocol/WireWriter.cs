/*
 * Appends values to one growing byte array, each method returning the writer so that a message can
 * be built as a chain. Begin starts a message by discarding the last one, so a finished message
 * must be sent before the writer is reused. A new writer may also be filled without Begin when the
 * payload has no type byte.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kestrovia.Networking.Protocol;

/// <summary>Builds one message in a reusable buffer: little-endian numbers, strings as a byte length and UTF-8.</summary>
internal sealed class WireWriter
{
    byte[] buffer = new byte[256];
    int length;

    /// <summary>
    /// A view of the live buffer, not a copy: the next Begin lets later writes overwrite what it
    /// shows.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    public int Length => length;

    public WireWriter Begin(MessageType type)
    {
        length = 0;
        return Byte((byte)type);
    }

    Span<byte> Take(int n)
    {
        // At least doubles: at length 250, taking 16 bytes gives 512.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public WireWriter Byte(byte v) { Take(1)[0] = v; return this; }
    public WireWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public WireWriter SByte(sbyte v) => Byte(unchecked((byte)v));
    public WireWriter Short(short v) { BinaryPrimitives.WriteInt16LittleEndian(Take(2), v); return this; }
    public WireWriter UShort(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v); return this; }
    public WireWriter Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); return this; }
    public WireWriter Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); return this; }
    public WireWriter Double(double v) { BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v); return this; }
    public WireWriter Vector(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);
    public WireWriter Quat(Quaternion q) => Float(q.X).Float(q.Y).Float(q.Z).Float(q.W);

    /// <summary>A string of at most <paramref name="maxChars"/> characters (longer ones are cut; 255 bytes at most).</summary>
    public WireWriter String(string s, int maxChars)
    {
        if (s.Length > maxChars) s = s[..maxChars];
        int n = Encoding.UTF8.GetByteCount(s);
        // The length prefix is one byte, so characters are dropped until the text fits: 200
        // three-byte characters shrink to 85, exactly 255 bytes.
        while (n > 255) { s = s[..^1]; n = Encoding.UTF8.GetByteCount(s); }
        Byte((byte)n);
        Encoding.UTF8.GetBytes(s, Take(n));
        return this;
    }

    /// <summary>
    /// No length is written, so the caller puts one in front if the reader needs it.
    /// </summary>
    public WireWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Take(bytes.Length));
        return this;
    }
}
