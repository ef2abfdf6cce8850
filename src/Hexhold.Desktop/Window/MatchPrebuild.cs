using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Every model, chunk shape and banner a match can ask for, built while the match waits for its first tap, so
/// no frame of play builds one: each race at each level and each unit figure, workers, the map's own kinds.
/// </summary>
public static class MatchPrebuild
{
    // Unit variants: normal, undead, heavy, each also as its few-sided far figure.
    private static readonly int[] UnitVariants = { 0, 1, 2, ModelLibrary.FarUnit, ModelLibrary.FarUnit + 1, ModelLibrary.FarUnit + 2 };
    private static readonly string[] Buildings = { "castle", "tower", "heavy", "forest", "mine", "mill" };
    private static readonly string[] Plain = { "arrow", "effect", "cube", "sphere", "water" };

    // Buildings and forests a match can add on top of what its map starts with.
    private const int SpareCells = 512;

    public static void Build(ModelLibrary models, MapChunks chunks, TeamMarks marks)
    {
        // Every race, not only the seats': the human's race is the one picked on the start screen, at the tap.
        // Kinds that look the same at every level (or for every race) come back from the caches at once.
        for (int race = 0; race < ModelLibrary.Races; race++)
            for (int level = 1; level <= ModelLibrary.MaxLevel; level++)
            {
                foreach (var kind in Buildings)
                {
                    models.Get(kind, race, level);
                    chunks.Prebuild(kind, race, level, 0);
                    if (TeamMarks.Wants(kind, 0)) marks.Prebuild(kind, race, level);
                }
                foreach (int v in UnitVariants) models.Get("unit", race, level, v);
                marks.Prebuild("unit", race, level);
                for (int v = 0; v < 4; v++) models.Get("worker", race, level, v);
            }
        // Map kinds drawn alone (not in a chunk) use level 1 of race 0 in the shipped scenes; others still build on first sight.
        for (int v = 0; v < 2; v++) models.Get("marker", 0, 1, v);
        foreach (var kind in Plain) models.Get(kind, 0, 1);
        // Skill effects; a puff's variant is its race's look (or the raised dead's).
        foreach (var kind in EffectModels.Kinds)
            for (int v = 0; v <= (kind == "fx_puff" ? ModelLibrary.Races : 0); v++) models.Get(kind, 0, 1, v);
        // See-through tiles draw alone, by border mask; opaque ones join their chunk from edge shapes.
        for (int mask = 0; mask < 64; mask++) models.Get("hex", 0, 1, mask);
        chunks.Prebuild("hex", 0, 1, 0);
        chunks.Prebuild("water", 0, 1, 0);
        chunks.Reserve(SpareCells);
    }

    /// <summary>
    /// Classifies every picture name the match's widgets and sprites hold, hidden ones and pooled clones
    /// included, so the frame that first shows one (a skill panel readied, a popup) allocates nothing.
    /// </summary>
    public static void ClassifyPictures(World world)
    {
        foreach (var root in world.Roots)
        {
            foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true)) Sprites.ShapeOf(image.Sprite);
            foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) Sprites.ShapeOf(sprite.Sprite);
        }
    }
}
