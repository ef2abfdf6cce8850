using System.Numerics;

namespace Hexhold.Engine;

// Layout: canvas order, each node's screen rect and scale, and the draw list.
public sealed partial class WidgetSystem
{
    /// <summary>Screen pixels per canvas unit of a root canvas, the interface scale included.</summary>
    public float PixelsPerUnit(Canvas c, Vector2 screen) => Fit(c, c.ScaleFactor(screen) * _uiScale, _uiScale, screen);

    /// <summary><paramref name="k"/> lowered for a canvas that keeps a size on screen, not below its size at 100 %.</summary>
    private static float Fit(Canvas c, float k, float uiScale, Vector2 screen)
    {
        var need = c.KeepOnScreen;
        if (need.X <= 0 || need.Y <= 0 || uiScale <= 1f) return k;
        float fitted = MathF.Min(k, MathF.Min(screen.X / need.X, screen.Y / need.Y));
        return MathF.Max(fitted, k / uiScale);
    }

    private struct Affine
    {
        public Vector2 S, T;
        public static readonly Affine Identity = new() { S = Vector2.One };
        public readonly Vector2 Apply(Vector2 p) => p * S + T;
        public readonly Rect Apply(Rect r) => Rect.FromMinMax(Apply(r.Min), Apply(r.Max));
        /// <summary>This transform after scaling by <paramref name="s"/> about <paramref name="c"/>.</summary>
        public readonly Affine ThenScaleAbout(Vector2 c, Vector2 s) => new() { S = S * s, T = (c * (Vector2.One - s)) * S + T };
    }

    /// <summary>Lays out every canvas for a screen of that size and rebuilds <see cref="DrawList"/>.</summary>
    public void Refresh(Vector2 screen)
    {
        _drawList.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.Enabled || !c.IsAlive || !c.Object.ActiveInHierarchy) continue;
            if (HasCanvasAbove(c.Object))
            {
                // A nested canvas that sorts on its own is laid out where it sits in the outer one.
                if (!c.OverrideSorting || !Frame(c.Object.Parent!, screen, out var pr, out var pa, out var pk)) continue;
                pk = Fit(c, pk, _uiScale, screen);
                _layoutRoot = c.Object;
                LayoutNode(c.Object, pr, pa, pk, null, root: false);
                _layoutRoot = null;
                continue;
            }
            var full = new Rect(0, 0, screen.X, screen.Y);
            LayoutNode(c.Object, full, Affine.Identity, PixelsPerUnit(c, screen), null, root: true);
        }
    }

    // The nested sorting canvas being laid out on its own pass; the outer pass skips it.
    private SceneObject? _layoutRoot;

    private bool SortsOnItsOwn(SceneObject o, bool root)
    {
        if (root || o == _layoutRoot) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas { OverrideSorting: true, Removed: false }) return true;
        return false;
    }

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: few canvases, nearly always already sorted, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.RegistrationOrder < b.RegistrationOrder;

    private void LayoutNode(SceneObject o, Rect parentRect, Affine parentA, float k, Selectable? control, bool root)
    {
        if (!o.ActiveSelf || o.IsRemoved || SortsOnItsOwn(o, root)) return;
        NodeFrame(o, parentRect, parentA, k, root, out var r, out var a);
        var screenRect = a.Apply(r);
        float drawScale = k * MathF.Abs(a.S.Y);

        var comps = o.Components;
        Selectable? own = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].Removed) continue;
            if (comps[i] is RectTransform rt) rt.ScreenRect = screenRect;
            else if (own == null && comps[i] is Selectable s) own = s;
        }
        var ctl = own ?? control;
        var tint = own?.StateTint ?? Color.White;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.Removed) continue;
            w.ScreenRect = screenRect;
            w.DrawScale = drawScale;
            w.Control = ctl;
            w.IsShown = w.Enabled;
            var col = w.Color;
            w.DrawColor = new Color(col.R * tint.R, col.G * tint.G, col.B * tint.B, col.A * tint.A * w.Alpha);
            if (w.IsShown) _drawList.Add(w);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
            LayoutNode(o.Transform.GetChild(i).Object, r, a, k, ctl, root: false);
    }

    private static void NodeFrame(SceneObject o, Rect parentRect, Affine parentA, float k, bool root, out Rect r, out Affine a)
    {
        if (root) { r = parentRect; a = parentA; return; }
        var rt = o.GetComponent<RectTransform>();
        r = rt != null ? rt.Layout(parentRect, k) : parentRect;
        var pivot = rt != null ? rt.PivotPoint(r) : r.Center;
        var s = o.Transform.LocalScale;
        a = parentA.ThenScaleAbout(pivot, new Vector2(s.X, s.Y));
    }

    /// <summary>Screen rectangle of one object under a canvas, computed on its own (no pass needed).</summary>
    public static Rect ComputeRect(SceneObject o, Vector2 screen)
    {
        if (!Frame(o, screen, out var r, out var a, out _))
            throw new InvalidOperationException($"'{o.Path}' is not under a canvas");
        return a.Apply(r);
    }

    private static bool Frame(SceneObject o, Vector2 screen, out Rect r, out Affine a, out float k)
    {
        if (o.Parent != null && Frame(o.Parent, screen, out var pr, out var pa, out k))
        {
            NodeFrame(o, pr, pa, k, root: false, out r, out a);
            if (o.GetComponent<Canvas>() is { OverrideSorting: true } nested) k = Fit(nested, k, o.World?.Widgets.UiScale ?? 1f, screen);
            return true;
        }
        var canvas = o.GetComponent<Canvas>();
        r = new Rect(0, 0, screen.X, screen.Y);
        a = Affine.Identity;
        float ui = o.World?.Widgets.UiScale ?? 1f;
        k = canvas == null ? 1f : Fit(canvas, canvas.ScaleFactor(screen) * ui, ui, screen);
        return canvas != null;
    }
}
