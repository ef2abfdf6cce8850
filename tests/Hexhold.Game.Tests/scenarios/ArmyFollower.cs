using System.Globalization;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// A human that does what the first hints say: once the match runs, whenever its army has grown (at most once a
/// second) it taps the enemy building nearest its start. Call <see cref="BeforeStep"/> before every step; each tap
/// is a script line, so it takes the same road as a finger.
/// </summary>
internal sealed class ArmyFollower(ShippedMatch match)
{
    private readonly List<ScriptPlayer> _taps = new();
    private int _lastUnits;
    private double _nextTap = 1;

    public int Taps => _taps.Count;
    public IEnumerable<string> Failures => _taps.SelectMany(t => t.Failures);

    public void BeforeStep()
    {
        var gm = match.GM;
        var w = match.World;
        if (gm.GameStarted && !gm.GameFinished && w.Clock.SceneTime >= _nextTap && gm.player!.curUnits > _lastUnits && Nearest(w, gm.player) is { } target)
        {
            double at = w.Clock.SceneTime + GameClock.FixedStep;
            var line = string.Format(CultureInfo.InvariantCulture, "at {0:0.######} tap-world {1:0.###} {2:0.###}", at, target.X, target.Z);
            _taps.Add(match.Session.CreateScriptPlayer(Script.Parse(line, "army", match.Session.Commands.Keys.ToArray())));
            _nextTap = at + 1;
        }
        if (gm.GameStarted) _lastUnits = gm.player!.curUnits;
        foreach (var t in _taps) t.BeforeStep();
    }

    private static Vector3? Nearest(World w, Player me)
    {
        Vector3? found = null;
        float best = float.MaxValue;
        foreach (var o in w.FindAllWithTag(Castle.BuildingTag))
        {
            var c = o.GetComponent<Castle>();
            if (c?.player == null || c.player == me) continue;
            float d = Vector3.Distance(o.Position, me.Position);
            if (d < best) { best = d; found = o.Position; }
        }
        return found;
    }
}
