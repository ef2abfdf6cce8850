/*
 * Loads the shipped scenes through ContentLibrary and checks that they build, follow one another
 * and carry a match from the play button to a win. Each test makes its own world with
 * WorldOnContent, loads a scene with LoadNow and steps frames before looking at objects, since
 * components do their work during those steps.
 */
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Match;

/// <summary>The shipped boot, menu, "Game" and first match scenes load and run a match.</summary>
public class SceneContentTests
{
    private static readonly string ContentDir = ShippedContent.Dir;

    /// <summary>
    /// The game assembly is handed to the library so that component types named in the content can
    /// be resolved. No scene is loaded yet; the caller does that.
    /// </summary>
    private static World WorldOnContent(long seed = 5)
    {
        var world = new World(seed);
        world.Scenes.Source = new ContentLibrary(ContentDir, new[] { typeof(GameAssembly).Assembly });
        return world;
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("Menu")]
    [InlineData("Game")]
    [InlineData("0")]
    public void Scene_builds_without_errors(string scene)
    {
        var lib = new ContentLibrary(ContentDir, new[] { typeof(GameAssembly).Assembly });
        Assert.NotEmpty(lib.CreateScene(scene));
    }

    [Fact]
    public void Boot_leads_to_level_0_which_waits_for_play()
    {
        var world = WorldOnContent();
        world.Scenes.LoadNow(world.Scenes.Source!.BuildList[0]);
        Assert.Equal("Boot", world.Scenes.ActiveSceneName);
        // Three frames are enough for the boot scene to hand over to level 0 without any input.
        for (int i = 0; i < 3; i++) world.Step();
        Assert.Equal("0", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("Analytics"));
        Assert.Equal(0f, world.Clock.Rate);
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.LvlCount));
    }

    [Fact]
    public void First_match_scene_holds_its_map_and_players_and_plays()
    {
        var world = WorldOnContent();
        world.Scenes.LoadNow("0");
        world.Step();
        var cells = world.FindAllWithTag("Hex");
        Assert.Equal(63, cells.Count);
        Assert.All(cells, c =>
        {
            Assert.Equal(8, c.Layer);
            var hex = c.GetComponent<HexCollider>()!;
            Assert.Equal(0.5f, hex.Apothem);
            Assert.Equal(0.6667f, hex.CornerRadius);
            Assert.Equal("hex", c.GetComponent<MeshRenderer>()!.Model.Kind);
        });
        // The rightmost cell centre is at x 8.5, which gives 9.5 after adding 1.
        Assert.Equal(9.5f, cells.Max(c => c.Position.X) + 1f);
        Assert.Equal(6f, cells.Max(c => c.Position.Z));
        Assert.Equal("Main Camera", world.FindAllWithTag("MainCamera").Single().Name);

        var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
        Assert.Equal(2, gm.playersInGame);
        Assert.False(gm.player!.Bot);

        Assert.Equal("b_PLAY", world.Find("b_play")!.GetComponent<Button>()!.OnClick[0].Method);
        // Calls directly the method that the button's first handler was just shown to name, so
        // both the wiring and its effect are covered.
        world.Find("UIElements")!.GetComponent<UIElements>()!.b_PLAY();
        world.Step();
        Assert.True(gm.GameStarted);
        Assert.Equal(1f, world.Clock.Rate);
        Assert.Equal("关卡 0", world.Find("t_level2")!.GetComponent<Label>()!.Text);

        // Winning level 0 must show the victory panel under the canvas and move the stored level
        // to 1.
        gm.GameFinish(true);
        world.Step();
        Assert.NotNull(world.Find("Canvas")!.FindChild("UIVictory"));
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.Level));
    }
}
