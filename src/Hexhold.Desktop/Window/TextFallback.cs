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
        var translation = obj.GetComponent<translateLanguages>();
        if (translation?.Untranslated is not { Length: > 0 } own || !font.CanDraw(own)) return text;
        if (!font.WarnedFallback)
        {
            font.WarnedFallback = true;
            var missing = font.Stack.Missing(text);
            world.Log.Warn($"{obj.Path}: no font has glyphs for the {world.Platform.SystemLanguage} text ("
                + string.Join(" ", missing.Take(6).Select(c => $"U+{c:X4}")) + "); showing the game's own texts instead");
        }
        return own;
    }
}
