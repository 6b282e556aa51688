using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>
/// Moves one profile record between memory and its file in the data directory per call. Every fault ends as one
/// warning alert and a safe result; nothing is thrown to the caller.
/// <para>Each save replaces its file atomically, so a crash mid-save leaves the previous file whole. A file that
/// exists but cannot be read is moved aside (name.unreadable, numbered when that is taken) before the hub's next
/// save could replace it, so the player's data is never destroyed by a failed load.</para>
/// <para>A save whose bytes are exactly what the file already holds (as this component last wrote or read it, and
/// untouched since) is skipped: most periodic saves change nothing, and each replaced file costs a flush to disk.</para>
/// </summary>
public class LoadSave : Component
{
    public const string LoadFailed = "Load Failed: : ";
    public const string SaveFailed = "Save Failed: : ";
    const string KeptSuffix = ".unreadable";

    // Scratch space only: nothing in it outlives a call.
    readonly NrbfWriter writer = new();
    byte[] readBuffer = new byte[512];
    readonly Dictionary<string, KnownFile> known = new();

    sealed class KnownFile
    {
        public byte[] Bytes = Array.Empty<byte>();
        public int Count;
        public DateTime WriteTimeUtc;
    }

    public void SaveSettings(SettingsStats stats, string filename) => Save(RecordLayouts.Settings, stats, filename);
    public SettingsStats? LoadSettings(string filename) => Load(RecordLayouts.Settings, filename);

    public void SaveTuning(TuningStats stats, string filename) => Save(RecordLayouts.Tuning, stats, filename);
    public TuningStats? LoadTuning(string filename) => Load(RecordLayouts.Tuning, filename);

    public void SavePaint(PaintStats stats, string filename) => Save(RecordLayouts.Paint, stats, filename);
    public PaintStats? LoadPaint(string filename) => Load(RecordLayouts.Paint, filename);

    public void SaveCarSetup(CarSetupStats stats, string filename) => Save(RecordLayouts.CarSetup, stats, filename);
    public CarSetupStats? LoadCarSetup(string filename) => Load(RecordLayouts.CarSetup, filename);

    public void SaveMultiplayer(MultiplayerStats stats, string filename) => Save(RecordLayouts.Multiplayer, stats, filename);
    public MultiplayerStats? LoadMultiplayer(string filename) => Load(RecordLayouts.Multiplayer, filename);

    public void SaveRoom(RoomStats stats, string filename) => Save(RecordLayouts.Room, stats, filename);
    public RoomStats? LoadRoom(string filename) => Load(RecordLayouts.Room, filename);

    void Save<T>(RecordLayout<T> layout, T? record, string filename) where T : class, new()
    {
        try
        {
            if (!IsPlainFileName(filename))
            {
                Alerts.Show(SaveFailed + $"'{OneLine(filename)}' is not a file name in the data folder", true);
                return;
            }
            string? error = writer.Write(layout, record);
            if (error != null)
            {
                Alerts.Show(SaveFailed + $"{filename}: {error}", true);
                return;
            }
            string path = DataDirectory.Combine(filename);
            if (AlreadyHolds(path, writer.Bytes)) return;
            known.Remove(path);
            AtomicFile.WriteAllBytes(path, writer.Bytes);
            Remember(path, writer.Bytes);
        }
        catch (Exception e)
        {
            Alerts.Show(SaveFailed + $"could not write {filename}: {OneLine(e.Message)}", true);
        }
    }

    /// <summary>The loaded record; null when the file does not exist; a new all-zero record (after an alert) when it cannot be read.</summary>
    T? Load<T>(RecordLayout<T> layout, string filename) where T : class, new()
    {
        try
        {
            if (!IsPlainFileName(filename))
            {
                Alerts.Show(LoadFailed + $"'{OneLine(filename)}' is not a file name in the data folder", true);
                return new T();
            }
            string path = DataDirectory.Combine(filename);
            if (Directory.Exists(path))
            {
                Alerts.Show(LoadFailed + $"{filename} is a folder, not a file", true);
                return new T();
            }
            if (!File.Exists(path)) return null;

            int length;
            try
            {
                length = ReadFile(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return null; // gone between the check and the read: as good as never there
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Alerts.Show(LoadFailed + $"could not open {filename}: {OneLine(e.Message)}{KeptNote(KeepAside(path))}", true);
                return new T();
            }
            if (length < 0)
            {
                Alerts.Show(LoadFailed + $"{filename} is larger than any profile record ({-length} bytes){KeptNote(KeepAside(path))}", true);
                return new T();
            }

            var record = NrbfReader.Read(layout, readBuffer.AsSpan(0, length), out string? error);
            if (record != null)
            {
                Remember(path, readBuffer.AsSpan(0, length));
                return record;
            }
            known.Remove(path);
            // An empty file holds nothing worth keeping; anything else may still be recoverable by hand.
            string? kept = length > 0 ? KeepAside(path) : null;
            Alerts.Show(LoadFailed + $"{filename}: {error}{KeptNote(kept)}", true);
            return new T();
        }
        catch (Exception e)
        {
            Alerts.Show(LoadFailed + $"{filename}: {OneLine(e.Message)}", true);
            return new T();
        }
    }

    /// <summary>Reads the whole file into the scratch buffer; returns its length, or minus its length when it is too large to read.</summary>
    int ReadFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long size = RandomAccess.GetLength(handle);
        if (size > NrbfFormat.MaxFileBytes) return (int)-Math.Min(size, int.MaxValue);
        if (readBuffer.Length < size) readBuffer = new byte[Math.Max(size, readBuffer.Length * 2)];
        int total = 0;
        while (total < size)
        {
            int n = RandomAccess.Read(handle, readBuffer.AsSpan(total, (int)size - total), total);
            if (n == 0) break; // shrank while we read: what we have is the file
            total += n;
        }
        return total;
    }

    bool AlreadyHolds(string path, ReadOnlySpan<byte> bytes)
    {
        if (!known.TryGetValue(path, out var k) || !bytes.SequenceEqual(k.Bytes.AsSpan(0, k.Count))) return false;
        var info = new FileInfo(path);
        return info.Exists && info.Length == k.Count && info.LastWriteTimeUtc == k.WriteTimeUtc;
    }

    void Remember(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (!known.TryGetValue(path, out var k)) known[path] = k = new KnownFile();
            if (k.Bytes.Length < bytes.Length) k.Bytes = new byte[bytes.Length];
            bytes.CopyTo(k.Bytes);
            k.Count = bytes.Length;
            k.WriteTimeUtc = File.GetLastWriteTimeUtc(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            known.Remove(path);
        }
    }

    /// <summary>Moves an unreadable file out of the way of the next save. Returns the name it now has, or null.</summary>
    static string? KeepAside(string path)
    {
        string baseName = path + KeptSuffix;
        for (int n = 1; n <= 1000; n++)
        {
            string candidate = n == 1 ? baseName : $"{baseName}.{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
                Log.Warning($"kept the unreadable {Path.GetFileName(path)} as {Path.GetFileName(candidate)}");
                return Path.GetFileName(candidate);
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Taken between the check and the move: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not keep the unreadable {Path.GetFileName(path)} aside: {OneLine(e.Message)}");
                return null;
            }
        }
        Log.Warning($"could not keep the unreadable {Path.GetFileName(path)} aside: too many kept copies already");
        return null;
    }

    static string KeptNote(string? kept) => kept == null ? "" : $" (kept as {kept})";

    static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0;

    static string OneLine(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.ReplaceLineEndings(" ").Trim();
}
