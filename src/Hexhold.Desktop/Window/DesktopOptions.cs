using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>What the window host needs from the command line and the session wiring.</summary>
public sealed class DesktopOptions
{
    /// <summary>The world to run (already set up with its first scene). Either this or <see cref="WorldFactory"/>.</summary>
    public World? World { get; set; }
    /// <summary>Builds the world once the window is open (so loading can show a frame first).</summary>
    public Func<World>? WorldFactory { get; set; }
    /// <summary>
    /// Loads <see cref="World"/>'s first scene; the host runs it on another thread while the window opens and waits for
    /// it before the world is used. Null: the world is ready.
    /// </summary>
    public Action? StartWorld { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>
    /// Open at the size the player left the window at (<see cref="SizeStore"/>), else at one that fits the
    /// monitor (<see cref="WindowSize.FitMonitor"/>), instead of <see cref="Width"/> x <see cref="Height"/>.
    /// </summary>
    public bool SizeFromScreen { get; set; }
    /// <summary>Where the window's size is kept between runs; it is written when the window closes. Null: not kept.</summary>
    public SettingsStore? SizeStore { get; set; }
    public string Title { get; set; } = "Hexhold";
    public bool Fullscreen { get; set; }

    /// <summary><c>--font FILE</c>: a TTF/OTF/TTC used instead of the system's CJK font.</summary>
    public string? FontFile { get; set; }
    /// <summary>The content folder in use, scanned for the Chinese the font atlas needs.</summary>
    public string? ContentDir { get; set; }
    /// <summary>
    /// The UI font made ready (texts scanned, glyphs rasterised) on another thread while the window opens; the host
    /// uploads and owns it. Null: the host makes it after the window opens.
    /// </summary>
    public Task<UiFont>? PreparedFont { get; set; }

    /// <summary>Writes a PNG of the frame drawn after this many frames (needs <see cref="ScreenshotAfterFrames"/> &gt; 0).</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; }
    /// <summary>Asked after each drawn frame: a path to save this frame to, or null (tests that follow a whole match).</summary>
    public Func<World, string?>? ScreenshotWhen { get; set; }
    /// <summary>Asked after each drawn frame: true closes the window.</summary>
    public Func<World, bool>? QuitWhen { get; set; }
    /// <summary>Closes the window after this many drawn frames (0: run until the player closes it).</summary>
    public int QuitAfterFrames { get; set; }
    /// <summary>Runs exactly this many simulation steps, draws the frame of the last one and closes (0: no limit). Replays end so.</summary>
    public long MaxSteps { get; set; }
    /// <summary>
    /// Fixed number of simulation steps per drawn frame instead of following the wall clock
    /// (screenshots and tests stay reproducible). 0 follows the wall clock.
    /// </summary>
    public int StepsPerFrame { get; set; }
    /// <summary>Most steps a drawn frame runs at 1×; at 2× and 3× the cap is that many times this.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;
    /// <summary>
    /// Wall seconds each drawn frame counts as, instead of the measured frame time (0): the play speed then
    /// steers the step count exactly as in play, but reproducibly (tests). Unused with <see cref="StepsPerFrame"/>.
    /// </summary>
    public double FrameSeconds { get; set; }

    /// <summary>Called before every World.Step with the world: scripts and replays feed input here.</summary>
    public Action<World>? BeforeStep { get; set; }
    /// <summary>
    /// Receives the player's input as script events (press/move/release/wheel/key/type, times in
    /// scene seconds, and a scene line at every scene load), so a played match can be recorded.
    /// </summary>
    public Action<ScriptEvent>? Recorder { get; set; }
    /// <summary>When false the mouse, keys and touches are not fed to the world (replays).</summary>
    public bool LiveInput { get; set; } = true;

    public bool Audio { get; set; } = true;
    /// <summary>
    /// The game's synthesised sounds: samples (mono, -1..1) and sample rate for a clip name, or null
    /// when it has none (the host then makes a short tone of its own so the sound is not lost).
    /// </summary>
    public Func<string, (float[] Samples, int SampleRate)?>? ClipSource { get; set; }
    /// <summary>Where host warnings go besides the world's log (defaults to standard error).</summary>
    public Action<string>? Warn { get; set; }

    /// <summary><c>--msaa on|off</c>; Auto reads the stored setting, else follows the renderer.</summary>
    public Multisampling.Choice Msaa { get; set; } = Multisampling.Choice.Auto;

    /// <summary>Opens with the F3 frame-statistics panel shown.</summary>
    public bool ShowFrameStats { get; set; }

    /// <summary>Drawn after the widgets every frame (tests and diagnostics).</summary>
    public Action<DrawContext>? Overlay { get; set; }
}
