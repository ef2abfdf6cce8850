using System.Globalization;

namespace Hexhold.Desktop.Window;

/// <summary>A stretch of one line with one direction, in the order it appears on screen.</summary>
public readonly record struct BidiRun(int Start, int Length, int Level)
{
    public bool RightToLeft => (Level & 1) == 1;
}

/// <summary>
/// Right-to-left line ordering for the texts the game shows: a small subset of the Unicode
/// bidirectional algorithm (strong letters, European and Arabic digits, marks, neutrals; no embedding
/// controls, which no content uses). Arabic reads right to left, numbers and Latin words inside it
/// stay left to right.
/// </summary>
public static class Bidi
{
    private enum Kind : byte { L, R, AL, EN, AN, NSM, CS, WS, ON }

    public static bool IsRtl(int c) =>
        (c >= 0x0590 && c <= 0x08FF) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF);

    public static bool HasRtl(string text)
    {
        foreach (var ch in text) if (ch >= 0x0590 && IsRtl(ch)) return true;
        return false;
    }

    private static Kind KindOf(char c)
    {
        if (c >= '0' && c <= '9') return Kind.EN;
        if ((c >= 0x0660 && c <= 0x0669) || (c >= 0x06F0 && c <= 0x06F9) || c == 0x066B || c == 0x066C) return Kind.AN;
        if (c == ',' || c == '.' || c == ':' || c == '/' || c == 0x060C) return Kind.CS;
        if (c == ' ' || c == '\t') return Kind.WS;
        var cat = char.GetUnicodeCategory(c);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.NSM;
        if (c >= 0x0590 && c <= 0x05FF) return char.IsLetter(c) ? Kind.R : Kind.ON;
        if (IsRtl(c)) return char.IsLetter(c) || cat == UnicodeCategory.OtherLetter ? Kind.AL : Kind.ON;
        if (char.IsLetter(c) || char.IsSurrogate(c) || cat is UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber) return Kind.L;
        if (cat == UnicodeCategory.OtherNumber) return Kind.EN;
        return Kind.ON;
    }

    /// <summary>0 (left to right) or 1 (right to left): the direction of the first strong letter, left to right if none.</summary>
    public static int BaseLevel(string text)
    {
        foreach (var ch in text)
        {
            var k = KindOf(ch);
            if (k == Kind.L) return 0;
            if (k is Kind.R or Kind.AL) return 1;
        }
        return 0;
    }

    /// <summary>The runs of <paramref name="line"/>[start, start+length) in visual order (left to right on screen).</summary>
    public static void VisualRuns(string line, int start, int length, int baseLevel, List<BidiRun> runs)
    {
        runs.Clear();
        if (length <= 0) return;
        var kinds = new Kind[length];
        for (int i = 0; i < length; i++) kinds[i] = KindOf(line[start + i]);

        // W1: a mark takes the kind of what it sits on.
        var sor = baseLevel == 1 ? Kind.R : Kind.L;
        for (int i = 0; i < length; i++) if (kinds[i] == Kind.NSM) kinds[i] = i == 0 ? sor : kinds[i - 1];
        // W2, W3: European digits after Arabic letters are Arabic numbers; Arabic letters count as R.
        var lastStrong = sor;
        for (int i = 0; i < length; i++)
        {
            var k = kinds[i];
            if (k is Kind.L or Kind.R or Kind.AL) lastStrong = k;
            else if (k == Kind.EN && lastStrong == Kind.AL) kinds[i] = Kind.AN;
        }
        for (int i = 0; i < length; i++) if (kinds[i] == Kind.AL) kinds[i] = Kind.R;
        // W4: one separator between two numbers of one kind joins them ("1,000", "3:20").
        for (int i = 1; i + 1 < length; i++)
            if (kinds[i] == Kind.CS && kinds[i - 1] == kinds[i + 1] && kinds[i - 1] is Kind.EN or Kind.AN) kinds[i] = kinds[i - 1];
        // W7: European digits after a left-to-right letter are left to right.
        lastStrong = sor;
        for (int i = 0; i < length; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }
        // N1, N2: neutrals between two of one direction take it (numbers count as right to left), else the base.
        for (int i = 0; i < length;)
        {
            if (!IsNeutral(kinds[i])) { i++; continue; }
            int j = i;
            while (j < length && IsNeutral(kinds[j])) j++;
            var before = i == 0 ? sor : Strength(kinds[i - 1]);
            var after = j == length ? sor : Strength(kinds[j]);
            var fill = before == after ? before : sor;
            for (int k = i; k < j; k++) kinds[k] = fill;
            i = j;
        }
        // I1, I2: embedding levels.
        var levels = new int[length];
        for (int i = 0; i < length; i++)
        {
            var k = kinds[i];
            levels[i] = baseLevel == 0
                ? k == Kind.R ? 1 : k is Kind.AN or Kind.EN ? 2 : 0
                : k is Kind.L or Kind.EN or Kind.AN ? 2 : 1;
        }
        // L1: trailing white space goes back to the base level.
        for (int i = length - 1; i >= 0 && KindOf(line[start + i]) == Kind.WS; i--) levels[i] = baseLevel;

        for (int i = 0; i < length;)
        {
            int j = i + 1;
            while (j < length && levels[j] == levels[i]) j++;
            runs.Add(new BidiRun(start + i, j - i, levels[i]));
            i = j;
        }
        // L2: from the highest level down to the lowest odd one, reverse every stretch at or above it.
        int max = runs.Max(r => r.Level), minOdd = runs.Where(r => r.RightToLeft).Select(r => r.Level).DefaultIfEmpty(int.MaxValue).Min();
        for (int level = max; level >= minOdd && level >= 1; level--)
            for (int i = 0; i < runs.Count;)
            {
                if (runs[i].Level < level) { i++; continue; }
                int j = i;
                while (j < runs.Count && runs[j].Level >= level) j++;
                runs.Reverse(i, j - i);
                i = j;
            }
    }

    private static bool IsNeutral(Kind k) => k is Kind.WS or Kind.ON or Kind.CS;

    private static Kind Strength(Kind k) => k == Kind.L ? Kind.L : Kind.R;
}
