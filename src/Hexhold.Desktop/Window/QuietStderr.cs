using System.Runtime.InteropServices;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Sends the process's native error stream to /dev/null for a while. The sound library's backends
/// (ALSA above all) write dozens of lines straight to file descriptor 2 while they look for a device
/// that is not there; the player reads our one warning instead. Does nothing on Windows or when the
/// descriptors cannot be swapped.
/// </summary>
internal sealed partial class QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private const int OpenWriteOnly = 1;
    private int _saved = -1;

    private QuietStderr() { }

    public static QuietStderr Begin()
    {
        var q = new QuietStderr();
        if (OperatingSystem.IsWindows()) return q;
        try
        {
            Console.Error.Flush();
            int devNull = Open("/dev/null", OpenWriteOnly);
            if (devNull < 0) return q;
            int saved = Dup(StderrFd);
            if (saved >= 0 && Dup2(devNull, StderrFd) >= 0) q._saved = saved;
            else if (saved >= 0) Close(saved);
            Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to swap descriptors with: the noise stays, nothing else changes.
        }
        return q;
    }

    /// <summary>True while the error stream goes nowhere.</summary>
    public bool Active => _saved >= 0;

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, StderrFd);
        Close(_saved);
        _saved = -1;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
