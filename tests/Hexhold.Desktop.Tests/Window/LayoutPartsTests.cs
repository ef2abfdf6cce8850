/*
 * Checks three parts of the window by calling their functions directly, so no window is opened.
 * The size tests cover fitting to a monitor, choosing between an explicit, a remembered and a
 * fitted size, and storing one in an in-memory settings store. The picture test samples the race
 * emblems as functions of a point, without drawing them. The tint test clones UI templates into a
 * fresh world and computes their rectangles for several screen sizes; its cases share one content
 * library, used under a lock.
 */
using System.Numerics;
using Hexhold.Desktop.Tests.Play;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>The window's size choice, the race pictures and the full-screen tints, without a window.</summary>
public sealed class LayoutPartsTests
{
    [Theory]
    [InlineData(800, 600, 720, 405)]
    [InlineData(1366, 768, 1216, 684)]
    [InlineData(1920, 1080, 1728, 972)]
    [InlineData(3840, 2160, 3456, 1944)]
    [InlineData(1280, 1024, 1152, 648)]
    [InlineData(0, 0, 1280, 720)]
    public void The_window_takes_the_largest_16_by_9_size_within_90_percent_of_the_monitor(int mw, int mh, int w, int h)
    {
        // The expected sizes are whole multiples of 16 by 9: for 1366x768, 90 percent is
        // 1229.4x691.2, which holds 76 such units and gives 1216x684. A monitor of 0x0 counts as
        // unknown and gives 1280x720.
        var size = WindowSize.FitMonitor(mw, mh);
        Assert.Equal(new WindowSize(w, h), size);
        if (mw > 0) Assert.True(size.Width <= mw * 0.9f && size.Height <= mh * 0.9f, $"{size} on a {mw}x{mh} monitor");
    }

    [Theory]
    [InlineData(1024, 576, 1920, 1080, "1024x576")]   // kept
    [InlineData(1920, 1080, 1366, 768, "1216x684")]   // larger than this monitor: fit again
    [InlineData(100, 50, 1920, 1080, "1728x972")]     // too small for a window
    [InlineData(-5, 720, 1920, 1080, "1728x972")]
    [InlineData(99999, 720, 0, 0, "1280x720")]        // no monitor known and out of range
    [InlineData(900, 700, 0, 0, "900x700")]
    public void A_remembered_size_is_used_only_when_it_is_a_window_size_that_fits_the_monitor(int sw, int sh, int mw, int mh, string chosen)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(WindowSize.WidthKey, sw);
        store.SetInt(WindowSize.HeightKey, sh);
        Assert.Equal(chosen, WindowSize.Choose(null, store, mw, mh).ToString());
        // An explicit size wins over the stored one and is taken as it is, though 1000x600 is not
        // 16 by 9.
        Assert.Equal("1000x600", WindowSize.Choose(new WindowSize(1000, 600), store, mw, mh).ToString());
    }

    [Fact]
    public void The_size_is_remembered_in_its_own_keys_and_only_when_it_is_usable()
    {
        var store = SettingsStore.InMemory();
        WindowSize.Remember(store, new WindowSize(20, 20));
        Assert.False(store.HasKey(WindowSize.WidthKey));
        Assert.Equal("1280x720", WindowSize.Choose(null, store, 0, 0).ToString()); // nothing stored: the default
        WindowSize.Remember(store, new WindowSize(1100, 620));
        // The literal names pin the stored keys: if the constants changed value, sizes already
        // saved would no longer be found.
        Assert.Equal(1100, store.GetInt("WindowWidth"));
        Assert.Equal(620, store.GetInt("WindowHeight"));
        Assert.Equal("1100x620", WindowSize.Choose(null, store, 1920, 1080).ToString());
    }

    [Fact]
    public void Each_race_has_a_picture_of_its_own_colour_with_an_emblem_that_reads()
    {
        var colours = new HashSet<uint>();
        for (int race = 0; race < 4; race++)
        {
            var name = "race_icon_" + race;
            Assert.Equal(race, RacePictures.RaceOf(name));
            Assert.Equal(Sprites.Shape.Picture, Sprites.ShapeOf(name));
            var c = RacePictures.RaceColours[race];
            // Packing the channels into one number lets the set count distinct colours; two races
            // sharing one would leave fewer than 4.
            colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            // A white emblem on a race-coloured disc needs contrast: no channel near white.
            Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) < 215, $"race {race} colour is too light for a white emblem");

            int inside = 0, emblem = 0;
            // Samples the emblem on a grid of points 0.02 apart and counts those within radius
            // 0.86 of the centre. The emblem must take 12 to 60 percent of them, so neither a
            // speck nor a nearly full disc passes.
            for (float v = -1; v <= 1; v += 0.02f)
                for (float u = -1; u <= 1; u += 0.02f)
                {
                    if (u * u + v * v > 0.86f * 0.86f) continue;
                    inside++;
                    if (RacePictures.Emblem(race, u, v)) emblem++;
                }
            Assert.InRange(emblem / (float)inside, 0.12f, 0.6f);
        }
        Assert.Equal(4, colours.Count);
        Assert.Equal(-1, RacePictures.RaceOf("race_icon_9"));
        Assert.Equal(-1, RacePictures.RaceOf("race_circle"));
    }

    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(ShippedContent.Dir, GameSession.ComponentAssemblies));
    private static readonly object Gate = new();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 405)]
    [InlineData(2560, 1080)]
    public void Full_screen_tints_are_plain_fills_that_cover_every_pixel(int width, int height)
    {
        var world = new World(1);
        SceneObject hud, victory, defeat;
        lock (Gate)
        {
            hud = world.Clone(Library.Value.GetTemplate("ui.hud"));
            victory = world.Clone(Library.Value.GetTemplate("UIVictory"), hud);
            defeat = world.Clone(Library.Value.GetTemplate("UIDefeat"), hud);
        }
        var screen = new Vector2(width, height);
        var tints = new[] { victory, defeat, hud.Transform.Find("AfterGame")!.Object, hud.Transform.Find("PausePanel")!.Object };
        foreach (var o in tints)
        {
            o.SetActive(true);
            var img = o.GetComponent<Image>()!;
            Assert.Equal(Sprites.Shape.Square, Sprites.ShapeOf(img.Sprite));
            var r = WidgetSystem.ComputeRect(o, screen);
            // The rectangle may reach past the screen but must not stop short of any edge.
            Assert.True(r.X <= 0 && r.Y <= 0 && r.X + r.Width >= width && r.Y + r.Height >= height, $"{o.Path} covers {r} of {width}x{height}");
        }
    }
}
