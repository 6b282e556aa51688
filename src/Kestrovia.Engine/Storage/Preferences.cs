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

    static Dictionary<string, int> Load(string file)
    {
        var dict = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(file)) return dict;
        try
        {
            foreach (var raw in File.ReadAllLines(file, Encoding.UTF8))
            {
                int eq = raw.LastIndexOf('=');
                if (eq <= 0) continue;
                if (int.TryParse(raw.AsSpan(eq + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v))
                    dict[Unescape(raw[..eq])] = v;
                else Log.Warning($"preferences: ignored the line '{raw}'");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences could not be read ({e.Message}); starting with none");
        }
        return dict;
    }

    static void Save()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in Values) sb.Append(Escape(k)).Append('=').Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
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
