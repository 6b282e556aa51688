using System.Text;

namespace Kestrovia.Engine;

/// <summary>
/// Small integer key store kept in "preferences.txt" in the data directory, one "key=value" line each.
/// Every change is written at once, atomically, so a crash never loses or mangles the store.
/// </summary>
public static class Preferences
{
    const string FileName = "preferences.txt";
    static Dictionary<string, int>? values;
    static string? loadedFrom;

    static Dictionary<string, int> Values
    {
        get
        {
            string file = DataDirectory.Combine(FileName);
            if (values == null || loadedFrom != file)
            {
                values = Load(file);
                loadedFrom = file;
            }
            return values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out int v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out int old) && old == value) return;
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    /// <summary>Forgets the cached copy, so the next read comes from the file (tests, data directory changes).</summary>
    public static void Reload() => values = null;

    /// <summary>No store of a handful of keys comes near this; a larger file is refused unread.</summary>
    public const int MaxFileBytes = 16 * 1024;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The stored keys. A file that is not a store (too large, not a regular file, a line that is not "key=number")
    /// is reported and kept aside whole, so that the next change does not overwrite it; the lines that did read
    /// stay in force.
    /// </summary>
    static Dictionary<string, int> Load(string file)
    {
        var dict = new Dictionary<string, int>(StringComparer.Ordinal);
        byte[] buffer = Array.Empty<byte>();
        var result = BoundedFile.Read(file, MaxFileBytes, ref buffer, out int length, out string? fault);
        if (result == BoundedRead.Missing) return dict;
        if (result == BoundedRead.Read && !Parse(buffer.AsSpan(0, length), dict, out fault)) result = BoundedRead.Refused;
        if (result == BoundedRead.Read) return dict;

        string? kept = result == BoundedRead.Refused ? KeptCopy.MoveAside(file) : null;
        Log.Warning($"preferences: {FileName} {fault}{KeptCopy.Note(kept)}; starting with {(dict.Count == 0 ? "none" : "the keys that could be read")}");
        // The keys that did read are written at once: with the file moved aside, they would be gone after a quit.
        if (kept != null && dict.Count > 0) Save(dict);
        return dict;
    }

    static bool Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> dict, out string? fault)
    {
        fault = null;
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            fault = "is not UTF-8 text";
            return false;
        }
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            int eq = line.LastIndexOf('=');
            if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
            {
                dict[Unescape(line[..eq])] = v;
                continue;
            }
            fault ??= $"line {lineNumber} is not 'key=number'";
        }
        return fault == null;
    }

    static void Save() => Save(Values);

    static void Save(Dictionary<string, int> store)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in store) sb.Append(Escape(k)).Append('=').Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            AtomicFile.WriteAllBytes(DataDirectory.Combine(FileName), Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be written: {e.Message}");
        }
    }

    static string Escape(string key) => key.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("=", "\\e");

    static string Unescape(string key)
    {
        var sb = new StringBuilder(key.Length);
        for (int i = 0; i < key.Length; i++)
        {
            if (key[i] == '\\' && i + 1 < key.Length)
            {
                char n = key[++i];
                sb.Append(n switch { 'n' => '\n', 'e' => '=', _ => n });
            }
            else sb.Append(key[i]);
        }
        return sb.ToString();
    }
}
