using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game.Audio;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The skills panel of every shipped match scene, played through the HUD as a player would: PLAY, watch the
/// gauge fill, press the use button once all three skills are ready, then send the army and see units fall.
/// </summary>
public class SkillsPanelTests
{
    public static IEnumerable<object[]> MatchScenes() =>
        Enumerable.Range(0, 20).Select(i => i.ToString(CultureInfo.InvariantCulture)).Append("Orrim").Select(s => new object[] { s });

    private const double PlayAt = 0.5, UseAt = 38;

    [Theory]
    [MemberData(nameof(MatchScenes))]
    public void The_gauge_readies_the_skills_and_the_button_applies_them_to_the_human_side(string scene)
    {
        // The second press comes right after the first, while the button is greyed out again: it must be refused.
        var m = new ShippedMatch(scene, 7, $"at {PlayAt} widget b_play\nat 5 widget b_useSkill\nat {UseAt} widget b_useSkill\nat {UseAt + 0.5} widget b_useSkill\n");
        var players = new List<ScriptPlayer> { m.Player };
        void Run(double seconds)
        {
            long steps = (long)Math.Round(seconds / GameClock.FixedStep);
            for (long i = 0; i < steps; i++)
            {
                foreach (var p in players) p.BeforeStep();
                m.World.Step();
            }
        }

        Run(6);
        var panel = m.World.Find("UISkills")?.GetComponent<Skills>();
        Assert.NotNull(panel);
        var button = panel.b_useSkill!.Object.GetComponent<Button>()!;
        // 5.5 s into a 40 s gauge, short of the first mark: nothing ready, the press at 5 s refused.
        Assert.InRange(panel.shkala!.FillAmount, 5.3f / 40, 5.6f / 40);
        Assert.False(panel.readySkill1);
        Assert.False(button.Interactable);
        Assert.Equal(Skills.ButtonOff, panel.b_useSkill.Color);
        Assert.Single(m.Player.Failures);
        Assert.Equal(0f, panel.bg_kill1!.Transform.LocalScale.X);

        Run(6);
        // Past the first mark (9.8 s of play): speed is ready, its icon lit and popping in, the button usable.
        Assert.True(panel.readySkill1);
        Assert.False(panel.readySkill2);
        Assert.True(button.Interactable);
        Assert.Equal(Color.White, panel.b_useSkill.Color);
        Assert.Equal(panel.activeColor, panel.i_kill1!.Color);
        Assert.Equal(panel.unactiveColor, panel.i_kill2!.Color);
        Assert.True(panel.bg_kill1.Transform.LocalScale.X > 0);

        Run(UseAt - 0.2 - 12);
        Assert.True(panel.readySkill1 && panel.readySkill2 && panel.readySkill3);
        var human = m.Human;
        var units = Children(human.UnitsParent).Select(o => o.GetComponent<Unit>()).OfType<Unit>().ToList();
        // Units come from pools: one that dies may come back as a new unit, so each is followed in the life it had here.
        var lives = units.ToDictionary(u => u, u => u.Object.Generation);
        bool SameLife(Unit u) => u.Object.Generation == lives[u];
        var buildings = Children(human.BuildingsParent).Select(o => o.GetComponent<Castle>()).OfType<Castle>().ToList();
        Assert.NotEmpty(units);
        Assert.NotEmpty(buildings);

        var rec = m.World.Audio.Recorder!;
        rec.Clear();
        Run(0.3);
        // The press sounds once, on the icon of the skill that became ready last.
        var sound = Assert.Single(rec.Events, e => e.Kind == AudioEventKind.Play && e.Clip == SoundBank.Skill);
        Assert.EndsWith("/i_kill3", sound.Source);
        // The press used all three skills on the human side and emptied the panel.
        Assert.InRange(panel.timerShkala, 0f, 0.01f);
        Assert.False(panel.readySkill1 || panel.readySkill2 || panel.readySkill3);
        Assert.False(button.Interactable);
        Assert.Equal(Skills.ButtonOff, panel.b_useSkill.Color);
        Assert.Equal(0f, panel.bg_kill3!.Transform.LocalScale.X);
        Assert.Equal(panel.unactiveColor, panel.i_kill3!.Color);
        var alive = units.Where(u => SameLife(u) && u.IsAlive && !u.Dying).ToList();
        Assert.NotEmpty(alive);
        foreach (var u in alive)
        {
            Assert.Equal(Skills.SpeedBonus, u.bonusSpeed);
            Assert.Equal(Skills.AttackBonus, u.bonusAtk);
            Assert.Single(Children(u.Object), c => c.Name == "fx_speed");
            Assert.Single(Children(u.Object), c => c.Name == "fx_attack");
        }
        foreach (var c in buildings.Where(b => b.player == human))
        {
            Assert.InRange(c.timerInvul, 5.5f, Skills.ShieldSeconds);
            var shield = Assert.Single(Children(c.Object), o => o.Name == "fx_shield");
            Assert.Equal(1 + Skills.ShieldScalePerLevel * c.lvl, shield.Transform.LocalScale.X, 3);
        }

        Run(0.5);
        // The press at UseAt + 0.5 met a disabled button.
        Assert.Equal(2, m.Player.Failures.Count);
        Assert.Contains("b_useSkill", m.Player.Failures[1]);

        // Send the army at the nearest enemy building; a unit that falls leaves its death effect in the world.
        var target = NearestEnemyBuilding(m.World, human);
        Assert.NotNull(target);
        players.Add(m.Session.CreateScriptPlayer(Script.Parse(
            string.Create(CultureInfo.InvariantCulture, $"at {m.World.Clock.SceneTime + 0.1:0.###} tap-world {target.Position.X:0.###} {target.Position.Z:0.###}"),
            "army.script", m.Session.Commands.Keys.ToArray())));
        var earlier = m.World.Roots.Where(r => r.Name == "deathEffect").ToHashSet();
        SceneObject? puff = null;
        for (int i = 0; i < 90 * 60 && puff == null; i++)
        {
            Run(GameClock.FixedStep);
            puff = m.World.Roots.FirstOrDefault(r => r.Name == "deathEffect" && !earlier.Contains(r));
        }
        Assert.NotNull(puff);
        Assert.True(puff.ActiveSelf);
        // Its animation starts on the effect's first frame in the world.
        Run(GameClock.FixedStep);
        Assert.Equal("fx_puff", puff.GetComponent<MeshRenderer>()!.Model.Kind);
        Assert.Equal("puff", puff.GetComponent<Animator>()!.CurrentState);
        // Effects come from a pool: by then this one may already serve a later death, as a new life.
        int puffLife = puff.Generation;
        Run(3.2);
        Assert.True(puff.IsRemoved || puff.Generation != puffLife, "the death effect stayed past its 3 s");
        Assert.Empty(players[1].Failures);

        // The shield and the looks end; the units keep their bonuses for life.
        double since = m.World.Clock.SceneTime - UseAt;
        if (since < 10.5) Run(10.5 - since);
        foreach (var c in buildings.Where(b => b.player == human))
        {
            Assert.True(c.timerInvul < 0, $"a building is still shielded ({c.timerInvul:0.00})");
            Assert.DoesNotContain(Children(c.Object), o => o.Name == "fx_shield" && !o.IsRemoved);
        }
        foreach (var u in alive.Where(u => SameLife(u) && u.IsAlive && !u.Dying))
        {
            Assert.Equal(Skills.SpeedBonus, u.bonusSpeed);
            Assert.DoesNotContain(Children(u.Object), o => o.Name is "fx_speed" or "fx_attack" && !o.IsRemoved);
        }
    }

    private static List<SceneObject> Children(SceneObject? parent)
    {
        var list = new List<SceneObject>();
        if (parent == null) return list;
        for (int i = 0; i < parent.Transform.ChildCount; i++) list.Add(parent.Transform.GetChild(i).Object);
        return list;
    }

    private static SceneObject? NearestEnemyBuilding(World w, Player me) =>
        w.FindAllWithTag(Castle.BuildingTag)
            .Where(o => o.GetComponent<Castle>() is { player: { } p } && p != me)
            .OrderBy(o => System.Numerics.Vector3.Distance(o.Position, me.Position))
            .FirstOrDefault();
}
