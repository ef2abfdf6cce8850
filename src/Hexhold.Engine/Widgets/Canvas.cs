using System.Numerics;

namespace Hexhold.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
    /// <summary>Blend of width and height factors by <see cref="Canvas.MatchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller of the width and height factors: the reference layout always fits.</summary>
    ShrinkToFit,
    /// <summary>The larger of the two factors.</summary>
    Expand,
}

/// <summary>
/// Root of a screen-space widget tree. Layouts are authored in canvas units for
/// <see cref="ReferenceResolution"/> and scaled to the real screen, so they survive 1024x600 up to 4K.
/// Canvases draw by <see cref="SortOrder"/>, then in the order they entered the world; a canvas under
/// another canvas is part of the outer one, unless it sets <see cref="OverrideSorting"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ShrinkToFit;
    public float MatchWidthOrHeight = 1f;
    public int SortOrder;
    /// <summary>
    /// On a canvas under another canvas: draw (and take presses) by this canvas's own <see cref="SortOrder"/>
    /// instead of with the outer one. Layout and scale still follow the outer canvas.
    /// </summary>
    public bool OverrideSorting;
    public bool Enabled = true;
    /// <summary>
    /// A size in canvas units that must stay on the screen (a panel that has to be reachable whole):
    /// above 100 % the interface scale is lowered on this canvas until it fits, never below 100 %.
    /// Zero: follows the interface scale as it is.
    /// </summary>
    public Vector2 KeepOnScreen;

    internal int RegistrationOrder;

    /// <summary>Pixels per canvas unit on a screen of that size.</summary>
    public float ScaleFactor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float w = screen.X / ReferenceResolution.X, h = screen.Y / ReferenceResolution.Y;
        return ScaleMode switch
        {
            CanvasScaleMode.ConstantPixelSize => 1f,
            CanvasScaleMode.ShrinkToFit => MathF.Min(w, h),
            CanvasScaleMode.Expand => MathF.Max(w, h),
            // Blending in log space keeps a 2x wider screen and a 2x taller one symmetric.
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
    }

    /// <summary>The canvas size in canvas units on a screen of that size.</summary>
    public Vector2 CanvasSize(Vector2 screen) => screen / ScaleFactor(screen);

    internal override void Attach(World world) => world.Widgets.RegisterCanvas(this);
    internal override void Detach(World world) => world.Widgets.UnregisterCanvas(this);
}
