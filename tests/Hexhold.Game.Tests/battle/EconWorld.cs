/*
 * Builds a small match entirely in code and gives tests the calls to fill it, run it and read it.
 * The constructor makes the templates first, then the controller that refers to them, then adds
 * the roots to the world and lays the hex map. A test next adjusts template fields if it needs
 * other values, calls AddPlayer, Place and AddPlace, and advances frames with Step or StepUntil.
 * Results are read back through Cell, Buildings, Units and Count. The templates are not added to
 * the world themselves; Place clones the building ones.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Battle;

/// <summary>
/// A small match world for buildings and economy: a hex map under "HEX", a match controller (menu mode, so it
/// leaves the clock alone) with a banner, a spent-resource popup, prices and the per-race template tables, the
/// resource containers, and building, unit and worker templates built in code. Players are added on demand.
/// </summary>
public sealed class EconWorld
{
    public static readonly Color[] Colors =
    {
        new(0.2f, 0.4f, 1f), new(1f, 0.3f, 0.2f), new(0.3f, 0.9f, 0.3f), new(1f, 0.9f, 0.2f),
    };

    /// <summary>
    /// The three prices differ, so an amount spent tells which kind of building was paid for.
    /// PriceHeavy is stored in the controller's priceArchers field.
    /// </summary>
    public const int PriceCastle = 40, PriceTower = 30, PriceHeavy = 60;
    /// <summary>
    /// Copied onto each building template. A level 1 castle thus brings its owner room for two
    /// units, the number the production tests count on.
    /// </summary>
    public const int MaxUnitsPerLevel = 2;

    public readonly World World;
    public readonly GameManager GM;
    public readonly MessageUI Banner;
    public readonly WasteResourceUI Waste;
    /// <summary>
    /// Change these before cloning: a test that wants other values sets them on the template, then
    /// places the building.
    /// </summary>
    public readonly SceneObject CastleT, TowerT, HeavyT, UnitT, BuilderT, UndeadT;
    /// <summary>
    /// One worker per race index for each resource. The index ends the name, so a test can tell by
    /// "TreeWorker0" that race 0 sent the worker.
    /// </summary>
    public readonly SceneObject[] TreeWorkerT = new SceneObject[4], RockWorkerT = new SceneObject[4], FoodWorkerT = new SceneObject[4];

    public EconWorld(int cols = 13, int rows = 13, long seed = 3)
    {
        World = new World(seed);
        // Units and the builder must exist before the buildings, because BuildingTemplate stores
        // UnitT and BuilderT in each building; made later, they would be stored as null.
        UnitT = UnitTemplate("Knight");
        UndeadT = UnitTemplate("Undead");
        BuilderT = WorkerTemplate("Builder", construction: true);
        CastleT = BuildingTemplate("Castle", type: 0, levels: 4);
        TowerT = BuildingTemplate("Tower", type: 1, levels: 4);
        HeavyT = BuildingTemplate("Heavy", type: 2, levels: 4);
        for (int r = 0; r < 4; r++)
        {
            TreeWorkerT[r] = WorkerTemplate("TreeWorker" + r, construction: false);
            RockWorkerT[r] = WorkerTemplate("RockWorker" + r, construction: false);
            FoodWorkerT[r] = WorkerTemplate("FoodWorker" + r, construction: false);
        }

        var roots = new List<SceneObject>();
        var gmObj = new SceneObject("GameManager");
        GM = gmObj.AddComponent<GameManager>();
        GM.Menu = true;
        GM.PlayerColorHex = Colors;
        GM.PlayerColorFlag = Colors.Select(c => c.Scaled(0.8f)).ToArray();
        GM.priceCastle = PriceCastle; GM.priceTower = PriceTower; GM.priceArchers = PriceHeavy;
        // All four races share one template per building type, so a change to CastleT reaches the
        // castles of every race.
        GM.CastleRace = Enumerable.Repeat(CastleT, 4).ToArray();
        GM.TowersRace = Enumerable.Repeat(TowerT, 4).ToArray();
        GM.TaranRace = Enumerable.Repeat(HeavyT, 4).ToArray();
        GM.TreeMinions = TreeWorkerT; GM.RockMinions = RockWorkerT; GM.FoodMinions = FoodWorkerT;
        roots.Add(gmObj);

        var bannerObj = new SceneObject("MessageUI");
        Banner = bannerObj.AddComponent<MessageUI>();
        Banner.showTime = 2f;
        var text = new SceneObject("Text");
        text.Transform.SetParent(bannerObj.Transform, keepWorld: false);
        Banner.t_text = text.AddComponent<Label>();
        roots.Add(bannerObj);
        var wasteObj = new SceneObject("WasteResourceUI");
        Waste = wasteObj.AddComponent<WasteResourceUI>();
        roots.Add(wasteObj);
        GM.messageUI = Banner;
        GM.wasteResourceUI = Waste;

        // A source place ends up under the container for its kind: a forest under TREES, a mine
        // under MINES, a mill under MILLS.
        foreach (var name in new[] { "TREES", "MINES", "MILLS" }) roots.Add(new SceneObject(name));
        // The roots join the world only once the fields above are set, so no component runs with a
        // half-filled controller.
        World.AddMany(roots);
        HexGrid.BuildMap(World, cols, rows);
    }

    public Castle CastleOf(SceneObject template) => template.GetComponent<Castle>()!;

    // ---- templates ----

    private SceneObject BuildingTemplate(string name, int type, int levels)
    {
        var b = new SceneObject(name) { Tag = Castle.BuildingTag };
        var c = b.AddComponent<Castle>();
        c.maxhp = 100;
        c.dmg = 1;
        c.maxUnitsPerLevel = MaxUnitsPerLevel;
        c.regenCount = 1;
        c.regenTime = 1f;
        // With 1000 seconds here and for the unit respawn, neither a level-up nor a new unit
        // disturbs a short test. The first unit comes after half the respawn time, so it would be
        // due at about 500 seconds; tests that want units lower knightRespTime.
        c.levelupCastleTime = 1000f;
        c.knightRespTime = 1000f;
        // A construction site starts with 1 of the 5 it needs; raising needRock on the template
        // keeps a site from being finished.
        c.needRock = 5;
        c.curRock = 1;
        c.timerInvul = -1f;
        c.minionWorker = BuilderT;
        // One entry per level, all pointing to the same unit template. Emptying this list gives a
        // building that produces nothing and adds no unit room.
        c.Units = Enumerable.Repeat(UnitT, levels).ToList();
        var models = Enumerable.Range(0, levels).Select(l => LevelModel(name, l)).ToList();
        // The type only chooses which list receives the models. A clone gets its actual type from
        // SetCastle, called in Place.
        if (type == 1) c.Towers = models; else c.Castles = models;

        c.SetHexRayer = Child(b, "SetHexRayer").AddComponent<SetHex>();

        var barObj = Child(b, "ProgressBar");
        var bar = barObj.AddComponent<ProgressBar>();
        bar.progress = Child(barObj, "fill");
        bar.progressColor = new[] { new Color(0, 1, 0), new Color(1, 1, 0) };
        bar.shkala = Child(barObj, "shkala").AddComponent<SpriteRenderer>();
        c.progressBar = bar;

        var up = Child(b, "UIUpgrade");
        up.Tag = "Button"; up.Layer = 9;
        var button = up.AddComponent<UIUpgrade>();
        button.LevelUpgradeIcons = Enumerable.Range(0, levels).Select(l => "lvl" + l).ToArray();
        button.t_price = Child(up, "price").AddComponent<TextMesh>();
        c.UIUpgrade = button;
        return b;
    }

    private static SceneObject LevelModel(string name, int level)
    {
        var m = new SceneObject($"{name}_L{level}");
        var r = m.AddComponent<MeshRenderer>();
        r.Model = new Model(name.ToLowerInvariant(), level: level);
        var flag = m.AddComponent<FlagColor>();
        flag.mr = new[] { r };
        if (level == 0)
        {
            // The build-up animation is posed by the work done, so it does not run on its own.
            var anim = m.AddComponent<Animator>();
            // Castles, towers and heavy buildings share this method, so each level 0 model carries
            // both build-up states, whichever one its building plays.
            anim.States.Add(new AnimatorState("build_castle") { Speed = 0 }.WithScale(0.2f, 1f));
            anim.States.Add(new AnimatorState("build_tower") { Speed = 0 }.WithScale(0.2f, 1f));
        }
        return m;
    }

    private static SceneObject UnitTemplate(string name)
    {
        var u = new SceneObject(name);
        var unit = u.AddComponent<Unit>();
        unit.hp = 5; unit.dmg = 1; unit.speed = 1;
        // Four names, such as Knight_0 to Knight_3, picked by the owner's colour number: a knight
        // of a player with colorNum 2 shows Knight_2.
        unit.ColoredSprites = Enumerable.Range(0, 4).Select(i => $"{name}_{i}").ToList();
        unit.smr.Add(u.AddComponent<SkinnedMeshRenderer>());
        unit.colorRound = Child(u, "ring").AddComponent<SpriteRenderer>();
        return u;
    }

    private static SceneObject WorkerTemplate(string name, bool construction)
    {
        var w = new SceneObject(name);
        var m = w.AddComponent<Minion>();
        m.worker = construction;
        // One world unit per second, so a worker sent from the cell next to a castle arrives after
        // about a second.
        m.speed = 1f;
        return w;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // With keepWorld off, the new child sits at its parent's origin and goes wherever the
        // parent is put.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    // ---- players, buildings, places ----

    /// <summary>
    /// A player at a cell. Without <paramref name="startCastle"/> its first frame raises nothing; its own per-frame
    /// step stays off unless <paramref name="live"/> (a player without buildings would leave the match at once).
    /// </summary>
    public Player AddPlayer(string name, bool bot = false, int colorNum = 0, int race = 0, (int col, int row)? at = null,
        bool startCastle = false, bool live = false)
    {
        var o = new SceneObject(name);
        // Players added without a cell all stand at (1, 1), which is harmless to tests that place
        // their buildings by explicit cells.
        var (col, row) = at ?? (1, 1);
        o.Position = HexGrid.ToWorld(col, row);
        var p = o.AddComponent<Player>();
        p.Bot = bot; p.colorNum = colorNum; p.race = race;
        p.dontBuildStartCastle = !startCastle;
        // The fields are filled in before the object joins the world, so the player's first frame
        // already sees its race, colour and castle setting.
        World.Add(o);
        if (!live) p.Enabled = false;
        return p;
    }

    /// <summary>Clones a building template onto a cell and sets it up for the player, as placement does.</summary>
    public Castle Place(Player p, int col, int row, int level, int type = 0)
    {
        // Any type other than 1 or 2 gives a castle.
        var template = type switch { 1 => TowerT, 2 => HeavyT, _ => CastleT };
        var o = World.Clone(template, HexGrid.ToWorld(col, row), Quaternion.Identity);
        var c = o.GetComponent<Castle>()!;
        c.SetCastle(p, level, type);
        return c;
    }

    /// <summary>
    /// The place gets no owner here; it takes one from its cell when it ticks. getTime is the
    /// seconds between ticks at growth 1. A worker goes out every visualEveryTic + 1 ticks: 0 sends
    /// one each tick, while 3 sends two in eight ticks.
    /// </summary>
    public SourcePlace AddPlace(int col, int row, int kind, float getTime = 2f, int visualEveryTic = 0)
    {
        var o = new SceneObject("Place" + kind);
        o.Position = HexGrid.ToWorld(col, row);
        var s = o.AddComponent<SourcePlace>();
        s.tree = kind == SourcePlace.KindForest;
        s.rock = kind == SourcePlace.KindMine;
        s.food = kind == SourcePlace.KindMill;
        s.getTime = getTime;
        s.visualEveryTic = visualEveryTic;
        var spawn = Child(o, "minionPlace");
        s.minionPlace = spawn;
        if (kind != SourcePlace.KindForest)
        {
            // Mines and mills need a renderer with a FlagColor to show their owner's colour; a
            // forest gets neither.
            var r = o.AddComponent<MeshRenderer>();
            o.AddComponent<FlagColor>().mr = new[] { r };
        }
        World.Add(o);
        return s;
    }

    /// <summary>
    /// Single throws when the cell is missing, so a wrong coordinate fails at once.
    /// </summary>
    public OnHex Cell(int col, int row) =>
        World.FindAllWithTag(HexGrid.CellTag).Single(o => o.Name == $"Hex_{col}_{row}").GetComponent<OnHex>()!;

    /// <summary>
    /// Cells a player owns hang directly under the player's object, so counting those children
    /// gives the size of its land.
    /// </summary>
    public int CellCount(Player p) => p.Transform.Children.Count(t => t.Object.GetComponent<OnHex>() != null);

    /// <summary>
    /// Objects already marked as removed are left out, so the list is right even straight after a
    /// removal.
    /// </summary>
    public List<Castle> Buildings(Player p) =>
        p.BuildingsParent.Transform.Children.Select(t => t.Object).Where(o => !o.IsRemoved)
            .Select(o => o.GetComponent<Castle>()!).ToList();

    public List<Unit> Units(Player p) =>
        p.UnitsParent.Transform.Children.Select(t => t.Object).Where(o => !o.IsRemoved)
            .Select(o => o.GetComponent<Unit>()!).ToList();

    /// <summary>
    /// Searches the whole tree below each root that is not removed, so nested components count too.
    /// </summary>
    public int Count<T>() where T : Behaviour =>
        World.Roots.Where(r => !r.IsRemoved).Sum(r => r.GetComponentsInChildren<T>().Count(b => b.IsAlive));

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(); }

    /// <summary>Steps until the condition holds; returns the frames taken (fails after <paramref name="limit"/>).</summary>
    public int StepUntil(Func<bool> done, int limit = 100_000)
    {
        // The step comes before the check, so a condition that already holds still costs one frame
        // and returns 1.
        for (int i = 1; i <= limit; i++)
        {
            World.Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {limit} frames");
    }

    public static float Seconds(int frames) => frames * GameClock.FixedStep;
}
