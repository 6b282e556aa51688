using System.Text;
using Kestrovia.Engine;

namespace Kestrovia;

/// <summary>
/// The online preferences, a small text file in the data folder (the preferences store holds numbers only):
/// <c>server=HOST:PORT</c>, the room server to play through (none: this machine's), and for a server,
/// <c>directory=redis://HOST:PORT</c> and <c>ticket-secret=...</c>. Unknown lines are kept out; a file that cannot be read counts as empty.
/// </summary>
public sealed class OnlineSettings
{
    public const string FileName = "online.cfg";
    const int MaxBytes = 4096;

    public string? Server;
    public string? Directory;
    /// <summary>For servers sharing a directory: the secret their hand-over tickets are signed with.</summary>
    public string? TicketSecret;

    public static string FilePath => DataDirectory.Combine(FileName);

    public static OnlineSettings Load()
    {
        var s = new OnlineSettings();
        try
        {
            // A regular file of a few lines only: a pipe would stall the start, a huge file fill the memory.
            var read = BoundedFile.ReadAllBytes(FilePath, MaxBytes, out var bytes, out string? fault);
            if (read == BoundedRead.Missing) return s;
            if (read != BoundedRead.Read) { Log.Warning($"{FileName}: {fault}; ignored"); return s; }
            foreach (var raw in Encoding.UTF8.GetString(bytes).Split('\n'))
            {
                var line = raw.Trim();
                int eq = line.IndexOf('=');
                if (line.StartsWith('#') || eq <= 0) continue;
                string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
                if (value.Length == 0) continue;
                if (key == "server") s.Server = value;
                else if (key == "directory") s.Directory = value;
                else if (key == "ticket-secret") s.TicketSecret = value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be read ({e.Message}); using the defaults");
        }
        return s;
    }

    public void Save()
    {
        var sb = new StringBuilder();
        if (!string.IsNullOrWhiteSpace(Server)) sb.Append("server=").Append(Server.Trim()).Append('\n');
        if (!string.IsNullOrWhiteSpace(Directory)) sb.Append("directory=").Append(Directory.Trim()).Append('\n');
        if (!string.IsNullOrWhiteSpace(TicketSecret)) sb.Append("ticket-secret=").Append(TicketSecret.Trim()).Append('\n');
        try { AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(sb.ToString())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be written: {e.Message}");
        }
    }
}
