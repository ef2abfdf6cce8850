/*
 * Turns the bytes of a content file into a broken variant, fully determined by the record's
 * values, so a failing case can be repeated from its printed form. Where, a fraction of the file,
 * chooses the spot; Pick chooses the replacement number or template id; Byte serves only FlipByte.
 * Reference swaps draw on the static TemplateIds, which has to be filled first, for instance from
 * FindTemplateIds; until then they return the input unchanged.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Hexhold.Game.Tests.Content;

/// <summary>One way of breaking one shipped content file, as a careless hand or a hostile one would.</summary>
internal sealed record ContentMutation(string File, MutationKind Kind, double Where, int Pick, byte Byte, string Scene)
{
    /// <summary>Numbers a field may be swapped to: past every range, not finite, negative, not whole.</summary>
    public static readonly string[] Extremes =
    {
        "1e300", "-1e300", "1e400", "-1e400", "NaN", "Infinity", "-1", "-999999", "2147483648", "-2147483649",
        "0", "0.5", "1e-300", "999999", "1e6", "1e30", "3e38", "-0", "4", "99",
    };

    private static readonly Regex TemplateRef = new("\"@([^\"]+)\"", RegexOptions.Compiled);

    /// <summary>Every template id the shipped content refers to, for swapping one reference for another kind.</summary>
    public static string[] TemplateIds = Array.Empty<string>();

    /// <summary>
    /// Distinct and sorted, so the same Pick means the same id whatever order the files come in.
    /// </summary>
    public static string[] FindTemplateIds(IEnumerable<byte[]> files) => files
        .SelectMany(f => TemplateRef.Matches(Encoding.UTF8.GetString(f)).Select(m => m.Groups[1].Value))
        .Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Digits inside a word are passed over: race0 has no match, while -30 and 0.9 match whole.
    /// </summary>
    private static readonly Regex NumberText = new(@"-?\b\d+(\.\d+)?([eE][-+]?\d+)?\b", RegexOptions.Compiled);

    public byte[] Apply(byte[] original)
    {
        switch (Kind)
        {
            case MutationKind.FlipByte:
            {
                // The change is made in place, so it needs a copy to leave the caller's array
                // intact.
                var b = (byte[])original.Clone();
                int i = At(b.Length);
                // If the byte already has the wanted value its top bit is flipped instead, 0x41
                // becoming 0xC1, so the content does change.
                b[i] = Byte == b[i] ? (byte)(Byte ^ 0x80) : Byte;
                return b;
            }
            case MutationKind.Truncate:
                return original[..At(original.Length)];
            case MutationKind.SwapNumber:
            {
                var text = Encoding.UTF8.GetString(original);
                var numbers = NumberText.Matches(text);
                if (numbers.Count == 0) return original;
                var m = numbers[At(numbers.Count)];
                // Pick wraps round the 20 entries: 23 gives index 3, "-1e400". It must not be
                // negative.
                return Encoding.UTF8.GetBytes(text[..m.Index] + Extremes[Pick % Extremes.Length] + text[(m.Index + m.Length)..]);
            }
            case MutationKind.SwapReference:
            {
                var text = Encoding.UTF8.GetString(original);
                var refs = TemplateRef.Matches(text);
                if (refs.Count == 0 || TemplateIds.Length == 0) return original;
                var m = refs[At(refs.Count)];
                return Encoding.UTF8.GetBytes(text[..m.Index] + "\"@" + TemplateIds[Pick % TemplateIds.Length] + "\"" + text[(m.Index + m.Length)..]);
            }
            case MutationKind.DeleteLine:
            case MutationKind.DuplicateLine:
            {
                var lines = Encoding.UTF8.GetString(original).Split('\n').ToList();
                int i = At(lines.Count);
                if (Kind == MutationKind.DeleteLine) lines.RemoveAt(i);
                else lines.Insert(i, lines[i]);
                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            }
            default: throw new InvalidOperationException(Kind.ToString());
        }
    }

    /// <summary>
    /// Scales the fraction to an index and keeps it in range: with 7 items 0.5 gives 3, and 1.0
    /// gives 7, cut to 6. A count of 0 gives 0, which is why the swaps return early when nothing
    /// matched.
    /// </summary>
    private int At(int count) => Math.Clamp((int)(Where * count), 0, Math.Max(0, count - 1));

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Kind} in {File} at {Where:0.#####} (pick {Pick}, byte 0x{Byte:X2}), playing scene {Scene}");
}

/// <summary>
/// A new kind needs its own case in Apply, which throws on any it does not know.
/// </summary>
internal enum MutationKind { FlipByte, SwapNumber, SwapReference, DeleteLine, DuplicateLine, Truncate }
