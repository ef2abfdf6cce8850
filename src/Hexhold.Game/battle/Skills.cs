using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The skills panel ("UISkills"): a gauge that fills over 40 s and readies speed, shield and attack power at
/// its marks; one button uses every ready skill on the human's side and empties it. Bots call the three
/// skill operations directly on their own side.
/// </summary>
public class Skills : Behaviour
{
    public const float GaugeSeconds = 40f;
    public const float Mark1 = 0.245f, Mark2 = 0.588f, Mark3 = 0.906f;
    public const float SpeedBonus = 1.55f;
    public const int AttackBonus = 1;
    public const float ShieldSeconds = 6f;
    /// <summary>The shield effect grows by this share of its size per building level.</summary>
    public const float ShieldScalePerLevel = 0.4f;
    public const int ShieldEffect = 1, SpeedEffect = 3, AttackEffect = 4;
    public static readonly Color ButtonOff = new(0.7f, 0.7f, 0.7f, 0.3f);

    public Image? shkala;
    public Image? b_useSkill;
    public List<SceneObject> effects = new();
    public SceneObject? bg_kill1, bg_kill2, bg_kill3;
    public Image? i_kill1, i_kill2, i_kill3;
    public Color unactiveColor;
    public Color activeColor;
    public float timerShkala;
    public bool readySkill1, readySkill2, readySkill3;
    public Player? player;
    public Player? myPlayer;
    public SceneObject? audioObject;

    private GameManager? gm;

    protected override void Start()
    {
        Hide(bg_kill1); Hide(bg_kill2); Hide(bg_kill3);
        Tint(i_kill1, unactiveColor); Tint(i_kill2, unactiveColor); Tint(i_kill3, unactiveColor);
        SetButton(false);
    }

    protected override void Update()
    {
        if (player == null)
        {
            gm ??= W.Find("GameManager")?.GetComponent<GameManager>();
            myPlayer = gm?.player;
        }

        // The skill key presses the use button, when the button can be pressed.
        if (KeyBindings.Down(W, KeyBindings.UseSkill) && b_useSkill?.Object.GetComponent<Button>() is { CanPress: true })
            W.Widgets.Press(b_useSkill.Object);

        timerShkala = MathF.Min(timerShkala + Time.DeltaTime / GaugeSeconds, 1f);
        if (shkala != null) shkala.FillAmount = timerShkala;

        if (!readySkill1 && timerShkala > Mark1)
        {
            readySkill1 = true;
            Ready(bg_kill1, i_kill1);
            SetButton(true);
        }
        if (!readySkill2 && timerShkala > Mark2)
        {
            readySkill2 = true;
            Ready(bg_kill2, i_kill2);
        }
        if (!readySkill3 && timerShkala > Mark3)
        {
            readySkill3 = true;
            Ready(bg_kill3, i_kill3);
        }
    }

    /// <summary>The use button.</summary>
    public void B_UseSkill() => UseSkills(null);

    /// <summary>Every ready skill on <paramref name="pl"/>'s side (the human's when none); only the button empties the gauge.</summary>
    public void UseSkills(Player? pl)
    {
        var side = pl ?? myPlayer;
        player = side;
        if (side != null)
        {
            if (readySkill1) MovementSpeed(side);
            if (readySkill2) CastleShield(side);
            if (readySkill3) AttackPowerUnits(side);
        }
        if (pl != null) return;

        timerShkala = 0;
        if (myPlayer != null) myPlayer.UIpressed = true;
        readySkill1 = readySkill2 = readySkill3 = false;
        Reset(bg_kill1); Reset(bg_kill2); Reset(bg_kill3);
        Tint(i_kill1, unactiveColor); Tint(i_kill2, unactiveColor); Tint(i_kill3, unactiveColor);
        SetButton(false);
        audioObject?.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Every unit <paramref name="pl"/> has now walks 1.55 times as fast for the rest of its life.</summary>
    public void MovementSpeed(Player pl)
    {
        pl.GM?.Stats?.SkillUsed(pl);
        foreach (var u in LiveUnits(pl))
        {
            u.bonusSpeed = SpeedBonus;
            AddEffect(SpeedEffect, u.Object);
        }
    }

    /// <summary>Every building <paramref name="pl"/> has now ignores damage for 6 s, under an effect sized by its level.</summary>
    public void CastleShield(Player pl)
    {
        pl.GM?.Stats?.SkillUsed(pl);
        if (!SceneObject.Alive(pl.BuildingsParent)) return;
        var list = pl.BuildingsParent.Transform.Children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i].Object.GetComponent<Castle>();
            if (c == null) continue;
            c.timerInvul = ShieldSeconds;
            var fx = AddEffect(ShieldEffect, c.Object);
            if (fx == null) continue;
            fx.Transform.LocalScale *= 1 + ShieldScalePerLevel * c.lvl;
            W.Remove(fx, ShieldSeconds);
        }
    }

    /// <summary>Every unit <paramref name="pl"/> has now deals 1 more damage for the rest of its life.</summary>
    public void AttackPowerUnits(Player pl)
    {
        pl.GM?.Stats?.SkillUsed(pl);
        foreach (var u in LiveUnits(pl))
        {
            u.bonusAtk = AttackBonus;
            AddEffect(AttackEffect, u.Object);
        }
    }

    private readonly List<Unit> liveUnits = new();

    /// <summary>Room in the kept unit snapshot for <paramref name="units"/>, so a skill on a full army does not grow it mid-match.</summary>
    internal void ReserveUnits(int units) => liveUnits.EnsureCapacity(units);

    // A snapshot (kept list, refilled on each use): effects cloned under the units must not be walked as units.
    private List<Unit> LiveUnits(Player pl)
    {
        var result = liveUnits;
        result.Clear();
        if (!SceneObject.Alive(pl.UnitsParent)) return result;
        var list = pl.UnitsParent.Transform.Children;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i].Object.GetComponent<Unit>();
            if (u != null && u.IsAlive) result.Add(u);
        }
        return result;
    }

    private SceneObject? AddEffect(int index, SceneObject under)
    {
        if (index >= effects.Count || effects[index] == null) return null;
        return W.Spawn(effects[index], under);
    }

    private void Ready(SceneObject? bg, Image? icon)
    {
        bg?.AddComponent<ScaleZeroBubble>();
        Tint(icon, activeColor);
        if (icon != null) audioObject = icon.Object;
    }

    private static void Hide(SceneObject? bg)
    {
        if (bg != null) bg.Transform.LocalScale = Vector3.Zero;
    }

    private static void Reset(SceneObject? bg)
    {
        if (bg == null) return;
        // A pop-in still at work would grow the icon back.
        while (bg.GetComponent<ScaleZeroBubble>() is { } pop) bg.RemoveComponent(pop);
        bg.Transform.LocalScale = Vector3.Zero;
    }

    private static void Tint(Image? icon, Color c)
    {
        if (icon != null) icon.Color = c;
    }

    private void SetButton(bool on)
    {
        if (b_useSkill == null) return;
        b_useSkill.Color = on ? Color.White : ButtonOff;
        var button = b_useSkill.Object.GetComponent<Button>();
        if (button != null) { button.Interactable = on; button.OwnDisabledLook = true; }
    }
}
