using System.Diagnostics;

namespace Hexhold.Engine;

/// <summary>
/// An advisory lock shared by every copy of the game on one machine: a lock file held open with
/// no sharing (on Linux .NET takes an exclusive flock, which the kernel drops when a process dies,
/// so a killed copy never leaves it held).
/// </summary>
public static class FileLock
{
    /// <summary>Holds the lock on <paramref name="path"/>, waiting at most <paramref name="wait"/>; dispose to release.</summary>
    /// <exception cref="IOException">another process kept it longer, or the file cannot be made.</exception>
    public static FileStream Acquire(string path, TimeSpan wait)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        int pause = 1;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (Stopwatch.GetTimestamp() >= deadline)
                    throw new IOException($"the lock file '{path}' stayed held by another process for {wait.TotalSeconds:0.#} s", e);
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 16);
            }
        }
    }

    // EWOULDBLOCK on Linux; sharing and lock violations on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException
        && (e.HResult == 11 || e.HResult == 35 || (e.HResult & 0xFFFF) is 32 or 33);
}
