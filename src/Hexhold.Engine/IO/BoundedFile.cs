using System.Runtime.InteropServices;

namespace Hexhold.Engine;

/// <summary>
/// Reads files that users hand us (content, scripts) without trusting them: only regular files, only up to
/// a size limit, and never by opening a FIFO or a device (opening a FIFO blocks until a writer comes).
/// </summary>
public static class BoundedFile
{
    /// <summary>Far above any shipped content or script file; a file past it is a mistake or hostile.</summary>
    public const long DefaultLimit = 16L * 1024 * 1024;

    /// <summary>The whole file, or null with a message (no path in it: the caller names the file).</summary>
    public static byte[]? TryRead(string path, long limit, out string? error)
    {
        error = Check(path, limit);
        if (error != null) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // Sized from the length, grown when the file says less than it holds (/proc files say 0), and never
            // past one byte over the limit: a file that grew after the check is refused, not read whole.
            var buffer = new byte[Math.Min(stream.Length, limit) + 1];
            int total = 0, n;
            while ((n = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += n;
                if (total > limit)
                {
                    error = TooLarge(limit);
                    return null;
                }
                if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit + 1, Math.Max(4096L, buffer.Length * 2L)));
            }
            return buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read it ({e.Message})";
            return null;
        }
    }

    /// <summary>Null when <paramref name="path"/> is a regular file of at most <paramref name="limit"/> bytes; else what is wrong.</summary>
    public static string? Check(string path, long limit)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        var kind = UnixKind(path, out var missing);
        if (missing) return "it does not exist";
        if (kind != null) return $"it is {kind}, not a regular file";
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) return "it does not exist";
            if (info.Length > limit) return TooLarge(limit) + $" (it has {info.Length} bytes)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot read it ({e.Message})";
        }
        return null;
    }

    private static string TooLarge(long limit) => $"it is larger than the limit of {limit / (1024 * 1024)} MiB";

    // ---- file type, from statx (its layout is the same on every Linux architecture) ----

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int SIfmt = 0xF000, SIfreg = 0x8000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>What a non-regular file is ("a FIFO", "a character device"...); null for a regular file or where the system cannot tell us.</summary>
    private static string? UnixKind(string path, out bool missing)
    {
        missing = false;
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        int rc;
        try { rc = Statx(AtFdCwd, path, 0, StatxType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (rc != 0)
        {
            missing = Marshal.GetLastPInvokeError() == 2; // ENOENT
            return null;
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & SIfmt;
        return mode switch
        {
            SIfreg => null,
            0x1000 => "a FIFO (named pipe)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "a special file",
        };
    }
}
