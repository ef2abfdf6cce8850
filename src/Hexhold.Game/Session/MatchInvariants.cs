using System.Globalization;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>A rule of the match state that held no longer at the end of a step; stops the run.</summary>
public sealed class InvariantBreakException(string invariant, long step, string scene, long seed, string detail)
    : Exception($"invariant '{invariant}' broke at step {step} of scene '{scene}' (seed {seed}): {detail}")
{
    public string Invariant { get; } = invariant;
    public long Step { get; } = step;
    public string Scene { get; } = scene;
    public string Detail { get; } = detail;
}

/// <summary>
/// Checks the match state at the end of every step and throws <see cref="InvariantBreakException"/> on the
/// first rule that no longer holds. The rules:
/// <list type="bullet">
/// <item><c>castle-count</c>: a player still in the match has <c>countCastles</c> equal to the set-up buildings
/// (<see cref="Castle.activated"/>) whose owner it is; before PLAY the human counts its temporary start castle too,
/// which has already left the map.</item>
/// <item><c>unit-count</c>: a player still in the match has <c>curUnits</c> equal to the units set up for it
/// (<see cref="Unit.SetUnit"/>: made by its buildings, or raised undead for it, even past <c>maxUnits</c>) that
/// are neither dying nor removed. A unit leaves the count when its own step sees its hit points at 0 or below
/// (it is dying and goes at the end of that step) or when it is removed with its owner's container; a unit
/// whose hit points ran out later in the step, after its own turn, still counts until its next step.</item>
/// <item><c>owner-parent</c>: an owned cell hangs under its owner's object, a set-up building under its owner's
/// buildings container, a living unit under its owner's units container.</item>
/// <item><c>buildings-kept</c>: no set-up building is ever removed; captures change the owner only.</item>
/// <item><c>players-in-game</c>: the controller's <c>playersInGame</c> equals the players not yet out.</item>
/// <item><c>finish-once</c>: <c>GameFinish</c> has acted at most once.</item>
/// <item><c>finite-position</c>: the local position, rotation and scale of every object down to the cells, buildings
/// and units (players, containers and all above them included) are finite numbers, so their world positions are too.
/// The models and markers under a cell, building or unit are not walked.</item>
/// </list>
/// Allocation-free while every rule holds: the lists it walks into keep their capacity from step to step.
/// </summary>
public sealed class MatchInvariants
{
    private readonly World _world;
    private readonly List<Player> _players = new(8);
    private readonly List<Castle> _castles = new(256);
    private readonly List<Unit> _units = new(1024);
    private readonly List<OnHex> _cells = new(1024);
    private readonly HashSet<Castle> _known = new(256);
    private readonly List<Castle> _knownList = new(256);
    private int[] _castleCount = new int[8];
    private int[] _unitCount = new int[8];
    private GameManager? _gm;
    private bool _freshScene;

    private MatchInvariants(World world) => _world = world;

    /// <summary>Steps checked so far.</summary>
    public long Checks { get; private set; }

    /// <summary>Checks <paramref name="world"/> after each of its steps from now on.</summary>
    public static MatchInvariants Attach(World world)
    {
        var m = new MatchInvariants(world);
        world.Stepped += m.Check;
        world.Scenes.Loaded += _ => m._freshScene = true;
        return m;
    }

    /// <summary>Checks the state now; throws on the first broken rule.</summary>
    public void Check()
    {
        Checks++;
        if (_freshScene)
        {
            // A scene just loaded has had no first frame yet: its preset cells and buildings settle on the next step.
            _freshScene = false;
            _known.Clear();
            _knownList.Clear();
            return;
        }
        Collect();
        CheckKept();
        CheckPlayers();
        CheckOwnership();
    }

    private long StepNo => _world.Clock.FrameCount;

    private InvariantBreakException Break(string invariant, string detail) =>
        new(invariant, StepNo, _world.Scenes.ActiveSceneName, _world.Random.Seed, detail);

