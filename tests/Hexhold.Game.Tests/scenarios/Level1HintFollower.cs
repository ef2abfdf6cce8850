using System.Globalization;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// A new player on level 1 who does what each hint says, through script lines that take a finger's road: on the
/// build hint the build button and then the cell the hint's arrow stands on; "got it" on the workers and skills
/// hints; on the upgrade hint build mode, the start castle's upgrade arrow and build mode off again; the skills
/// button whenever it can be pressed; and from the attack hint on, the army at the enemy castle whenever it has
/// grown (<see cref="ArmyFollower"/>). Call <see cref="BeforeStep"/> before every step.
/// </summary>
internal sealed class Level1HintFollower(ShippedMatch match)
{
    public const string PointerName = "CellPointer";
    private const double Pause = 0.5;

    private readonly List<ScriptPlayer> _lines = new();
    private readonly ArmyFollower _army = new(match);
    private double _nextAct = 1;
    private bool _upgradeOpened;

    /// <summary>Where the build hint's arrow stood and whether the castle raised there is the human's.</summary>
    public Vector3? PointedCell { get; private set; }
    public bool BuiltWherePointed { get; private set; }

    public IEnumerable<string> Failures => _lines.SelectMany(l => l.Failures).Concat(_army.Failures);

    public void BeforeStep()
    {
        var gm = match.GM;
        var w = match.World;
        var tutorial = gm.player?.tutorial;
        if (gm.GameStarted && !gm.GameFinished && w.Clock.SceneTime >= _nextAct)
        {
            string? step = tutorial == null || tutorial.Finished || tutorial.step < 0 ? null : tutorial.tutorial[tutorial.step]?.Name;
            Act(step, gm.player!);
        }
        if (PointedCell is { } at && !BuiltWherePointed)
            BuiltWherePointed = gm.player!.BuildingsParent.Transform.Children
                .Any(t => Vector2.Distance(new Vector2(t.Object.Position.X, t.Object.Position.Z), new Vector2(at.X, at.Z)) < 0.1f);
        if (tutorial == null || tutorial.Finished || tutorial.step >= 4) _army.BeforeStep();
        foreach (var l in _lines) l.BeforeStep();
    }

    private void Act(string? step, Player me)
    {
        var w = match.World;
        switch (step)
        {
            case "Step0_Build" when !me.StartBuild:
                Say("widget b_buildmain");
                break;
            case "Step0_Build":
                var pointer = w.Find(PointerName) ?? throw new InvalidOperationException("the build hint shows no arrow on the map");
                PointedCell ??= new Vector3(pointer.Position.X, 0, pointer.Position.Z);
                Say(Tap(PointedCell.Value));
                break;
            case "Step2_Upgrade" when !_upgradeOpened:
                Say("widget b_buildmain");
                _upgradeOpened = true;
                break;
            case "Step2_Upgrade":
                var button = me.BuildingsParent.Transform.Children
                    .Select(t => t.Object.Transform.Find(Player.UpgradeButtonName)?.Object)
                    .FirstOrDefault(b => b != null && b.Transform.LocalScale.X > 0);
                // The arrow floats above its castle: tap it where the screen shows it.
                if (button != null && w.View.MainCamera is { } cam)
                {
                    var at = cam.WorldToScreenPoint(button.Position, w.ScreenSize);
                    Say(string.Format(CultureInfo.InvariantCulture, "tap {0:0.###} {1:0.###}", at.X, at.Y));
                }
                break;
            case "Step3_Skills" when me.StartBuild:
                Say("widget b_buildmain");
                break;
            case "Step1_Workers" or "Step3_Skills" when w.Widgets.TryGetPressPoint("b_hint_next", out _, out _):
                Say("widget b_hint_next");
                break;
            default:
                if (w.Widgets.TryGetPressPoint("b_useSkill", out _, out _) && match.World.FindBehaviour<Skills>() is { } skills && skills.readySkill3)
                    Say("widget b_useSkill");
                break;
        }
    }

    private static string Tap(Vector3 p) => string.Format(CultureInfo.InvariantCulture, "tap-world {0:0.###} {1:0.###}", p.X, p.Z);

    private void Say(string what)
    {
        var w = match.World;
        double at = w.Clock.SceneTime + GameClock.FixedStep;
        var line = string.Format(CultureInfo.InvariantCulture, "at {0:0.######} {1}", at, what);
        _lines.Add(match.Session.CreateScriptPlayer(Script.Parse(line, "level1-hints", match.Session.Commands.Keys.ToArray())));
        _nextAct = at + Pause;
    }
}
