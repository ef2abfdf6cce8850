/*
 * Runs the LevelGen assembly's entry point in-process against a temporary folder, then compares
 * each JSON file it wrote, as exact text, with the shipped file at the same relative path.
 */
using System.Reflection;

namespace Hexhold.Game.Tests;

/// <summary>The level scenes and race and map templates in content/ are exactly what tools/LevelGen writes.</summary>
public class GeneratedContentTests
{
    [Fact]
    public void Generator_output_matches_the_shipped_content()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "hexhold-levelgen-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(tmp, "scenes"));
            // The test puts this file there itself, so the listing below leaves it out: comparing
            // a copy with its source would prove nothing.
            File.Copy(Path.Combine(ShippedContent.Dir, "scenes", "build.json"), Path.Combine(tmp, "scenes", "build.json"));
            var entry = Assembly.Load("LevelGen").EntryPoint!;
            // The string array sits inside an object array so that reflection passes it as the
            // single argument instead of spreading its items over parameters.
            var code = entry.Invoke(null, new object[] { new[] { "--out", tmp } });
            Assert.Equal(0, code);

            var generated = Directory.GetFiles(tmp, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(tmp, f)).Where(f => f != Path.Combine("scenes", "build.json")).OrderBy(f => f).ToList();
            Assert.NotEmpty(generated);
            // The comparison starts from the generated files, so a shipped template that the
            // generator does not write is not counted as a difference.
            var differ = generated.Where(f =>
            {
                var shipped = Path.Combine(ShippedContent.Dir, f);
                return !File.Exists(shipped) || File.ReadAllText(shipped) != File.ReadAllText(Path.Combine(tmp, f));
            }).ToList();
            Assert.True(differ.Count == 0,
                $"content/ differs from what tools/LevelGen writes in: {string.Join(", ", differ)}; run 'dotnet run --project tools/LevelGen -- --out content'");
        }
        finally { Directory.Delete(tmp, recursive: true); }
    }
}
