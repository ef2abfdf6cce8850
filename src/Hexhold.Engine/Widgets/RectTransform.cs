using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Layout of a widget object inside its parent's rectangle, in canvas units (reference pixels),
/// with 0..1 fractions measured from the parent's top-left corner (y down).
/// The anchors pick two points of the parent's rectangle; <see cref="SizeDelta"/> is the size beyond
/// the span between them; <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> away from the
/// anchor point. The object's local scale (x, y) scales the result about the pivot, children included.
/// An object under a canvas without one of these fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Screen rectangle from the last layout pass (scale applied).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Stretches over the whole parent with a margin (left, top, right, bottom) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Fixed size anchored at one point of the parent (pivot at the same fraction), offset by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The unscaled rectangle inside <paramref name="parent"/>, with canvas units worth <paramref name="k"/> pixels.</summary>
    public Rect Layout(Rect parent, float k)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta * k;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition * k;
        var min = pivotPos - Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    internal Vector2 PivotPoint(Rect laidOut) => laidOut.Min + Pivot * laidOut.Size;
}
