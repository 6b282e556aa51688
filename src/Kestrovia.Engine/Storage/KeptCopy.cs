namespace Kestrovia.Engine;

/// <summary>
/// Moves a file that cannot be read out of the way of the next save, as "name.unreadable" (numbered ".2", ".3"
/// when that is taken), so that whatever the player had in it is never overwritten.
/// </summary>
public static class KeptCopy
{
    public const string Suffix = ".unreadable";

    /// <summary>Returns the name the file now has, or null (logged) when it could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        string baseName = path + Suffix;
        for (int n = 1; n <= 1000; n++)
        {
            string candidate = n == 1 ? baseName : $"{baseName}.{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate) || IsLink(candidate)) continue;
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
                Log.Warning($"could not keep the unreadable {Path.GetFileName(path)} aside: {BoundedFile.OneLine(e.Message)}");
                return null;
            }
        }
        Log.Warning($"could not keep the unreadable {Path.GetFileName(path)} aside: too many kept copies already");
        return null;
    }

    /// <summary>" (kept as name)" for a message, or nothing.</summary>
    public static string Note(string? kept) => kept == null ? "" : $" (kept as {kept})";

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
