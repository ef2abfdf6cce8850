using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Team symbols beside the team colours, so teams differ by shape too: on the banner of every owned
/// building, mine and mill, at the front of every unit's ring, and on every third cell along a territory's
/// border. The renderer shows it each drawn renderer (<see cref="Note"/>); all marks then go out in one
/// textured batch (<see cref="Draw"/>). The symbol of a colour index comes from the match controller.
/// </summary>
public sealed class TeamMarks : IDisposable
{
    private enum Kind : byte { Flag, Ring, Ground }

    private struct Mark
    {
        public Vector3 Pos;
        public float Size;
        public TeamSymbol Symbol;
        public Kind Kind;
        public RColor Tint;
    }

    // What a renderer's colour index is read from, found once per renderer (a struct: a new unit costs no object).
    private readonly record struct Source(FlagColor? Flag, Unit? Unit, OnHex? Hex)
    {
        public bool Any => Flag != null || Unit != null || Hex != null;
    }

    private readonly record struct Banner(Vector3 Center, float Height, bool Has);

    public const float GroundMarkSize = 0.46f;
    private static readonly RColor FlagTint = new(255, 255, 255, 255);
    private static readonly RColor DarkGround = new(16, 16, 20, 150), LightGround = new(255, 255, 255, 170);

    private readonly Dictionary<MeshRenderer, Source> _sources = new();
    private readonly List<MeshRenderer> _dead = new();
    private readonly Dictionary<(string, int, int), Banner> _banners = new();
    /// <summary>Models whose banner has been found (each read once from its shapes, when first seen).</summary>
    public int BannerCount => _banners.Count;
    private Mark[] _marks = new Mark[256];
    private GameManager? _gm;
    private Texture2D _texture;
    private bool _loaded;
    private long _frames;

    /// <summary>The match whose teams are marked, if a match is up.</summary>
    public GameManager? Match => _gm is { IsAlive: true } ? _gm : null;

    /// <summary>How many marks the last frame drew (tests read it).</summary>
    public int Count { get; private set; }

    /// <summary>Once a frame before the renderers are shown.</summary>
    public void Begin(World world)
    {
        Count = 0;
        if (_gm == null || !_gm.IsAlive) _gm = world.Find("GameManager")?.GetComponent<GameManager>();
        if (++_frames % 600 == 0) ForgetDead();
    }

    /// <summary>Room for this many renderers (one mark each at most), so marks coming into view allocate nothing.</summary>
    public void Reserve(int renderers)
    {
        // Grown with half as much again spare: the view's count creeps up as pooled objects come out.
        if (_sources.EnsureCapacity(0) < renderers) _sources.EnsureCapacity(renderers + renderers / 2);
        if (_marks.Length < renderers) Array.Resize(ref _marks, renderers + renderers / 2);
    }

    /// <summary>A renderer about to be drawn with <paramref name="rows"/> (Raylib space); <paramref name="variant"/> is a cell's border mask.</summary>
    /// <summary>Whether a model of this kind can carry a mark (a hex only on a territory border).</summary>
    public static bool Wants(string kind, int variant) =>
        kind is "castle" or "tower" or "heavy" or "mine" or "mill" or "unit" || (kind == "hex" && variant != 0);

    public void Note(MeshRenderer mr, int variant, in Matrix4x4 rows)
    {
        if (_gm == null) return;
        var kind = mr.Model.Kind;
        if (!Wants(kind, variant)) return;
        if (!_sources.TryGetValue(mr, out var src)) _sources[mr] = src = Find(mr);
        if (!src.Any) return;

        if (src.Flag != null)
        {
            var symbol = TeamSymbols.Of(_gm.PlayerSymbol, src.Flag.ColorIndex);
            if (symbol == TeamSymbol.None) return;
            var b = BannerOf(kind, mr.Model.Race, mr.Model.Level);
            if (!b.Has) return;
            float scale = new Vector3(rows.M21, rows.M22, rows.M23).Length();
            Add(Vector3.Transform(b.Center, rows), MathF.Max(b.Height * scale * 1.3f, 0.3f), symbol, Kind.Flag, FlagTint);
        }
        else if (src.Unit is { } unit)
        {
            var symbol = TeamSymbols.Of(_gm.PlayerSymbol, unit.colorNum);
            var ring = unit.colorRound;
            if (symbol == TeamSymbol.None || ring == null || !ring.IsDrawn) return;
            float radius = ring.Size.X * MathF.Abs(ring.Transform.LossyScale.X) / 2f;
            Add(Space.ToRaylib(ring.Transform.Position), radius, symbol, Kind.Ring, FlagTint);
        }
        else if (src.Hex is { player: { } owner } && OnBorderLattice(mr.Transform.Position))
        {
            var symbol = TeamSymbols.Of(_gm.PlayerSymbol, owner.colorNum);
            if (symbol == TeamSymbol.None) return;
            var c = mr.Materials.Length > 0 && mr.Materials[0] != null ? mr.Materials[0].Color : Engine.Color.White;
            float luma = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
            Add(Vector3.Transform(new Vector3(0, 0.004f, 0), rows), GroundMarkSize, symbol, Kind.Ground, luma > 0.3f ? DarkGround : LightGround);
        }
    }

