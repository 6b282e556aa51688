namespace Kestrovia.Engine;

/// <summary>The moments of replacing a file, in order. A crash test stops the game at each of them.</summary>
public enum SaveStep
{
    /// <summary>The new bytes are in the temporary file, not yet flushed to disk.</summary>
    Written,
    /// <summary>The temporary file is on disk; the old file is still in place.</summary>
    BeforeRename,
    /// <summary>The new file has replaced the old one; the folder's entry may not be on disk yet.</summary>
    AfterRename,
    /// <summary>About to flush the folder's entries after the renames of a save.</summary>
    BeforeFolderSync,
    /// <summary>The folder's entries are on disk.</summary>
    AfterFolderSync,
}

/// <summary>Told of each step of a save; only crash tests listen.</summary>
public interface ISaveStepObserver
{
    void Reached(SaveStep step, string path);
}
