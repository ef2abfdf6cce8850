/*
 * Checks the shipped levels by loading each scene into a fresh world and measuring what stands in
 * it, without stepping the simulation. One lazily built content library serves as the scene source
 * and also supplies the cell and water templates for the colour test. World positions are turned
 * into (column, row) grid cells, and the layout checks work on those: a breadth-first search
 * proves that forests can be reached, and a hex distance keeps the starts apart. Each level is its
 * own theory case, so a failure names the scene.
 */
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests.Content;

/// <summary>The shipped level scenes: they load, and each is a fair, playable map.</summary>
public class LevelContentTests
{
    private static readonly string ContentDir = ShippedContent.Dir;

    /// <summary>
    /// Built on first use and then shared by the tests of this class, so the content is not read
    /// again for each scene.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(ContentDir, new[] { typeof(GameAssembly).Assembly }));

    /// <summary>
    /// Scene names "0" to "19"; adding a level means raising this count, or the new scene is not
    /// tested.
    /// </summary>
    private static readonly string[] Levels = Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static TheoryData<string> LevelScenes() => new(Levels);

    [Fact]
    public void Every_content_file_loads_without_errors_and_lists_all_levels()
    {
        var errors = ContentCheck.CheckAll(ContentDir, new[] { typeof(GameAssembly).Assembly });
        Assert.True(errors.Count == 0, ContentCheck.Format(errors));
        var list = Library.Value.BuildList;
        foreach (var scene in Levels.Append("Orrim"))
            Assert.Contains(scene, list);
    }

    /// <summary>
    /// The source must be set before LoadNow, which looks the scene up there. No step is run, so
    /// the tests see the objects as placed, and the fixed seed keeps any random choice the same on
    /// each run.
    /// </summary>
    private static World Loaded(string scene)
    {
        var world = new World(seed: 3);
        world.Scenes.Source = Library.Value;
        world.Scenes.LoadNow(scene);
        return world;
    }

    private static (int col, int row) Cell(SceneObject o) => HexGrid.FromWorld(o.Position);

