/*
 * Plays a recording back, headless or in a window, and returns the exit code. The session is built
 * from the recording's header wherever the command line gives nothing else, then started and given
 * a script player. Both ways use that same session, player and step count; headless,
 * HeadlessHost.Run drives the steps, while the window calls the player before each step. The
 * length comes from --seconds, else from the recording's own step count, else it is 60 seconds.
 */
using System.CommandLine;
using Hexhold.Desktop.Headless;
using Hexhold.Game.Audio;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

// hexhold replay: a recording played back headless or in the window.
public static partial class CliApp
{
    private static int RunReplay(ParseResult p, Argument<string> fileArg, Common common, Option<bool> headless, Option<string?> dump,
        Option<double?> seconds, Option<string?> font, Option<int?> speed, bool check, TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        // Refused before the file is read, so the speed pinned further down only ever applies to a
        // windowed replay.
        if (p.GetValue(headless) && Given(p, speed)) throw new UsageException("--speed is for watching in the window; --headless runs as fast as it can");
        var path = p.GetValue(fileArg)!;
        var script = Script.Load(path, GameSession.CommandNames);
        if (script.Header == null) throw new SessionException($"{path}: not a recording (no '{ScriptHeader.Marker}' header line)");
        var settings = ScriptRecorder.SettingsFromJson(script.Header.SettingsJson, path);
        var options = common.Session(p, hooks, scene: script.Header.Scene, seed: script.Header.Seed, settings: settings);
        // Tested on the merged options, so --scene on the command line satisfies it even when the
        // header has no scene.
        if (options.Scene == null) throw new SessionException($"{path}: the header names no level or scene");
        var session = CreateSession(options, stderr);
        // Has to come before Start, so that anything the scene reads from the screen size while
        // starting is the recorded one.
        if (script.Header.Screen is { } screen) session.World.ScreenSize = screen;
        session.Start();
        if (p.GetValue(speed) is int watchAt) session.World.Speed.Pin(watchAt);
        if (check) MatchInvariants.Attach(session.World);
        var player = session.CreateScriptPlayer(script);
        stdout.WriteLine($"hexhold replay: {path}: scene {session.FirstScene}, seed {session.Seed}");

        // The window plays the same number of steps as a headless replay, then closes.
        long steps = p.GetValue(seconds) is double s ? HeadlessHost.StepsFor(s) : script.RecordedSteps ?? HeadlessHost.StepsFor(60);
        if (p.GetValue(headless))
        {
            var result = HeadlessHost.Run(session, steps, player, p.GetValue(dump));
            stdout.WriteLine("hexhold replay: " + HeadlessHost.Summary(result));
            return ScriptOutcome.Finish(ExitOk, player, lenient: false, stderr);
        }

        var desktop = new DesktopOptions
        {
            World = session.World,
            ContentDir = session.ContentDir,
            FontFile = CheckFont(p.GetValue(font)),
            Warn = HostWarningsGoThroughTheLog,
            BeforeStep = _ => player.BeforeStep(),
            LiveInput = false,
            ClipSource = SoundBank.Pcm,
            MaxSteps = steps,
        };
        // Recorded presses are screen points: play them back on a window of the recorded size.
        if (script.Header.Screen is { } recorded && new WindowSize((int)recorded.X, (int)recorded.Y).Usable)
            (desktop.Width, desktop.Height) = ((int)recorded.X, (int)recorded.Y);
        int code = WindowRunner(hooks)(desktop);
        // The headless branch hands the dump path to HeadlessHost.Run; the desktop options carry
        // no such path, so here the dump is written from the session once the window runner has
        // returned.
        if (p.GetValue(dump) is string dumpPath) HeadlessHost.WriteDump(dumpPath, session);
        return ScriptOutcome.Finish(code, player, lenient: false, stderr);
    }
}
