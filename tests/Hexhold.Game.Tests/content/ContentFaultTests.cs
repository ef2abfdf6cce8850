/*
 * Breaks the shipped content one text edit at a time and checks that the fault is caught twice: as
 * a located error when ContentLibrary builds the scene, and as a refusal when a GameSession starts
 * on the same folder. The rows of Faults supply the edit and the expected error. A last test runs
 * the session with no edit, which shows that the refusals come from the edits.
 */
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests.Content;

/// <summary>
/// Faults a mod can put in a shipped level that the game would otherwise only meet mid-match: each is a
/// load error of the scene naming the file, the object and the field, and the session refuses to start.
/// </summary>
public class ContentFaultTests
{
    /// <summary>
    /// The same level is asked for below as scene "3" and as Level = 3; all three must agree.
    /// </summary>
    private const string Level = "scenes/3.json";
    private const string Race0 = "templates/races/race0.json";

    /// <summary>
    /// The find texts follow the shipped JSON to the letter, line breaks and indentation included,
    /// so reformatting those files means updating the rows. The error file can differ from the
    /// edited one: too few castle models in race0 is reported at the level's CastleRace entry that
    /// uses them. The two large speeds test different checks: 1e400 overflows to infinity, while
    /// 3e38 still fits a float and is stopped only by the range 0 to 100.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Faults() => new()
    {
        // file, find, replace with, error file, field, fragment
        { Level, "\"@race2.castle\",\n      \"@race3.castle\"", "\"@race2.castle\"", Level, "GameManager.CastleRace", "has 3 entries; it needs exactly 4" },
        { Level, "\"@race0.castle\",", "\"@race0.unit.l1\",", Level, "GameManager.CastleRace[0]", "template 'race0.unit.l1' has no Castle component" },
        { Level, "\"FoodMinions\": [\n      \"@race0.worker.food\",", "\"FoodMinions\": [\n      null,", Level, "GameManager.FoodMinions[0]", "is empty" },
        { Level, "\"CastleRace\": [", "\"CastleRaces\": [", Level, "GameManager.CastleRace", "is missing: a match needs 4 templates" },
        { Level, "\"priceCastle\": 30", "\"priceCastle\": -30", Level, "GameManager.priceCastle", "-30 is out of range: it must be 0 or more" },
        { Level, "\"colorNum\": 1,", "\"colorNum\": 8,", Level, "Player.colorNum", "8 has no colour: the controller's colour tables have 8 entries" },
        { Level, "\"race\": 0,", "\"race\": 4,", Level, "Player.race", "4 is out of range: it must be from 0 to 3" },
        { Level, "\"name\": \"GameManager\",", "\"name\": \"Controller\",", Level, "Player",
            "the scene has no object named 'GameManager' with a GameManager (Player looks it up by name)" },
        { Race0, "\"hp\": 4,", "\"hp\": -4,", Race0, "Unit.hp", "-4 is out of range" },
        { Race0, "\"maxhp\": 16,", "\"maxhp\": 1e400,", Race0, "Castle.maxhp", "expected a whole number" },
        { Race0, "\"speed\": 0.9,", "\"speed\": 1e400,", Race0, "Unit.speed", "1e400 is not a finite number" },
        { Race0, "\"speed\": 0.9,", "\"speed\": 3e38,", Race0, "Unit.speed", "3E+38 is out of range: it must be from 0 to 100" },
        { Race0, "\"@race0.castle.l2\",\n      \"@race0.castle.l3\",\n      \"@race0.castle.l4\"", "\"@race0.castle.l2\"", Level, "GameManager.CastleRace[0]",
            "has 3 models in Castles; raising it at level 3 needs 4" },
        { Race0, "\"materialnum\": 0", "\"materialnum\": 2", Race0, "FlagColor.mr[0]", "has 2 material(s), so it has no slot 2 (materialnum) to paint" },
        { Race0, "\"SetHexRayer\": \"./SetHexRayer\",", "", Race0, "Castle.SetHexRayer", "must be set" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_level_is_a_load_error_naming_the_field(string file, string find, string with, string errorFile, string field, string fragment)
    {
        using var mod = new ModContent().Replace(file, find, with);
        var lib = new ContentLibrary(mod.Dir, new[] { typeof(GameAssembly).Assembly });
        var ex = Assert.Throws<ContentException>(() => lib.CreateScene("3"));
        // One error must match in all four respects, but others may stand beside it, since a
        // single edit can upset more than one field.
        Assert.Contains(ex.Errors, e => e.File == errorFile && e.Line > 0 && e.Field == field && e.Message.Contains(fragment));

        // The host meets it as a clear refusal before the match, not as a crash in it.
        var session = GameSession.Create(new SessionOptions { Level = 3, Seed = 1, ContentDir = mod.Dir, Settings = SettingsStore.InMemory() });
        // Create stands outside the assertion, so it has to succeed on broken content; the refusal
        // must come from Start.
        var refused = Assert.Throws<SessionException>(() => session.Start());
        Assert.Contains(field, refused.Message);
    }

    [Fact]
    public void The_shipped_level_itself_loads_and_starts()
    {
        using var mod = new ModContent();
        var session = GameSession.Create(new SessionOptions { Level = 3, Seed = 1, ContentDir = mod.Dir, Settings = SettingsStore.InMemory() });
        session.Start();
        // A controller with its player set shows that the match was really wired up, beyond Start
        // not throwing.
        Assert.NotNull(session.World.Find("GameManager")!.GetComponent<GameManager>()!.player);
    }
}
