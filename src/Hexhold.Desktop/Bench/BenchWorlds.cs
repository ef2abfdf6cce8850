using System.Numerics;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Desktop.Bench;

/// <summary>
/// A world with a match controller in menu mode, a square hex map and two players whose own behaviours are off
/// (no opponent driver, no defeat check): the stage the battle and territory measurements build on.
/// </summary>
public static class BenchWorld
{
    /// <param name="castle">The building template of every race (castles and heavy buildings); a bare object when none is given.</param>
    /// <param name="tower">The tower template of every race; the castle template when none is given.</param>
    public static (World world, Player[] players) Create(int side, long seed = 5, SceneObject? castle = null, SceneObject? tower = null)
    {
        var w = new World(seed);
        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.Menu = true;
        gm.PlayerColorHex = new[] { new Color(0.2f, 0.4f, 1f), new Color(1f, 0.3f, 0.2f) };
        gm.PlayerColorFlag = gm.PlayerColorHex;
        castle ??= new SceneObject("none");
        gm.CastleRace = Enumerable.Repeat(castle, 4).ToArray();
        gm.TowersRace = Enumerable.Repeat(tower ?? castle, 4).ToArray();
        gm.TaranRace = Enumerable.Repeat(castle, 4).ToArray();
        gm.FoodMinions = gm.TreeMinions = gm.RockMinions = new SceneObject[4];
        w.AddMany(new[] { gmObj, new SceneObject("TREES"), new SceneObject("MINES"), new SceneObject("MILLS") });
        HexGrid.BuildMap(w, side, side);

        var players = new Player[2];
        for (int i = 0; i < 2; i++)
        {
            var o = new SceneObject("Player" + i);
            var p = o.AddComponent<Player>();
            p.Bot = true; p.colorNum = i; p.dontBuildStartCastle = true;
            w.Add(o);
            p.Enabled = false;
            players[i] = p;
        }
        return (w, players);
    }

    /// <summary>A unit that cannot fall and stands where it is put (speed 0), with the shipped unit's body.</summary>
    public static SceneObject StandingUnitTemplate() => UnitTemplate(speed: 0f);

    /// <summary>A unit that cannot fall, walking at <paramref name="speed"/>, with the shipped unit's body.</summary>
    public static SceneObject UnitTemplate(float speed)
    {
        var u = new SceneObject("unit");
        var unit = u.AddComponent<Unit>();
        unit.hp = int.MaxValue / 2;
        unit.dmg = 1;
        unit.speed = speed;
        BattlePhysics.MakeUnitBody(u);
        return u;
    }
}

/// <summary>
/// A melee that holds still: two armies packed rank against rank (owners alternate row by row), every unit touching
/// its neighbours, nobody walking, nobody falling and nobody pushed, so each step sees the same crowd in the same
/// place and every size does the same work per unit (a packing that overlapped spread out for thousands of steps in
/// the largest crowds, which then pushed twice as many pairs per unit as the smallest).
/// </summary>
public static class StationaryMelee
{
    /// <summary>The settled melee of <paramref name="units"/> units.</summary>
    public static World Build(int units)
    {
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(units));
        // A little over a unit's width: neighbours lie within the contact offset of each other but never overlap.
        const float spacing = 0.305f;
        int side = Math.Max(20, (int)(perRow * spacing) + 10);
        var (w, players) = BenchWorld.Create(side);
        var template = BenchWorld.StandingUnitTemplate();
        var origin = new Vector3(5, 0.1f, 5);
        for (int i = 0; i < units; i++)
        {
            int row = i / perRow, col = i % perRow;
            var p = players[row % 2];
            var u = w.Clone(template, p.UnitsParent);
            u.Position = origin + new Vector3(col * spacing, 0, row * spacing);
            u.GetComponent<Unit>()!.SetUnit(p);
        }
        // Settle: the first contacts trade blows.
        for (int i = 0; i < 120; i++) w.Step();
        return w;
    }
}

/// <summary>
/// One territory claim (three rings, 37 cells found by casting down) by a building in the middle of a square map.
/// Two players take turns claiming through the same building, so every claim really moves cells.
/// </summary>
public sealed class TerritoryClaim
{
    public const int DefaultSide = 160;

    private readonly Player[] _players;
    private readonly SetHex _rayer;
    private readonly SceneObject _building;
    private int _turn;

    public TerritoryClaim(int side = DefaultSide)
    {
        World w;
        (w, _players) = BenchWorld.Create(side);
        _building = w.CreateObject("building");
        _building.Position = HexGrid.ToWorld(side / 2, side / 2);
        var rayer = w.CreateObject("SetHexRayer", _building);
        _rayer = rayer.AddComponent<SetHex>();
        w.Step();
    }

    /// <summary>The next player claims the three rings around the building.</summary>
    public void Next() => _rayer.SetHexes(_players[_turn++ & 1], 3, _building);
}

/// <summary>
/// A shipped level played as the bots-only host plays it: fresh-install settings at that level, PLAY pressed,
/// a bot driving the human seat too. Stepping it is the real headless step.
/// </summary>
public sealed class BotsMatch
{
    /// <param name="content">A library read before, as a series reuses one; null reads the folder.</param>
    public BotsMatch(int level, long seed, string? contentDir = null, ContentLibrary? content = null)
    {
        var options = new BotsOnlyOptions { Level = level, ContentDir = contentDir ?? ContentDir() };
        var store = SettingsStore.InMemory();
        foreach (var (k, v) in BotsOnlyMatch.StartingSettings(options))
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, v as string ?? "");
        }
        var session = GameSession.Create(new SessionOptions { Level = level, Seed = seed, ContentDir = options.ContentDir, Settings = store, Content = content });
        session.Start();
        World = session.World;
        // As the bots-only host plays it: no layout, nothing that only shows.
        World.Widgets.LayoutEachStep = false;
        World.SkipPresentation = true;
        World.Step();
        GM = World.Find("GameManager")!.GetComponent<GameManager>()!;
        GM.StartGame();
        AI.Attach(GM.player!, BotsOnlyMatch.SeatDifficulty(World));
    }

    public World World { get; }
    public GameManager GM { get; }
    public bool Finished => GM.GameFinished;

    /// <summary>Steps until <paramref name="steps"/> more have run or the match ends; returns the steps run.</summary>
    public int Run(int steps)
    {
        int n = 0;
        while (n < steps && !GM.GameFinished) { World.Step(); n++; }
        return n;
    }

    /// <summary>The content folder, found upwards from the working folder or the binaries.</summary>
    public static string ContentDir() =>
        ContentLibrary.FindContentDir(Environment.CurrentDirectory) ?? ContentLibrary.FindContentDir(AppContext.BaseDirectory)
        ?? throw new SessionException("no content folder above the working folder or next to the binaries (give --content DIR)");
}
