using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Bench.Battle;

/// <summary>
/// A world with a match controller in menu mode, a square hex map and two players whose own behaviours are off
/// (no opponent driver, no defeat check): the stage the battle and territory benchmarks build on.
/// </summary>
public static class BenchWorld
{
    public static (World world, Player[] players) Create(int side, long seed = 5)
    {
        var w = new World(seed);
        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.Menu = true;
        gm.PlayerColorHex = new[] { new Color(0.2f, 0.4f, 1f), new Color(1f, 0.3f, 0.2f) };
        gm.PlayerColorFlag = gm.PlayerColorHex;
        var none = new SceneObject("none");
        gm.CastleRace = gm.TowersRace = gm.TaranRace = new[] { none, none, none, none };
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
    public static SceneObject StandingUnitTemplate()
    {
        var u = new SceneObject("unit");
        var unit = u.AddComponent<Unit>();
        unit.hp = int.MaxValue / 2;
        unit.dmg = 1;
        unit.speed = 0f;
        BattlePhysics.MakeUnitBody(u);
        return u;
    }
}
