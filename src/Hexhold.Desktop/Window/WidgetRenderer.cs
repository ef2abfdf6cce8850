using System.Numerics;
using Hexhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Hexhold.Engine.Image;

namespace Hexhold.Desktop.Window;

/// <summary>Draws the widget draw list over the 3D view: images, labels, buttons and text fields.</summary>
public sealed class WidgetRenderer
{
    private readonly Sprites _sprites;
    // Wrapped text by (text, size, width): layouts rarely change, so frames reuse the broken lines.
    private static readonly CappedCache<(string, int, int), string> Wrapped = new(1024);

    public WidgetRenderer(Sprites sprites) => _sprites = sprites;

    public void Draw(World world, UiFont font, double time)
    {
        ShareTexture(font);
        var list = world.Widgets.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!w.IsShown || w.DrawColor.A <= 0.001f) continue;
            switch (w)
            {
                case Image img: DrawImage(img); break;
                case Label label: DrawLabel(label, font, world); break;
                case InputField field: DrawField(field, font, time); break;
                case LineChart chart: LineChartDrawing.Draw(chart, font, _sprites); break;
            }
        }
    }

    /// <summary>
    /// Raylib's font atlases end in a 3x3 white square: drawing panels and bars with it keeps shapes and text
    /// on one texture, so a HUD of panels and labels goes out in a few draw calls instead of one per switch.
    /// </summary>
    private static void ShareTexture(UiFont font)
    {
        var tex = font.Font.Texture;
        if (tex.Id == 0 || tex.Id == Raylib.GetFontDefault().Texture.Id || tex.Width < 4 || tex.Height < 4) return;
        Raylib.SetShapesTexture(tex, new Rectangle(tex.Width - 2, tex.Height - 2, 1, 1));
    }

    private void DrawImage(Image img)
    {
        var filled = img.GetFilled(out var uvMin, out var uvMax);
        if (filled.IsEmpty) return;
        var c = Shade(img, img.DrawColor);
        var shape = Sprites.ShapeOf(img.Sprite);
        var dest = new Rectangle(filled.X, filled.Y, filled.Width, filled.Height);
        if (shape == Sprites.Shape.Square) { Raylib.DrawRectangleRec(dest, c); return; }
        var tex = _sprites.Get(img.Sprite);
        if (shape == Sprites.Shape.Panel)
        {
            // Rounded panel: corners keep their radius however the panel is stretched.
            float radius = MathF.Min(12f * MathF.Max(img.DrawScale, 0.5f), MathF.Min(img.ScreenRect.Width, img.ScreenRect.Height) / 2);
            float roundness = MathF.Min(img.ScreenRect.Width, img.ScreenRect.Height) > 0 ? 2 * radius / MathF.Min(filled.Width, filled.Height) : 0;
            Raylib.DrawRectangleRounded(dest, Math.Clamp(roundness, 0, 1), 8, c);
            return;
        }
        var src = new Rectangle(uvMin.X * tex.Width, uvMin.Y * tex.Height, (uvMax.X - uvMin.X) * tex.Width, (uvMax.Y - uvMin.Y) * tex.Height);
        if (img.PreserveAspect)
        {
            float s = MathF.Min(dest.Width, dest.Height);
            dest = new Rectangle(dest.X + (dest.Width - s) / 2, dest.Y + (dest.Height - s) / 2, s, s);
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, c);
    }

    private static void DrawLabel(Label label, UiFont font, World world)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        float size = MathF.Max(1, label.FontSize * label.DrawScale);
        var r = label.ScreenRect;
        var shown = TextFallback.Shown(font, label.Text, label.Object, world);
        var text = label.Wrap && r.Width > 0 ? CachedWrap(shown, font, size, r.Width) : shown;
        DrawAligned(font, text, size, r, label.Alignment, Shade(label, label.DrawColor));
    }

    private static void DrawField(InputField f, UiFont font, double time)
    {
        var r = f.ScreenRect;
        float size = MathF.Max(1, f.FontSize * f.DrawScale);
        float pad = 8 * f.DrawScale;
        var inner = new Rect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        var color = f.ShowsPlaceholder ? f.PlaceholderColor : f.TextColor;
        color = color with { A = color.A * f.DrawColor.A };
        if (f.IsFocused)
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), MathF.Max(2, 2 * f.DrawScale), new RColor(70, 140, 230, (int)(255 * f.DrawColor.A)));
        var at = DrawAligned(font, f.DisplayText, size, inner, f.Alignment, Shade(f, color));
        if (f.IsFocused && (time % 1.0) < 0.55)
        {
            float w = MathF.Max(2, size / 14), x = at.X;
            if (!f.ShowsPlaceholder)
            {
                // After the last typed character as it reads: left of it in Arabic, right of it in Latin.
                float end = font.EndCaretX(f.Text, size, LineAlign(SceneRenderer.Align(f.Alignment).X, f.Text), out bool leftOfIt);
                x = leftOfIt ? at.X + end - 2 - w : at.X + end + 2;
            }
            Raylib.DrawRectangleRec(new Rectangle(x, at.Y + size * 0.1f, w, size * 1.05f), Space.ToRaylib(f.TextColor));
        }
    }

    /// <summary>
    /// A control that cannot be pressed, and every widget under it, is drawn faded toward grey, so it
    /// does not look pressable; controls whose code tints them itself (<see cref="Selectable.OwnDisabledLook"/>) are left alone.
    /// </summary>
    public static RColor Shade(Widget w, Engine.Color color)
    {
        var c = Space.ToRaylib(color);
        if (w.Control is not { Interactable: false, OwnDisabledLook: false }) return c;
        static byte Grey(byte v) => (byte)(v * 0.5f + 128 * 0.5f);
        return new RColor(Grey(c.R), Grey(c.G), Grey(c.B), (byte)(c.A * 0.8f));
    }

    private static string CachedWrap(string text, UiFont font, float size, float width)
    {
        var key = (text, (int)(size * 4), (int)width);
        if (Wrapped.TryGet(key, out var w)) return w;
        return Wrapped.Add(key, WrapText(text, font, size, width));
    }

    /// <summary>Draws text aligned in a box; returns the top-left of the text block.</summary>
    public static Vector2 DrawAligned(UiFont font, string text, float size, Rect box, TextAnchor anchor, RColor color)
    {
        var m = font.Measure(text, size);
        var f = SceneRenderer.Align(anchor);
        var at = new Vector2(box.X + (box.Width - m.X) * f.X, box.Y + (box.Height - m.Y) * f.Y + size * (UiFont.LineHeight - 1) * 0.5f);
        font.Draw(text, at, size, color, LineAlign(f.X, text));
        return at;
    }

    /// <summary>Where each line sits in its block: as the anchor says, except that left-anchored right-to-left text keeps its lines flush right.</summary>
    public static float LineAlign(float anchorX, string text) =>
        anchorX == 0 && UiFont.IsRightToLeft(text) ? 1 : anchorX;

    /// <summary>Breaks text to fit a width: at spaces for words, anywhere between Chinese characters.</summary>
    public static string WrapText(string text, UiFont font, float size, float width)
    {
        if (font.Measure(text, size).X <= width + 0.5f) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var para in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            var line = new System.Text.StringBuilder();
            int i = 0;
            while (i < para.Length)
            {
                // next token: a word of non-CJK letters, a space, or one CJK character
                int j = i + 1;
                if (!GlyphSet.IsCjk(para[i]) && para[i] != ' ') while (j < para.Length && para[j] != ' ' && !GlyphSet.IsCjk(para[j])) j++;
                var token = para[i..j];
                var candidate = line + token;
                if (line.Length > 0 && font.Measure(candidate, size).X > width)
                {
                    sb.Append(line.ToString().TrimEnd()).Append('\n');
                    line.Clear();
                    if (token != " ") line.Append(token);
                }
                else line.Append(token);
                i = j;
            }
            sb.Append(line);
        }
        return sb.ToString();
    }
}
