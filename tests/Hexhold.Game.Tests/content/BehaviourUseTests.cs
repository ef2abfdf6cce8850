/*
 * Compares two views of the game: the behaviour classes found by reflection in its assembly, and
 * the class names found by text search in the shipped JSON and the C# sources. Each behaviour is
 * one theory case and must turn up in the search, unless NotCreated lists it, in which case it
 * must not turn up. The file scans are lazy and static, so the first case that needs one pays for
 * it and the rest share the result.
 */
using System.Text.RegularExpressions;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Content;

/// <summary>
/// Every behaviour class of the game reaches the player: a shipped scene or template names it, or game
/// code adds it to an object. A class only tests create is dead weight that looks finished.
/// </summary>
public class BehaviourUseTests
{
    /// <summary>Behaviours no shipped content or code creates, each with the reason none needs to.</summary>
    private static readonly Dictionary<string, string> NotCreated = new()
    {
        ["Controll"] = "turns an object to face the on-screen joystick; no object of ours steers by joystick " +
                       "(the camera pans by drag and the army moves by taps)",
        ["FinishWhenEndUnits"] = "wins a match when a group of units placed in the scene is gone; every level is won by " +
                                 "taking every enemy building, and players' units are made at run time, never placed",
        ["rununits"] = "slows a group of units placed in the scene; no level places units (they are raised by buildings " +
                       "under containers named by the player's id at run time, which no scene can point at)",
        ["removeRender"] = "hides a mesh at creation while keeping its collider; our content leaves such objects without a renderer",
    };

    /// <summary>
    /// Takes the value of any "type" key, wherever it stands in the JSON.
    /// </summary>
    private static readonly Regex ContentType = new("\"type\"\\s*:\\s*\"(\\w+)\"", RegexOptions.Compiled);
    /// <summary>
    /// Two ways of adding are recognised: AddComponent&lt;Unit&gt;() fills group 1 and
    /// AddComponent(new Unit()) fills group 2. A component passed in a variable is not seen.
    /// </summary>
    private static readonly Regex CodeAdd = new(@"AddComponent(?:<(\w+)>|\(\s*new\s+(\w+))", RegexOptions.Compiled);

    /// <summary>
    /// The source folders are looked up beside the content folder, so the test needs a source
    /// checkout and not just the built assemblies.
    /// </summary>
    private static readonly string RepoDir = Directory.GetParent(ShippedContent.Dir)!.FullName;

    /// <summary>
    /// Simple names without namespace, because that is what both patterns capture.
    /// </summary>
    private static readonly string[] GameBehaviours = typeof(GameAssembly).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract && t.IsPublic)
        .Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Behaviours() => new(GameBehaviours);

    private static readonly Lazy<HashSet<string>> InContent = new(() => Matches(
        Directory.EnumerateFiles(ShippedContent.Dir, "*.json", SearchOption.AllDirectories), ContentType));

    /// <summary>
    /// Build output under obj and bin is skipped, so only source files can vouch for a behaviour.
    /// </summary>
    private static readonly Lazy<HashSet<string>> InCode = new(() => Matches(
        new[] { "src/Hexhold.Game", "src/Hexhold.Desktop" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(RepoDir, d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")), CodeAdd));

    private static HashSet<string> Matches(IEnumerable<string> files, Regex pattern)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
            foreach (System.Text.RegularExpressions.Match m in pattern.Matches(File.ReadAllText(file)))
                names.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        return names;
    }

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Every_behaviour_is_created_by_a_scene_a_template_or_game_code(string behaviour)
    {
        bool created = InContent.Value.Contains(behaviour) || InCode.Value.Contains(behaviour);
        // The list is held to both ways: an entry whose behaviour has come into use fails here
        // until it is removed.
        if (NotCreated.TryGetValue(behaviour, out var reason))
            Assert.False(created, $"{behaviour} is created now; take it off the not-created list (it says: {reason})");
        else
            Assert.True(created, $"no shipped scene or template names {behaviour} and no game code adds it: " +
                                 "use it where the game needs it, or list it with the reason none does");
    }

    /// <summary>
    /// The theory looks up only names that exist, so an entry left behind by a renamed or deleted
    /// class would go unnoticed without this check.
    /// </summary>
    [Fact]
    public void The_not_created_list_names_only_behaviours_of_the_game()
    {
        Assert.All(NotCreated.Keys, name => Assert.Contains(name, GameBehaviours));
    }
}
