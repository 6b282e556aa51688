using System.Security.Cryptography;

namespace Kestrovia.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old contents or the new, never a mix:
/// write a temporary file beside it, flush it to the disk, then rename it over the old one.
/// <para>The temporary file has a name of its own for each write and is created exclusively, so two writers never
/// share one, and a link planted under its name is refused rather than followed. It takes the old file's
/// permissions. After the renames, the folder itself is flushed (<see cref="SyncFolder"/>): until then a power cut
/// may still undo a rename.</para>
/// </summary>
public static class AtomicFile
{
    const string TempSuffix = ".tmp";

    /// <summary>Replaces the file and, unless the caller flushes the folder itself after several files, flushes the folder.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool syncFolder = true, ISaveStepObserver? steps = null)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        UnixFileMode? mode = OriginalMode(full);
        string temp = "";
        try
        {
            using (var stream = CreateTemp(dir, Path.GetFileName(full), mode, out temp))
            {
                stream.Write(bytes);
                steps?.Reached(SaveStep.Written, full);
                stream.Flush(flushToDisk: true);
            }
            steps?.Reached(SaveStep.BeforeRename, full);
            File.Move(temp, full, overwrite: true);
            temp = "";
            steps?.Reached(SaveStep.AfterRename, full);
        }
        catch
        {
            if (temp.Length > 0) TryDelete(temp);
            throw;
        }
        if (syncFolder) SyncFolder(dir, steps);
    }

    /// <summary>Flushes the folder's entries to disk, so that the renames done in it survive a power cut.</summary>
    public static void SyncFolder(string dir, ISaveStepObserver? steps = null)
    {
        steps?.Reached(SaveStep.BeforeFolderSync, dir);
        // Elsewhere the file system keeps its own order of renames; there is no call for it.
        if (NativeFiles.Available && !NativeFiles.SyncFolder(dir, out int errno))
            throw new IOException($"the folder {dir} could not be flushed to disk ({NativeFiles.Describe(errno)})");
        steps?.Reached(SaveStep.AfterFolderSync, dir);
    }

    /// <summary>Deletes temporary files that a stopped game left behind. Only for the folder's one running game.</summary>
    public static int RemoveLeftovers(string dir)
    {
        int removed = 0;
        try
        {
            foreach (var file in new DirectoryInfo(dir).EnumerateFiles("." + "*" + TempSuffix))
            {
                if (file.LinkTarget != null) continue;
                try { file.Delete(); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    static FileStream CreateTemp(string dir, string name, UnixFileMode? mode, out string temp)
    {
        for (int attempt = 0; ; attempt++)
        {
            temp = Path.Combine(dir, $".{name}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}{TempSuffix}");
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew, // exclusive: an existing file or link of that name is never opened
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (mode != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            try
            {
                var stream = new FileStream(temp, options);
                // The creation mask may have taken bits away; the copy keeps exactly the old file's.
                if (mode != null && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, mode.Value);
                return stream;
            }
            catch (IOException) when (attempt < 8 && File.Exists(temp))
            {
                // Someone else's name: draw another.
            }
        }
    }

    static UnixFileMode? OriginalMode(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try { return File.Exists(path) ? File.GetUnixFileMode(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
