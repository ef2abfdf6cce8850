using System.Globalization;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// A human that plays only through script lines: PLAY, then build-button presses and taps on its own free cells
/// nearest the closest free resource place, and every <see cref="ArmyEvery"/> seconds a tap on the enemy building
/// nearest its start, panning the camera there and back when that one is off the screen or under the HUD
/// (ScriptedHuman.Army.cs); once its wood piles up with nothing left to build, each order also takes every skill
/// (ScriptedHuman.Skills.cs). Whenever its rock pays for a level rise it opens build mode and taps that building's
/// upgrade button, castles before towers and heavy buildings, the cheapest first. Each line is written from what the
/// screen shows at that moment and played by a script player, so the whole transcript replays through
/// <c>hexhold sim --script</c> to the same end.
/// </summary>
internal sealed partial class ScriptedHuman
{
    public const double PlayAt = 0.5;
    public const double ArmyEvery = 20;
    /// <summary>How often the human looks whether it can afford a castle.</summary>
    private const double LookEvery = 1;
    private const string HintNext = "b_hint_next";
    /// <summary>Between the build button and the tap on the cell: the cells light up in between.</summary>
    private const double TapAfterButton = 0.25;

    private readonly ShippedMatch _match;
    private readonly List<ScriptPlayer> _players = new();
    private readonly List<string> _transcript = new();
    /// <summary>Failures of the one-line players already done and dropped.</summary>
    private readonly List<string> _failures = new();
    private double _nextLook = PlayAt + 2, _nextArmy = PlayAt + ArmyEvery;
    private SceneObject? _pendingCell;
    private Castle? _pendingUpgrade;
    /// <summary>While every affordable button was covered, look again only after <see cref="CoveredWait"/>.</summary>
    private double _upgradesCoveredUntil;
    private const double CoveredWait = 15;
    private double _tapAt = double.MaxValue;

    private readonly bool _followTutorial;

    /// <param name="followTutorial">Also press a tutorial hint's next button whenever one can be pressed, as a new player would.</param>
    public ScriptedHuman(ShippedMatch match, bool followTutorial = false)
    {
        _match = match;
        _followTutorial = followTutorial;
        Say(PlayAt, "widget b_play");
    }

    public IReadOnlyList<string> Transcript => _transcript;
    public IEnumerable<string> Failures => _failures.Concat(_players.SelectMany(p => p.Failures));
    public int Builds { get; private set; }
    public int ArmyOrders { get; private set; }
    /// <summary>Taps on an upgrade button that its rock paid for.</summary>
    public int UpgradeTaps { get; private set; }

    private World W => _match.World;
    private double Now => W.Clock.SceneTime;

    /// <summary>Plays until the match ends or <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Run(double seconds)
    {
        long steps = (long)Math.Round(seconds / GameClock.FixedStep);
        for (long i = 0; i < steps && !_match.GM.GameFinished; i++)
        {
            Think();
            foreach (var p in _players) p.BeforeStep();
            W.Step();
            // A line once played is done; dropping it keeps a long match from stepping thousands of them.
            if (i % 60 == 0) DropDonePlayers();
        }
    }

    private void DropDonePlayers()
    {
        foreach (var p in _players) if (p.Done) _failures.AddRange(p.Failures);
        _players.RemoveAll(p => p.Done);
    }

    private void Think()
    {
        var gm = _match.GM;
        if (!gm.GameStarted) return;
        var me = gm.player!;
        double at = Now + GameClock.FixedStep;

        if (_pendingCell != null && Now + GameClock.FixedStep >= _tapAt)
        {
            Say(at, $"tap-world {F(_pendingCell.Position.X)} {F(_pendingCell.Position.Z)}");
            _pendingCell = null;
            _tapAt = double.MaxValue;
            Builds++;
            _nextLook = at + LookEvery;
            return;
        }
        if (_pendingCell != null) return;

        if (_pendingUpgrade != null && Now + GameClock.FixedStep >= _tapAt)
        {
            // Build mode may show HUD panels over a button; then another affordable building's button will do.
            var pick = me.StartBuild && _pendingUpgrade.player == me && ButtonPoint(_pendingUpgrade) != null
                ? _pendingUpgrade
                : me.StartBuild ? AffordableUpgrade(me, c => ButtonPoint(c) != null) : null;
            if (pick != null && ButtonPoint(pick) is Vector2 p)
            {
                Say(at, $"tap {F(p.X)} {F(p.Y)}");
                UpgradeTaps++;
            }
            else _upgradesCoveredUntil = at + CoveredWait;
            _pendingUpgrade = null;
            _tapAt = double.MaxValue;
            _nextLook = at + LookEvery;
            return;
        }
        if (_pendingUpgrade != null) return;

        if (me.StartBuild)
        {
            // A tap that did not build leaves build mode on; close it so army taps stay army taps.
            if (at >= _nextLook) { Say(at, "widget b_buildmain"); _nextLook = at + LookEvery; }
            return;
        }

        if (ArmyStep(me, at)) return;

        if (at >= _nextLook)
        {
            _nextLook = at + LookEvery;
            if (_followTutorial && W.Widgets.TryGetPressPoint(HintNext, out _, out _)) { Say(at, "widget " + HintNext); return; }
            // A tutorial step may hold the build button back; a player waits for it.
            if (!W.Widgets.TryGetPressPoint("b_buildmain", out _, out _)) return;
            var upgrade = at >= _upgradesCoveredUntil ? AffordableUpgrade(me, c => ButtonPoint(c, hidden: true) != null) : null;
            if (upgrade != null)
            {
                // Build mode shows the upgrade buttons.
                Say(at, "widget b_buildmain");
                _pendingUpgrade = upgrade;
                _tapAt = at + TapAfterButton;
                return;
            }
            if (me.tree < gm.priceCastle) return;
            var cell = CellTowardResources(me, gm);
            _nothingToBuild = cell == null;
            _woodAtLook = me.tree;
            if (cell == null) return;
            Say(at, "widget b_buildmain");
            _pendingCell = cell;
            _tapAt = at + TapAfterButton;
        }
    }

