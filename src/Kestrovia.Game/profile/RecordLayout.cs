namespace Kestrovia.Game.Profile;

/// <summary>How a member travels in a record file: a 32-bit integer, a 32-bit float, a text that may be absent, or a list of integers.</summary>
internal enum MemberKind : byte { Int32, Single, Text, Int32Array }

/// <summary>One field of a record class: its name in the file, its kind and how to reach it.</summary>
internal sealed class RecordMember<T>
{
    RecordMember(string name, MemberKind kind)
    {
        Name = name;
        Kind = kind;
        NameUtf8 = System.Text.Encoding.UTF8.GetBytes(name);
    }

    public string Name { get; }
    public byte[] NameUtf8 { get; }
    public MemberKind Kind { get; }

    // Numbers travel as their raw 32 bits, so a float keeps its exact bit pattern (NaN payloads included).
    public Func<T, int> GetBits { get; private init; } = _ => 0;
    public Action<T, int> SetBits { get; private init; } = (_, _) => { };
    public Func<T, string?> GetText { get; private init; } = _ => null;
    public Action<T, string?> SetText { get; private init; } = (_, _) => { };
    public Func<T, int[]?> GetArray { get; private init; } = _ => null;
    public Action<T, int[]?> SetArray { get; private init; } = (_, _) => { };

    public static RecordMember<T> Int(string name, Func<T, int> get, Action<T, int> set) =>
        new(name, MemberKind.Int32) { GetBits = get, SetBits = set };

    public static RecordMember<T> Float(string name, Func<T, float> get, Action<T, float> set) =>
        new(name, MemberKind.Single)
        {
            GetBits = r => BitConverter.SingleToInt32Bits(get(r)),
            SetBits = (r, v) => set(r, BitConverter.Int32BitsToSingle(v)),
        };

    public static RecordMember<T> Text(string name, Func<T, string?> get, Action<T, string?> set) =>
        new(name, MemberKind.Text) { GetText = get, SetText = set };

    public static RecordMember<T> IntArray(string name, Func<T, int[]?> get, Action<T, int[]?> set) =>
        new(name, MemberKind.Int32Array) { GetArray = get, SetArray = set };
}

/// <summary>
/// The file layout of one record class: its class name and its members in file order. The codec is written once
/// against this description; the six records differ only in their tables.
/// </summary>
internal sealed class RecordLayout<T> where T : class, new()
{
    public RecordLayout(string className, params RecordMember<T>[] members) : this(className, null, members) { }

    /// <param name="check">Refuses values that decode but no game could have written (a cash that is not a number): the file is then unreadable.</param>
    public RecordLayout(string className, Func<T, string?>? check, params RecordMember<T>[] members)
    {
        ClassName = className;
        Check = check ?? (_ => null);
        ClassNameUtf8 = System.Text.Encoding.UTF8.GetBytes(className);
        Members = members;
        Prefix = NrbfWriter.BuildPrefix(className, members);
    }

    public string ClassName { get; }
    public byte[] ClassNameUtf8 { get; }
    public IReadOnlyList<RecordMember<T>> Members { get; }

    /// <summary>Null when a decoded record holds values the game can use, else why not.</summary>
    public Func<T, string?> Check { get; }

    /// <summary>Header, library and class records: the same bytes in every file of this record.</summary>
    public byte[] Prefix { get; }
}
