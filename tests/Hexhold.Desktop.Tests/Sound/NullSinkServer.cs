using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Hexhold.Desktop.Tests.Window;

namespace Hexhold.Desktop.Tests.Sound;

/// <summary>
/// A private PulseAudio server whose only output is a null sink, so a test can record what a window
/// played from the sink's monitor. Every run gets its own runtime, state and config folders, so parallel
/// runs never meet; the server is started as the user running the tests (as root too, which PulseAudio
/// allows with a warning when its runtime path is given) and dies with the test process.
/// </summary>
public sealed class NullSinkServer : IDisposable
{
    public const string Sink = "hexhold_null";
    public const int Rate = 44100, Channels = 2;

    private static readonly object Gate = new();
    private static NullSinkServer? _shared;
    private Process? _server;
    private readonly List<string> _log = new();

    private NullSinkServer(string root) => Root = root;

    public string Root { get; }
    public string RuntimeDir => Path.Combine(Root, "run");
    public string Socket => Path.Combine(RuntimeDir, "native");
    /// <summary>The server address for clients (PULSE_SERVER).</summary>
    public string Address => "unix:" + Socket;
    /// <summary>Why the server could not start; null when it runs.</summary>
    public string? Problem { get; private set; }

    /// <summary>One server for the whole test run.</summary>
    public static NullSinkServer Shared
    {
        get { lock (Gate) return _shared ??= Start(); }
    }

    private static NullSinkServer Start()
    {
        var s = new NullSinkServer(Path.Combine(Path.GetTempPath(), "hexhold-pulse-" + Guid.NewGuid().ToString("N")));
        if (!OperatingSystem.IsLinux()) { s.Problem = "the sound server test runs on Linux only"; return s; }
        var exe = Tool.Find("pulseaudio");
        if (exe == null) { s.Problem = "pulseaudio is not installed (apt-get install pulseaudio pulseaudio-utils sox)"; return s; }
        foreach (var d in new[] { s.RuntimeDir, Path.Combine(s.Root, "state"), Path.Combine(s.Root, "config") }) Directory.CreateDirectory(d);

        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
            "-L", $"module-null-sink sink_name={Sink} rate={Rate} channels={Channels}",
            "-L", $"module-native-protocol-unix auth-anonymous=1 socket={s.Socket}",
        }) psi.ArgumentList.Add(a);
        s.Env(psi);
        try { s._server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { s.Problem = "pulseaudio could not be run: " + e.Message; return s; }
        s._server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s._log) s._log.Add(e.Data); };
        s._server.OutputDataReceived += (_, _) => { };
        s._server.BeginErrorReadLine();
        s._server.BeginOutputReadLine();

        // Ready once a client can talk to it; give up when it exits first.
        bool up = SpinWait.SpinUntil(() => s._server.HasExited || (File.Exists(s.Socket) && s.Ctl("info").code == 0), TimeSpan.FromSeconds(20));
        if (!up || s._server.HasExited)
        {
            string log;
            lock (s._log) log = string.Join(" | ", s._log.TakeLast(6));
            s.Problem = "pulseaudio did not start: " + (log.Length > 0 ? log : "no output");
            s.Dispose();
            return s;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s.Dispose();
        return s;
    }

    /// <summary>The variables that point a client (or the server) at this server's folders.</summary>
    public IEnumerable<(string name, string value)> ClientEnv()
    {
        yield return ("PULSE_SERVER", Address);
        yield return ("PULSE_RUNTIME_PATH", RuntimeDir);
        yield return ("PULSE_STATE_PATH", Path.Combine(Root, "state"));
        yield return ("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
    }

    private void Env(ProcessStartInfo psi)
    {
        foreach (var (k, v) in ClientEnv()) psi.Environment[k] = v;
        psi.Environment["HOME"] = Root;
    }

    /// <summary>Runs pactl against this server.</summary>
    public (int code, string output) Ctl(params string[] args) => Tool.Run("pactl", args, Env);

    /// <summary>Starts recording the null sink's monitor as raw 16-bit stereo at <see cref="Rate"/>.</summary>
    public Recording Record(string path)
    {
        var exe = Tool.Find("parec") ?? throw new InvalidOperationException("parec is missing (apt-get install pulseaudio-utils)");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-d", Sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}", "--latency-msec=20", path })
            psi.ArgumentList.Add(a);
        Env(psi);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Recording(p, path);
    }

    public void Dispose()
    {
        try { if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _server = null;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A running recorder; <see cref="Stop"/> ends it cleanly so everything heard is on disk.</summary>
    public sealed class Recording
    {
        private readonly Process _p;

        internal Recording(Process p, string path) { _p = p; Path = path; }

        public string Path { get; }

        public void Stop()
        {
            if (_p.HasExited) return;
            kill(_p.Id, 2); // SIGINT: parec flushes and closes the file
            if (!_p.WaitForExit(10000)) _p.Kill();
        }

        [DllImport("libc")]
        private static extern int kill(int pid, int sig);
    }
}

/// <summary>The level of a recording as sox measures it.</summary>
public readonly record struct SoxStat(double Seconds, double MaxAmplitude, double RmsAmplitude)
{
    /// <summary>Measures a raw recording of the null sink with <c>sox FILE -n [effects] stat</c> (e.g. <c>trim 2</c>).</summary>
    public static SoxStat Of(string rawPath, params string[] effects)
    {
        var (code, output) = Tool.Run("sox", new[]
        {
            "-t", "raw", "-r", NullSinkServer.Rate.ToString(CultureInfo.InvariantCulture), "-e", "signed", "-b", "16",
            "-c", NullSinkServer.Channels.ToString(CultureInfo.InvariantCulture), rawPath, "-n",
        }.Concat(effects).Append("stat").ToArray());
        if (code != 0) throw new InvalidOperationException($"sox failed ({code}): {output}");
        double Field(string name)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))
                ?? throw new InvalidOperationException($"sox printed no '{name}': {output}");
            return double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        return new SoxStat(Field("Length (seconds)"), Field("Maximum amplitude"), Field("RMS     amplitude"));
    }
}

internal static class Tool
{
    public static string? Find(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, exe);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Runs a tool to its end; both output streams come back together.</summary>
    public static (int code, string output) Run(string exe, string[] args, Action<ProcessStartInfo>? env = null)
    {
        var path = Find(exe) ?? throw new InvalidOperationException($"{exe} is missing (apt-get install pulseaudio-utils sox)");
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, outText + err.Result);
    }
}

/// <summary>A window fact that also needs the sound server: skipped, with pulseaudio's reason, only when it cannot start.</summary>
public sealed class SoundWindowFactAttribute : FactAttribute
{
    public SoundWindowFactAttribute()
    {
        if (!XDisplay.IsCi && XDisplay.Shared.Problem is { } display) { Skip = display; return; }
        if (NullSinkServer.Shared.Problem is { } sound) Skip = sound;
    }
}
