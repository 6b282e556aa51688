using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kestrovia.Networking.Protocol;

/// <summary>
/// Reads one message. Every read checks the length left: a short or malformed message turns <see cref="Ok"/> false
/// and every later read returns zero, so a parser checks once at the end.
/// </summary>
internal ref struct WireReader
{
    readonly ReadOnlySpan<byte> data;
    int position;
    bool ok;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        ok = true;
    }

    public readonly bool Ok => ok;
    public readonly int Remaining => data.Length - position;
    /// <summary>Everything read, nothing left over, no fault.</summary>
    public readonly bool Done => ok && position == data.Length;

    ReadOnlySpan<byte> Take(int n)
    {
        if (!ok || n < 0 || position + n > data.Length) { ok = false; return default; }
        var s = data.Slice(position, n);
        position += n;
        return s;
    }

    public byte Byte() { var s = Take(1); return ok ? s[0] : (byte)0; }
    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) ok = false;
        return b == 1;
    }
    public sbyte SByte() => unchecked((sbyte)Byte());
    public short Short() { var s = Take(2); return ok ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0; }
    public ushort UShort() { var s = Take(2); return ok ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0; }
    public int Int() { var s = Take(4); return ok ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0; }

    /// <summary>A finite float; NaN and infinities are a malformed message.</summary>
    public float Float()
    {
        var s = Take(4);
        if (!ok) return 0f;
        float v = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(v)) { ok = false; return 0f; }
        return v;
    }

    public double Double()
    {
        var s = Take(8);
        if (!ok) return 0;
        double v = BinaryPrimitives.ReadDoubleLittleEndian(s);
        if (!double.IsFinite(v)) { ok = false; return 0; }
        return v;
    }

    public Vector3 Vector() => new(Float(), Float(), Float());
    public Quaternion Quat() => new(Float(), Float(), Float(), Float());

    /// <summary>A string of at most <paramref name="maxChars"/> characters in valid UTF-8; anything else is malformed.</summary>
    public string String(int maxChars)
    {
        int n = Byte();
        var bytes = Take(n);
        if (!ok) return "";
        string s;
        try { s = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { ok = false; return ""; }
        if (s.Length > maxChars) { ok = false; return ""; }
        return s;
    }

    public void Fail() => ok = false;
}