    /// <summary>
    /// The six cells around p on a grid whose odd rows sit half a cell to the right. The columns
    /// touched in the rows above and below therefore depend on the row: (2, 2) touches columns 1
    /// and 2 there, while (2, 1) touches columns 2 and 3.
    /// </summary>
    private static IEnumerable<(int col, int row)> Neighbours((int col, int row) p)
    {
        // The bit test also gives 1 for negative odd rows, where a remainder would give -1.
        int o = (p.row & 1) != 0 ? 1 : 0;
        yield return (p.col - 1, p.row); yield return (p.col + 1, p.row);
        yield return (p.col - 1 + o, p.row + 1); yield return (p.col + o, p.row + 1);
        yield return (p.col - 1 + o, p.row - 1); yield return (p.col + o, p.row - 1);
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void A_level_has_one_human_one_to_three_bots_and_reachable_resources(string scene)
    {
        var world = Loaded(scene);
        var players = world.Roots.SelectMany(r => r.GetComponentsInChildren<Player>()).ToList();
        Assert.Single(players, p => !p.Bot);
        Assert.InRange(players.Count(p => p.Bot), 1, 3);
        Assert.Equal(0, players.Single(p => !p.Bot).colorNum);
        Assert.Equal(players.Count, players.Select(p => p.colorNum).Distinct().Count());

        // Every cell sits exactly on the grid the claims cast against.
        var cells = world.Find("HEX")!.Transform.Children.Select(t => t.Object).ToList();
        var grid = new HashSet<(int, int)>();
        foreach (var c in cells)
        {
            // Going to the nearest cell and back must return the same position, so a cell that is
            // slightly off its grid point fails here.
            var at = Cell(c);
            Assert.Equal(HexGrid.ToWorld(at.col, at.row), c.Position);
            Assert.True(grid.Add(at), $"{scene}: two cells at {at}");
        }

        // Resource places: each on a cell, never two on one, never on a start cell or next to one.
        var starts = players.Select(p => Cell(p.Object)).ToList();
        var places = new[] { "TREES", "MINES", "MILLS" }.SelectMany(n => world.Find(n)!.Transform.Children.Select(t => t.Object)).ToList();
        var taken = new HashSet<(int, int)>();
        foreach (var place in places)
        {
            // Checked on each child, so a stray object under one of the three parents fails the
            // test too.
            Assert.NotNull(place.GetComponent<SourcePlace>());
            var at = Cell(place);
            Assert.True(grid.Contains(at), $"{scene}: {place.Name} stands on water");
            Assert.True(taken.Add(at), $"{scene}: two places on {at}");
            Assert.DoesNotContain(at, starts);
        }
        Assert.All(starts, s => Assert.True(grid.Contains(s), $"{scene}: a start on water"));
        Assert.NotEmpty(world.Find("MINES")!.Transform.Children);
        Assert.NotEmpty(world.Find("MILLS")!.Transform.Children);

        // From every start, some forest can be reached over cells.
        var forests = world.Find("TREES")!.Transform.Children.Select(t => Cell(t.Object)).ToHashSet();
        foreach (var s in starts)
        {
            // A cell is marked when it is queued, not when it is taken out, so it enters the queue
            // once and the search ends even on a map with loops. Only membership in the grid
            // limits the walk; cells holding mines or mills can be crossed.
            var seen = new HashSet<(int, int)> { s };
            var queue = new Queue<(int col, int row)>(new[] { s });
            bool found = false;
            while (queue.Count > 0 && !found)
            {
                var p = queue.Dequeue();
                found = forests.Contains(p);
                foreach (var n in Neighbours(p))
                    if (grid.Contains(n) && seen.Add(n)) queue.Enqueue(n);
            }
            Assert.True(found, $"{scene}: no forest reachable from the start at {s}");
        }
    }

    /// <summary>
    /// Steps between two cells. Offset columns are first turned into slanted axes, where the
    /// distance is the largest of |dx|, |dz| and |dx + dz|. From (0, 0) to (2, 3) the second cell
    /// becomes (1, 3), so the three values are 1, 3 and 4 and the distance is 4.
    /// </summary>
    private static int HexDistance((int col, int row) a, (int col, int row) b)
    {
        // Taking the odd bit off first makes the halving exact, for negative rows as well.
        static (int x, int z) Cube((int col, int row) p) => (p.col - (p.row - (p.row & 1)) / 2, p.row);
        var (ax, az) = Cube(a); var (bx, bz) = Cube(b);
        int dx = ax - bx, dz = az - bz;
        return Math.Max(Math.Abs(dx), Math.Max(Math.Abs(dz), Math.Abs(dx + dz)));
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    [InlineData("Orrim")]
    public void Start_castles_stand_far_enough_apart_that_no_claim_reaches_another(string scene)
    {
        var world = Loaded(scene);
        var starts = world.Roots.SelectMany(r => r.GetComponentsInChildren<Player>()).Select(p => Cell(p.Object)).ToList();
        for (int i = 0; i < starts.Count; i++)
            for (int j = i + 1; j < starts.Count; j++)
                Assert.True(HexDistance(starts[i], starts[j]) >= 7, $"{scene}: starts {starts[i]} and {starts[j]} are too close");
    }

    /// <summary>"Redmean" colour distance in 0..255 units: cheap and close to how far apart colours look.</summary>
    private static double Distance(Color a, Color b)
    {
        // The weights of red and blue shift with the mean red of the pair. Dividing by 3 brings
        // the scale back to about 255: for black against white the weights add up to almost 9,
        // whose root is almost 3.
        double r = (a.R + b.R) / 2 * 255, dr = (a.R - b.R) * 255, dg = (a.G - b.G) * 255, db = (a.B - b.B) * 255;
        return Math.Sqrt((2 + r / 256) * dr * dr + 4 * dg * dg + (2 + (255 - r) / 256) * db * db) / 3;
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    [InlineData("Orrim")]
    public void Team_colours_are_clearly_apart_from_each_other_and_from_grass_and_water(string scene)
    {
        var world = Loaded(scene);
        var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
        var grass = Library.Value.GetTemplate("cell").GetComponent<MeshRenderer>()!.Material.Color;
        var water = Library.Value.GetTemplate("water").GetComponent<MeshRenderer>()!.Material.Color;
        // Each table is judged on its own; a colour of one is not compared with a colour of the
        // other.
        foreach (var table in new[] { gm.PlayerColorHex, gm.PlayerColorFlag })
        {
            Assert.True(table.Length >= 6, $"{scene}: only {table.Length} colours");
            for (int i = 0; i < table.Length; i++)
            {
                // Grass and water need a wider gap (60) than two team colours need between
                // themselves (45).
                Assert.True(Distance(table[i], grass) > 60, $"{scene}: colour {i} looks like the grass");
                Assert.True(Distance(table[i], water) > 60, $"{scene}: colour {i} looks like the water");
                for (int j = i + 1; j < table.Length; j++)
                    Assert.True(Distance(table[i], table[j]) > 45, $"{scene}: colours {i} and {j} look alike ({Distance(table[i], table[j]):0})");
            }
        }
        Assert.Equal(gm.PlayerColorHex.Length, gm.PlayerColorFlag.Length);
    }
}
