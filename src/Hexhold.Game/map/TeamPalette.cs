using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Which team colours a match uses: the scene's own tables (<see cref="Standard"/>) or a set that stays
/// apart for red-green and blue-yellow colour blindness (<see cref="ColourBlindSafe"/>). The choice is the
/// player's setting <see cref="Key"/>; a match takes it when its controller wakes, before any player copies
/// its colours, so a change reaches the next match.
/// </summary>
public static class TeamPalette
{
    public const string Key = "Palette";
    public const int Standard = 0, ColourBlindSafe = 1;
    public const int Min = Standard, Max = ColourBlindSafe;

    // Mostly from the Okabe–Ito set: the first four (all but one level seat at most four) differ in lightness as well
    // as hue, so no form of colour blindness folds two together; the other four are the best spread left
    // that stays clear of the grass and the water. Flags are the same hues a shade deeper.
    private static readonly string[] SafeHexText = { "#0072B2", "#D55E00", "#F4F4F4", "#33343F", "#F0E442", "#AA3377", "#009E73", "#661100" };
    private static readonly string[] SafeFlagText = { "#004E86", "#B44E00", "#FFFFFF", "#202028", "#E8D81C", "#8C2260", "#00956C", "#7A1800" };

    public static readonly IReadOnlyList<Color> SafeHex = Parse(SafeHexText);
    public static readonly IReadOnlyList<Color> SafeFlag = Parse(SafeFlagText);

    public static readonly IReadOnlyList<string> Names = new[] { "Standard", "Colour-blind safe" };


    public static bool Valid(int n) => n >= Min && n <= Max;

    /// <summary>The stored palette; anything but 0 or 1 reads as the standard one, with a warning.</summary>
    public static int Read(SettingsStore store)
    {
        if (!store.All.TryGetValue(Key, out var v)) return Standard;
        if (v is not int n) { store.Reject(Key, "holds a text, not a palette number (0 standard, 1 colour-blind safe)"); return Standard; }
        if (!Valid(n)) { store.Reject(Key, $"is {n}, outside {Min} to {Max}"); return Standard; }
        return n;
    }

    /// <summary>The player's pick, kept for the next match.</summary>
    public static void Choose(SettingsStore store, int n)
    {
        if (!Valid(n)) throw new ArgumentOutOfRangeException(nameof(n), n, $"a palette is {Min} (standard) or {Max} (colour-blind safe)");
        store.SetInt(Key, n);
    }

    /// <summary>Puts palette <paramref name="palette"/> into the controller's colour tables (entries past the safe set keep the scene's).</summary>
    public static void Apply(GameManager gm, int palette)
    {
        if (palette != ColourBlindSafe) return;
        gm.PlayerColorHex = Replace(gm.PlayerColorHex, SafeHex);
        gm.PlayerColorFlag = Replace(gm.PlayerColorFlag, SafeFlag);
    }

    private static Color[] Replace(Color[] table, IReadOnlyList<Color> with)
    {
        // A copy: the scene's array may be shared with its template.
        var t = (Color[])table.Clone();
        for (int i = 0; i < t.Length && i < with.Count; i++) t[i] = with[i];
        return t;
    }

    private static Color[] Parse(string[] hex) => hex.Select(h => Color.TryParseHex(h, out var c) ? c : throw new FormatException(h)).ToArray();
}
