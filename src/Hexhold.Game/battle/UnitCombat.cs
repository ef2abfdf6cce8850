using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Contact combat and steering around buildings. Colliders sit on the unit's and the building's own
/// objects, so the other side of a contact is the object carrying the tag, name and behaviour.
/// </summary>
public partial class Unit
{
    /// <summary>How far each of two fighting units is knocked back by a blow, so that walking on makes a new contact.</summary>
    public const float HitRecoil = 0.08f;
    public const float AvoidTurn = 20f;
    public const float ProbeLength = 1f;
    public const float AvoidHold = 0.5f;
    public const float NoHit = 9999f;

    protected override void OnContactBegin(Contact contact)
    {
        if (timerDamageGet > 0 || hp < 1) return;
        var other = contact.OtherObject;
        string tag = other.Tag;
        if (tag == UnitTag)
        {
            if (other.Name == Object.Name) return;
            var o = other.GetComponent<Unit>();
            if (o != null) Exchange(o, contact.Normal);
        }
        else if (tag == Castle.BuildingTag)
        {
            if (other.Name == Object.Name) return;
            var c = other.GetComponent<Castle>();
            // A building nobody has set up yet is only in the way.
            if (c != null && c.player != null) Sacrifice(c);
        }
    }

    /// <summary>The unit handling the contact first takes twice the other's damage and deals its own; the cooldowns then swallow the other side's handling.</summary>
    private void Exchange(Unit o, Vector3 normal)
    {
        timerDamageGet = DamageCooldown;
        hp -= 2 * o.dmg;
        if (o.timerDamageGet <= 0)
        {
            o.hp -= dmg + bonusAtk;
            o.timerDamageGet = DamageCooldown;
        }
        if (necro) o.playerResurect = player;

        // Pushed flush, two units would stay in one contact for good; a blow parts them for the next.
        var push = new Vector3(normal.X, 0, normal.Z) * HitRecoil;
        Position += push;
        o.Position -= push;
    }

    private void Sacrifice(Castle c)
    {
        hp -= c.dmg + BuildingTouchDamage;
        timerDamageGet = DamageCooldown;
        c.GetDamage(dmg + bonusAtk, player!);
    }

    /// <summary>
    /// Called while the unit touches a building. The building's side of the contact makes the call
    /// (<see cref="Castle"/>'s contact stay), so the many unit-on-unit contacts of a crowd need no stay call at all.
    /// </summary>
    internal void TouchingBuilding()
    {
        if (timerTurn < 0) PathFinding();
    }

    /// <summary>Turns 20° towards the side with more room, probing the obstacle layer left and right of the facing.</summary>
    public void PathFinding()
    {
        var t = Transform;
        var pos = Position;
        var forward = t.Forward;
        var right = t.Right;
        float dl = Probe(pos, forward - 0.5f * right);
        float dr = Probe(pos, forward + 0.5f * right);
        t.Rotate(new Vector3(0, dr > dl ? AvoidTurn : -AvoidTurn, 0));
        timerTurn = AvoidHold;
    }

    private float Probe(Vector3 from, Vector3 dir) =>
        Physics.Raycast(new Ray(from, dir), ProbeLength, BattlePhysics.ObstacleMask, out var hit) ? hit.Distance : NoHit;
}
