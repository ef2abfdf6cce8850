using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The expander's army orders and its camera. Every <see cref="ScriptedHuman.ArmyEvery"/> seconds it sends the whole army
/// at the enemy building nearest its start. A target off the screen or under the HUD is brought into view with the pan
/// keys and tapped, and then the camera pans back home, so building goes on from the view it started with.
/// </summary>
internal sealed partial class ScriptedHuman
{
    private enum Pan { None, ToTarget, Home }

    /// <summary>Seconds the camera may pan towards a target, and again back home.</summary>
    public const double PanAtMost = 6;
    /// <summary>Pixels from its old screen point at which the start counts as home again.</summary>
    private const float HomeSlack = 24;
    /// <summary>A tap this close to the screen's edge may miss; the point must lie further in.</summary>
    private const float EdgeMargin = 8;

    private Pan _pan;
    private SceneObject? _panTarget;
    private double _panUntil;
    /// <summary>Where the start stood on the screen before the camera left it.</summary>
    private Vector2 _homeScreen;
    /// <summary>Where the panned point stood on the screen at the last key press: it stays put once the camera meets the edge of its box.</summary>
    private Vector2? _lastPanScreen;

    /// <summary>Pans, or sends the army when its time has come; true when this step is taken.</summary>
    private bool ArmyStep(Player me, double at)
    {
        if (_pan == Pan.ToTarget)
        {
            var target = _panTarget!;
            bool gone = !SceneObject.Alive(target) || target.GetComponent<Castle>()?.player == me;
            if (!gone && Reachable(target.Position)) { SendArmy(at, target); PanHome(at); return true; }
            if (gone || at >= _panUntil || CameraStuck(target.Position))
            {
                // The tick must not pass without an order: the nearest enemy building in view will do.
                var open = NearestEnemyBuilding(me, o => Reachable(o.Position));
                if (open != null) SendArmy(at, open);
                PanHome(at);
                return true;
            }
            PressPanKey(target.Position, Centre);
            return true;
        }
        if (_pan == Pan.Home)
        {
            var s = Screen(me.Position);
            if (at >= _panUntil || CameraStuck(me.Position) || (MathF.Abs(s.X - _homeScreen.X) <= HomeSlack && MathF.Abs(s.Y - _homeScreen.Y) <= HomeSlack))
            {
                _pan = Pan.None;
                return false;
            }
            PressPanKey(me.Position, _homeScreen);
            return true;
        }

        if (at < _nextArmy) return false;
        _nextArmy += ArmyEvery;
        var pick = NearestEnemyBuilding(me);
        if (pick == null) return false;
        if (Reachable(pick.Position)) { SendArmy(at, pick); return true; }
        _pan = Pan.ToTarget;
        _lastPanScreen = null;
        _panTarget = pick;
        _panUntil = at + PanAtMost;
        _homeScreen = Screen(me.Position);
        return true;
    }

    private void PanHome(double at)
    {
        _pan = Pan.Home;
        _lastPanScreen = null;
        _panTarget = null;
        _panUntil = at + PanAtMost;
    }

    private Vector2 Centre => W.ScreenSize / 2;

    private Vector2 Screen(Vector3 world)
    {
        var s = W.View.MainCamera!.WorldToScreenPoint(world, W.ScreenSize);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>True when the last pan key press did not move the point on the screen: the camera is at its box's edge.</summary>
    private bool CameraStuck(Vector3 world)
    {
        if (W.Clock.FrameCount % 2 != 0 || _lastPanScreen is not Vector2 last) return false;
        return Vector2.Distance(Screen(world), last) < 0.01f;
    }

    /// <summary>
    /// Holds for one step the pan key that moves a world point towards a screen point. Only every other step, so each
    /// press is a fresh one.
    /// </summary>
    private void PressPanKey(Vector3 world, Vector2 want)
    {
        if (W.Clock.FrameCount % 2 != 0) return;
        var s = W.View.MainCamera!.WorldToScreenPoint(world, W.ScreenSize);
        _lastPanScreen = new Vector2(s.X, s.Y);
        string key;
        if (s.Z <= 0) key = "W";
        else
        {
            float dx = (s.X - want.X) / W.ScreenSize.X, dy = (s.Y - want.Y) / W.ScreenSize.Y;
            key = MathF.Abs(dx) >= MathF.Abs(dy) ? (dx > 0 ? "D" : "A") : (dy > 0 ? "S" : "W");
        }
        Say(Now + GameClock.FixedStep, "key " + key);
    }

    /// <summary>
    /// Whether a tap on this world point lands on the map: on the screen and clear of every HUD widget. Tested on the
    /// ground below it, where tap-world aims: a building stands a little above the ground, and near a HUD edge its own
    /// point can be clear while the tap lands on the button below (a lost order each time).
    /// </summary>
    internal bool Reachable(Vector3 world)
    {
        var cam = W.View.MainCamera;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(world with { Y = 0 }, W.ScreenSize);
        if (s.Z <= 0 || s.X < EdgeMargin || s.Y < EdgeMargin || s.X > W.ScreenSize.X - EdgeMargin || s.Y > W.ScreenSize.Y - EdgeMargin) return false;
        return W.Widgets.HitTest(new Vector2(s.X, s.Y)) == null;
    }

    private SceneObject? NearestEnemyBuilding(Player me, Func<SceneObject, bool>? take = null)
    {
        SceneObject? found = null;
        float best = float.MaxValue;
        foreach (var o in W.FindAllWithTag(Castle.BuildingTag))
        {
            var c = o.GetComponent<Castle>();
            if (c == null || c.player == null || c.player == me || (take != null && !take(o))) continue;
            float d = Vector3.Distance(o.Position, me.Position);
            if (d < best) { best = d; found = o; }
        }
        return found;
    }
}
