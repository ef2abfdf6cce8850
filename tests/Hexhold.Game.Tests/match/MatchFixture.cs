/*
 * Builds a match world entirely in code, so tests of the game rules need no shipped content. Match
 * creates the world and its in-memory settings, then loads a scene through CodeScenes, whose Build
 * delegate ends in Match.BuildScene. Reported events land in a RecordingAnalytics that tests read
 * afterwards. A test constructs a Match, usually calls Play to get past the start screen, then
 * advances frames with Step and inspects the world through the lookup properties.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Match;

/// <summary>Keeps every reported event, in order.</summary>
public sealed class RecordingAnalytics : IAnalyticsClient
{
    public readonly List<(string Name, List<KeyValuePair<string, object>> Params)> Events = new();
    public int Sends;

    /// <summary>
    /// ToList copies the parameters, so a caller that reuses or changes its list afterwards cannot
    /// alter what was recorded.
    /// </summary>
    public void Report(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Events.Add((eventName, parameters.ToList()));

    public void SendNow() => Sends++;

    public IEnumerable<(string Name, List<KeyValuePair<string, object>> Params)> Named(string name) => Events.Where(e => e.Name == name);

    /// <summary>
    /// Single throws when the key is missing or was reported twice, so reading a parameter also
    /// checks that the event carries it exactly once.
    /// </summary>
    public static object Param(List<KeyValuePair<string, object>> ps, string key) => ps.Single(p => p.Key == key).Value;
}

/// <summary>A build list of "0".."19" and "Menu"; each scene is built by <see cref="Build"/> (empty by default).</summary>
public sealed class CodeScenes : ISceneSource
{
    /// <summary>
    /// Order matters, because a position in this list is the build index: "0" to "19" sit at 0 to
    /// 19 and "Menu" at 20.
    /// </summary>
    private readonly List<string> _names = Enumerable.Range(0, 20).Select(i => i.ToString()).Append("Menu").ToList();
    /// <summary>
    /// Called on each CreateScene, so replacing it affects only later loads. It gets the scene
    /// name, which lets one delegate build different scenes.
    /// </summary>
    public Func<string, IReadOnlyList<SceneObject>> Build = _ => Array.Empty<SceneObject>();
    public IReadOnlyList<string> BuildList => _names;
    public IReadOnlyList<SceneObject> CreateScene(string name) => Build(name);
}

/// <summary>What a match scene built in code looks like.</summary>
public sealed record MatchSetup
{
    public int Bots { get; init; } = 1;
    public bool Menu { get; init; }
    public bool WithAfterGame { get; init; }
    public bool GameWithoutPlayers { get; init; }
}

/// <summary>
/// A world whose scenes are match scenes built in code: controller, containers, canvas with the HUD
/// objects, camera pivot with its idle spin and clouds camera, one human and some bots.
/// </summary>
public sealed class Match
{
    public readonly World World;
    public readonly CodeScenes Scenes = new();
    public readonly RecordingAnalytics Events = new();
    /// <summary>
    /// The build delegate reads this at load time, so assigning a new setup changes the next scene
    /// load and leaves the current scene as it is.
    /// </summary>
    public MatchSetup Setup;

    public Match(MatchSetup? setup = null, bool withAnalytics = true, long seed = 7, Action<SettingsStore>? settings = null, string scene = "3")
    {
        Setup = setup ?? new MatchSetup();
        var platform = new Platform { Analytics = Events };
        World = new World(seed, SettingsStore.InMemory(), platform);
        // Runs before the scene loads, so components already find these values when the scene is
        // built and started.
        settings?.Invoke(World.Settings);
        World.Scenes.Source = Scenes;
        if (withAnalytics)
        {
            // Created ahead of the scene and marked to be kept, otherwise the load below would
            // drop it along with the previous scene's objects.
            var a = World.CreateObject("Analytics");
            a.AddComponent<Analytics>();
            World.KeepAcrossLoads(a);
        }
        // The scene name is ignored: whichever name is loaded, the result is the match described
        // by Setup.
        Scenes.Build = _ => BuildScene(Setup);
        World.Scenes.LoadNow(scene);
    }

    public SettingsStore Store => World.Settings;
    /// <summary>
    /// Looked up on each access rather than cached, so after another scene load it yields the new
    /// scene's manager.
    /// </summary>
    public GameManager GM => World.Find("GameManager")!.GetComponent<GameManager>()!;
    public Player Human => GM.player!;
    /// <summary>
    /// Searches root objects only, which is enough because BuildScene makes each player a root. The
    /// order follows World.Roots.
    /// </summary>
    public List<Player> Bots => World.Roots.Select(r => r.GetComponent<Player>()).Where(p => p != null && p.Bot).ToList()!;
    public SoundManager Sound => World.Find("GameManager")!.GetComponent<SoundManager>()!;
    public UIElements Hud => World.Find("UIElements")!.GetComponent<UIElements>()!;
    public SceneObject Canvas => World.Find("Canvas")!;

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(); }

    /// <summary>First frame, then the PLAY tap.</summary>
    public void Play() { Step(); GM.StartGame(); Step(); }

    public int Int(string key) => Store.GetInt(key);

    /// <summary>
    /// Counts direct children only, and skips an object that is marked removed but still listed
    /// under the canvas.
    /// </summary>
    public int CanvasChildren(string name) =>
        Canvas.Transform.Children.Count(c => c.Object.Name == name && !c.Object.IsRemoved);

    /// <summary>
    /// Returns just the roots; children come along through their transforms. An object made here
    /// without Root or Child is therefore not part of the scene and is reachable only through the
    /// field that holds it.
    /// </summary>
    public static IReadOnlyList<SceneObject> BuildScene(MatchSetup s)
    {
        var roots = new List<SceneObject>();
        SceneObject Root(string name) { var o = new SceneObject(name); roots.Add(o); return o; }
        static SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, keepWorld: false);
            return o;
        }

        var gmObj = Root("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        var sound = gmObj.AddComponent<SoundManager>();
        gm.Menu = s.Menu;
        gm.musicPlay = 2;
        gm.gameWithouPlayers = s.GameWithoutPlayers;
        gm.soundManager = sound;
        gm.PlayerColorHex = new[] { new Color(0.2f, 0.4f, 1f), new Color(1f, 0.3f, 0.2f), new Color(0.3f, 0.9f, 0.3f), new Color(1f, 0.9f, 0.2f) };
        gm.PlayerColorFlag = gm.PlayerColorHex.Select(c => c.Scaled(0.8f)).ToArray();
        gm.priceCastle = 40; gm.priceTower = 30; gm.priceArchers = 60;
        // Makes four templates per kind, such as "Castle0" to "Castle3", one for each index of the
        // colour arrays. They stay out of roots, so a search of the scene does not find them.
        SceneObject[] Table(string kind) => Enumerable.Range(0, 4).Select(r => new SceneObject($"{kind}{r}")).ToArray();
        gm.CastleRace = Table("Castle"); gm.TowersRace = Table("Tower"); gm.TaranRace = Table("Taran");
        gm.FoodMinions = Table("FoodWorker"); gm.TreeMinions = Table("TreeWorker"); gm.RockMinions = Table("RockWorker");
        gm.UIVictory = new SceneObject("UIVictory");
        gm.UIDefeat = new SceneObject("UIDefeat");

        Root("TREES"); Root("MINES"); Root("MILLS");

        var canvas = Root("Canvas");
        var hudObj = Child(canvas, "UIElements");
        var hud = hudObj.AddComponent<UIElements>();
        hud.UIResources = Child(hudObj, "UIResources");
        hud.UISelectRace = Child(hudObj, "UISelectRace");
        hud.b_play = Child(hudObj, "b_play");
        // The resource display starts inactive, so a test can see whether the start of the match
        // turns it on.
        hud.UIResources.SetActive(false);
        var bannerObj = Child(canvas, "MessageUI");
        var banner = bannerObj.AddComponent<MessageUI>();
        banner.showTime = 2f;
        banner.t_text = Child(bannerObj, "Text").AddComponent<Label>();
        hud.t_level2 = Child(hudObj, "t_level2").AddComponent<Label>();
        hud.t_difficult = Child(hudObj, "t_difficult").AddComponent<Label>();
        Child(canvas, "WasteResourceUI").AddComponent<WasteResourceUI>();
        Child(canvas, "TapToPlay");
        // Without the flag gm.AfterGame stays unset, which lets tests cover both cases.
        if (s.WithAfterGame) gm.AfterGame = Child(canvas, "AfterGame");

        var pivot = Root("CameraPivot");
        pivot.AddComponent<RotateUnscaled>().RotVector3 = new Vector3(0, 10, 0);
        var cam = Child(pivot, "Main Camera");
        cam.Tag = "MainCamera";
        Child(pivot, "CloudsCamera");

        Player AddPlayer(string name, bool bot, int color, Vector3 at)
        {
            var o = Root(name);
            o.Position = at;
            var p = o.AddComponent<Player>();
            p.Bot = bot; p.colorNum = color; p.tree = 40; p.maxUnits = 10;
            p.countCastles = 1; // stands in for the start castle the scene would give it
            return p;
        }
        AddPlayer("Player", false, 0, new Vector3(1, 0, 1));
        // Bot i gets colour i + 1 and x = 7 - i. With two bots, Bot1 has colour 1 at x 7 and Bot2
        // colour 2 at x 6. Colour 0 is the human's, so the four-entry colour arrays cover up to
        // three bots.
        for (int i = 0; i < s.Bots; i++) AddPlayer($"Bot{i + 1}", true, i + 1, new Vector3(7 - i, 0, 5));
        return roots;
    }
}
