/*
 * Exercises the Skills panel inside a stepped battle world: its gauge, the button that spends it,
 * and the three effects on units and buildings. Panel builds the scene objects the component
 * refers to, and HumanWithPanel pairs it with a human player. One test lets the clock fill the
 * gauge and presses the button; the other two call a skill method directly, so they need no
 * waiting.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.BattleCombat;

public class SkillsTests
{
    private sealed class Panel
    {
        public readonly Skills S;
        public readonly SceneObject ShieldFx;
        public readonly Button Button;

        public Panel(BattleWorld w)
        {
            var o = new SceneObject("UISkills");
            S = o.AddComponent<Skills>();
            S.shkala = Child(o, "shkala").AddComponent<Image>();
            var b = Child(o, "b_useSkill");
            S.b_useSkill = b.AddComponent<Image>();
            Button = b.AddComponent<Button>();
            S.bg_kill1 = Child(o, "bg1"); S.bg_kill2 = Child(o, "bg2"); S.bg_kill3 = Child(o, "bg3");
            S.i_kill1 = Icon(S.bg_kill1, "skill1"); S.i_kill2 = Icon(S.bg_kill2, "skill2"); S.i_kill3 = Icon(S.bg_kill3, "skill3");
            S.unactiveColor = new Color(0.3f, 0.3f, 0.3f);
            S.activeColor = new Color(1f, 0.9f, 0.2f);
            ShieldFx = new SceneObject("shield");
            // A starting scale other than 1 lets the shield test show that the level factor
            // multiplies the effect's own size.
            ShieldFx.Transform.LocalScale = new Vector3(0.5f);
            // Tests look for the shown effects by the names "shield" and "speed" among the
            // children of buildings and units, so these names must stay distinct.
            S.effects = new List<SceneObject> { new("fx0"), ShieldFx, new("fx2"), new("speed"), new("attack") };
            // Joins the world only once the fields are filled, so no step sees a half-wired panel.
            w.World.Add(o);
        }

        private static Image Icon(SceneObject bg, string clip)
        {
            var i = Child(bg, "icon");
            // A different clip name per icon lets a test tell from the recorder which skill
            // sounded last.
            i.AddComponent(new AudioSource { Clip = new AudioClip(clip, 1f) });
            return i.AddComponent<Image>();
        }

        private static SceneObject Child(SceneObject p, string name)
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(p.Transform, keepWorld: false);
            return c;
        }
    }

    private static (BattleWorld w, Player human, Panel panel) HumanWithPanel()
    {
        var w = new BattleWorld();
        var human = w.AddPlayer("Human", bot: false);
        return (w, human, new Panel(w));
    }

    [Fact]
    public void The_gauge_readies_the_skills_at_its_marks_and_the_button_uses_the_ready_ones()
    {
        var (w, human, panel) = HumanWithPanel();
        var s = panel.S;
        var c = w.Place(human, 6, 6, 1);
        var unit = w.AddUnit(human, 3, 3);
        w.Step();
        Assert.Equal(Vector3.Zero, s.bg_kill1!.Transform.LocalScale);
        Assert.False(panel.Button.Interactable);

        w.StepUntil(() => s.readySkill1);
        Assert.InRange(w.World.Clock.Time, 9.75, 9.85);
        Assert.True(panel.Button.Interactable);
        Assert.Equal(Color.White, s.b_useSkill!.Color);
        Assert.Equal(s.activeColor, s.i_kill1!.Color);

        // Runs up to 25 s from the start of the match, not 25 s past the first mark, by taking off
        // the frames already stepped. That lies between the second and third marks.
        w.Step(BattleWorld.Frames(25f) - (int)w.World.Clock.FrameCount);
        Assert.True(s.readySkill2);
        Assert.False(s.readySkill3);
        Assert.Same(human, s.myPlayer);

        s.B_UseSkill();
        Assert.Equal(Skills.SpeedBonus, unit.bonusSpeed);
        Assert.Equal(Skills.ShieldSeconds, c.timerInvul);
        // The third skill was not ready, so the same press that gave speed and shield leaves
        // attack alone.
        Assert.Equal(0, unit.bonusAtk);
        Assert.Equal("skill2", w.World.Audio.Recorder!.PlayedClips().Last());
        Assert.Equal(0, s.timerShkala);
        Assert.False(s.readySkill1 || s.readySkill2 || s.readySkill3);
        Assert.True(human.UIpressed);
        Assert.False(panel.Button.Interactable);
        Assert.Equal(Vector3.Zero, s.bg_kill2!.Transform.LocalScale);
        Assert.Equal(s.unactiveColor, s.i_kill2!.Color);

        // The gauge restarts from zero, so the second wait is measured from the press and must
        // last as long as the first.
        double used = w.World.Clock.Time;
        w.StepUntil(() => s.readySkill1);
        Assert.InRange(w.World.Clock.Time - used, 9.75, 9.85);
    }

    [Fact]
    public void Bonuses_are_set_not_added_and_units_made_later_do_not_get_them()
    {
        var (w, human, panel) = HumanWithPanel();
        var enemy = w.AddPlayer("Enemy", colorNum: 1);
        var old = w.AddUnit(human, 3, 3, dmg: 2);
        panel.S.MovementSpeed(human);
        panel.S.MovementSpeed(human);
        panel.S.AttackPowerUnits(human);
        panel.S.AttackPowerUnits(human);
        // Two uses leave the same values as one: attack stays at 1 where adding would give 2.
        Assert.Equal(1.55f, old.bonusSpeed);
        Assert.Equal(1, old.bonusAtk);
        Assert.Equal(2, old.Transform.Children.Count(t => t.Object.Name == "speed")); // each use shows its effect

        w.Step(BattleWorld.Frames(1f));
        var fresh = w.AddUnit(human, 8, 8, dmg: 2);
        Assert.Equal(1f, fresh.bonusSpeed);
        Assert.Equal(0, fresh.bonusAtk);

        // The fresh unit deals its plain damage, the old one its damage plus one.
        var foe1 = w.AddUnit(enemy, 8.2f, 8, hp: 20);
        var foe2 = w.AddUnit(enemy, 3.2f, 3, hp: 20);
        // One step is enough, as each foe stands 0.2 from its opponent: 20 - 2 = 18 for the fresh
        // unit's foe, 20 - (2 + 1) = 17 for the old one's.
        w.Step();
        Assert.Equal(18, foe1.hp);
        Assert.Equal(17, foe2.hp);
    }

    [Fact]
    public void The_shield_covers_the_buildings_of_the_moment_for_six_seconds_with_an_effect_sized_by_level()
    {
        var (w, human, panel) = HumanWithPanel();
        var attacker = w.AddPlayer("Attacker", colorNum: 1);
        var c = w.Place(human, 6, 6, 2);
        panel.S.CastleShield(human);
        var later = w.Place(human, 2, 2, 1);
        Assert.True(later.timerInvul < 0);

        var fx = c.Object.Transform.Children.Single(t => t.Object.Name == "shield").Object;
        // At level 2 the factor is 1.8, so the effect's 0.5 becomes 0.9.
        Assert.Equal(0.5f * 1.8f, fx.Transform.LocalScale.X, 4);

        int hp = c.hp;
        // The two waits bracket the end of the shield: a hit at 5.9 s is absorbed, one at 6.1 s
        // takes its full 5 points.
        w.Step(BattleWorld.Frames(5.9f));
        c.GetDamage(5, attacker);
        Assert.Equal(hp, c.hp);
        Assert.False(fx.IsRemoved);

        w.Step(BattleWorld.Frames(0.2f));
        Assert.True(fx.IsRemoved);
        c.GetDamage(5, attacker);
        Assert.Equal(hp - 5, c.hp);
    }
}
