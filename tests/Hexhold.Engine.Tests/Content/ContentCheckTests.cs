/*
 * Runs ContentCheck.CheckAll over whole content folders and compares the error list it returns,
 * where the load tests catch an exception. The first tests write a small ContentFolder with
 * deliberate mistakes and pass the test assembly, so that CtProbe resolves as a component type.
 * The last test climbs to the folder holding the solution file and checks the real content folder
 * against the engine assembly.
 */
using Hexhold.Engine.Content;

namespace Hexhold.Engine.Tests.Content;

public class ContentCheckTests
{
    private static readonly System.Reflection.Assembly[] TestTypes = { typeof(CtProbe).Assembly };

    [Fact]
    public void The_check_loads_every_scene_file_and_template_and_reports_listed_scenes_without_a_file()
    {
        using var c = new ContentFolder("Boot", "Orrim")
            .Scene("Boot", """[ { "components": [ { "type": "CtProbe" } ] } ]""")
            .Scene("Draft", """[ { "components": [ { "type": "CtProbe", "count": "x" } ] } ]""")
            .Templates("t", """{ "unused": { "components": [ { "type": "CtProbe", "speed": [] } ] } }""");
        var errors = ContentCheck.CheckAll(c.Dir, TestTypes);
        // Draft is not in the build list and no scene uses the template, yet both are reported.
        // The expected order fits an ordinal sort by path: "D" (68) comes before "b" (98).
        Assert.Equal(
            new[] { "scenes/Draft.json CtProbe.count", "scenes/build.json scenes", "templates/t.json CtProbe.speed" },
            errors.Select(e => $"{e.File} {e.Field}"));
        Assert.Contains("scene 'Orrim' is listed but scenes/Orrim.json does not exist", errors[1].Message);
    }

    [Fact]
    public void Unknown_component_types_can_be_let_through_when_the_game_classes_are_absent()
    {
        using var c = new ContentFolder("S")
            .Scene("S", """[ { "name": "GameManager", "components": [ { "type": "NotInTheseAssemblies", "x": 1 }, { "type": "CtProbe", "count": "bad" } ] } ]""");
        Assert.Equal(2, ContentCheck.CheckAll(c.Dir, TestTypes).Count);
        // The flag drops the unknown type together with its field "x", but the CtProbe beside it
        // is still checked.
        var e = Assert.Single(ContentCheck.CheckAll(c.Dir, TestTypes, allowUnknownComponentTypes: true));
        Assert.Equal("CtProbe.count", e.Field);
    }

    [Fact]
    public void A_missing_content_folder_is_one_error()
    {
        var missing = Path.Combine(Path.GetTempPath(), "hexhold-no-such-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Single(ContentCheck.CheckAll(missing, TestTypes));
        Assert.Contains("does not exist", e.Message);
    }

    // Builds may put the binaries outside the tree (--artifacts-path), so the source file's folder is tried too.
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        // The compiler fills sourceFile with the caller's path when the argument is left out, so
        // call this without one.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile)! })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Hexhold.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Hexhold.sln above " + AppContext.BaseDirectory + " or " + sourceFile);
    }

    [Fact]
    public void Every_shipped_content_file_loads_with_the_engine_classes()
    {
        // Game behaviours live in the game assembly; the game's tests check those with it.
        var errors = ContentCheck.CheckAll(Path.Combine(RepoRoot(), "content"), new[] { typeof(Component).Assembly }, allowUnknownComponentTypes: true);
        Assert.True(errors.Count == 0, ContentCheck.Format(errors));
    }
}
