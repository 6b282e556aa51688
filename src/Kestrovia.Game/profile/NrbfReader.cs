using System.Buffers.Binary;
using System.Text;

namespace Kestrovia.Game.Profile;

/// <summary>
/// Decodes one profile record from a binary serialization stream. Strict: it accepts the layout the game writes
/// (exactly the class's members, in order, with their types; texts may also come as references to an earlier
/// text), then the layout's own check of the values, and refuses anything else with a one-line reason.
/// Every length is checked against the bytes that remain, so a hostile file costs no more than its own size.
/// Bytes after the end record are ignored: files written in place by older versions carry old tails there.
/// </summary>
internal static class NrbfReader
{
    /// <summary>The record, or null with <paramref name="error"/> saying why the stream cannot be read as one. Never throws.</summary>
    public static T? Read<T>(RecordLayout<T> layout, ReadOnlySpan<byte> data, out string? error) where T : class, new()
    {
        error = null;
        if (data.IsEmpty)
        {
            error = "the file is empty";
            return null;
        }
        var cursor = new Cursor(data);
        try
        {
            return ReadRecord(layout, ref cursor);
        }
        catch (StreamFault fault)
        {
            error = fault.Message;
        }
        catch (Exception e)
        {
            // Nothing below should get here; if it does, it is still only an unreadable file.
            error = $"unexpected fault at byte {cursor.Position}: {e.GetType().Name}";
        }
        return null;
    }

    static T ReadRecord<T>(RecordLayout<T> layout, ref Cursor c) where T : class, new()
    {
        ExpectRecord(ref c, NrbfFormat.SerializedStreamHeader, "a stream header");
        int rootId = c.ReadInt32();
        c.ReadInt32(); // header id: unused
        int major = c.ReadInt32(), minor = c.ReadInt32();
        if (major != 1 || minor != 0) throw new StreamFault($"stream version {major}.{minor} is not 1.0");

        int? libraryId = null;
        byte type = c.ReadByte();
        if (type == NrbfFormat.BinaryLibrary)
        {
            libraryId = c.ReadInt32();
            // Any name will do, but it must be text: a stream that other readers refuse is not one we accept.
            var library = c.ReadLengthPrefixed("the library name");
            try { NrbfFormat.StrictUtf8.GetCharCount(library); }
            catch (DecoderFallbackException) { throw new StreamFault("the library name is not valid UTF-8 text"); }
            type = c.ReadByte();
        }
        if (type is NrbfFormat.ObjectNull or NrbfFormat.MessageEnd) throw new StreamFault($"the stream holds no {layout.ClassName} record (null root)");
        if (type != NrbfFormat.ClassWithMembersAndTypes) throw Unexpected(type, c.Position - 1, "the record");

        int objectId = c.ReadInt32();
        if (objectId != rootId) throw new StreamFault($"the record is object {objectId}, but the stream's root is object {rootId}");
        var className = c.ReadLengthPrefixed("the class name");
        if (!className.SequenceEqual(layout.ClassNameUtf8))
            throw new StreamFault($"it holds a '{NrbfFormat.Printable(className)}' record, not {layout.ClassName}");

        // Exactly the class's members, in order, with their types: a damaged name is not a member to skip, it is
        // a damaged file, and skipping it would quietly load that value as 0.
        var members = layout.Members;
        int count = c.ReadInt32();
        if (count != members.Count)
            throw new StreamFault($"the {layout.ClassName} record has {count} members, not {members.Count}");
        for (int i = 0; i < count; i++)
        {
            var name = c.ReadLengthPrefixed("a member name");
            if (!name.SequenceEqual(members[i].NameUtf8))
                throw new StreamFault($"member {i + 1} is '{NrbfFormat.Printable(name)}', not {members[i].Name}");
        }
        for (int i = 0; i < count; i++)
        {
            byte binaryType = c.ReadByte();
            byte expected = BinaryTypeOf(members[i].Kind);
            if (binaryType != expected)
                throw new StreamFault($"member {members[i].Name} has binary type {binaryType}, not {expected}");
        }
        for (int i = 0; i < count; i++)
        {
            if (members[i].Kind == MemberKind.Text) continue;
            byte primitive = c.ReadByte();
            byte expected = members[i].Kind == MemberKind.Single ? NrbfFormat.PrimitiveSingle : NrbfFormat.PrimitiveInt32;
            if (primitive != expected)
                throw new StreamFault($"member {members[i].Name} has primitive type {primitive}, not {expected}");
        }
        int classLibrary = c.ReadInt32();
        if (libraryId != classLibrary) throw new StreamFault($"the record names library {classLibrary}, which the stream does not declare");

        var record = new T();
        ObjectTable objects = default;
        for (int i = 0; i < count; i++)
        {
            var member = members[i];
            switch (member.Kind)
            {
                case MemberKind.Int32:
                case MemberKind.Single:
                    member.SetBits(record, c.ReadInt32());
                    break;
                case MemberKind.Text:
                    member.SetText(record, ReadText(ref c, ref objects, objectId, member.Name));
                    break;
                case MemberKind.Int32Array:
                    member.SetArray(record, ReadIntArray(ref c, ref objects, objectId, member.Name));
                    break;
            }
        }

        byte end = c.ReadByte();
        if (end != NrbfFormat.MessageEnd) throw Unexpected(end, c.Position - 1, "the end of the stream");
        string? refused = layout.Check(record);
        if (refused != null) throw new StreamFault(refused);
        return record;
    }

