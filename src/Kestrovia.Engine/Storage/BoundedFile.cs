using Microsoft.Win32.SafeHandles;

namespace Kestrovia.Engine;

/// <summary>What became of reading a file from the data folder.</summary>
public enum BoundedRead
{
    /// <summary>The bytes are in the buffer.</summary>
    Read,
    /// <summary>There is no file of that name: the normal first run.</summary>
    Missing,
    /// <summary>A regular file that cannot be used (too large, unreadable); worth keeping aside for the player.</summary>
    Refused,
    /// <summary>Not a regular file at all (a folder, a named pipe, a device); nothing in it to keep.</summary>
    NotAFile,
}

/// <summary>
/// Reads a small file whole, refusing without reading it anything that is not a regular file or is larger than
/// its cap. Every file the game reads goes through here, so that no named pipe can stall it and no huge file can
/// fill its memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>Reads into <paramref name="buffer"/> (grown when needed); on anything but Read, <paramref name="fault"/> says why in one line.</summary>
    public static BoundedRead Read(string path, int maxBytes, ref byte[] buffer, out int length, out string? fault)
    {
        length = 0;
        fault = null;
        SafeFileHandle? handle = null;
        long expected;
        try
        {
            if (NativeFiles.Available)
            {
                handle = NativeFiles.OpenRead(path, out int errno);
                if (handle == null)
                {
                    if (NativeFiles.IsNotFound(errno)) return BoundedRead.Missing;
                    fault = $"it cannot be opened ({NativeFiles.Describe(errno)})";
                    return BoundedRead.Refused;
                }
                if (!NativeFiles.Describe(handle, out var kind, out long size))
                {
                    fault = "the system cannot say what kind of file it is";
                    return BoundedRead.NotAFile;
                }
                if (kind == NativeFiles.Kind.Directory) { fault = "it is a folder, not a file"; return BoundedRead.NotAFile; }
                if (kind != NativeFiles.Kind.Regular) { fault = "it is not a regular file (a pipe or a device)"; return BoundedRead.NotAFile; }
                if (size > maxBytes) { fault = $"it is {size} bytes, more than the {maxBytes} such a file may hold"; return BoundedRead.Refused; }
                expected = size;
            }
            else
            {
                if (Directory.Exists(path)) { fault = "it is a folder, not a file"; return BoundedRead.NotAFile; }
                if (!File.Exists(path)) return BoundedRead.Missing;
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                long size = RandomAccess.GetLength(handle);
                if (size > maxBytes) { fault = $"it is {size} bytes, more than the {maxBytes} such a file may hold"; return BoundedRead.Refused; }
                expected = size;
            }

            // Read one byte past the cap: a file that grew since its size was taken is still refused, never read whole.
            int limit = maxBytes + 1;
            int want = (int)Math.Min(limit, expected + 1);
            if (buffer.Length < want) buffer = new byte[want];
            int total = 0;
            while (total < limit)
            {
                if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
                int n = RandomAccess.Read(handle, buffer.AsSpan(total, Math.Min(buffer.Length, limit) - total), total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) { fault = $"it is more than the {maxBytes} bytes such a file may hold"; return BoundedRead.Refused; }
            length = total;
            return BoundedRead.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return BoundedRead.Missing; // gone between the check and the read: as good as never there
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            fault = $"it cannot be read ({OneLine(e.Message)})";
            return BoundedRead.Refused;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>The whole file as a new array, for callers that keep no buffer.</summary>
    public static BoundedRead ReadAllBytes(string path, int maxBytes, out byte[] bytes, out string? fault)
    {
        byte[] buffer = Array.Empty<byte>();
        var result = Read(path, maxBytes, ref buffer, out int length, out fault);
        bytes = result == BoundedRead.Read ? buffer.AsSpan(0, length).ToArray() : Array.Empty<byte>();
        return result;
    }

    internal static string OneLine(string? text) => string.IsNullOrEmpty(text) ? "" : text.ReplaceLineEndings(" ").Trim();
}
