using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Replaces its label's text with the one for the system language, when the template has one; in the
/// picked text "\n" (backslash, n) and "*" become line breaks.
/// </summary>
public class translateLanguages : Behaviour
{
    public string rus = "";
    public string Oman = "";
    public string France = "";
    public string Vietnam = "";
    public string Brazil = "";
    /// <summary>The label is an interface text (<see cref="Label"/>) rather than a text mesh.</summary>
    public bool canvass;

    /// <summary>The label's text before the translation replaced it: a host whose fonts cannot draw the translation shows this.</summary>
    public string? Untranslated { get; private set; }

    protected override void Awake()
    {
        var text = TextFor(W.Platform.SystemLanguage);
        if (string.IsNullOrEmpty(text)) return;
        if (canvass)
        {
            var label = Object.GetComponent<Label>();
            if (label == null) return;
            Untranslated = label.Text;
            label.Text = text;
            label.Text = WithLineBreaks(label.Text);
        }
        else
        {
            var mesh = Object.GetComponent<TextMesh>();
            if (mesh == null) return;
            Untranslated = mesh.Text;
            mesh.Text = text;
            mesh.Text = WithLineBreaks(mesh.Text);
        }
    }

    /// <summary>The text for a language tag ("pt-BR", "ru_RU") or English language name; null when there is none.</summary>
    public string? TextFor(string? language) => LanguageOf(language) switch
    {
        "ru" => rus,
        "ar" => Oman,
        "fr" => France,
        "vi" => Vietnam,
        "pt" => Brazil,
        _ => null,
    };

    /// <summary>The primary language subtag in lower case; full English names map to their codes.</summary>
    public static string LanguageOf(string? language)
    {
        if (string.IsNullOrWhiteSpace(language)) return "";
        var primary = language.Trim().Split('-', '_', '.', '@')[0].ToLowerInvariant();
        return primary switch
        {
            "russian" => "ru",
            "arabic" => "ar",
            "french" => "fr",
            "vietnamese" => "vi",
            "portuguese" => "pt",
            _ => primary,
        };
    }

    public static string WithLineBreaks(string s) => s.Replace("\\n", "\n").Replace("*", "\n");
}
