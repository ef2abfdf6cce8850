/*
 * Loads a tiny level from JSON and checks that cells, claimers and flag models described there
 * behave like those built in code. Load writes the two JSON texts into a temporary content
 * directory, builds a ContentLibrary over it and loads scene "T" into a new world. One test steps
 * that world so a preset cell joins its owner, then lets a claimer take its neighbours. The other
 * follows template references from the match controller to a flag model and paints a clone of it.
 */
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests.Map;

/// <summary>Cells, claimers and flag models written as content, the way level scenes describe them.</summary>
public sealed class MapContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test writes to its own
    /// directory and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("hexhold-map-");

    public void Dispose() => _dir.Delete(recursive: true);

    private const string Templates = """
    { "templates": {
      "cell": { "tag": "Hex", "layer": 8,
        "components": [
          { "type": "HexCollider", "Apothem": 0.5, "CornerRadius": 0.6667, "Height": 0.2, "Center": [0, -0.1, 0] },
          { "type": "MeshRenderer", "Model": "hex" },
          { "type": "OnHex", "whitehex": "./whitehex", "lockedspr": "./lockedspr", "animator": "./whitehex" } ],
        "children": [
          { "name": "whitehex", "active": false, "components": [
            { "type": "MeshRenderer", "Model": "marker" },
            { "type": "Animator", "Enabled": false, "DefaultState": "pulse",
              "States": [ { "Name": "pulse", "Loop": true, "AnimateScale": true, "ScaleTo": [0.85, 0.85, 0.85] } ] } ] },
          { "name": "lockedspr", "active": false, "components": [ { "type": "MeshRenderer", "Model": "marker" } ] } ] },
      "banner": {
        "components": [ { "type": "FlagColor", "mr": [ "./Keep" ], "smr": [ "./Flag" ], "materialnum": 1, "tex": [ "blue", "red" ] } ],
        "children": [
          { "name": "Keep", "components": [ { "type": "MeshRenderer", "Materials": [ {}, { "Color": "#808080" } ] } ] },
          { "name": "Flag", "components": [ { "type": "SkinnedMeshRenderer", "Materials": [ {}, {} ] } ] } ] },
      "keep": { "components": [ { "type": "Castle", "SetHexRayer": "./SetHexRayer",
          "Castles": [ "@banner", "@banner", "@banner", "@banner" ], "Towers": [ "@banner" ] } ],
        "children": [ { "name": "SetHexRayer", "components": [ { "type": "SetHex" } ] } ] },
      "worker": { "components": [ { "type": "Minion" } ] }
    } }
    """;

    /// <summary>
    /// The three cells stand where HexGrid would put (0, 0), (1, 0) and (0, 1); the last is in an
    /// odd row, hence x = 0.5. The keep stands on c10, and both other cells are one step from it. A
    /// leading "/" refers to an object at the root of the scene.
    /// </summary>
    private const string Scene = """
    { "objects": [
      { "name": "GameManager", "components": [ { "type": "GameManager", "Menu": true,
          "PlayerColorHex": [ "#3366FF", "#FF4433" ], "PlayerColorFlag": [ "#2255CC", "#CC3322" ],
          "CastleRace": [ "@keep", "@keep", "@keep", "@keep" ], "TowersRace": [ "@keep", "@keep", "@keep", "@keep" ],
          "TaranRace": [ "@keep", "@keep", "@keep", "@keep" ], "FoodMinions": [ "@worker", "@worker", "@worker", "@worker" ],
          "TreeMinions": [ "@worker", "@worker", "@worker", "@worker" ], "RockMinions": [ "@worker", "@worker", "@worker", "@worker" ] } ] },
      { "name": "Bot", "position": [4, 0, 4], "components": [ { "type": "Player", "Bot": true, "colorNum": 1, "countCastles": 1, "dontBuildStartCastle": true } ] },
      { "name": "Keep", "position": [1, 0, 0], "children": [ { "name": "SetHexRayer", "components": [ { "type": "SetHex" } ] } ] },
      { "name": "HEX", "children": [
        { "instance": "cell", "name": "c00", "position": [0, 0, 0] },
        { "instance": "cell", "name": "c10", "position": [1, 0, 0],
          "components": [ { "type": "OnHex", "player": "/Bot", "castle": "/Keep" } ] },
        { "instance": "cell", "name": "c01", "position": [0.5, 0, 1] } ] }
    ] }
    """;

    private World Load()
    {
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "scenes"));
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "templates"));
        File.WriteAllText(Path.Combine(_dir.FullName, "scenes", "build.json"), """{ "scenes": [ "T" ] }""");
        File.WriteAllText(Path.Combine(_dir.FullName, "scenes", "T.json"), Scene);
        File.WriteAllText(Path.Combine(_dir.FullName, "templates", "map.json"), Templates);
        // Component types such as OnHex and FlagColor are named only as text in the JSON, so the
        // library is given the game assembly that holds them.
        var content = new ContentLibrary(_dir.FullName, new[] { typeof(GameAssembly).Assembly });
        var world = new World(seed: 2);
        world.Scenes.Source = content;
        world.Scenes.LoadNow("T");
        return world;
    }

    [Fact]
    public void A_scene_cell_preset_with_an_owner_joins_it_on_the_first_frame_and_claims_work_on_content_cells()
    {
        var world = Load();
        var bot = world.Find("Bot")!.GetComponent<Player>()!;
        var preset = world.Find("c10")!.GetComponent<OnHex>()!;
        // Loading alone must not move the cell; this makes sure the change of parent seen below
        // comes from the step.
        Assert.Same(world.Find("HEX"), preset.Object.Parent);

        world.Step();

        Assert.Same(bot.Object, preset.Object.Parent);
        Assert.Equal(bot.groundColor, preset.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Same(world.Find("Keep"), preset.castle);
        Assert.Same(world.Find("HEX"), world.Find("c00")!.Parent);

        // The keep's first ring takes its own cell and the two free neighbours.
        var claimer = world.Find("SetHexRayer")!.GetComponent<SetHex>()!;
        claimer.SetHexes(bot, 1, world.Find("Keep")!);
        // Claimed cells become children of the player's object, so the count covers c10, which
        // joined in the step, plus c00 and c01.
        Assert.Equal(3, bot.Transform.ChildCount);
    }

    [Fact]
    public void A_flag_model_from_content_paints_its_listed_renderers_by_texture()
    {
        var world = Load();
        var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
        var template = gm.CastleRace[0].GetComponent<Castle>()!.Castles[0];
        // Painting goes to a clone because the template is shared by whatever is made from it; the
        // last assertion checks that it kept its own texture.
        var model = world.Clone(template);
        var flag = model.GetComponent<FlagColor>()!;

        // Index 1 selects "red" from the template's two textures. The colour passed along is not
        // what marks the flag here.
        flag.SetColor(gm.PlayerColorFlag[1], 1);

        Assert.Equal("red", model.FindChild("Keep")!.GetComponent<MeshRenderer>()!.Materials[1].Texture);
        Assert.Equal("red", model.FindChild("Flag")!.GetComponent<SkinnedMeshRenderer>()!.Materials[1].Texture);
        Assert.Equal("", template.FindChild("Keep")!.GetComponent<MeshRenderer>()!.Materials[1].Texture);
    }
}
