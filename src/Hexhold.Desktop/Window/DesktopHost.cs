using System.Numerics;
using System.Runtime.InteropServices;
using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The game in a window: runs the world at a fixed 60 Hz against the wall clock, feeds it the
/// mouse, keys and touches, and draws it (3D view, then widgets) every frame.
/// </summary>
public static class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;

    /// <summary>Opens the window and runs until it is closed (or the frame limit); returns a process exit code.</summary>
    public static int Run(DesktopOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var warn = o.Warn ?? (m => Console.Error.WriteLine("hexhold: warning: " + m));
        if (o.World == null && o.WorldFactory == null) throw new ArgumentException("DesktopOptions needs a World or a WorldFactory");
        if (o.Width < 64 || o.Height < 64) { Console.Error.WriteLine($"hexhold: window size {o.Width}x{o.Height} is too small (at least 64x64)"); return ExitFailed; }
        if (o.ScreenshotPath != null && o.ScreenshotAfterFrames <= 0) { Console.Error.WriteLine("hexhold: a screenshot needs a frame count above 0"); return ExitFailed; }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("hexhold: no display (DISPLAY is not set); run under X11 or Xvfb, or use `hexhold sim` for a headless run");
            return ExitFailed;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var msaa = o.Msaa != Multisampling.Choice.Auto ? o.Msaa : Multisampling.Stored(o.SizeStore, warn);
        bool multisampled = Multisampling.Wanted(msaa, Multisampling.LikelySoftware(Environment.GetEnvironmentVariable, Multisampling.HasRenderDevice));
        var flags = ConfigFlags.ResizableWindow;
        if (multisampled) flags |= ConfigFlags.Msaa4xHint;
        // Read before a first scene that loads meanwhile (see StartWorld): scenes only ever switch it off.
        if (o.World?.VSync == true) flags |= ConfigFlags.VSyncHint;
        // The monitor is known only once the window exists: open hidden, size it, then show it.
        if (o.SizeFromScreen) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // The first scene loads while the window opens (nothing here touches the world until it is done).
        var starting = o.StartWorld is { } start ? Task.Run(start) : null;
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        LaunchTrace.Mark("window open");
        if (starting != null)
        {
            try { starting.GetAwaiter().GetResult(); }
            catch
            {
                // A scene that cannot load fails the run as it did before the window opened.
                if (Raylib.IsWindowReady()) Raylib.CloseWindow();
                throw;
            }
            LaunchTrace.Mark("first scene loaded");
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hexhold: could not open a window (no OpenGL 3.3 display?)");
            return ExitFailed;
        }
        try
        {
            Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
            if (multisampled && msaa == Multisampling.Choice.Auto && Multisampling.IsSoftware(Multisampling.Renderer())) Multisampling.Disable();
            if (o.SizeFromScreen) FitToScreen(o);
            // Escape is a game key (menus, pause), not a way to close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            var world = o.World ?? o.WorldFactory!();
            Action<string> hostWarn = m => { warn(m); world.Log.Warn(m); };
            // A click shorter than one event poll is lost without it; on Linux a failure is worth a line.
            if (MouseButtonEdges.Install() is string noHook && OperatingSystem.IsLinux()) hostWarn("clicks shorter than a frame may be missed: " + noHook);
            Raylib.SetTargetFPS(world.TargetFrameRate > 0 ? world.TargetFrameRate : 60);
            if (o.Fullscreen) world.Platform.Fullscreen = true;
            // Changes a failed write kept in memory get one more try as the window closes.
            try { return Loop(o, world, hostWarn); }
            finally { world.Settings.SaveAtExit(); }
        }
        finally
        {
            if (o.SizeStore != null) WindowSize.Remember(o.SizeStore, WindowedSize());
            Raylib.CloseWindow();
        }
    }

    private static void FitToScreen(DesktopOptions o)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var size = WindowSize.Choose(null, o.SizeStore, mw, mh);
        Raylib.SetWindowSize(size.Width, size.Height);
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - size.Width) / 2), (int)at.Y + Math.Max(0, (mh - size.Height) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>The window's size out of fullscreen: the one it will have when it opens next time.</summary>
    private static WindowSize WindowedSize() =>
        Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && _windowedW > 0
            ? new WindowSize(_windowedW, _windowedH)
            : new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static int Loop(DesktopOptions o, World world, Action<string> warn)
    {
        using var font = o.PreparedFont != null
            ? o.PreparedFont.GetAwaiter().GetResult().Upload(warn)
            : UiFont.Load(o.FontFile, GlyphSet.ScanTexts(GlyphSet.DefaultScanRoots(o.ContentDir)), warn);
        LaunchTrace.Mark("font ready");
        using var audio = RaylibAudio.Open(warn, o.Audio);
        var backend = new RaylibAudioBackend(audio, world, o.ClipSource);
        backend.Attach();
        using var scene = new SceneRenderer();
        var sprites = new Sprites();
        var widgets = new WidgetRenderer(sprites);
        var keys = new KeyPresses();
        var input = new InputPump(world, keys, o.Recorder);
        var stepper = new FixedStepper(GameClock.FixedStep, Math.Max(1, o.MaxStepsPerFrame));
        var ctx = new DrawContext(world, font, scene);
        int exit = ExitOk;
        long frame = 0, stepsRun = 0;
        int fps = world.TargetFrameRate;
        bool fullscreen = false;
        var statsPanel = new FrameStatsOverlay { Shown = o.ShowFrameStats };
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                keys.Poll();
                if (keys.Pressed(KeyboardKey.F11)) world.Platform.Fullscreen = !world.Platform.Fullscreen;
                // Follow the game's ask once per change, so a window manager that refuses is not asked every frame.
                if (world.Platform.Fullscreen != fullscreen) { fullscreen = world.Platform.Fullscreen; ToggleFullscreen(o); }
                if (keys.Pressed(KeyboardKey.F3)) statsPanel.Shown = !statsPanel.Shown;
                long alloc0 = GC.GetAllocatedBytesForCurrentThread(), t0 = statsPanel.Ticks;
                world.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (world.TargetFrameRate != fps && world.TargetFrameRate > 0) { fps = world.TargetFrameRate; Raylib.SetTargetFPS(fps); }
                if (o.LiveInput) input.Poll();

                // The play speed (1×–3×) only changes how many steps this frame runs.
                int steps = o.StepsPerFrame > 0 ? o.StepsPerFrame
                    : stepper.Advance(o.FrameSeconds > 0 ? o.FrameSeconds : Raylib.GetFrameTime(), world.Speed.Pace(world.Clock.Rate));
                if (o.MaxSteps > 0) steps = (int)Math.Min(steps, o.MaxSteps - stepsRun);
                for (int i = 0; i < steps; i++, stepsRun++)
                {
                    o.BeforeStep?.Invoke(world);
                    world.Step();
                }
                audio.MasterVolume = world.Audio.OutputVolume;
                backend.Update();

                world.Widgets.Refresh(world.ScreenSize);
                double now = world.Clock.UnscaledTime;
                long t1 = statsPanel.Ticks;
                Raylib.BeginDrawing();
                scene.Draw(world, font, now);
                widgets.Draw(world, font, now);
                scene.FlushWidgets();
                var stats = scene.Stats;
                stats.FrameMs = Raylib.GetFrameTime() * 1000.0;
                stats.StepMs = statsPanel.Ms(t0, t1);
                stats.DrawMs = statsPanel.Ms(t1, statsPanel.Ticks);
                stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
                statsPanel.Add(stats, Raylib.GetTime());
                statsPanel.Draw(font, world.ScreenSize);
                if (o.Overlay != null) { ctx.Frame = frame; o.Overlay(ctx); }
                frame++;
                bool shoot = o.ScreenshotPath != null && frame == o.ScreenshotAfterFrames;
                if (shoot && !SaveScreenshot(o.ScreenshotPath!)) exit = ExitFailed;
                if (o.ScreenshotWhen?.Invoke(world) is string shotPath && !SaveScreenshot(shotPath)) exit = ExitFailed;
                Raylib.EndDrawing();
                if (frame == 1) LaunchTrace.Mark("first frame drawn");
                font.RefreshIfNeeded(Raylib.GetTime());
                if (o.QuitAfterFrames > 0 && frame >= o.QuitAfterFrames) break;
                if (o.QuitWhen?.Invoke(world) == true) break;
                if (o.MaxSteps > 0 && stepsRun >= o.MaxSteps) break;
            }
        }
        finally
        {
            backend.Detach();
            sprites.Dispose();
        }
        return exit;
    }

    private static bool SaveScreenshot(string path)
    {
        // Read the back buffer before the swap; Raylib's own screenshot drops the folder.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path))
            {
                Console.Error.WriteLine($"hexhold: could not write screenshot '{path}'");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"hexhold: could not write screenshot '{path}': {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static int _windowedW, _windowedH;

    private static void ToggleFullscreen(DesktopOptions o)
    {
        // Borderless at the monitor's size is the fullscreen that behaves on every X11 window manager.
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            _windowedW = Raylib.GetScreenWidth(); _windowedH = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            if (_windowedW > 0) Raylib.SetWindowSize(_windowedW, _windowedH);
        }
    }
}
