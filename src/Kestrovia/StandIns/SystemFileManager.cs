using System.Diagnostics;
using Kestrovia.Engine;

namespace Kestrovia.StandIns;

/// <summary>
/// Shows a folder in the system's file manager. The folder is one argument of the file manager's program, never
/// a command line for a shell, so no character in its name can do anything but name it.
/// </summary>
public sealed class SystemFileManager
{
    /// <summary>False in tests and headless runs: the folder is only logged.</summary>
    public bool Enabled { get; set; } = true;

    public bool OpenFolder(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            if (!Directory.Exists(full)) { Log.Warning($"cannot show '{folder}': there is no such folder"); return false; }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"cannot show '{folder}': {e.Message}");
            return false;
        }
        if (!Enabled)
        {
            Log.Info($"folder: {full}");
            return true;
        }
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, ArgumentList = { full } };
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not show {full}: {e.Message}");
            return false;
        }
    }
}
