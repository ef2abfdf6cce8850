using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Bot;

/// <summary>
/// A match world for the opponent driver: the economy world's map, prices (castle 40, tower 30, heavy 60) and
/// templates, a skills panel named "UISkills", a bot player whose own step is off (the driver is attached by hand
/// and is the only thing that acts for it), and an enemy player. Resource places are filed under their containers
/// but kept still, so the tests decide who holds them.
/// </summary>
public sealed class BotWorld
{
    public readonly EconWorld E;
    public readonly Player Bot;
    public readonly Player Enemy;
    public readonly Skills Panel;
    public AI Ai = null!;

    public World World => E.World;
    public GameManager GM => E.GM;

    public BotWorld(int cols = 20, int rows = 13, (int col, int row)? botAt = null, bool towers = true, long seed = 3)
    {
        E = new EconWorld(cols, rows, seed);
        E.GM.availaleTowers = towers;
        var panel = new SceneObject(AI.SkillsPanelName);
        Panel = panel.AddComponent<Skills>();
        World.Add(panel);
        Bot = E.AddPlayer("Bot", bot: true, colorNum: 1, at: botAt ?? (6, 6));
        Enemy = E.AddPlayer("Enemy", bot: false, colorNum: 0, at: (cols - 3, rows / 2));
    }

    /// <summary>Attaches the driver at a difficulty, then sets the stocks (the start bonus is checked elsewhere).</summary>
    public AI Start(int difficulty = 10, int tree = 0, int rock = 0)
    {
        Ai = AI.Attach(Bot, difficulty);
        Bot.tree = tree;
        Bot.rock = rock;
        return Ai;
    }

    /// <summary>Keeps every timer of the driver far away, so only what a test calls happens.</summary>
    public void HoldTimers()
    {
        Ai.timerBuild = Ai.timerAttack = Ai.timerUpgrade = 1e6f;
        Ai.timerTaranBuild = 1e6f;
    }

    public Castle Building(Player p, int col, int row, int level = 1, int type = 0) => E.Place(p, col, row, level, type);

    /// <summary>A resource place on a cell, filed under its container and locking its cell, held by <paramref name="holder"/> (none: free).</summary>
    public SourcePlace Place(int col, int row, int kind, Player? holder = null)
    {
        var s = E.AddPlace(col, row, kind);
        s.Enabled = false; // never ticks, so its holder stays what the test says
        GM.SetSourceToParent(s.Object, kind);
        E.Cell(col, row).locked = true;
        s.player = holder;
        return s;
    }

    public Unit BotUnit(int col, int row)
    {
        var o = World.Clone(E.UnitT, Bot.UnitsParent);
        o.Position = HexGrid.ToWorld(col, row);
        var u = o.GetComponent<Unit>()!;
        u.SetUnit(Bot);
        return u;
    }

    public List<Castle> Buildings(Player p) => E.Buildings(p);

    public List<OnHex> BuildableCells(Player p) =>
        p.Transform.Children.Select(t => t.Object.GetComponent<OnHex>()).Where(h => h != null && h.canbuild).Select(h => h!).ToList();

    public static (int col, int row) CellOf(Component c) => HexGrid.FromWorld(c.Transform.Position);

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>A seed whose first draws are an attack-kind roll satisfying <paramref name="kind"/> and a direct-attack roll of <paramref name="direct"/>.</summary>
    public static long SeedForAttack(Func<int, bool> kind, bool direct, int rndTypeAttack)
    {
        for (long s = 1; s < 100_000; s++)
        {
            var r = new GameRandom(s);
            int k = r.Range(0, 3);
            bool d = r.Range(BotDifficulty.DirectAttackRollMin, rndTypeAttack) > 0;
            if (kind(k) && d == direct) return s;
        }
        throw new InvalidOperationException("no seed found");
    }
}
