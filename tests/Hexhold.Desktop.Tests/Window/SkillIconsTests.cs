/*
 * Samples every named skill icon through SkillIcons.Coverage into an on/off mask, then judges the
 * masks alone and in pairs. Alone, an icon must be known to Sprites as an icon, fill a moderate
 * share of its square and leave the border empty; in pairs, the masks must differ clearly.
 */
using Hexhold.Desktop.Window;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>The skills panel's pictures: drawn as pictures (not panels), each a clear shape of its own.</summary>
public sealed class SkillIconsTests
{
    private const int Grid = 48;

    private static bool[] Mask(string name)
    {
        var m = new bool[Grid * Grid];
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
                m[y * Grid + x] = SkillIcons.Coverage(name, x, y, Grid) >= 0.5f;
        return m;
    }

    [Fact]
    public void Each_skill_picture_is_a_shape_of_its_own()
    {
        var masks = SkillIcons.Names.ToDictionary(n => n, Mask);
        foreach (var (name, m) in masks)
        {
            Assert.Equal(Sprites.Shape.Icon, Sprites.ShapeOf(name));
            Assert.True(Sprites.Knows(name));
            float share = m.Count(b => b) / (float)m.Length;
            // Of 2304 pixels, about 277 to 1382 may be set, which rules out a nearly blank icon
            // and a nearly solid block.
            Assert.InRange(share, 0.12f, 0.6f);
            // Nothing touches the border: the picture sits inside its square.
            for (int i = 0; i < Grid; i++)
                Assert.False(m[i] || m[(Grid - 1) * Grid + i] || m[i * Grid] || m[i * Grid + Grid - 1], $"{name} touches its border");
        }
        // The ordinal comparison takes each unordered pair once and never pairs a name with
        // itself.
        foreach (var a in SkillIcons.Names)
            foreach (var b in SkillIcons.Names.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                int differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                Assert.True(differ > Grid * Grid / 6, $"{a} and {b} look alike ({differ} pixels differ)");
            }
    }
}