    /// <summary>
    /// Every third cell of the map (no two of them neighbours), so a border carries a mark every few cells
    /// instead of on every one.
    /// </summary>
    public static bool OnBorderLattice(Vector3 enginePosition)
    {
        int x2 = (int)MathF.Round(enginePosition.X * 2), z = (int)MathF.Round(enginePosition.Z);
        return ((x2 + 3 * z) % 6 + 6) % 6 == 0;
    }

    /// <summary>Draws the frame's marks (inside BeginMode3D, after the opaque models).</summary>
    public void Draw(Camera3D camera)
    {
        if (Count == 0) return;
        if (!_loaded) { _texture = SymbolShapes.BuildTexture(); _loaded = true; }
        var fwd = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, camera.Up));
        var up = Vector3.Cross(right, fwd);
        // Marks on the ground read upright: their top points away from the camera.
        var away = new Vector3(fwd.X, 0, fwd.Z);
        away = away.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(away);
        var side = Vector3.Normalize(Vector3.Cross(away, Vector3.UnitY));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < Count; i++)
        {
            ref var m = ref _marks[i];
            var (u0, u1) = SymbolShapes.Span(m.Symbol);
            Rlgl.Color4ub(m.Tint.R, m.Tint.G, m.Tint.B, m.Tint.A);
            switch (m.Kind)
            {
                case Kind.Flag:
                    // Facing the camera, just in front of the banner.
                    Quad(m.Pos - fwd * 0.06f, right * m.Size, up * m.Size, u0, u1);
                    break;
                case Kind.Ring:
                    // Lying on the ring's near side, where the unit's body does not hide it.
                    float s = MathF.Max(m.Size * 1.4f, 0.32f);
                    Quad(m.Pos - away * m.Size + new Vector3(0, 0.01f, 0), side * s, away * s, u0, u1);
                    break;
                default:
                    Quad(m.Pos, side * m.Size, away * m.Size, u0, u1);
                    break;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 c, Vector3 r, Vector3 u, float u0, float u1)
    {
        var h = r * 0.5f; var v = u * 0.5f;
        TwoSidedQuad.Emit(c - h + v, c + h + v, c - h - v, c + h - v, u0, u1);
    }

    private void Add(Vector3 pos, float size, TeamSymbol symbol, Kind kind, RColor tint)
    {
        if (Count == _marks.Length) Array.Resize(ref _marks, Count * 2);
        _marks[Count++] = new Mark { Pos = pos, Size = size, Symbol = symbol, Kind = kind, Tint = tint };
    }

    private static Source Find(MeshRenderer mr)
    {
        var o = mr.Object;
        return new Source(o.GetComponent<FlagColor>(), o.GetComponent<Unit>(), o.GetComponent<OnHex>());
    }

    /// <summary>Finds a model's banner ahead of the frame that first needs it.</summary>
    public void Prebuild(string kind, int race, int level) => BannerOf(kind, race, level);

    /// <summary>
    /// Where a model's banner is, in its own space: the part taking the owner's colour that stands above the
    /// ground plate. Read once per model from the shapes themselves.
    /// </summary>
    private Banner BannerOf(string kind, int race, int level)
    {
        (race, level) = ModelLibrary.Shared(kind, race, level);
        if (_banners.TryGetValue((kind, race, level), out var b)) return b;
        var body = new MeshBuilder(); var tint = new MeshBuilder(); var spin = new MeshBuilder();
        ModelLibrary.Build(kind, race, level, 0, body, tint, spin);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var p in tint.Positions)
        {
            if (p.Y < 0.2f) continue;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p); any = true;
        }
        b = any ? new Banner((min + max) / 2, max.Y - min.Y, true) : default;
        _banners[(kind, race, level)] = b;
        return b;
    }

    private void ForgetDead()
    {
        _dead.Clear();
        foreach (var (mr, _) in _sources) if (!mr.IsAlive) _dead.Add(mr);
        foreach (var mr in _dead) _sources.Remove(mr);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        _loaded = false;
    }
}
