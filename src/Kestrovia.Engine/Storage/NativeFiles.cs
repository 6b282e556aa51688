using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kestrovia.Engine;

/// <summary>
/// The few file calls .NET does not offer: opening a path without blocking (a named pipe would otherwise wait
/// for a writer forever), asking an open file what kind of file it is, and flushing a folder's entries to disk.
/// Linux only; elsewhere the callers fall back to what .NET offers.
/// </summary>
internal static unsafe class NativeFiles
{
    const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000; // the same on every Linux target
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 0x1, StatxSize = 0x200;
    const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;
    const int EIntr = 4, ENoEnt = 2;

    public static bool Available => OperatingSystem.IsLinux();

    public enum Kind { Regular, Directory, Other }

    /// <summary>Opens for reading without ever blocking; null with the errno when it cannot be opened.</summary>
    public static SafeFileHandle? OpenRead(string path, out int errno)
    {
        int fd;
        do { fd = open(path, ORdOnly | ONonBlock | OCloExec | ONoCtty, 0); errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0; }
        while (fd < 0 && errno == EIntr);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    public static bool IsNotFound(int errno) => errno == ENoEnt;

    /// <summary>What an open file is, and its size; false when the system will not say.</summary>
    public static bool Describe(SafeFileHandle handle, out Kind kind, out long size)
    {
        // The kernel fills at most 256 bytes; the type sits in stx_mode (offset 28), the size at offset 40.
        byte* buffer = stackalloc byte[256];
        int rc = statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSize, buffer);
        kind = Kind.Other;
        size = 0;
        if (rc != 0) return false;
        int mode = *(ushort*)(buffer + 28) & SIfMt;
        kind = mode == SIfReg ? Kind.Regular : mode == SIfDir ? Kind.Directory : Kind.Other;
        size = *(long*)(buffer + 40);
        return true;
    }

    /// <summary>Flushes a folder's entries (the renames done in it) to disk. False with the errno when that failed.</summary>
    public static bool SyncFolder(string folder, out int errno)
    {
        int fd;
        do { fd = open(folder, ORdOnly | OCloExec, 0); errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0; }
        while (fd < 0 && errno == EIntr);
        if (fd < 0) return false;
        try
        {
            if (fsync(fd) == 0) return true;
            errno = Marshal.GetLastPInvokeError();
            return false;
        }
        finally { close(fd); }
    }

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
