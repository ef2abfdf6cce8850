using System.Diagnostics;

namespace Hexhold.Engine.Tests;

/// <summary>Files no careful author writes: a named pipe, a file past the size limit (sparse, so it costs no disk).</summary>
internal static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        File.Delete(path);
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static void MakeSparse(string path, long bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.SetLength(bytes);
    }
}