    static byte BinaryTypeOf(MemberKind kind) => kind switch
    {
        MemberKind.Text => NrbfFormat.BinaryTypeString,
        MemberKind.Int32Array => NrbfFormat.BinaryTypePrimitiveArray,
        _ => NrbfFormat.BinaryTypePrimitive,
    };

    static int[]? ReadIntArray(ref Cursor c, ref ObjectTable objects, int recordId, string memberName)
    {
        byte type = c.ReadByte();
        if (type == NrbfFormat.ObjectNull) return null;
        if (type != NrbfFormat.ArraySinglePrimitive) throw Unexpected(type, c.Position - 1, memberName);
        int id = c.ReadInt32();
        if (id == recordId || objects.Find(id, out _)) throw new StreamFault($"{memberName} reuses object id {id}");
        int length = c.ReadInt32();
        if (length < 0 || length > NrbfFormat.MaxArrayLength || length > c.Remaining / 4)
            throw new StreamFault($"{memberName} claims {length} entries");
        byte primitive = c.ReadByte();
        if (primitive != NrbfFormat.PrimitiveInt32) throw new StreamFault($"{memberName} holds primitive type {primitive}, not {NrbfFormat.PrimitiveInt32}");
        var values = new int[length];
        for (int i = 0; i < length; i++) values[i] = c.ReadInt32();
        objects.Add(id, null);
        return values;
    }

    static string? ReadText(ref Cursor c, ref ObjectTable texts, int recordId, string memberName)
    {
        byte type = c.ReadByte();
        switch (type)
        {
            case NrbfFormat.ObjectNull:
                return null;
            case NrbfFormat.BinaryObjectString:
            {
                int id = c.ReadInt32();
                if (id == recordId || texts.Find(id, out _)) throw new StreamFault($"{memberName} reuses object id {id}");
                var utf8 = c.ReadLengthPrefixed(memberName);
                string text;
                try { text = NrbfFormat.StrictUtf8.GetString(utf8); }
                catch (DecoderFallbackException) { throw new StreamFault($"{memberName} is not valid UTF-8 text"); }
                texts.Add(id, text);
                return text;
            }
            case NrbfFormat.MemberReference:
            {
                int id = c.ReadInt32();
                if (!texts.Find(id, out string? text) || text == null) throw new StreamFault($"{memberName} refers to object {id}, which is not an earlier text");
                return text;
            }
            default:
                throw Unexpected(type, c.Position - 1, memberName);
        }
    }

    static void ExpectRecord(ref Cursor c, byte type, string what)
    {
        byte found = c.ReadByte();
        if (found != type) throw Unexpected(found, c.Position - 1, what);
    }

    static StreamFault Unexpected(byte type, int position, string where) =>
        new($"unexpected record type {type} at byte {position} where {where} should be");

    /// <summary>The objects read so far, by id, with the text of those that are texts; profile records hold at most a handful.</summary>
    struct ObjectTable
    {
        List<(int id, string? text)>? entries;

        public void Add(int id, string? text) => (entries ??= new(3)).Add((id, text));

        public readonly bool Find(int id, out string? text)
        {
            if (entries != null)
                foreach (var e in entries)
                    if (e.id == id) { text = e.text; return true; }
            text = null;
            return false;
        }
    }

    ref struct Cursor(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> data = data;
        int position;

        public readonly int Position => position;
        public readonly int Remaining => data.Length - position;

        public byte ReadByte()
        {
            Need(1);
            return data[position++];
        }

        public int ReadInt32()
        {
            Need(4);
            int v = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(position, 4));
            position += 4;
            return v;
        }

        public ReadOnlySpan<byte> ReadLengthPrefixed(string what)
        {
            int length = ReadLength(what);
            Need(length);
            var bytes = data.Slice(position, length);
            position += length;
            return bytes;
        }

        int ReadLength(string what)
        {
            // Seven bits a byte, least significant first; at most five bytes for a 31-bit length.
            int value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = ReadByte();
                if (shift == 28 && b > 0x07) break;
                value |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) return value;
            }
            throw new StreamFault($"the length of {what} at byte {position} is not a valid length");
        }

        readonly void Need(int count)
        {
            if (count > data.Length - position)
                throw new StreamFault($"the stream ends early at byte {position} of {data.Length} ({count} more {(count == 1 ? "byte" : "bytes")} needed)");
        }
    }

    sealed class StreamFault(string message) : Exception(message);
}
