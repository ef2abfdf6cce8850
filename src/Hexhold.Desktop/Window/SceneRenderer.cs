using System.Numerics;
using Hexhold.Engine;
using Raylib_cs;
using ECamera = Hexhold.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Draws the world's renderers through the main camera: the map's tiles as baked chunk meshes, other
/// procedural meshes batched by mesh into instanced draws (each instance with its colour) with one
/// lighting shader, then sprites in texture order and world text as billboards.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private sealed class Batch
    {
        public Mesh Mesh;
        public bool Transparent;
        public int Count;
        /// <summary>Where this batch's instances start in the frame's sorted transforms.</summary>
        public int Offset;
    }

    private readonly ModelLibrary _models = new();
    private readonly Lighting _lighting = new();
    private readonly Sprites _sprites = new();
    private readonly BatchCounter _counter = new();
    // Sprites in texture order, so each picture is one draw call for the whole frame.
    private readonly List<(uint Texture, int Index)> _spriteOrder = new();
    private static readonly Comparison<(uint Texture, int Index)> ByTexture = (a, b) => a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture) : a.Index.CompareTo(b.Index);
    private readonly Dictionary<long, Batch> _batches = new();
    private readonly List<Batch> _active = new();
    // A frame's instances as met, then sorted by batch for the draws; sized by the view's renderers (three parts
    // each at most), so a batch meeting more instances than before (an army grown, units turning far) allocates nothing.
    private Matrix4x4[] _met = new Matrix4x4[64], _sorted = new Matrix4x4[64];
    private Batch[] _metBatch = new Batch[64];
    private int _metCount;
    private readonly List<Renderer> _overlay = new();
    private readonly TerritoryBorders _borders = new();
    // Team symbols beside the team colours (flags, unit rings, territory borders).
    private readonly TeamMarks _marks = new();
    private readonly MapChunks _chunks = new();
    private readonly Dictionary<MapChunks.Chunk, Mesh> _chunkMeshes = new();
    private static readonly Matrix4x4[] Identity = { Lighting.Instance(Matrix4x4.Identity, RColor.White) };
    // A unit's team colour lives on its ring sprite; found once per unit.
    private readonly Dictionary<MeshRenderer, SpriteRenderer?> _rings = new();
    private readonly List<MeshRenderer> _deadRings = new();
    private long _frames;
    private Camera3D _camera;
    private CameraPose _pose;
    private bool _hasCamera;

    public ModelLibrary Models => _models;
    public MapChunks Chunks => _chunks;
    public TerritoryBorders Borders => _borders;
    public TeamMarks Marks => _marks;
    public Camera3D Camera3D => _camera;
    public bool HasCamera => _hasCamera;
    public int LastDrawCalls { get; private set; }
    public int LastInstances { get; private set; }
    /// <summary>Of <see cref="LastDrawCalls"/>, the map chunks.</summary>
    public int LastChunkDraws { get; private set; }
    /// <summary>The last frame's draw calls, vertices and objects (the F3 panel shows them).</summary>
    public FrameStats Stats { get; } = new();

    public static CameraPose PoseOf(ECamera cam) =>
        new(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.Orthographic, cam.OrthographicSize);

    /// <summary>Draws the 3D view (inside BeginDrawing, before widgets).</summary>
    public void Draw(World world, UiFont font, double time)
    {
        Stats.ClearCounts();
        var screen = world.ScreenSize;
        var cam = world.View.MainCamera;
        var sky = cam != null ? Space.ToRaylib(cam.BackgroundColor) : new RColor(140, 190, 240, 255);
        // A soft vertical gradient reads as sky over a table-top diorama.
        Raylib.ClearBackground(sky);
        Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, MeshBuilder.Shade(sky, 1.12f), MeshBuilder.Shade(sky, 0.9f));
        _hasCamera = cam != null;
        if (cam == null) return;

        _pose = PoseOf(cam);
        _camera = Space.ToCamera3D(_pose);
        // A far plane no further than the map needs keeps depth precise enough for thin overlays.
        double near = Math.Max(0.05, cam.Near);
        Rlgl.SetClipPlanes(near, Math.Max(near + 1, Math.Min(cam.Far, 400)));
        Collect(world, cam, screen, time);
        Prebuild(world);
        SortInstances();
        UploadChunks();

        // What the sky and anything before it queued is drawn now, so it counts.
        Stats.DrawCalls += _counter.Flush();
        Raylib.BeginMode3D(_camera);
        var haze = new Vector3(sky.R / 255f, sky.G / 255f, sky.B / 255f);
        float span = cam.Orthographic ? cam.OrthographicSize * 6 : 60f;
        _lighting.SetView(_camera.Position, haze, span * 0.6f, span * 2.5f);
        int calls = 0, instances = 0, chunkDraws = 0;
        // Opaque first (the map's chunks, then batches), then see-through batches without depth writes.
        // Index loops over the read-only lists: a foreach through the interface allocates its enumerator.
        var chunks = _chunks.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var ch = chunks[i];
            if (!_chunkMeshes.TryGetValue(ch, out var mesh) || !cam.IsInView(ch.Center, ch.Radius, screen)) continue;
            fixed (Matrix4x4* p = Identity) Raylib.DrawMeshInstanced(mesh, _lighting.Material, p, 1);
            calls++; chunkDraws++;
            Stats.Vertices += mesh.VertexCount;
            Stats.Objects += ch.CellCount;
        }
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.DisableDepthMask();
            foreach (var b in _active)
            {
                if (b.Transparent != (pass == 1) || b.Count == 0) continue;
                fixed (Matrix4x4* p = _sorted) Raylib.DrawMeshInstanced(b.Mesh, _lighting.Material, p + b.Offset, b.Count);
                calls++; instances += b.Count;
                Stats.Vertices += b.Mesh.VertexCount * b.Count;
            }
            if (pass == 1) Rlgl.EnableDepthMask();
        }
        DrawSprites(world);
        _marks.Draw(_camera);
        Stats.DrawCalls += _counter.Flush();
        Raylib.EndMode3D();
        DrawWorldText(world, font, screen);
        Stats.DrawCalls += _counter.Flush();
        LastDrawCalls = calls; LastInstances = instances; LastChunkDraws = chunkDraws;
        Stats.DrawCalls += calls;
    }

    private void Collect(World world, ECamera cam, Vector2 screen, double time)
    {
        foreach (var b in _active) b.Count = 0;
        _active.Clear();
        _metCount = 0;
        _overlay.Clear();
        _borders.Refresh();
        _marks.Begin(world);
        _chunks.BeginFrame();
        _tanHalfFov = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        if (++_frames % 600 == 0) ForgetDeadRings();
        var renderers = world.View.Renderers;
        Reserve(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawn || r.Alpha <= 0) continue;
            if (r is not MeshRenderer mr) { _overlay.Add(r); continue; }
            if (string.IsNullOrEmpty(mr.Model.Kind)) continue;
            if (MapChunks.IsTile(mr.Model.Kind) && NoteTile(mr)) { NoteMark(mr, mr.Model.Kind == "hex" ? _borders.MaskOf(mr) : mr.Model.Variant, cam, screen); continue; }
            // Still buildings are in their chunk's mesh (asked before culling, so panning bakes nothing).
            bool baked = MapChunks.IsStill(mr.Model.Kind) && MapChunks.TryLook(mr, mr.Model.Variant, out var still) && _chunks.NoteStill(mr, still);
            if (baked && mr.Model.Kind != "mill") { NoteMark(mr, mr.Model.Variant, cam, screen); continue; }
            r.GetWorldBounds(out var center, out var radius);
            if (!cam.IsInView(center, radius * 1.5f + 0.5f, screen)) continue;
            var kind = mr.Model.Kind;
            if (!baked) Stats.Objects++;
            if (kind == "unit") Stats.Units++;
            int variant = kind == "hex" ? _borders.MaskOf(mr) : mr.Model.Variant;
            if (kind == "unit" && variant < ModelLibrary.FarUnit
                && PixelsTall(cam, center, UnitHeight * (mr.Model.Size <= 0 ? 1f : mr.Model.Size) * MathF.Abs(mr.Transform.LossyScale.Y), screen) < FarUnitPixels)
                variant += ModelLibrary.FarUnit;
            var meshes = _models.Get(kind, mr.Model.Race, mr.Model.Level, variant);
            float size = mr.Model.Size <= 0 ? 1f : mr.Model.Size;
            var rows = Space.ToRaylibRows(Matrix4x4.CreateScale(size) * mr.Transform.LocalToWorld);
            _marks.Note(mr, variant, rows);
            var tint = mr.Materials.Length > 0 && mr.Materials[0] != null ? mr.Materials[0].Color : Engine.Color.White;
            if (kind == "unit" && tint == Engine.Color.White && RingOf(mr) is { } ring) tint = ring.Color with { A = 1 };
            var bodyTint = mr.Materials.Length > 1 && mr.Materials[1] != null ? mr.Materials[1].Color : Engine.Color.White;
            float alpha = Math.Clamp(r.Alpha, 0, 1);
            if (meshes.HasBody && !baked) Add(meshes, 0, meshes.Body, bodyTint, alpha, rows);
            if (meshes.HasTinted && !baked) Add(meshes, 1, meshes.Tinted, tint, alpha, rows);
            if (meshes.HasSpinner)
            {
                float angle = (float)(time * 1.6 % (2 * Math.PI));
                var spin = Matrix4x4.CreateTranslation(-meshes.SpinnerHub) * Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(meshes.SpinnerHub);
                Add(meshes, 2, meshes.Spinner, bodyTint, alpha, spin * rows);
            }
        }
    }

    // Baked tiles and buildings skip the per-object path, but their team symbols are still drawn one by one.
    private void NoteMark(MeshRenderer mr, int variant, ECamera cam, Vector2 screen)
    {
        if (!TeamMarks.Wants(mr.Model.Kind, variant)) return;
        mr.GetWorldBounds(out var center, out var radius);
        if (!cam.IsInView(center, radius * 1.5f + 0.5f, screen)) return;
        float size = mr.Model.Size <= 0 ? 1f : mr.Model.Size;
        _marks.Note(mr, variant, Space.ToRaylibRows(Matrix4x4.CreateScale(size) * mr.Transform.LocalToWorld));
    }

    /// <summary>Below this height on screen a unit draws as its few-sided figure.</summary>
    public const float FarUnitPixels = 40;
    /// <summary>A unit figure's height in model units (helm included).</summary>
    private const float UnitHeight = 0.5f;

    private float _tanHalfFov = 1;

    /// <summary>About how many pixels tall something of this height is where it stands.</summary>
    private float PixelsTall(ECamera cam, Vector3 center, float height, Vector2 screen)
    {
        if (cam.Orthographic) return height * screen.Y / (2 * MathF.Max(cam.OrthographicSize, 1e-3f));
        float d = Vector3.Distance(cam.Transform.Position, center);
        return height * screen.Y / (2 * _tanHalfFov * MathF.Max(d, 1e-3f));
    }

    /// <summary>An opaque map tile goes into its chunk's mesh; false leaves a see-through one to the batches.</summary>
    private bool NoteTile(MeshRenderer mr)
    {
        if (!MapChunks.TryLook(mr, mr.Model.Kind == "hex" ? _borders.MaskOf(mr) : mr.Model.Variant, out var look)) return false;
        _chunks.Note(mr, look);
        return true;
    }

    /// <summary>Uploads the chunks baked this frame and lets go of emptied ones.</summary>
    private void UploadChunks()
    {
        _chunks.EndFrame();
        var emptied = _chunks.Emptied;
        for (int i = 0; i < emptied.Count; i++)
            if (_chunkMeshes.Remove(emptied[i], out var old)) Raylib.UnloadMesh(old);
        Stats.ChunkBakes = _chunks.Baked.Count;
        var baked = _chunks.Baked;
        for (int i = 0; i < baked.Count; i++)
        {
            var ch = baked[i];
            if (_chunkMeshes.Remove(ch, out var old)) Raylib.UnloadMesh(old);
            _chunkMeshes[ch] = MeshBuilder.Upload(ch.Mesh);
        }
    }

    private SpriteRenderer? RingOf(MeshRenderer mr)
    {
        if (_rings.TryGetValue(mr, out var ring)) return ring;
        var t = mr.Transform;
        for (int i = 0; i < t.ChildCount && ring == null; i++)
        {
            var sr = t.GetChild(i).Object.GetComponent<SpriteRenderer>();
            if (sr != null && Sprites.ShapeOf(sr.Sprite) == Sprites.Shape.Ring) ring = sr;
        }
        _rings[mr] = ring;
        return ring;
    }

    private void ForgetDeadRings()
    {
        _deadRings.Clear();
        foreach (var (mr, _) in _rings) if (!mr.IsAlive) _deadRings.Add(mr);
        foreach (var mr in _deadRings) _rings.Remove(mr);
    }

    private void Add(ModelMeshes m, int part, Mesh mesh, Engine.Color color, float alpha, in Matrix4x4 rows)
    {
        var c = Space.ToRaylib(color with { A = color.A * alpha });
        // One batch per mesh and pass: the colour travels with each instance.
        bool transparent = c.A < 250;
        var b = BatchOf(m, part, mesh, transparent);
        if (b.Count == 0) _active.Add(b);
        b.Count++;
        if (_metCount == _met.Length) Reserve(_metCount);
        _metBatch[_metCount] = b;
        _met[_metCount++] = Lighting.Instance(rows, c);
    }

    // Room for this many renderers here and in the tables keyed by them; the count creeps up as pooled objects come out, so growth leaves half again spare.
    private void Reserve(int renderers)
    {
        int need = Math.Max(64, renderers * 3);
        if (need > _met.Length)
        {
            need += need / 2;
            Array.Resize(ref _met, need);
            Array.Resize(ref _metBatch, need);
            _sorted = new Matrix4x4[need];
        }
        if (_rings.EnsureCapacity(0) < renderers) _rings.EnsureCapacity(renderers + renderers / 2);
        // Sprites and texts (unit rings and bars among them) grow with the armies.
        if (_overlay.Capacity < renderers) { _overlay.Capacity = renderers + renderers / 2; _spriteOrder.Capacity = _overlay.Capacity; }
        _marks.Reserve(renderers);
    }

    // Each active batch gets its stretch of the sorted array, then every instance is copied into it.
    private void SortInstances()
    {
        int offset = 0;
        foreach (var b in _active) { b.Offset = offset; offset += b.Count; b.Count = 0; }
        for (int i = 0; i < _metCount; i++) { var b = _metBatch[i]; _sorted[b.Offset + b.Count++] = _met[i]; }
    }

    private void DrawSprites(World world)
    {
        var fwd = Vector3.Normalize(_camera.Target - _camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, _camera.Up));
        var up = Vector3.Cross(right, fwd);
        _spriteOrder.Clear();
        for (int i = 0; i < _overlay.Count; i++)
            if (_overlay[i] is SpriteRenderer sr) _spriteOrder.Add((_sprites.Get(sr.Sprite).Id, i));
        _spriteOrder.Sort(ByTexture);
        foreach (var (_, index) in _spriteOrder)
        {
            var s = (SpriteRenderer)_overlay[index];
            var tex = _sprites.Get(s.Sprite);
            var scale = s.Transform.LossyScale;
            var size = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y));
            var c = Space.ToRaylib(s.Color with { A = s.Color.A * Math.Clamp(s.Alpha, 0, 1) });
            var src = new Rectangle(0, 0, s.FlipX ? -tex.Width : tex.Width, tex.Height);
            var pos = Space.ToRaylib(s.Transform.Position);
            bool ring = Sprites.ShapeOf(s.Sprite) == Sprites.Shape.Ring;
            if (s.Billboard && !ring && s.Transform.Parent is { } parent && s.Transform.LocalPosition != Vector3.Zero)
            {
                // Parts of one billboard (a bar's fill beside its back) keep their layout on screen
                // however the camera turns: their offset is taken in the camera's axes.
                var lp = s.Transform.LocalPosition * parent.LossyScale;
                pos = Space.ToRaylib(parent.Position) + right * lp.X + up * lp.Y + fwd * lp.Z;
            }
            var origin = new Vector2(s.Pivot.X * size.X, (1 - s.Pivot.Y) * size.Y);
            if (ring)
            {
                // A ring marks a spot on the ground: it lies flat whatever way the camera looks.
                FlatQuad(tex, pos, Vector3.UnitX, -Vector3.UnitZ, size, s.Pivot, s.FlipX, c);
            }
            else if (s.Billboard)
                Raylib.DrawBillboardPro(_camera, tex, src, pos, _camera.Up, size, origin, 0, c);
            else
                FlatQuad(tex, pos, Space.ToRaylib(s.Transform.Right), Space.ToRaylib(s.Transform.Up), size, s.Pivot, s.FlipX, c);
        }
    }

    /// <summary>A picture on the plane of two axes (Raylib space), through raylib's batch like billboards.</summary>
    private static void FlatQuad(Texture2D tex, Vector3 pos, Vector3 right, Vector3 up, Vector2 size, Vector2 pivot, bool flip, RColor c)
    {
        var rx = right * size.X; var uy = up * size.Y;
        var topLeft = pos - rx * pivot.X + uy * (1 - pivot.Y);
        var a = topLeft; var b = topLeft + rx; var d = topLeft - uy; var e = d + rx;
        float u0 = flip ? 1 : 0, u1 = flip ? 0 : 1;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        TwoSidedQuad.Emit(a, b, d, e, u0, u1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawWorldText(World world, UiFont font, Vector2 screen)
    {
        var cam = world.View.MainCamera;
        if (cam == null) return;
        float tanHalf = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        foreach (var r in _overlay)
        {
            if (r is not TextMesh t || string.IsNullOrEmpty(t.Text)) continue;
            var sp = cam.WorldToScreenPoint(t.Transform.Position, screen);
            if (sp.Z <= cam.Near) continue;
            // World line height to pixels at this depth.
            float worldH = t.CharacterSize * MathF.Abs(t.Transform.LossyScale.Y);
            float px = cam.Orthographic ? worldH * screen.Y / (2 * cam.OrthographicSize) : worldH * screen.Y / (2 * tanHalf * sp.Z);
            if (px < 4 || px > screen.Y) continue;
            var text = TextFallback.Shown(font, t.Text, t.Object, world);
            var size = font.Measure(text, px);
            var anchor = Align(t.Anchor);
            var at = new Vector2(sp.X, sp.Y) - anchor * size;
            var c = Space.ToRaylib(t.Color with { A = t.Color.A * Math.Clamp(t.Alpha, 0, 1) });
            float lineAlign = WidgetRenderer.LineAlign(anchor.X, text);
            // A soft shadow keeps world text readable over any tile colour.
            font.Draw(text, at + new Vector2(MathF.Max(1, px / 16), MathF.Max(1, px / 16)), px, new RColor(0, 0, 0, (int)(c.A * 0.45f)), lineAlign);
            font.Draw(text, at, px, c, lineAlign);
        }
    }

    /// <summary>Fraction of the text box that sits left of / above the anchor point.</summary>
    public static Vector2 Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 0), TextAnchor.UpperCenter => new(0.5f, 0), TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f), TextAnchor.MiddleCenter => new(0.5f, 0.5f), TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1), TextAnchor.LowerCenter => new(0.5f, 1), _ => new(1, 1),
    };

    /// <summary>The ray through a screen point as this renderer's Raylib camera sees it, in engine space.</summary>
    public Engine.Ray ScreenRay(Vector2 point, Vector2 screen) => Space.ScreenRay(_pose, point, (int)screen.X, (int)screen.Y);

    /// <summary>Draws what the widgets queued and counts it with the scene's calls (before the frame ends).</summary>
    public void FlushWidgets() => Stats.DrawCalls += _counter.Flush();

    public void Dispose()
    {
        _counter.Dispose();
        foreach (var m in _chunkMeshes.Values) Raylib.UnloadMesh(m);
        _chunkMeshes.Clear();
        _models.Dispose();
        _lighting.Dispose();
        _sprites.Dispose();
        _marks.Dispose();
    }
}