    /// <summary>The human's free cell nearest the free resource place closest to its start; else nearest the enemy.</summary>
    private SceneObject? CellTowardResources(Player me, GameManager gm)
    {
        var free = new List<SceneObject>();
        var t = me.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            var h = c.GetComponent<OnHex>();
            if (h != null && !h.buisy && !h.locked && OpenGround(c.Position)) free.Add(c);
        }
        if (free.Count == 0) return null;

        Vector3? goal = null;
        float best = float.MaxValue;
        foreach (var box in new[] { gm.TREES, gm.MINES, gm.MILLS })
        {
            if (box == null) continue;
            foreach (var place in box.GetComponentsInChildren<SourcePlace>())
            {
                if (place.player != null) continue;
                float d = Vector3.Distance(place.Object.Position, me.Position);
                if (d < best) { best = d; goal = place.Object.Position; }
            }
        }
        goal ??= NearestEnemyBuilding(me)?.Position;
        if (goal == null) return null;
        return free.OrderBy(c => Vector3.Distance(c.Position, goal.Value)).First();
    }

    /// <summary>
    /// Where a tap lands on the building's upgrade button: on screen, clear of the HUD, and the first button along
    /// the tap's ray. <paramref name="hidden"/>: the button is not shown yet (build mode is off), so only where it will be.
    /// </summary>
    private Vector2? ButtonPoint(Castle c, bool hidden = false)
    {
        var button = c.UIUpgrade;
        var cam = W.View.MainCamera;
        if (button == null || cam == null) return null;
        var s = cam.WorldToScreenPoint(button.Position, W.ScreenSize);
        var p = new Vector2(s.X, s.Y);
        if (s.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > W.ScreenSize.X || p.Y > W.ScreenSize.Y) return null;
        if (W.Widgets.HitTest(p) != null) return null;
        if (hidden) return p;
        var ray = cam.ScreenPointToRay(p, W.ScreenSize);
        if (!W.Physics.Raycast(ray, float.PositiveInfinity, 1 << Player.MapButtonLayer, true, out var hit) || hit.Object != button.Object) return null;
        return p;
    }

    /// <summary>Whether a tap on this world point reaches the map rather than a HUD widget over it.</summary>
    private bool OpenGround(Vector3 world)
    {
        var cam = W.View.MainCamera;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(world, W.ScreenSize);
        return W.Widgets.HitTest(new Vector2(s.X, s.Y)) == null;
    }

    /// <summary>The human's building whose next level its rock pays for and whose button it can reach: castles first, then the cheapest.</summary>
    private static Castle? AffordableUpgrade(Player me, Func<Castle, bool> reachable)
    {
        Castle? best = null;
        var t = me.BuildingsParent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object.GetComponent<Castle>();
            if (c == null || c.lvl < 1 || c.lvl >= c.maxlvl || c.priceToUpgrade > me.rock || !reachable(c)) continue;
            bool better = best == null
                || (c.buildType == 0 && best.buildType != 0)
                || ((c.buildType == 0) == (best.buildType == 0) && c.priceToUpgrade < best.priceToUpgrade);
            if (better) best = c;
        }
        return best;
    }

    private void Say(double at, string what)
    {
        var line = $"at {F(at)} {what}";
        _transcript.Add(line);
        _players.Add(_match.Session.CreateScriptPlayer(Script.Parse(line, "scripted-human", _match.Session.Commands.Keys.ToArray())));
    }

    private static string F(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}
