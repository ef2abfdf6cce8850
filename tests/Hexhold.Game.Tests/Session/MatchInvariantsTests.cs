using Hexhold.Tests.Shared;
using System.Numerics;
using System.Reflection;
using Hexhold.Engine;
using Hexhold.Game.Tests.Scenarios;

namespace Hexhold.Game.Tests.Session;

/// <summary>The match invariants: quiet over a played level, and each one named when it is broken on purpose.</summary>
[Collection(AllocationCollection.Name)]
public class MatchInvariantsTests
{
    /// <summary>Level 4 (the human and two bots) played 40 s with the army sent once, the checker on from the start.</summary>
    private static (ShippedMatch m, MatchInvariants check) Played()
    {
        var m = new ShippedMatch(4, 11, "at 0.5 start\nat 20 tap-world 4 4\n");
        var check = MatchInvariants.Attach(m.World);
        m.Run(40);
        return (m, check);
    }

    private static Hexhold.Game.Player FirstBot(ShippedMatch m) =>
        m.World.Roots.SelectMany(r => r.GetComponentsInChildren<Hexhold.Game.Player>()).First(p => p.Bot && p.InGame);

    private static void FinishTwice(ShippedMatch m)
    {
        var gm = m.GM;
        gm.GameFinish(true);
        // A guard that failed to hold: the finished flag forgotten, so the next call acts again.
        typeof(GameManager).GetField("gameFinished", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(gm, false);
        gm.GameFinish(true);
    }

    /// <summary>Each invariant with a way to break it; the answer is a name the message must carry.</summary>
    private static readonly Dictionary<string, Func<ShippedMatch, string>> BreakBy = new()
    {
        { "castle-count", m => { m.Human.countCastles++; return m.Human.id.ToString(); } },
        { "unit-count", m => { var b = FirstBot(m); b.curUnits--; return b.id.ToString(); } },
        { "owner-parent", m =>
            {
                var cell = m.Human.Object.GetComponentsInChildren<OnHex>().First(h => h.player == m.Human);
                cell.Transform.SetParent(null);
                return m.Human.id.ToString();
            } },
        { "buildings-kept", m =>
            {
                var b = FirstBot(m);
                var castle = b.BuildingsParent.Transform.GetChild(0).Object;
                m.World.Remove(castle);
                return b.id.ToString();
            } },
        { "players-in-game", m => { m.GM.playersInGame++; return "playersInGame"; } },
        { "finish-once", m => { FinishTwice(m); return "acted 2 times"; } },
        { "finite-position/unit", m =>
            {
                // A body at NaN: the physics step must still end so the check can name it.
                var unit = m.World.Roots.SelectMany(r => r.GetComponentsInChildren<Unit>()).First(u => !u.Dying);
                unit.Object.Position = new Vector3(float.NaN, 0, float.NaN);
                return unit.Object.Path;
            } },
        { "finite-position", m =>
            {
                var marker = m.World.CreateObject("Marker", m.World.Find("CameraPivot"));
                marker.Transform.LocalPosition = new Vector3(float.NaN, 0, 1);
                return marker.Path;
            } },
    };

    [Theory]
    [InlineData("castle-count")]
    [InlineData("unit-count")]
    [InlineData("owner-parent")]
    [InlineData("buildings-kept")]
    [InlineData("players-in-game")]
    [InlineData("finish-once")]
    [InlineData("finite-position")]
    [InlineData("finite-position/unit")]
    public void A_broken_invariant_stops_the_step_and_is_named_with_the_step_and_the_objects(string invariant)
    {
        var (m, _) = Played();
        string named = BreakBy[invariant](m);
        var e = Assert.Throws<InvariantBreakException>(() => m.World.Step());
        Assert.Equal(invariant.Split('/')[0], e.Invariant);
        Assert.Equal(m.World.Clock.FrameCount, e.Step);
        Assert.Equal("4", e.Scene);
        Assert.Contains(named, e.Message);
        Assert.Contains($"step {e.Step} of scene '4' (seed 11)", e.Message);
    }

    [Fact]
    public void A_played_level_keeps_every_invariant_and_checking_allocates_nothing()
    {
        var (m, check) = Played();
        Assert.True(check.Checks >= 2400, $"checked only {check.Checks} steps");
        // The match is under way: the checker walked real buildings, units and cells.
        Assert.Contains(m.World.Roots.SelectMany(r => r.GetComponentsInChildren<Unit>()), u => !u.Dying);
        check.Check();
        Assert.Equal(0, SteadyAllocation.LeastBytes(() => { for (int i = 0; i < 50; i++) check.Check(); }));
    }

    [Fact]
    public void Before_play_the_human_counts_its_temporary_start_castle_and_after_play_only_the_real_one()
    {
        var m = new ShippedMatch(4, 2, "at 1 start\n");
        MatchInvariants.Attach(m.World);
        m.Run(0.5);
        Assert.Equal(1, m.Human.countCastles);
        Assert.Equal(0, m.Human.BuildingsParent.Transform.ChildCount);
        m.Run(1);
        Assert.Equal(1, m.Human.countCastles);
        Assert.Equal(1, m.Human.BuildingsParent.Transform.ChildCount);
    }
}
