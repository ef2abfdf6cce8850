using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY, else an Xvfb we start on a free display number.
/// Native code reads the process environment, so DISPLAY is set through libc as well.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private static readonly object Gate = new();
    private static XDisplay? _shared;
    private Process? _xvfb;

    public string Name { get; private set; } = "";
    public string? Problem { get; private set; }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>One display for the whole test run (Xvfb is left to die with the process).</summary>
    public static XDisplay Shared
    {
        get
        {
            lock (Gate) return _shared ??= Open();
        }
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static void SetNativeEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux()) setenv(name, value, 1);
    }

    private static XDisplay Open()
    {
        var d = new XDisplay();
        if (!OperatingSystem.IsLinux()) { d.Problem = "window tests run on Linux only"; return d; }
        SetNativeEnv("LIBGL_ALWAYS_SOFTWARE", "1");
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { d.Name = existing; return d; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { d.Problem = "neither DISPLAY nor Xvfb is available (apt-get install xvfb)"; return d; }
        for (int n = 91; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            // Xvfb is ready once its socket exists; give up on this number if it exits first.
            var ready = SpinWait.SpinUntil(() => p.HasExited || File.Exists($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(15));
            if (!p.HasExited && ready)
            {
                d._xvfb = p;
                d.Name = $":{n}";
                SetNativeEnv("DISPLAY", d.Name);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => d.Dispose();
                return d;
            }
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        }
        d.Problem = "could not start Xvfb on any display :91..:139";
        return d;
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        try { if (_xvfb is { HasExited: false }) _xvfb.Kill(); } catch (InvalidOperationException) { }
        _xvfb = null;
    }
}

/// <summary>
/// A fact that needs a display. Skipped (with the reason) only off CI when no display can be had;
/// under CI=true it runs and fails, so a missing Xvfb is never silently green.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XDisplay.IsCi) return;
        var d = XDisplay.Shared;
        if (d.Problem != null) Skip = d.Problem;
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>A theory that needs a display, skipped on the same terms as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XDisplay.IsCi) return;
        var d = XDisplay.Shared;
        if (d.Problem != null) Skip = d.Problem;
    }
}
