using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestrovia.Engine;

/// <summary>
/// One running game per data folder. Two copies writing one profile would each save over the other's
/// winnings; the second copy is told so instead. The lock is the system's own lock on a file in the folder,
/// so it goes away with the process however that ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kestrovia.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null with a one-line reason (another copy holds it, or the folder cannot be written).</summary>
    /// <param name="role">Who takes the lock: "game" for the game, another name for a program beside it (a room
    /// server keeps its log in the folder but no profile, so it only keeps out another of its kind).</param>
    public static DataFolderLock? TryAcquire(string folder, out string? reason, string role = "game")
    {
        reason = null;
        if (!IsWritable(folder, out string? notWritable))
        {
            reason = $"the data folder '{folder}' cannot be written ({notWritable}); choose another with --data-dir";
            return null;
        }
        string path = Path.Combine(folder, role == "game" ? FileName : $"kestrovia-{role.Replace(' ', '-')}.lock");
        try
        {
            // Shared with nobody: on Linux and macOS the runtime takes an exclusive lock on the file for this.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException)
        {
            string holder = Holder(path);
            string who = role == "game" ? "another copy of the game" : $"another {role}";
            string doing = role == "game" ? "playing with" : "using";
            reason = $"{who}{holder} is already {doing} the data folder '{folder}'; close it, " +
                     "or start this one with --data-dir and a folder of its own";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = $"the data folder '{folder}' cannot be locked ({BoundedFile.OneLine(e.Message)})";
            return null;
        }
    }

    /// <summary>Whether a new file can be made, written and removed in the folder: a real try, not a look at its permissions.</summary>
    public static bool IsWritable(string folder, out string? reason)
    {
        reason = null;
        string probe = Path.Combine(folder, $".write-test.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}.tmp");
        try
        {
            using (var s = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                s.WriteByte(1);
                s.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = BoundedFile.OneLine(e.Message);
            try { File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    // The holder wrote its process id into the file; reading it takes no lock.
    static string Holder(string path)
    {
        if (BoundedFile.ReadAllBytes(path, 64, out var bytes, out _) != BoundedRead.Read) return "";
        string text = Encoding.ASCII.GetString(bytes).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? $" (process {pid})" : "";
    }

    public void Dispose() => stream.Dispose();
}
