using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>
/// Moves one profile record between memory and its file in the data directory per call. Every fault ends as one
/// warning alert and a safe result; nothing is thrown to the caller.
/// <para>Reading is strict: a file must be a regular file of at most a few KB holding exactly its record's class,
/// members and types, with values the game can use. A file that exists but cannot be read is moved aside
/// (name.unreadable, numbered when that is taken) before the hub's next save could replace it, so the player's
/// data is never destroyed by a failed load.</para>
/// <para>Each save replaces its file atomically, and the folder is flushed after the rename, so a crash or a power
/// cut leaves the previous file or the new one. The hub saves several files in a row and flushes the folder itself
/// (<see cref="deferFolderSync"/>, <see cref="SyncFolder"/>).</para>
/// <para>A save whose bytes are exactly what the file already holds (as this component last wrote or read it, and
/// untouched since) is skipped: most periodic saves change nothing, and each replaced file costs a flush to disk.</para>
/// </summary>
public class LoadSave : Component
{
    public const string LoadFailed = "Load Failed: : ";
    public const string SaveFailed = "Save Failed: : ";

    // Scratch space only: nothing in it outlives a call.
    readonly NrbfWriter writer = new();
    byte[] readBuffer = new byte[512];
    readonly Dictionary<string, KnownFile> known = new();

    /// <summary>While set, saves leave flushing the folder to <see cref="SyncFolder"/> (the hub, around its save of all files).</summary>
    public bool deferFolderSync;
    bool folderDirty;

    /// <summary>Told of every step of every save; only the crash tests set it.</summary>
    internal ISaveStepObserver? saveSteps;

    /// <summary>How many times the folder has been flushed to disk: once after each batch of renames.</summary>
    public int FolderSyncs { get; private set; }

    sealed class KnownFile
    {
        public byte[] Bytes = Array.Empty<byte>();
        public int Count;
        public DateTime WriteTimeUtc;
    }

    public void SaveSettings(SettingsStats stats, string filename) => Save(RecordLayouts.Settings, stats, filename);
    public SettingsStats? LoadSettings(string filename) => Load(RecordLayouts.Settings, filename, out _);
    public SettingsStats? LoadSettings(string filename, out bool unreadable) => Load(RecordLayouts.Settings, filename, out unreadable);

    public void SaveTuning(TuningStats stats, string filename) => Save(RecordLayouts.Tuning, stats, filename);
    public TuningStats? LoadTuning(string filename) => Load(RecordLayouts.Tuning, filename, out _);
    public TuningStats? LoadTuning(string filename, out bool unreadable) => Load(RecordLayouts.Tuning, filename, out unreadable);

    public void SavePaint(PaintStats stats, string filename) => Save(RecordLayouts.Paint, stats, filename);
    public PaintStats? LoadPaint(string filename) => Load(RecordLayouts.Paint, filename, out _);
    public PaintStats? LoadPaint(string filename, out bool unreadable) => Load(RecordLayouts.Paint, filename, out unreadable);

    public void SaveCarSetup(CarSetupStats stats, string filename) => Save(RecordLayouts.CarSetup, stats, filename);
    public CarSetupStats? LoadCarSetup(string filename) => Load(RecordLayouts.CarSetup, filename, out _);
    public CarSetupStats? LoadCarSetup(string filename, out bool unreadable) => Load(RecordLayouts.CarSetup, filename, out unreadable);

    public void SaveMultiplayer(MultiplayerStats stats, string filename) => Save(RecordLayouts.Multiplayer, stats, filename);
    public MultiplayerStats? LoadMultiplayer(string filename) => Load(RecordLayouts.Multiplayer, filename, out _);

    public void SaveRoom(RoomStats stats, string filename) => Save(RecordLayouts.Room, stats, filename);
    public RoomStats? LoadRoom(string filename) => Load(RecordLayouts.Room, filename, out _);

    public void SaveOwnedCars(OwnedCars? owned, string filename) =>
        Save(RecordLayouts.OwnedCars, owned == null ? null : new OwnedCarsRecord { cars = owned.ToArray() }, filename);

    /// <summary>
    /// The cars bought, each checked against the <paramref name="carCount"/> cars of the showroom (0: count not
    /// known, only the sign and the list's length are checked). Null when there is no file; an empty list, after the
    /// alert, when it cannot be read. The text form of older versions is read too; the next save replaces it.
    /// </summary>
    public OwnedCars? LoadOwnedCars(string filename, int carCount)
    {
        try
        {
            if (!ReadProfileFile(filename, out string path, out int length, out bool unreadable)) return unreadable ? new OwnedCars() : null;
            var bytes = readBuffer.AsSpan(0, length);
            string? error;
            int[]? cars;
            bool oldText = OwnedCarsText.LooksLikeText(bytes);
            if (oldText) cars = OwnedCarsText.Parse(bytes, out error);
            else cars = NrbfReader.Read(RecordLayouts.OwnedCars, bytes, out error)?.cars ?? (error == null ? Array.Empty<int>() : null);
            if (cars != null) error = CheckCars(cars, carCount);
            if (cars == null || error != null)
            {
                Fail(path, filename, error ?? "unreadable", keepAside: true);
                return new OwnedCars();
            }
            var owned = new OwnedCars();
            foreach (int car in cars) owned.Add(car);
            if (oldText) Log.Info($"{filename} holds the old text list of cars; the next save writes it as a record");
            else Remember(path, bytes);
            return owned;
        }
        catch (Exception e)
        {
            Alerts.Show(LoadFailed + $"{filename}: {OneLine(e.Message)}", true);
            return new OwnedCars();
        }
    }

