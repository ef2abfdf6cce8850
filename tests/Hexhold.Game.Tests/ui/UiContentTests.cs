/*
 * Checks the shipped interface content through the real content loader instead of hand-built
 * objects. Templates must build, and the menu scene is driven by widget name and keyboard input,
 * so renaming a widget in the content breaks these tests. The last class follows the debug flag
 * from the session options into the world and on to the debug menu object.
 */
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;
using Hexhold.Game.Tests.PlayerTouch;

namespace Hexhold.Game.Tests.UI;

/// <summary>The shipped interface content: templates check clean, the menu scene edits the nickname and plays.</summary>
public class UiContentTests
{
    [Theory]
    [InlineData("ui.hud")]
    [InlineData("ui.move_marker")]
    [InlineData("ui.joystick")]
    [InlineData("UIVictory")]
    [InlineData("UIDefeat")]
    public void Interface_templates_build(string id) => Assert.NotNull(TouchWorld.Template(id));

    [Fact]
    public void The_menu_scene_shows_the_nickname_and_its_play_button_opens_the_game()
    {
        var world = new World(9);
        world.Settings.SetString(StoredKeys.Nickname, "Ann");
        world.Scenes.Source = new ContentLibrary(TouchWorld.ContentDir, new[] { typeof(GameAssembly).Assembly });
        world.Scenes.LoadNow("Menu");
        world.Step();
        var field = world.Find(MenuManager.FieldName)!.GetComponent<InputField>()!;
        Assert.Equal("Ann", field.Text);

        // Pressing the field starts editing it. Backspace turns "Ann" into "An" and typing "e"
        // makes "Ane"; the store is checked after EndEditing, with no direct call to the menu.
        Assert.True(world.Widgets.PressByName(MenuManager.FieldName));
        world.Input.KeyDown("Backspace");
        world.Input.TypeText("e");
        world.Step();
        world.Widgets.EndEditing();
        Assert.Equal("Ane", world.Settings.GetString(StoredKeys.Nickname));

        Assert.True(world.Widgets.PressByName("b_random"));
        Assert.NotEqual("Ane", world.Settings.GetString(StoredKeys.Nickname));

        Assert.True(world.Widgets.PressByName("b_play"));
        // Only the request is checked. No step follows, so the game scene itself is not needed
        // here.
        Assert.True(world.Scenes.HasPendingLoad);
    }

    [Fact]
    public void The_move_marker_is_hidden_until_an_order()
    {
        var world = new World(1);
        var marker = world.Clone(TouchWorld.Template("ui.move_marker"));
        // The marker is stepped first, so the zero alpha is its resting state and not just its
        // value on creation.
        world.Step(); world.Step();
        var r = marker.GetComponent<MeshRenderer>()!;
        Assert.Equal(0f, r.Alpha);
        // Playing the state from its beginning must show the marker at once, as no step runs
        // before the alpha is read.
        marker.GetComponent<Animator>()!.Play(Player.MoveMarkerState, 0, 0);
        Assert.Equal(1f, r.Alpha);
    }
}

public class DebugFlagTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_session_hands_its_debug_flag_to_the_world(bool debug)
    {
        var session = GameSession.Create(new SessionOptions { ContentDir = TouchWorld.ContentDir, Settings = SettingsStore.InMemory(), Level = 0, Seed = 1, Debug = debug });
        // The flag must already be in the world before Start, because the scene's objects are made
        // with it; the menu object is looked for after the first step.
        Assert.Equal(debug, GameOptions.For(session.World).Debug);
        session.Start();
        session.World.Step();
        Assert.Equal(debug, session.World.Find("UIcheatmenu") != null);
    }
}
