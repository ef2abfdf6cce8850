/*
 * Plays level 10 by script in a real window and keeps the final picture together with the world
 * that produced it, so that tests can compare pixels with game state. Taking a shot starts a
 * session, runs the desktop host for a computed number of frames, then reads the screenshot back
 * into an array. The remaining helpers project world points to pixels and sort map cells into
 * those inside a territory and those on its edge. Pixel indexing throughout relies on the one
 * fixed picture size.
 */
using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>A window picture of level 10 (three bots: four team colours) some seconds after PLAY, and its pixels.</summary>
public sealed class Level10Shot
{
    public const int Width = 1280, Height = 720;
    public required World World { get; init; }
    public required Vector3[] Pixels { get; init; } // sRGB 0..1, row by row
    public required string Path { get; init; }

    public Vector3 At(int x, int y) => Pixels[y * Width + x];

    /// <summary>Runs level 10 with <paramref name="palette"/> for <paramref name="seconds"/> after PLAY; <paramref name="tweak"/> sees the loaded scene.</summary>
    public static Level10Shot Take(string name, int palette, double seconds = 12, Action<World>? tweak = null)
    {
        // The session is started but not yet stepped here, so the tweak changes the scene before
        // the host runs its first step.
        var (session, player) = Start(palette);
        tweak?.Invoke(session.World);
        var path = System.IO.Path.Combine(Dir, name + ".png");
        // Removes the picture of an earlier run; otherwise a run that wrote none would pass with
        // the old one.
        File.Delete(path);
        const int stepsPerFrame = 20;
        // The extra 0.5 covers the time before the script presses PLAY. Rounding up means the
        // picture is never early: if FixedStep were 0.02, 12 seconds would need 12.5 / 0.02 / 20 =
        // 31.25, so 32 frames.
        int frames = (int)Math.Ceiling((seconds + 0.5) / GameClock.FixedStep / stepsPerFrame);
        // The screenshot and the quit use the same frame count, so the world returned is as the
        // picture shows it. Live input is off, leaving the script to drive the game through
        // BeforeStep.
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = session.World, ContentDir = session.ContentDir, Width = Width, Height = Height,
            StepsPerFrame = stepsPerFrame, ScreenshotPath = path, ScreenshotAfterFrames = frames, QuitAfterFrames = frames,
            BeforeStep = _ => player.BeforeStep(), LiveInput = false, Audio = false,
        });
        Assert.Equal(0, exit);
        return new Level10Shot { World = session.World, Pixels = Read(path), Path = path };
    }

    /// <summary>Level 10 loaded with <paramref name="palette"/>, and a script that presses PLAY at 0.5 s.</summary>
    public static (GameSession Session, ScriptPlayer Player) Start(int palette)
    {
        var display = XDisplay.Shared;
        Assert.True(display.Problem == null, "window tests need a display: " + display.Problem);
        var settings = SettingsStore.InMemory();
        // In-memory settings keep the run independent of any stored on the machine; together with
        // the fixed seed they give each shot the same starting point.
        settings.Update(b => { b.SetInt(StoredKeys.Level, 10); b.SetInt(StoredKeys.FirstStart, 1); b.SetInt(TeamPalette.Key, palette); });
        var session = GameSession.Create(new SessionOptions { Level = 10, Seed = 11, Settings = settings, ExeDir = AppContext.BaseDirectory });
        session.Start();
        var player = session.CreateScriptPlayer(Script.Parse("at 0.5 start\n", "test", session.Commands.Keys.ToArray()));
        return (session, player);
    }

    /// <summary>A screenshot's pixels, sRGB 0..1, row by row.</summary>
    public static Vector3[] Read(string path)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try
        {
            // Indexing uses the constants rather than the image's own size, so a picture of
            // another size must fail here.
            Assert.Equal((Width, Height), (img.Width, img.Height));
            var px = new Vector3[Width * Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    px[y * Width + x] = new Vector3(c.R, c.G, c.B) / 255f;
                }
            return px;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static string Dir
    {
        get
        {
            var d = System.IO.Path.Combine(AppContext.BaseDirectory, "window-shots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    public static void Write(string path, Vector3[] pixels)
    {
        var img = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 255));
        try
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    // Reverses the scaling done when reading. Components must lie within 0..1,
                    // because the casts to byte do not clamp.
                    var p = pixels[y * Width + x] * 255f;
                    Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)MathF.Round(p.X), (byte)MathF.Round(p.Y), (byte)MathF.Round(p.Z), (byte)255));
                }
            Assert.True(Raylib.ExportImage(img, path), "could not write " + path);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Projects a world point to picture coordinates, or gives null when it is not in front of the
    /// camera or lies too near the border. The margin lets a caller read two pixels to each side: x
    /// from 2 to 1277 reaches 0 to 1279.
    /// </summary>
    public Vector2? Screen(Vector3 world)
    {
        var cam = World.View.MainCamera!;
        var sp = cam.WorldToScreenPoint(world, World.ScreenSize);
        if (sp.Z <= 0 || sp.X < 2 || sp.Y < 2 || sp.X >= Width - 2 || sp.Y >= Height - 2) return null;
        return new Vector2(sp.X, sp.Y);
    }

    public List<Player> Players() => Players(World);

    /// <summary>
    /// Inactive players are included, and sorting by colorNum makes the order independent of the
    /// scene's.
    /// </summary>
    public static List<Player> Players(World world) => world.Roots.SelectMany(r => r.GetComponentsInChildren<Player>(includeInactive: true)).OrderBy(p => p.colorNum).ToList();

    /// <summary>A player's cells by grid key, for finding the ones inside a territory and the ones on its edge.</summary>
    public Dictionary<long, OnHex> Cells()
    {
        var all = new Dictionary<long, OnHex>();
        // Tagged objects without an OnHex are skipped; if two cells had the same key, the later
        // would replace the earlier.
        foreach (var o in World.FindAllWithTag("Hex"))
            if (o.GetComponent<OnHex>() is { } h) all[TerritoryBorders.KeyOf(o.Transform.Position)] = h;
        return all;
    }

    /// <summary>Whether every neighbour of a cell has the same owner (so no border band or mark is on it).</summary>
    public static bool Inside(Dictionary<long, OnHex> cells, OnHex h, out bool onEdge)
    {
        long key = TerritoryBorders.KeyOf(h.Transform.Position);
        // The key holds x in its upper 32 bits and z in its lower. Going through uint and back to
        // int restores the sign: a z of -1 is stored as 0xFFFFFFFF and read as -1.
        int x2 = (int)(key >> 32), z = (int)(uint)key;
        onEdge = false;
        foreach (var (dx, dz) in ModelLibrary.HexNeighbours)
        {
            // The uint cast keeps a negative z from spilling into the x half of the key. A missing
            // neighbour is skipped, so a cell at the map's rim still counts as inside when the
            // neighbours it has share its owner.
            if (!cells.TryGetValue(((long)(x2 + dx) << 32) ^ (uint)(z + dz), out var n)) continue;
            if (n.player != h.player) onEdge = true;
        }
        return !onEdge;
    }
}
