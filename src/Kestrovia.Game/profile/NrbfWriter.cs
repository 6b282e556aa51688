/*
 * Encodes one profile record into the byte layout that NrbfReader.Read expects. Write copies the
 * layout's prefix, appends one value per member in layout order and closes with the end record.
 * Every byte goes through Reserve, which hands out the next stretch of a shared buffer and
 * advances the length that Bytes exposes. Because each write starts again at the front of that
 * buffer, a caller must use or copy Bytes before writing again. BuildPrefix runs the same helpers
 * on a writer of its own.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrovia.Game.Profile;

/// <summary>
/// Encodes one profile record as a binary serialization stream. The header, library and class records of a layout
/// are built once; a write copies them and appends the member values into a buffer the writer reuses.
/// </summary>
internal sealed class NrbfWriter
{
    byte[] buffer = new byte[512];
    int length;
    readonly List<(string text, int id)> texts = new(4);
    /// <summary>
    /// Texts and arrays draw ids from this one counter, since the reader refuses an object id that
    /// appears twice.
    /// </summary>
    int nextId;

    /// <summary>The stream of the last successful write; valid until the next write.</summary>
    public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, length);

    /// <summary>Encodes the record; returns null on success, else a one-line description of why it cannot be encoded.</summary>
    public string? Write<T>(RecordLayout<T> layout, T? record) where T : class, new()
    {
        // Reset before the null check, so a refused write leaves Bytes empty instead of showing
        // the previous record.
        length = 0;
        if (record == null) return $"there is no {layout.ClassName} record to save";

        texts.Clear();
        // Ids restart with each stream at 3, because the prefix already uses 1 for the record and
        // 2 for the library.
        nextId = NrbfFormat.FirstTextId;
        Append(layout.Prefix);
        foreach (var member in layout.Members)
        {
            switch (member.Kind)
            {
                case MemberKind.Int32:
                case MemberKind.Single:
                    BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), member.GetBits(record));
                    break;
                case MemberKind.Text:
                    if (!WriteText(member.GetText(record), out string? error)) { length = 0; return $"{member.Name}: {error}"; }
                    break;
                case MemberKind.Int32Array:
                    if (!WriteIntArray(member.GetArray(record), out string? arrayError)) { length = 0; return $"{member.Name}: {arrayError}"; }
                    break;
            }
        }
        Reserve(1)[0] = NrbfFormat.MessageEnd;
        // Checked once the end record is in, so the limit covers the whole stream; exactly 16384
        // bytes still passes.
        if (length > NrbfFormat.MaxFileBytes)
        {
            string error = $"the record takes {length} bytes, more than a profile file may hold";
            length = 0;
            return error;
        }
        return null;
    }

    bool WriteText(string? text, out string? error)
    {
        error = null;
        if (text == null)
        {
            Reserve(1)[0] = NrbfFormat.ObjectNull;
            return true;
        }
        // The very same text object in two members is stored once and referred to the second time.
        foreach (var (earlier, id) in texts)
        {
            // Compares by reference, so equal text in two separate string objects is written
            // twice, each with its own id.
            if (!ReferenceEquals(earlier, text)) continue;
            var reference = Reserve(5);
            reference[0] = NrbfFormat.MemberReference;
            BinaryPrimitives.WriteInt32LittleEndian(reference[1..], id);
            return true;
        }
        int byteCount = Encoding.UTF8.GetByteCount(text);
        // Stops a huge text before the buffer grows to hold it; the total is still checked at the
        // end of Write.
        if (byteCount > NrbfFormat.MaxFileBytes)
        {
            error = $"the text is {byteCount} bytes long, more than a profile file may hold";
            return false;
        }
        var head = Reserve(5);
        head[0] = NrbfFormat.BinaryObjectString;
        BinaryPrimitives.WriteInt32LittleEndian(head[1..], nextId);
        texts.Add((text, nextId++));
        WriteLength(byteCount);
        Encoding.UTF8.GetBytes(text, Reserve(byteCount));
        return true;
    }

    bool WriteIntArray(int[]? values, out string? error)
    {
        error = null;
        if (values == null)
        {
            Reserve(1)[0] = NrbfFormat.ObjectNull;
            return true;
        }
        if (values.Length > NrbfFormat.MaxArrayLength)
        {
            error = $"{values.Length} entries, more than a profile file may hold";
            return false;
        }
        var head = Reserve(10);
        head[0] = NrbfFormat.ArraySinglePrimitive;
        // The id is used up but not remembered, so an array shared by two members is written out
        // in full both times.
        BinaryPrimitives.WriteInt32LittleEndian(head[1..], nextId++);
        BinaryPrimitives.WriteInt32LittleEndian(head[5..], values.Length);
        head[9] = NrbfFormat.PrimitiveInt32;
        foreach (int v in values) BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
        return true;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes AC 02,
    /// and 0 is a single zero byte. Cursor.ReadLength undoes this.
    /// </summary>
    void WriteLength(int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            Reserve(1)[0] = (byte)(v | 0x80);
            v >>= 7;
        }
        Reserve(1)[0] = (byte)v;
    }

    void Append(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>
    /// Growth at least doubles the buffer, or goes straight to the needed size: at length 500 of
    /// 512, reserving 2000 gives 2500. Resizing replaces the array, so fill a returned span before
    /// the next call. Fill all of it, because it may still hold bytes of an earlier write.
    /// </summary>
    Span<byte> Reserve(int count)
    {
        if (length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    /// <summary>Header, library record and class record of a layout: everything before the member values.</summary>
    internal static byte[] BuildPrefix<T>(string className, IReadOnlyList<RecordMember<T>> members)
    {
        var w = new NrbfWriter();
        var header = w.Reserve(17);
        header[0] = NrbfFormat.SerializedStreamHeader;
        // The root id must equal the object id in the class record below, or the reader refuses
        // the stream.
        BinaryPrimitives.WriteInt32LittleEndian(header[1..], NrbfFormat.RecordObjectId);
        BinaryPrimitives.WriteInt32LittleEndian(header[5..], -1);
        BinaryPrimitives.WriteInt32LittleEndian(header[9..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[13..], 0);

        w.Reserve(1)[0] = NrbfFormat.BinaryLibrary;
        BinaryPrimitives.WriteInt32LittleEndian(w.Reserve(4), NrbfFormat.LibraryId);
        w.WriteLengthPrefixed(NrbfFormat.LibraryName);

        w.Reserve(1)[0] = NrbfFormat.ClassWithMembersAndTypes;
        BinaryPrimitives.WriteInt32LittleEndian(w.Reserve(4), NrbfFormat.RecordObjectId);
        w.WriteLengthPrefixed(className);
        BinaryPrimitives.WriteInt32LittleEndian(w.Reserve(4), members.Count);
        foreach (var m in members) w.WriteLengthPrefixed(m.Name);
        foreach (var m in members)
            w.Reserve(1)[0] = m.Kind switch
            {
                MemberKind.Text => NrbfFormat.BinaryTypeString,
                MemberKind.Int32Array => NrbfFormat.BinaryTypePrimitiveArray,
                _ => NrbfFormat.BinaryTypePrimitive,
            };
        // A second pass, because the format lists all binary types before any primitive types.
        // Texts add no byte here; an array adds the type of its elements.
        foreach (var m in members)
        {
            if (m.Kind is MemberKind.Int32 or MemberKind.Int32Array) w.Reserve(1)[0] = NrbfFormat.PrimitiveInt32;
            else if (m.Kind == MemberKind.Single) w.Reserve(1)[0] = NrbfFormat.PrimitiveSingle;
        }
        BinaryPrimitives.WriteInt32LittleEndian(w.Reserve(4), NrbfFormat.LibraryId);
        return w.Bytes.ToArray();
    }

    void WriteLengthPrefixed(string text)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is one character but has length 2.
        int count = Encoding.UTF8.GetByteCount(text);
        WriteLength(count);
        Encoding.UTF8.GetBytes(text, Reserve(count));
    }
}
