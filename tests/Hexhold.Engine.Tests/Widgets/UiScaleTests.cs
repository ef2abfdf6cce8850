/*
 * Covers three settings that act on a whole World: the interface scale on widget rectangles, the
 * binding of keys to named actions, and the audio levels on what the backend is told. Widget
 * rectangles are read after Refresh, key states after Step, and sound volumes from the events the
 * audio recorder collects, so each test makes its change first and then looks at the result.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Widgets;

public class UiScaleTests
{
    [Theory]
    // interface scale, panel width in pixels: a 1280x720 canvas on a 1280x720 screen, a panel that keeps 800x400 on screen
    [InlineData(0.75f, 600f)]
    [InlineData(1f, 800f)]
    [InlineData(1.5f, 1200f)]
    [InlineData(2f, 1280f)]  // would be 1600: held to the screen's width
    public void The_scale_multiplies_every_canvas_and_a_panel_that_keeps_on_screen_stops_at_the_edge(float scale, float panelWidth)
    {
        var f = new WidgetFixture(new Vector2(1280, 720));
        var button = f.AddButton("b", new Vector2(640, 360), new Vector2(100, 50));
        var panel = f.Add("panel", new Vector2(0.5f, 0.5f), new Vector2(800, 400), Vector2.Zero);
        var canvas = panel.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.KeepOnScreen = new Vector2(800, 400);
        // The inner image is a quarter of the panel's width, so four times its width gives the
        // panel's width in pixels and shows that children follow the held scale. At 2 the panel
        // would need 1600x800; width allows 1280 / 800 = 1.6 and height 720 / 400 = 1.8, so the
        // tighter 1.6 applies.
        var inner = f.Add("inner", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero, parent: panel).AddComponent<Image>();

        f.World.Widgets.UiScale = scale;
        f.World.Widgets.Refresh(f.World.ScreenSize);
        Assert.Equal(100 * scale, button.ScreenRect.Width, 3);
        Assert.Equal(panelWidth, inner.ScreenRect.Width * 4, 2);
        // Computed on its own, a rect agrees with the layout pass.
        Assert.Equal(inner.ScreenRect, WidgetSystem.ComputeRect(inner.Object, f.World.ScreenSize));
        Assert.Equal(button.ScreenRect, WidgetSystem.ComputeRect(button.Object, f.World.ScreenSize));
    }

    [Fact]
    public void Actions_follow_their_keys_and_are_held_off_while_suspended()
    {
        var w = new World();
        // The empty slot is dropped from KeysOf, and either remaining key drives the action.
        w.Input.Keys.Bind("Pan", "W", "", "Up");
        Assert.Equal(new[] { "W", "Up" }, w.Input.Keys.KeysOf("Pan"));
        w.Input.KeyDown("Up");
        w.Step();
        Assert.True(w.Input.GetAction("Pan") && w.Input.GetActionDown("Pan"));
        Assert.Equal(new[] { "Up" }, w.Input.KeysDown);
        // The hold hides the action at once and ends with the next Step. The key stayed down all
        // along, so the action then reads as held but not as newly pressed.
        w.Input.Keys.HoldOffThisStep();
        Assert.False(w.Input.GetAction("Pan"));
        w.Step();
        Assert.True(w.Input.GetAction("Pan") && !w.Input.GetActionDown("Pan"));
        w.Input.Keys.Suspended = true;
        Assert.False(w.Input.GetAction("Pan"));
        Assert.False(w.Input.GetAction("Nothing"));
    }
}

public class AudioLevelTests
{
    [Fact]
    public void Channel_levels_scale_what_sources_give_the_backend_and_reach_a_playing_sound()
    {
        var w = new World();
        var rec = w.Audio.Recorder!;
        var music = w.CreateObject("music").AddComponent<AudioSource>();
        music.Channel = AudioChannel.Music; music.Loop = true; music.Volume = 0.5f; music.Clip = new AudioClip("m");
        var hit = w.CreateObject("hit").AddComponent<AudioSource>();
        hit.Volume = 0.8f; hit.Clip = new AudioClip("h", 1);
        music.Play();
        // The music is already playing, so the change goes out as a Volume event of its own: 0.5
        // from the source times 0.4 from the channel is 0.2.
        w.Audio.SetLevel(AudioChannel.Music, 0.4f);
        Assert.Equal(0.2f, rec.Events[^1].Volume, 4);
        Assert.Equal((AudioEventKind.Volume, "m"), (rec.Events[^1].Kind, rec.Events[^1].Clip));
        // The hit source sets no channel and still follows the Effects level: 0.8 times 0.5 is 0.4
        // when it starts.
        w.Audio.SetLevel(AudioChannel.Effects, 0.5f);
        hit.Play();
        Assert.Equal(0.4f, rec.Events[^1].Volume, 4);
        // The two master values multiply, 0.5 times 0.5, into the one figure the backend gets.
        w.Audio.MasterLevel = 0.5f;
        w.Audio.MasterVolume = 0.5f;
        Assert.Equal(0.25f, rec.MasterVolume, 4);
    }
}
