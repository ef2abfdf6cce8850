using System.Runtime.InteropServices;

namespace Hexhold.Engine;

public enum EntryKind { Missing, Regular, Directory, Pipe, Device, Socket, Unknown }

/// <summary>
/// What sits at a path, found without opening it: opening a named pipe for reading blocks until a
/// writer comes, and a device such as /dev/zero never ends. Links are followed, as a read would.
/// </summary>
public static class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private static bool _noStatx;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>The kind of entry at <paramref name="path"/> and its size in bytes (0 when not a regular file).</summary>
    public static (EntryKind Kind, long Size) Of(string path)
    {
        if (!_noStatx && OperatingSystem.IsLinux())
        {
            try { return OfStatx(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noStatx = true; }
        }
        return OfFileInfo(path);
    }

    private static (EntryKind, long) OfStatx(string path)
    {
        var buf = new byte[256]; // struct statx: the same layout on every Linux architecture
        if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is 2 or 20 ? (EntryKind.Missing, 0) : (EntryKind.Unknown, 0); // ENOENT, ENOTDIR
        }
        int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
        long size = BitConverter.ToInt64(buf, 40);
        return mode switch
        {
            0x8000 => (EntryKind.Regular, size),
            0x4000 => (EntryKind.Directory, 0),
            0x1000 => (EntryKind.Pipe, 0),
            0x2000 or 0x6000 => (EntryKind.Device, 0),
            0xC000 => (EntryKind.Socket, 0),
            _ => (EntryKind.Unknown, 0),
        };
    }

    // Elsewhere only directories and sizes can be told apart.
    private static (EntryKind, long) OfFileInfo(string path)
    {
        if (Directory.Exists(path)) return (EntryKind.Directory, 0);
        var fi = new FileInfo(path);
        if (!fi.Exists) return (EntryKind.Missing, 0);
        if (fi.LinkTarget != null && fi.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) fi = target;
        return fi.Exists ? (EntryKind.Regular, fi.Length) : (EntryKind.Missing, 0);
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Pipe => "a named pipe",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        EntryKind.Regular => "a file",
        EntryKind.Missing => "missing",
        _ => "something that cannot be examined",
    };
}
