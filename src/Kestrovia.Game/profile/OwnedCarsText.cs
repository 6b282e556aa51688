using System.Globalization;
using System.Text;

namespace Kestrovia.Game.Profile;

/// <summary>
/// The text form older versions wrote to the owned-cars file: the line "owned-cars 1", then the indices separated
/// by spaces. Read once, so that nobody loses a car on updating; the next save writes the record in its place.
/// </summary>
internal static class OwnedCarsText
{
    static readonly byte[] Header = "owned-cars 1"u8.ToArray();

    public static bool LooksLikeText(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Header);

    /// <summary>The indices, or null with the reason when the text is damaged.</summary>
    public static int[]? Parse(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        string text;
        try { text = NrbfFormat.StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { error = "the old list of cars is not UTF-8 text"; return null; }
        var lines = text.Replace("\r", "").Split('\n');
        if (lines[0] != "owned-cars 1") { error = "the old list of cars has a damaged first line"; return null; }
        var indices = new List<int>();
        foreach (var line in lines.Skip(1))
            foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                {
                    error = $"the old list of cars holds '{NrbfFormat.Printable(Encoding.UTF8.GetBytes(token))}', which is not a car";
                    return null;
                }
                if (indices.Count == NrbfFormat.MaxArrayLength) { error = "the old list of cars is longer than any showroom"; return null; }
                indices.Add(index);
            }
        return indices.ToArray();
    }
}
