using System.Text;

namespace Kestrovia.Game.Profile;

/// <summary>The binary serialization stream values the profile files use, and the limits we hold them to.</summary>
internal static class NrbfFormat
{
    // Record types
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ArraySinglePrimitive = 15;

    // Binary types of a member
    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeString = 1;
    public const byte BinaryTypePrimitiveArray = 7;

    // Primitive types
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    public const int RecordObjectId = 1;
    public const int LibraryId = 2;
    public const int FirstTextId = 3;

    /// <summary>The code library named in every file; readers accept any name.</summary>
    public const string LibraryName = "Kestrovia.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// No profile record comes near this (the largest, with three long names, is well under 1 KB); a larger file is
    /// refused unread rather than loaded whole into memory, and the writer refuses to produce one it could not read back.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024;

    /// <summary>The longest list a record may hold (the owned cars: one entry per car of the showroom at most).</summary>
    public const int MaxArrayLength = 1024;

    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Text from a file made fit for a one-line message: decoded leniently, control characters masked, kept short.</summary>
    public static string Printable(ReadOnlySpan<byte> utf8)
    {
        string text = Encoding.UTF8.GetString(utf8.Length > 160 ? utf8[..160] : utf8);
        var sb = new StringBuilder(Math.Min(text.Length, 41));
        foreach (char c in text)
        {
            if (sb.Length == 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