    private void Collect()
    {
        _players.Clear();
        _castles.Clear();
        _units.Clear();
        _cells.Clear();
        _gm = null;
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(SceneObject o)
    {
        if (o.IsRemoved) return;
        var t = o.Transform;
        if (!Finite(t.LocalPosition) || !Finite(t.LocalScale) || !Finite(t.LocalRotation))
            throw Break("finite-position", $"object '{o.Path}' has local position {t.LocalPosition}, rotation {t.LocalRotation}, scale {t.LocalScale}");
        bool leaf = false;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            // Exact types: none of these classes is derived from, and a type compare is far cheaper than a cast test.
            var c = cs[i];
            var type = c.GetType();
            if (type == typeof(OnHex)) { var h = (OnHex)c; if (h.player != null) _cells.Add(h); leaf = true; }
            else if (type == typeof(Unit)) { var u = (Unit)c; if (u.player != null && !u.Dying) _units.Add(u); leaf = true; }
            else if (type == typeof(Castle)) { var k = (Castle)c; if (k.activated) _castles.Add(k); leaf = true; }
            else if (type == typeof(Player)) { if (o.ActiveInHierarchy) _players.Add((Player)c); }
            else if (type == typeof(GameManager)) { if (_gm == null && o.ActiveInHierarchy) _gm = (GameManager)c; }
        }
        // Below a cell, a building or a unit hang only its model and markers: no game objects to count.
        if (leaf) return;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Object);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void CheckKept()
    {
        for (int i = 0; i < _knownList.Count; i++)
        {
            var c = _knownList[i];
            if (!c.Object.IsRemoved) continue;
            if (IsTemporaryStart(c)) continue;
            throw Break("buildings-kept", $"{Describe(c)} was removed from the map");
        }
        for (int i = 0; i < _castles.Count; i++)
            if (_known.Add(_castles[i])) _knownList.Add(_castles[i]);
    }

    /// <summary>The human's start castle before PLAY only shows the start area and leaves at the end of its first frame.</summary>
    private bool IsTemporaryStart(Castle c)
    {
        for (int i = 0; i < _players.Count; i++)
            if (!_players[i].Bot && _players[i].tempModel == c.Object) return true;
        return false;
    }

    private int IndexOf(Player? p)
    {
        for (int i = 0; i < _players.Count; i++) if (_players[i] == p) return i;
        return -1;
    }

    private void CheckPlayers()
    {
        int n = _players.Count;
        if (_castleCount.Length < n) { _castleCount = new int[n * 2]; _unitCount = new int[n * 2]; }
        Array.Clear(_castleCount, 0, n);
        Array.Clear(_unitCount, 0, n);
        for (int i = 0; i < _castles.Count; i++)
        {
            int k = IndexOf(_castles[i].player);
            if (k >= 0) _castleCount[k]++;
        }
        for (int i = 0; i < _units.Count; i++)
        {
            int k = IndexOf(_units[i].player);
            if (k >= 0) _unitCount[k]++;
        }

        int inGame = 0;
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            if (!p.InGame) continue;
            inGame++;
            int buildings = _castleCount[i];
            if (!p.Bot && _gm is { GameStarted: false } && TemporaryStartCounted(p)) buildings++;
            if (p.countCastles != buildings)
                throw Break("castle-count", $"{Describe(p)} has countCastles {p.countCastles} but owns {buildings} building(s)");
            if (p.curUnits != _unitCount[i])
                throw Break("unit-count", $"{Describe(p)} has curUnits {p.curUnits} but {_unitCount[i]} living unit(s)");
        }

        if (_gm == null) return;
        if (_gm.playersInGame != inGame)
            throw Break("players-in-game", $"playersInGame is {_gm.playersInGame} but {inGame} player(s) are not out");
        if (_gm.FinishActs > 1)
            throw Break("finish-once", $"GameFinish acted {_gm.FinishActs} times (result now '{_gm.Result}')");
    }

    private static bool TemporaryStartCounted(Player human) =>
        human.tempModel?.GetComponent<Castle>() is { activated: true } c && c.player == human && human.tempModel.IsRemoved;

    private void CheckOwnership()
    {
        for (int i = 0; i < _cells.Count; i++)
        {
            var h = _cells[i];
            if (h.Object.Parent != h.player!.Object)
                throw Break("owner-parent", $"cell '{h.Object.Name}' at {XZ(h.Position)} is owned by {Describe(h.player)} but hangs under '{h.Object.Parent?.Path ?? "(the root)"}'");
        }
        for (int i = 0; i < _castles.Count; i++)
        {
            var c = _castles[i];
            if (c.player != null && c.Object.Parent != c.player.BuildingsParent)
                throw Break("owner-parent", $"{Describe(c)} hangs under '{c.Object.Parent?.Path ?? "(the root)"}', not its owner's buildings container");
        }
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (u.Object.Parent != u.player!.UnitsParent)
                throw Break("owner-parent", $"unit '{u.Object.Path}' of {Describe(u.player)} hangs outside its owner's units container");
        }
    }

    private static string XZ(Vector3 p) => string.Format(CultureInfo.InvariantCulture, "({0:0.##}, {1:0.##})", p.X, p.Z);

    private static string Describe(Player p) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} ('{2}')", p.Bot ? "bot" : "human", p.id, p.Object.Name);

    private static string Describe(Castle c) =>
        string.Format(CultureInfo.InvariantCulture, "building '{0}' (type {1}, level {2}) at {3} of {4}",
            c.Object.Name, c.buildType, c.lvl, XZ(c.Position), c.player == null ? "nobody" : Describe(c.player));
}
