/*
 * Plays two whole battles: an army taking a castle, and two armies meeting in the open. In the
 * first, buildings produce the units and the human's orders send them; in the second, units are
 * placed by hand and get a single order. Both step the world up to a time limit and then compare
 * the unit or castle counts with what happened.
 */
namespace Hexhold.Game.Tests.BattleCombat;

public class MatchCaptureTests
{
    [Fact]
    public void The_humans_army_sent_at_an_enemy_castle_takes_it_with_half_its_hit_points()
    {
        var w = new BattleWorld(cols: 17, rows: 9, produce: true);
        var castleT = w.Econ.CastleOf(w.Econ.CastleT);
        // Small enough for an army to wear down quickly; the captured castle must then stand at 10
        // / 2 = 5.
        castleT.maxhp = 10;
        castleT.knightRespTime = 0.5f;
        castleT.maxUnitsPerLevel = 10;
        var human = w.AddPlayer("Human", bot: false);
        var bot = w.AddPlayer("Bot", colorNum: 1);
        var home = w.Place(human, 2, 4, 3);
        var enemy = w.Place(bot, 13, 4, 1);
        // Changed on the placed castle only, so the bot waits eight times as long per unit as the
        // human's 0.5 seconds.
        enemy.knightRespTime = 4f;            // a thin garrison
        Assert.Equal(1, bot.countCastles);
        var goal = BattleWorld.At(13, 4);

        int frames = 0;
        while (enemy.player != human)
        {
            // The human re-sends the army every second, so fresh units join the attack.
            if (frames % 60 == 0) human.MoveUnits(goal);
            w.Step();
            // Counts the frame and guards the loop, so a siege that stalls fails instead of
            // running forever.
            Assert.True(++frames < BattleWorld.Frames(120f), "the castle was not taken in two minutes");
        }

        Assert.Equal(enemy.maxhp / 2, enemy.hp);
        Assert.Equal(0, bot.countCastles);
        Assert.Equal(2, human.countCastles);
        Assert.Same(human.BuildingsParent, enemy.Object.Parent);
        Assert.Equal(human.id.ToString(), enemy.Object.Name);
        Assert.Same(human, home.player);
    }

    [Fact]
    public void Two_armies_sent_through_each_other_clash_in_the_middle()
    {
        var w = new BattleWorld(cols: 3, rows: 3);
        var a = w.AddPlayer("A");
        var b = w.AddPlayer("B", colorNum: 1);
        // The fixed seed repeats the same starting places: A between x -12 and -9, B between 9 and
        // 12, both with z from -3 to 3.
        var rnd = new Random(7);
        var all = new List<Unit>();
        for (int i = 0; i < 60; i++)
        {
            all.Add(w.AddUnit(a, -12 + (float)rnd.NextDouble() * 3, (float)rnd.NextDouble() * 6 - 3, hp: 5, dmg: 1, speed: 1));
            all.Add(w.AddUnit(b, 12 - (float)rnd.NextDouble() * 3, (float)rnd.NextDouble() * 6 - 3, hp: 5, dmg: 1, speed: 1));
        }
        a.MoveUnits(new System.Numerics.Vector3(12, 0, 0));
        b.MoveUnits(new System.Numerics.Vector3(-12, 0, 0));

        var deathsX = new List<float>();
        // Add is true only the first time a unit is seen dying, so each death is recorded once, at
        // the place where it fell.
        var fallen = new HashSet<Unit>();
        for (int f = 0; f < BattleWorld.Frames(20f); f++)
        {
            w.Step();
            foreach (var u in all)
                if (u.Dying && fallen.Add(u)) deathsX.Add(u.Position.X);
        }

        // The crowds do not slide past each other: most units fall, and they fall where the armies meet.
        Assert.True(deathsX.Count > 80, $"only {deathsX.Count} of 120 units fell");
        // Every unit is either recorded as fallen or still counted by its player, so none may be
        // lost or counted twice.
        Assert.Equal(120 - deathsX.Count, a.curUnits + b.curUnits);
        Assert.InRange(deathsX.Average(), -2f, 2f);
        Assert.True(deathsX.Count(x => MathF.Abs(x) < 5) > deathsX.Count * 0.8);
    }
}
