using System.Diagnostics;
using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Platform;

/// <summary>Second copies of the game for the tests: the profile writer program, started through the dotnet host.</summary>
internal static class ProfileProcesses
{
    private static readonly string Host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
    private static readonly string Writer = Path.Combine(AppContext.BaseDirectory, "Hexhold.ProfileWriter.dll");

    /// <summary>Bigger runs when HEXHOLD_LONG_PROFILE_TESTS is set; the normal suite stays within seconds.</summary>
    public static int Scale(int normal, int longRun) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HEXHOLD_LONG_PROFILE_TESTS")) ? normal : longRun;

    public sealed class Child : IDisposable
    {
        private readonly List<string> _errors = new();
        public Process Process { get; }

        public Child(params string[] args) : this(null, args) { }

        /// <summary>
        /// A child whose files cannot grow past <paramref name="fileBytes"/> (a multiple of 512): writes past it
        /// fail as on a full disk. The shell ignores the signal the kernel sends for it, so the write returns an error;
        /// the runtime's double-mapped code memory is a file too, so it is switched off.
        /// </summary>
        public Child(long? fileBytes, params string[] args)
        {
            var psi = new ProcessStartInfo(fileBytes == null ? Host : "sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (fileBytes is long limit)
            {
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add($"trap '' XFSZ; ulimit -f {limit / 512}; exec \"$0\" \"$@\"");
                psi.ArgumentList.Add(Host);
                psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            }
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(Writer);
            foreach (var a in args) psi.ArgumentList.Add(a);
            Process = Process.Start(psi)!;
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.Add(e.Data); };
            Process.BeginErrorReadLine();
        }

        public string? ReadLine() => Process.StandardOutput.ReadLine();
        public string Errors { get { lock (_errors) return string.Join("\n", _errors); } }

        /// <summary>Waits for a normal end and returns what the child printed last.</summary>
        public string Finish(int exitCode = 0)
        {
            var rest = Process.StandardOutput.ReadToEnd().Trim();
            Process.WaitForExit();
            Assert.True(Process.ExitCode == exitCode, $"the writer ended with {Process.ExitCode}: {Errors}");
            return rest;
        }

        public void Kill()
        {
            Process.Kill(); // SIGKILL: no handler runs, no file is closed in order
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }

    /// <summary>
    /// Reads a file over and over on its own thread while other processes write it, keeping every read
    /// that the check refuses (an empty file, a half-written one, keys out of step).
    /// </summary>
    public sealed class Watcher : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        public readonly List<string> Refused = new();
        public int Reads;

        public Watcher(string path, Func<Dictionary<string, object>, string?> check)
        {
            _thread = new Thread(() =>
            {
                var values = new Dictionary<string, object>(StringComparer.Ordinal);
                while (!_stop)
                {
                    byte[] bytes;
                    try { bytes = File.ReadAllBytes(path); }
                    catch (FileNotFoundException) { continue; }
                    Reads++;
                    string? problem = SettingsJson.TryParse(bytes, values, out var why) ? check(values) : why;
                    if (problem != null && Refused.Count < 20) Refused.Add($"read {Reads}: {problem} ({bytes.Length} bytes)");
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs a test body that waits on other processes, failing instead of hanging if one stalls.</summary>
    public static void Guarded(Action body)
    {
        var run = Task.Run(body);
        Assert.True(run.Wait(TimeSpan.FromMinutes(3)), "a writer process stalled");
        run.GetAwaiter().GetResult();
    }
}
