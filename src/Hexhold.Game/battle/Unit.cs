using System.Globalization;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// A fighting unit. Named after its owner's id and tagged "Unit" while alive ("Untagged" once dying);
/// counted in its owner's <see cref="Player.curUnits"/> from <see cref="SetUnit"/> until it is removed.
/// </summary>
public partial class Unit : Behaviour
{
    public const string UnitTag = "Unit";
    public const string DeadTag = "Untagged";
    public const float RingAlpha = 0.55f;
    public const float DamageCooldown = 0.05f;
    public const float TurnCycle = 1f;
    /// <summary>A building adds this to its damage against a unit that touches it: touching an enemy building is death.</summary>
    public const int BuildingTouchDamage = 9999;
    /// <summary>The released death effect is cleared away after this many seconds.</summary>
    public const float DeathEffectLife = 3f;

    [NonNegative] public int hp;
    [NonNegative] public int dmg;
    public Vector3 target_pos;
    /// <summary>Cells per second no walker comes near; far faster ones leave the map in a frame and break the physics grid.</summary>
    public const float MaxSpeed = 100f;

    [InRange(0, MaxSpeed)] public float speed;
    [InRange(0, MaxSpeed)] public float bonusSpeed = 1f;
    [NonNegative] public int bonusAtk;
    public Player? player;
    public float timer;
    public bool moveToTarget;
    private SceneRef _enemyUnit;
    /// <summary>The unit it chases; null once that one is gone (units are pooled, so the reference is a checked one).</summary>
    public SceneObject? enemyUnit { get => _enemyUnit.Target; set => _enemyUnit = new SceneRef(value); }
    /// <summary>Body texture by team colour number.</summary>
    public List<string> ColoredSprites = new();
    public List<SkinnedMeshRenderer> smr = new();
    public List<MeshRenderer> mr = new();
    public SpriteRenderer? colorRound;
    [NonNegative] public int colorNum;
    public SceneObject? deathEffect;
    public float timerTurn;
    public float timerDamageGet;
    public Player? playerResurect;
    public bool necro;

    // The player whose curUnits holds this unit; cleared once it has been taken back.
    private Player? counted;
    private bool dying;

    /// <summary>Death has run: the unit is gone at the end of this frame.</summary>
    public bool Dying => dying;

    /// <summary>The race whose units mark the enemies they hit, to rise as undead on their side.</summary>
    public static bool RaisesDead(int race) => race == 3;

    /// <summary>Makes a freshly cloned unit <paramref name="pl"/>'s: counted, named, tagged, coloured, facing a random way.</summary>
    public void SetUnit(Player pl)
    {
        player = pl;
        if (RaisesDead(pl.race)) necro = true;
        pl.curUnits++;
        counted = pl;
        pl.GM?.Stats?.UnitProduced(pl);
        Object.Name = pl.IdText;

        var p = Position;
        target_pos = new Vector3(p.X, 0, p.Z);
        moveToTarget = true;
        enemyUnit = null;
        LookAtY(target_pos);

        Transform.Rotate(new Vector3(0, Random.Range(0, 360), 0));
        timer = Random.Range(0f, 0.51f);
        Object.Tag = UnitTag;

        colorNum = pl.colorNum;
        foreach (var r in smr) Paint(r);
        foreach (var r in mr) Paint(r);
        if (colorRound != null) colorRound.Color = new Color(pl.flagColor.R, pl.flagColor.G, pl.flagColor.B, RingAlpha);
    }

    private void Paint(MeshRenderer r)
    {
        if (r == null) return;
        var m = r.Material;
        m.TextureVariant = colorNum;
        if (colorNum >= 0 && colorNum < ColoredSprites.Count) m.Texture = ColoredSprites[colorNum];
    }

    /// <summary>Sends the unit to a point on the ground; a command ends any chase.</summary>
    public void SetTargetPosition(Vector3 targ)
    {
        target_pos = new Vector3(targ.X, 0, targ.Z);
        moveToTarget = true;
        enemyUnit = null;
        LookAtY(target_pos);
    }

    public void SetEnemyUnit(SceneObject? enemy) => enemyUnit = enemy;

    /// <summary>Turns the unit upright to face the point in the ground plane (no turn when it stands on it).</summary>
    public void LookAtY(Vector3 point)
    {
        var p = Position;
        var dir = new Vector3(point.X - p.X, 0, point.Z - p.Z);
        if (dir.LengthSquared() < 1e-12f) return;
        Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    protected override void Awake() => BattlePhysics.Apply(Physics);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (moveToTarget)
        {
            // A unit never stops: past its point it walks on and turns back at the next turn, so crowds circle.
            // One look-up of the transform for the read, the facing and the write.
            var t = Transform;
            t.Position = t.Position + t.Forward * (dt * speed * bonusSpeed);
            timer -= dt;
            timerTurn -= dt;
            if (timer < 0)
            {
                timer = TurnCycle;
                if (SceneObject.Alive(enemyUnit)) LookAtY(enemyUnit!.Position);
                else if (timerTurn < 0) LookAtY(target_pos);
            }
        }

        if (timerDamageGet > 0) timerDamageGet -= dt;

        if (hp <= 0 && !dying)
        {
            // Zones and contacts stop seeing it as a unit from here on.
            Object.Tag = DeadTag;
            Death();
        }
    }

    /// <summary>Takes <paramref name="d"/> damage unless the damage cooldown runs (then it is lost).</summary>
    public void GetDamage(int d)
    {
        if (timerDamageGet > 0) return;
        timerDamageGet = DamageCooldown;
        hp -= d;
    }

    /// <summary>Removes the unit: the undead mark raises it for the marking player, the death effect stays behind.</summary>
    public void Death()
    {
        if (dying) return;
        dying = true;
        // A marker who has left the match has no units container left to raise into: the unit simply dies.
        var necromancer = playerResurect;
        if (necromancer != null && necromancer.IsAlive && SceneObject.Alive(necromancer.UnitsParent))
            necromancer.RespawnUnitUndead(Position);
        W.Remove(Object);
        if (deathEffect != null)
        {
            deathEffect.SetActive(true);
            deathEffect.Transform.SetParent(null);
            W.Remove(deathEffect, DeathEffectLife);
        }
        Uncount();
    }

    // A unit removed any other way (its owner's container going with the owner) still gives its room back.
    protected override void OnRemoved() => Uncount();

    private void Uncount()
    {
        if (counted == null) return;
        counted.curUnits--;
        counted.GM?.Stats?.UnitLost(counted);
        counted = null;
    }
}
