using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// An on-screen joystick: a round pad (the <see cref="Image"/> on this object) with a knob. A finger that
/// lands on the pad steers it; the axes run -1..1 ("Vertical" up positive) and fall back to 0 on release.
/// It serves as the platform's joystick while none other is set.
/// </summary>
public class OnScreenJoystick : Behaviour, IJoystick
{
    public RectTransform? knob;
    /// <summary>How far the knob travels from the centre, in canvas units.</summary>
    public float radius = 60f;
    private float horizontal, vertical;
    private bool held;

    public float Horizontal => horizontal;
    public float Vertical => vertical;

    protected override void Start()
    {
        if (W.Platform.Joystick == null) W.Platform.Joystick = this;
    }

    protected override void OnRemoved()
    {
        if (World != null && World.Platform.Joystick == this) World.Platform.Joystick = null;
    }

    protected override void Update()
    {
        var input = Input;
        var pad = GetComponent<Image>();
        if (input.TouchCount == 0 || pad == null) { Release(); return; }
        var t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) held = pad.IsShown && pad.ScreenRect.Contains(t.Position);
        if (!held) return;
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { Release(); return; }

        var rect = pad.ScreenRect;
        var off = (t.Position - rect.Center) / MathF.Max(1f, rect.Width * 0.5f);
        if (off.LengthSquared() > 1f) off = Vector2.Normalize(off);
        horizontal = off.X;
        vertical = -off.Y;
        if (knob != null) knob.AnchoredPosition = off * radius;
        // The steering finger is the HUD's, never a tap on the map.
        if (W.Find("GameManager")?.GetComponent<GameManager>()?.player is { } p) p.UIpressed = true;
    }

    private void Release()
    {
        held = false;
        horizontal = vertical = 0f;
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
    }
}
