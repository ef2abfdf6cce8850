using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The expander's army orders and its skills: once its building count has made no new high for
/// <see cref="StallAfter"/> seconds, its attacks count as stuck, and it presses the skill button with each order
/// whenever the gauge is full.
/// </summary>
internal sealed partial class ScriptedHuman
{
    /// <summary>Seconds without a new most buildings after which its attacks count as stuck.</summary>
    private const double StallAfter = 60;
    private const string SkillsPanel = "UISkills", SkillButton = "b_useSkill";

    /// <summary>Its wood paid for a castle at the last look, but no cell of its in view took one.</summary>
    private bool _nothingToBuild;
    private int _mostBuildings;
    private double _mostAt;

    /// <summary>Presses of the skill button.</summary>
    public int SkillUses { get; private set; }

    private void TrackProgress(Player me, double at)
    {
        int count = me.BuildingsParent.Transform.ChildCount;
        if (count > _mostBuildings) { _mostBuildings = count; _mostAt = at; }
    }

    private void SendArmy(double at, SceneObject target)
    {
        Say(at, $"tap-world {F(target.Position.X)} {F(target.Position.Z)}");
        ArmyOrders++;
        // The tap above is done by the time the skill button is pressed.
        if ((_nothingToBuild || at - _mostAt > StallAfter) && W.Find(SkillsPanel)?.GetComponent<Skills>() is { readySkill3: true }
            && W.Widgets.TryGetPressPoint(SkillButton, out _, out _))
        {
            Say(at + 3 * GameClock.FixedStep, "widget " + SkillButton);
            SkillUses++;
        }
    }
}
