using System.CommandLine;
using Hexhold.Desktop.Clients;
using Hexhold.Desktop.Headless;
using Hexhold.Game.Audio;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

// hexhold with no command: the game window, with its script, recording and screenshot flags.
public static partial class CliApp
{
    private sealed record WindowFlags(Option<string?> Font, Option<string?> Record, Option<string?> Script, Option<string?> Screenshot, Option<double?> ScreenshotAt,
        Option<string?> Size, Option<bool> Lenient, Option<bool> Check, Option<string?> Dump, Option<string?> Msaa);

    /// <summary>Steps per drawn frame while fast-forwarding to a screenshot: deterministic and quick under a software renderer.</summary>
    private const int ScreenshotStepsPerFrame = 4;

    private static int RunWindow(ParseResult p, Common common, WindowFlags flags, TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        var fontFile = CheckFont(p.GetValue(flags.Font));
        var session = CreateSession(common.Session(p, hooks), stderr);
        LaunchTrace.Mark("session created");
        // The font's texts and glyphs, and the skill pictures, are made on other threads while the first scene loads
        // and the window opens (started with the session's reading they only slow it down).
        var contentDir = session.ContentDir;
        var font = Task.Run(() => UiFont.Prepare(fontFile, GlyphSet.ScanTexts(GlyphSet.DefaultScanRoots(contentDir))));
        SkillIcons.StartDrawing();
        try { return RunWindow(p, common, flags, stdout, stderr, hooks, session, fontFile, font); }
        // A window that never took it (a bad script, no display) leaves it to be freed.
        finally { font.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.DisposeUnlessUploaded(); }, TaskScheduler.Default); }
    }

    private static int RunWindow(ParseResult p, Common common, WindowFlags flags, TextWriter stdout, TextWriter stderr, CliHooks hooks, GameSession session, string? fontFile, Task<UiFont> font)
    {
        var scriptPath = p.GetValue(flags.Script);
        var script = scriptPath == null ? null : Script.Load(scriptPath, session.Commands.Keys.ToArray());
        // The real clients must be in place before the first scene reports its start.
        using var analytics = DesktopClients.Install(session.World, p.GetValue(common.Profile), m => stderr.WriteLine("hexhold: warning: " + m));
        _ = SoundBank.WarmUp();
        // A plain start loads the first scene while the window opens; a script, a recording, the invariant checks or a
        // dump follow the world from its first scene on, so they have it loaded first.
        bool plain = script == null && p.GetValue(flags.Record) == null && !p.GetValue(flags.Check) && p.GetValue(flags.Dump) == null;
        bool windowStarts = plain && (hooks.RunWindow == null || hooks.WindowStartsWorld);
        if (!windowStarts)
        {
            session.Start();
            LaunchTrace.Mark("session started");
        }
        if (p.GetValue(flags.Check)) MatchInvariants.Attach(session.World);
        stdout.WriteLine($"hexhold: scene {session.FirstScene}, seed {session.Seed}");
        var player = ScriptOutcome.Configure(script == null ? null : session.CreateScriptPlayer(script), p.GetValue(flags.Lenient));
        var recorder = OpenRecorder(p.GetValue(flags.Record), session);
        if (recorder != null && player != null) player.Applied += recorder.Record;
        try
        {
            var desktop = new DesktopOptions
            {
                World = session.World,
                ContentDir = session.ContentDir,
                FontFile = fontFile,
                PreparedFont = font,
                Warn = HostWarningsGoThroughTheLog,
                Recorder = recorder == null ? null : recorder.Record,
                BeforeStep = recorder == null && player == null ? null : _ => { player?.BeforeStep(); recorder?.BeforeStep(); },
                ClipSource = SoundBank.Pcm,
                SizeStore = session.Settings,
                StartWorld = windowStarts ? session.Start : null,
            };
            if (p.GetValue(flags.Msaa) is string m && Multisampling.TryParse(m, out var choice, out _)) desktop.Msaa = choice;
            if (p.GetValue(flags.Size) is string asked && WindowSize.TryParse(asked, out var size, out _)) (desktop.Width, desktop.Height) = (size.Width, size.Height);
            else desktop.SizeFromScreen = true;
            if (p.GetValue(flags.Screenshot) is string shot)
            {
                double at = p.GetValue(flags.ScreenshotAt) ?? 1;
                desktop.StepsPerFrame = ScreenshotStepsPerFrame;
                desktop.ScreenshotPath = shot;
                desktop.ScreenshotAfterFrames = Math.Max(1, (int)Math.Ceiling(at / GameClock.FixedStep / ScreenshotStepsPerFrame));
                desktop.QuitAfterFrames = desktop.ScreenshotAfterFrames + 1;
            }
            int code = WindowRunner(hooks)(desktop);
            if (p.GetValue(flags.Dump) is string dumpPath) HeadlessHost.WriteDump(dumpPath, session);
            return ScriptOutcome.Finish(code, player, p.GetValue(flags.Lenient), stderr);
        }
        finally { recorder?.Dispose(); }
    }

    /// <summary>The host also writes its warnings to the world's log, which the session prints once.</summary>
    private static void HostWarningsGoThroughTheLog(string message) { }

    private static string? CheckFont(string? path)
    {
        if (path != null && !File.Exists(path)) throw new SessionException($"font file '{path}' does not exist");
        return path;
    }

    private static Func<DesktopOptions, int> WindowRunner(CliHooks hooks) => hooks.RunWindow ?? WindowEntry.Run;
}
