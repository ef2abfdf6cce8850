using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The expander's army order and its skills. Wood piling up with no cell in view to build on means the map is full
/// and the fight is all that is left: from then on it presses the skill button right after each army order whenever
/// the gauge is full, so every skill goes with the attack.
/// </summary>
internal sealed partial class ScriptedHuman
{
    /// <summary>Wood at which, with no cell to build on, it turns to its skills.</summary>
    private const int WoodPiledUp = 500;
    private const string SkillsPanel = "UISkills", SkillButton = "b_useSkill";

    /// <summary>Its wood paid for a castle at the last look, but no cell of its in view took one.</summary>
    private bool _nothingToBuild;
    /// <summary>Its wood at that look.</summary>
    private int _woodAtLook;

    /// <summary>Presses of the skill button.</summary>
    public int SkillUses { get; private set; }

    private void SendArmy(double at, SceneObject target)
    {
        Say(at, $"tap-world {F(target.Position.X)} {F(target.Position.Z)}");
        ArmyOrders++;
        // Three steps on, the tap above is done: the skill press is a touch of its own.
        if (_nothingToBuild && _woodAtLook >= WoodPiledUp
            && W.Find(SkillsPanel)?.GetComponent<Skills>() is { readySkill3: true }
            && W.Widgets.TryGetPressPoint(SkillButton, out _, out _))
        {
            Say(at + 3 * GameClock.FixedStep, "widget " + SkillButton);
            SkillUses++;
        }
    }
}