    static string? CheckCars(int[] cars, int carCount)
    {
        int limit = carCount > 0 ? carCount : NrbfFormat.MaxArrayLength;
        for (int i = 0; i < cars.Length; i++)
        {
            if (cars[i] < 0 || cars[i] >= limit)
                return carCount > 0 ? $"car {cars[i]} is not one of the {carCount} cars of the showroom" : $"car {cars[i]} is not a car of the showroom";
            for (int j = 0; j < i; j++)
                if (cars[j] == cars[i]) return $"car {cars[i]} is listed twice";
        }
        return null;
    }

    /// <summary>How many saves have failed since this component was made (each also shows its alert).</summary>
    public int SaveFailures { get; private set; }

    void Failed(string reason)
    {
        SaveFailures++;
        Alerts.Show(SaveFailed + reason, true);
    }

    /// <summary>Flushes the folder when a save has renamed something into it since the last flush.</summary>
    public void SyncFolder()
    {
        if (!folderDirty) return;
        folderDirty = false;
        try
        {
            AtomicFile.SyncFolder(DataDirectory.Path, saveSteps);
            FolderSyncs++;
        }
        catch (Exception e)
        {
            Failed($"the data folder could not be flushed to disk: {OneLine(e.Message)}");
        }
    }

    void Save<T>(RecordLayout<T> layout, T? record, string filename) where T : class, new()
    {
        try
        {
            if (!IsPlainFileName(filename))
            {
                Failed($"'{OneLine(filename)}' is not a file name in the data folder");
                return;
            }
            string? error = writer.Write(layout, record);
            if (error != null)
            {
                Failed($"{filename}: {error}");
                return;
            }
            string path = DataDirectory.Combine(filename);
            if (AlreadyHolds(path, writer.Bytes)) return;
            known.Remove(path);
            AtomicFile.WriteAllBytes(path, writer.Bytes, syncFolder: false, saveSteps);
            folderDirty = true;
            Remember(path, writer.Bytes);
        }
        catch (Exception e)
        {
            Failed($"could not write {filename}: {OneLine(e.Message)}");
        }
        if (!deferFolderSync) SyncFolder();
    }

    /// <summary>The loaded record; null when the file does not exist; a new all-zero record (after an alert, with <paramref name="unreadable"/> set) when it cannot be read.</summary>
    T? Load<T>(RecordLayout<T> layout, string filename, out bool unreadable) where T : class, new()
    {
        try
        {
            if (!ReadProfileFile(filename, out string path, out int length, out unreadable)) return unreadable ? new T() : null;
            var record = NrbfReader.Read(layout, readBuffer.AsSpan(0, length), out string? error);
            if (record != null)
            {
                Remember(path, readBuffer.AsSpan(0, length));
                return record;
            }
            unreadable = true;
            Fail(path, filename, error ?? "unreadable", keepAside: true);
            return new T();
        }
        catch (Exception e)
        {
            unreadable = true;
            Alerts.Show(LoadFailed + $"{filename}: {OneLine(e.Message)}", true);
            return new T();
        }
    }

    /// <summary>
    /// Reads a profile file into the scratch buffer. False when there is nothing to decode: no file
    /// (<paramref name="unreadable"/> false), or a file refused with its alert (<paramref name="unreadable"/> true).
    /// </summary>
    bool ReadProfileFile(string filename, out string path, out int length, out bool unreadable)
    {
        length = 0;
        path = "";
        unreadable = true;
        if (!IsPlainFileName(filename))
        {
            Alerts.Show(LoadFailed + $"'{OneLine(filename)}' is not a file name in the data folder", true);
            return false;
        }
        path = DataDirectory.Combine(filename);
        var result = BoundedFile.Read(path, NrbfFormat.MaxFileBytes, ref readBuffer, out length, out string? fault);
        switch (result)
        {
            case BoundedRead.Missing:
                known.Remove(path);
                unreadable = false;
                return false;
            case BoundedRead.NotAFile:
                Fail(path, filename, fault ?? "it is not a file", keepAside: false);
                return false;
            case BoundedRead.Refused:
                Fail(path, filename, fault ?? "it cannot be read", keepAside: true);
                return false;
        }
        if (length == 0)
        {
            Fail(path, filename, "the file is empty", keepAside: true);
            return false;
        }
        unreadable = false;
        return true;
    }

    void Fail(string path, string filename, string error, bool keepAside)
    {
        known.Remove(path);
        string? kept = keepAside ? KeptCopy.MoveAside(path) : null;
        Alerts.Show(LoadFailed + $"{filename}: {OneLine(error)}{KeptCopy.Note(kept)}", true);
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

    static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0;

    static string OneLine(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.ReplaceLineEndings(" ").Trim();
}
