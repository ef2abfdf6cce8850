using CsCheck;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Content;

/// <summary>
/// Every shipped content file broken at random (flipped bytes, numbers swapped to extremes, a template reference
/// swapped for another, deleted or doubled lines, truncation), then loaded and played for a few seconds: each case is a clean run or a clear content
/// error; never another exception, never a hang. A fixed seed and a few dozen cases in the normal suite;
/// HEXHOLD_SOAK=1 runs many more.
/// </summary>
public class ContentPropertyTests(ITestOutputHelper output)
{
    private static readonly bool Soak = Environment.GetEnvironmentVariable("HEXHOLD_SOAK") == "1";
    private static readonly int SoakCases = int.TryParse(Environment.GetEnvironmentVariable("HEXHOLD_SOAK_CASES"), out var n) && n > 0 ? n : 1000;
    // CsCheck's seed text; fixed so the normal suite always runs the same cases.
    private const string Seed = "0000000001234";

    private static readonly string[] Files = Directory
        .EnumerateFiles(ShippedContent.Dir, "*.json", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(ShippedContent.Dir, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal).ToArray();

    /// <summary>Levels a broken template is played in: early and late ones.</summary>
    private static readonly string[] PlayScenes = { "1", "3", "8", "12" };

    /// <summary>Three seconds of match in the normal suite; the soak plays half a minute, long enough for units, workers and upgrades.</summary>
    private static readonly int StepsAfterStart = Soak ? 1800 : 180;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    private static string SceneFor(string file, int pick)
    {
        if (file.StartsWith("scenes/", StringComparison.Ordinal) && file != ContentLibrary.BuildListFile)
            return Path.GetFileNameWithoutExtension(file);
        return PlayScenes[pick % PlayScenes.Length];
    }

    /// <summary>A mutation less its file: case i breaks file i mod the file count, so every shipped file is broken.</summary>
    private static readonly Gen<(MutationKind Kind, double Where, int Pick, byte Byte, int Scene)> Mutations =
        Gen.Select(Gen.Enum<MutationKind>(), Gen.Double[0, 1], Gen.Int[0, 1 << 20], Gen.Byte, Gen.Int[0, 1 << 20]);

    private static ContentMutation ForFile(int i, (MutationKind Kind, double Where, int Pick, byte Byte, int Scene) c)
    {
        var file = Files[i % Files.Length];
        return new ContentMutation(file, c.Kind, c.Where, c.Pick, c.Byte, SceneFor(file, c.Scene));
    }

    private sealed class Tally
    {
        public int Cases, Errors, Clean;
        public readonly Dictionary<MutationKind, (int Errors, int Clean)> ByKind = new();
        public readonly HashSet<string> Files = new();
    }

    [Fact]
    public void Broken_shipped_content_loads_cleanly_or_fails_with_a_content_error()
    {
        using var mod = new ModContent();
        var originals = Files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(mod.Dir, f)));
        ContentMutation.TemplateIds = ContentMutation.FindTemplateIds(originals.Values);
        var tally = new Tally();
        // One sample of a whole list of cases: the seed fixes the first sample only, so the list is the unit.
        Mutations.Array[Soak ? SoakCases : 100].Sample(cases =>
        {
            for (int i = 0; i < cases.Length; i++) RunCase(mod, originals, ForFile(i, cases[i]), tally);
        }, seed: Seed, iter: 1, threads: 1, print: cases => $"{cases.Length} cases");
        output.WriteLine($"content mutations: {tally.Cases} cases over {tally.Files.Count} files, {tally.Errors} content errors, {tally.Clean} clean runs, 0 traces, 0 hangs " +
                         $"({string.Join(", ", tally.ByKind.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value.Errors} errors + {k.Value.Clean} clean"))})");
        Assert.Equal(tally.Cases, tally.Errors + tally.Clean);
        Assert.Equal(Files, tally.Files.Order(StringComparer.Ordinal));
        Assert.True(tally.Errors > 0 && tally.Clean > 0, $"{tally.Errors} errors, {tally.Clean} clean: the mutations should give both");
    }

    private static void RunCase(ModContent mod, Dictionary<string, byte[]> originals, ContentMutation m, Tally tally)
    {
        var path = Path.Combine(mod.Dir, m.File);
        File.WriteAllBytes(path, m.Apply(originals[m.File]));
        try
        {
            bool clean;
            try { clean = Bounded(() => Play(mod.Dir, m.Scene)); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{m}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            tally.Cases++;
            tally.Files.Add(m.File);
            var (errors, cleanRuns) = tally.ByKind.GetValueOrDefault(m.Kind);
            tally.ByKind[m.Kind] = clean ? (errors, cleanRuns + 1) : (errors + 1, cleanRuns);
            if (clean) tally.Clean++;
            else tally.Errors++;
        }
        finally { File.WriteAllBytes(path, originals[m.File]); }
    }

    /// <summary>Loads and plays the scene: true when it ran, false when it was refused with a clear error; anything else throws.</summary>
    private static bool Play(string contentDir, string scene)
    {
        try
        {
            var session = GameSession.Create(new SessionOptions { Scene = scene, Seed = 7, ContentDir = contentDir, Settings = SettingsStore.InMemory() });
            session.Start();
            var player = session.CreateScriptPlayer(Script.Parse("at 0.1 start", "case.script", session.Commands.Keys.ToArray()));
            player.Lenient = true; // a scene a mutation left without a match refuses "start"; that is not a fault
            for (int i = 0; i < StepsAfterStart + 6; i++)
            {
                player.BeforeStep();
                session.World.Step();
            }
            return true;
        }
        catch (Exception e) when (e is ContentException or SessionException)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            Assert.DoesNotContain("   at ", e.Message);
            return false;
        }
    }

    /// <summary>Runs <paramref name="run"/> on its own thread so a hang fails the case instead of the whole suite.</summary>
    internal static T Bounded<T>(Func<T> run)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = run(); }
            catch (Exception e) { error = e; }
        }, 64 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        if (!thread.Join(HangLimit)) throw new TimeoutException($"the case did not finish within {HangLimit.TotalSeconds:0} s");
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }
}
