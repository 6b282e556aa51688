using System.Runtime.InteropServices;

namespace Kestrovia.Engine;

/// <summary>
/// Hands the native heap's free pages back to the system. The graphics driver allocates and frees a scene's
/// buffers through the C heap, which keeps freed memory for itself: without this, the process's memory only
/// grows from one scene to the next even when nothing leaks.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Once per scene change: it walks the whole heap.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without it (not glibc): nothing to hand back this way.
        }
    }

    [DllImport("libc")]
    static extern int malloc_trim(nuint pad);
}
