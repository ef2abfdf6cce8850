using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Window;

/// <summary>
/// A translated text whose script no face of the stack has would draw as an empty panel; the game's
/// own text is shown instead, with one warning for the run.
/// </summary>
public static class TextFallback
{
    public static string Shown(UiFont font, string text, SceneObject obj, World world)
    {
        if (font.CanDraw(text)) return text;
        var own = Pick(text, obj.GetComponent<translateLanguages>(), font.CanDraw);
        if (ReferenceEquals(own, text) || font.WarnedFallback) return own;
        font.WarnedFallback = true;
        var missing = font.Stack.Missing(text);
        world.Log.Warn($"{obj.Path}: no font has glyphs for the {world.Platform.SystemLanguage} text ("
            + string.Join(" ", missing.Take(6).Select(c => $"U+{c:X4}")) + "); showing the game's own texts instead");
        return own;
    }

    /// <summary>The text to draw: <paramref name="text"/> when it can be drawn, else the untranslated text when that can.</summary>
    public static string Pick(string text, translateLanguages? translation, Func<string, bool> canDraw)
    {
        if (canDraw(text)) return text;
        return translation?.Untranslated is { Length: > 0 } own && own != text && canDraw(own) ? own : text;
    }
}
