using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Defence through the building's zone (a trigger collider on the building's own object): it picks the first
/// enemy unit seen as its target, shooting buildings fire at enemy units in it every <see cref="atkSpeed"/>
/// seconds, and during the call-up window friendly units standing in it turn on the target.
/// The timers run in the per-frame step.
/// </summary>
public partial class Castle
{
    public const string ArrowTrail = "arrow_trail";

    protected override void OnTriggerStay(Collider other)
    {
        var o = other.Object;
        if (o.Tag != Unit.UnitTag) return;

        if (o.Name != Object.Name)
        {
            // The target stays chosen while it lives, even once it has left the zone.
            if (!SceneObject.Alive(targetUnit)) targetUnit = o;
            if (castleDistanceAttack) DoShot(o);
        }
        else if (timerAutoDefence < 0 && SceneObject.Alive(targetUnit))
        {
            var friend = o.GetComponent<Unit>();
            var target = targetUnit!.GetComponent<Unit>();
            if (friend != null) friend.enemyUnit = targetUnit;
            if (target != null) target.enemyUnit = o;
        }
    }

    /// <summary>A unit touching the building turns aside (its avoidance, run from this side of the contact).</summary>
    protected override void OnContactStay(Contact contact)
    {
        if (Object.Tag != BuildingTag) return;
        var unit = contact.OtherObject.GetComponent<Unit>();
        if (unit != null && unit.IsActiveAndEnabled) unit.TouchingBuilding();
    }

    /// <summary>One shot at <paramref name="unit"/> if the shot timer has run out; a unit in its damage cooldown takes nothing.</summary>
    public void DoShot(SceneObject unit)
    {
        if (timerAtk >= 0) return;
        timerAtk = atkSpeed;
        unit.GetComponent<Unit>()?.GetDamage(dmg);

        if (arrow != null)
        {
            arrow.Transform.LookAt(unit.Position);
            arrow.GetComponent<Animator>()?.Play(ArrowTrail, 0, 0f);
        }
        if (visible) player?.PlaySound(2, 0);
    }
}
