/*
 * Checks where widgets land in pixels, in which order they are drawn, and which of them a press
 * meets. Layout runs from the canvas scale factor down through anchors, pivots and local scales;
 * Refresh does this for the whole world and fills ScreenRect and DrawList, while the Compute
 * methods work out a single rectangle on demand. The expected rectangles are in pixels from the
 * top left corner, with y growing downwards.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Widgets;

public class WidgetLayoutTests
{
    [Theory]
    // Reference 1280x720, shrink to fit: 1024x600 is 0.8 pixels per unit, 1920x1080 is 1.5.
    [InlineData(1024, 600, "topLeft", 16, 16, 160, 64)]
    [InlineData(1920, 1080, "topLeft", 30, 30, 300, 120)]
    [InlineData(1024, 600, "bottomRight", 848, 520, 160, 64)]
    [InlineData(1920, 1080, "bottomRight", 1590, 930, 300, 120)]
    [InlineData(1024, 600, "topBar", 0, 0, 1024, 48)]
    [InlineData(1920, 1080, "topBar", 0, 0, 1920, 90)]
    [InlineData(1024, 600, "inner", 360, 188, 304, 224)]
    [InlineData(1920, 1080, "inner", 675, 330, 570, 420)]
    [InlineData(3840, 2160, "bottomRight", 3180, 1860, 600, 240)]
    public void Anchored_layouts_follow_the_screen(int w, int h, string name, float x, float y, float rw, float rh)
    {
        // Bottom right at 1024x600: the margin of 20 is 16 pixels and the size 160x64, so x is
        // 1024 - 16 - 160 = 848 and y is 600 - 16 - 64 = 520.
        var f = new WidgetFixture(new Vector2(w, h));
        f.Add("topLeft", new Vector2(0, 0), new Vector2(200, 80), new Vector2(20, 20)).AddComponent<Image>();
        f.Add("bottomRight", new Vector2(1, 1), new Vector2(200, 80), new Vector2(-20, -20)).AddComponent<Image>();
        var bar = f.World.CreateObject("topBar", f.Canvas);
        // The anchors span the full width, so a SizeDelta of 0 across means exactly as wide as the
        // canvas, while 60 is the height in units: 48 pixels at 0.8.
        var rt = bar.AddComponent<RectTransform>();
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta) = (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 60));
        bar.AddComponent<Image>();
        var panel = f.Add("panel", new Vector2(0.5f, 0.5f), new Vector2(400, 300), Vector2.Zero);
        var inner = f.World.CreateObject("inner", panel);
        // Ten units off each side of 400x300 leave 380x280, which is 304x224 pixels at 0.8.
        // Centred on (512, 300), that starts at (360, 188).
        inner.AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
        inner.AddComponent<Label>();

        var target = f.World.Find(name)!.GetComponent<Widget>()!;
        var expected = new Rect(x, y, rw, rh);
        // Asked for before the layout pass has run, so the rectangle is computed on its own; after
        // Refresh the stored one must match it.
        Assert.Equal(expected, Round(target.ComputeScreenRect(new Vector2(w, h))));
        f.World.Widgets.Refresh(new Vector2(w, h));
        Assert.Equal(expected, Round(target.ScreenRect));
    }

    [Fact]
    public void Local_scale_shrinks_about_the_pivot_and_zero_scale_hides_from_presses()
    {
        var f = new WidgetFixture();
        var b = f.AddButton("b", new Vector2(640, 360), new Vector2(200, 100));
        var rt = b.Object.GetComponent<RectTransform>()!;
        // AddButton leaves the pivot in the corner. Moving it to the middle changes what
        // AnchoredPosition refers to, so the position must be set again to keep the button on the
        // same spot.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(640, 360);
        var label = f.World.CreateObject("text", b.Object).AddComponent<Label>();
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f.World.Widgets.Refresh(f.World.ScreenSize);
        // Half of 200x100 around (640, 360) starts at (590, 335). The label has no layout of its
        // own set here and fills the button, and it takes on the scale for drawing too.
        Assert.Equal(new Rect(590, 335, 100, 50), b.ScreenRect);
        Assert.Equal(new Rect(590, 335, 100, 50), label.ScreenRect);
        Assert.Equal(0.5f, label.DrawScale);

        b.Transform.LocalScale = Vector3.Zero;
        f.Tap(new Vector2(640, 360));
        Assert.Empty(f.Journal);
    }

    /// <summary>
    /// 1024x600 against 1280x720 is 0.8 across and 0.8333 down. ShrinkToFit takes the smaller ratio
    /// and Expand the larger; a match of 0 follows the width and 1 the height.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1f, 1f)]
    [InlineData(CanvasScaleMode.ShrinkToFit, 1f, 0.8f)]
    [InlineData(CanvasScaleMode.Expand, 1f, 0.8333333f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 0.8333333f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 0.8f)]
    public void Canvas_scale_factor_by_mode(CanvasScaleMode mode, float match, float expected)
    {
        var c = new Canvas { ScaleMode = mode, MatchWidthOrHeight = match };
        Assert.Equal(expected, c.ScaleFactor(new Vector2(1024, 600)), 4);
    }

    [Fact]
    public void Draw_order_is_tree_order_across_canvases_by_sort_order()
    {
        var f = new WidgetFixture();
        var a = f.AddButton("a", new Vector2(100, 100), new Vector2(50, 50));
        var overlay = f.World.CreateObject("Overlay");
        // Created after button a, yet drawn before it: the sort order places whole canvases first,
        // and the order in the tree counts only within one canvas.
        overlay.AddComponent<Canvas>().SortOrder = -1;
        var under = f.World.CreateObject("under", overlay).AddComponent<Image>();
        var b = f.AddButton("b", new Vector2(100, 100), new Vector2(50, 50));
        f.World.Widgets.Refresh(f.World.ScreenSize);
        var names = f.World.Widgets.DrawList.Select(w => w.Object.Name + ":" + w.GetType().Name).ToList();
        Assert.Equal(new[] { "under:Image", "a:Image", "a:Button", "b:Image", "b:Button" }, names);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_presses_by_its_own_order(bool overrides)
    {
        var f = new WidgetFixture(new Vector2(640, 360)); // canvas scale 0.5
        var panel = f.Add("panel", new Vector2(0.5f, 0.5f), new Vector2(400, 200), Vector2.Zero);
        panel.AddComponent<Canvas>().OverrideSorting = overrides;
        // Set in both cases, but it counts only when the canvas overrides sorting. Then the order
        // is the panel at 10 over the hint at 5; otherwise the panel stays with the outer canvas,
        // below the hint.
        panel.GetComponent<Canvas>()!.SortOrder = 10;
        var onPanel = f.AddButton("onPanel", new Vector2(200, 100), new Vector2(100, 50), parent: panel);
        var hint = f.World.CreateObject("Hint");
        hint.AddComponent<Canvas>().SortOrder = 5;
        var cover = f.World.CreateObject("cover", hint).AddComponent<Image>();
        f.World.Widgets.Refresh(f.World.ScreenSize);

        var list = f.World.Widgets.DrawList;
        Assert.Equal(overrides ? "onPanel" : "cover", list[^1].Object.Name);
        Assert.Equal(1, list.Count(w => w.Object == onPanel.Object && w is Button)); // laid out once, never twice
        // Placed and scaled as part of the outer canvas either way.
        Assert.Equal(new Rect(220, 130, 200, 100), Round(WidgetSystem.ComputeRect(panel, f.World.ScreenSize)));
        // The panel starts at (220, 130), and the button's centre, 200 by 100 units into it, adds
        // 100 by 50 pixels: (320, 180). Half of its 50x25 pixels back from there is (295, 167.5).
        Assert.Equal(new Rect(295, 167.5f, 50, 25), Round(onPanel.ScreenRect));
        var top = f.World.Widgets.HitTest(onPanel.ScreenRect.Center)!;
        Assert.Equal(overrides ? onPanel.Object : cover.Object, top.Object);
    }

    /// <summary>
    /// Scales such as 0.8 are not exact in floating point, so rectangles are rounded to two
    /// decimals before being compared as equal.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
