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

    /// <summary>
    /// The game opens one window a process, but a test run opens hundreds, and each close lets the GL driver and
    /// audio libraries be unloaded and mapped again elsewhere. Held open for the whole run, every window meets
    /// them where the first one found them.
    /// </summary>
    private static void HoldDriverLibraries()
    {
        foreach (var name in new[] { "libGLdispatch.so.0", "libGLX.so.0", "libGLX_mesa.so.0", "libpulse.so.0", "libasound.so.2" })
            NativeLibrary.TryLoad(name, out _);
        foreach (var dir in new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib/dri", "/usr/lib64/dri" })
        {
            var driver = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(driver)) NativeLibrary.TryLoad(driver, out _);
        }
    }

    private static XDisplay Open()
    {
        var d = new XDisplay();
        if (!OperatingSystem.IsLinux()) { d.Problem = "window tests run on Linux only"; return d; }
        SetNativeEnv("LIBGL_ALWAYS_SOFTWARE", "1");
        HoldDriverLibraries();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { d.Name = existing; return d; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { d.Problem = "neither DISPLAY nor Xvfb is available (apt-get install xvfb)"; return d; }
        // Xvfb picks a free display itself and writes its number to the given descriptor (here its standard output),
        // so stale lock files of killed runs can never use up the numbers.
        var picked = StartXvfb(xvfb, new[] { "-displayfd", "1" }, null);
        if (picked != null) return Adopt(d, picked.Value.process, picked.Value.name);
        for (int n = 91; n < 140; n++)
        {
            if (LockIsLive(n)) continue;
            var tried = StartXvfb(xvfb, new[] { $":{n}" }, n);
            if (tried != null) return Adopt(d, tried.Value.process, tried.Value.name);
        }
        d.Problem = "could not start Xvfb (with -displayfd, nor on any display :91..:139)";
        return d;
    }

    /// <summary>
    /// An Xvfb of its own with a screen of that size (a small monitor), for a test that points DISPLAY at it
    /// while its window runs (<see cref="Use"/>). Dispose ends it.
    /// </summary>
    public static XDisplay OpenSized(int width, int height)
    {
        var d = new XDisplay();
        var xvfb = OperatingSystem.IsLinux() ? FindOnPath("Xvfb") : null;
        if (xvfb == null) { d.Problem = "Xvfb is not available (apt-get install xvfb)"; return d; }
        var picked = StartXvfb(xvfb, new[] { "-displayfd", "1" }, null, $"{width}x{height}x24");
        if (picked == null) { d.Problem = $"could not start an Xvfb with a {width}x{height} screen"; return d; }
        d._xvfb = picked.Value.process;
        d.Name = picked.Value.name;
        return d;
    }

    /// <summary>Points DISPLAY at this display until the result is disposed; windows opened meanwhile open here.</summary>
    public IDisposable Use()
    {
        // The shared display is picked from DISPLAY on first use: pick it before DISPLAY points here for a while.
        _ = Shared;
        var before = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        SetNativeEnv("DISPLAY", Name);
        return new Restore(() => SetNativeEnv("DISPLAY", before));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private static XDisplay Adopt(XDisplay d, Process p, string name)
    {
        d._xvfb = p;
        d.Name = name;
        SetNativeEnv("DISPLAY", d.Name);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => d.Dispose();
        return d;
    }

    /// <summary>Starts Xvfb; with <paramref name="number"/> null it reads the number Xvfb chose from its output.</summary>
    private static (Process process, string name)? StartXvfb(string xvfb, string[] displayArgs, int? number, string screen = "1280x720x24")
    {
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in displayArgs.Concat(new[] { "-screen", "0", screen, "-nolisten", "tcp" })) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int? chosen = number;
        if (number == null)
        {
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out var n)) chosen = n;
        }
        else p.BeginOutputReadLine();
        if (chosen is int display)
        {
            // Xvfb is ready once its socket exists; give up if it exits first.
            var ready = SpinWait.SpinUntil(() => p.HasExited || File.Exists($"/tmp/.X11-unix/X{display}"), TimeSpan.FromSeconds(15));
            if (!p.HasExited && ready) return (p, $":{display}");
        }
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        return null;
    }

    /// <summary>A lock file whose server still runs; a killed server's lock is stale and Xvfb takes it over.</summary>
    private static bool LockIsLive(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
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
