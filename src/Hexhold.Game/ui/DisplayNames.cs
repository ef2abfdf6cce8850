/*
 * Turns random draws into a display name, keeping no state between calls. Generate first draws
 * which kind of name to make, then draws again for either an entry of the split list or a number
 * to put after the prefix. Nothing records the names handed out, so two calls can return the same
 * one.
 */
using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Random display names for the scenes: four times in five a name from the list, else "Player" and a number.</summary>
public static class DisplayNames
{
    public const string NumberedPrefix = "Player";
    /// <summary>
    /// Lowest number drawn, so a numbered name has at least four digits.
    /// </summary>
    public const int NumberMin = 1131;
    /// <summary>
    /// One past the highest number: 1131 to 98339 can come up, 97209 values in all.
    /// </summary>
    public const int NumberMaxExclusive = 98340;

    /// <summary>Every name, comma-separated; entries are used exactly as written.</summary>
    public const string List =
        "Golem,Wendigo,Hydra,Behemoth,Manticore,Basilisk,Minotaur,Leviathan,Cerberus,Cyclops," +
        "Griffin,Chimera,Kraken,Phoenix,Wyvern,Banshee,Gargoyle,Harpy,Medusa,Pegasus," +
        "Sphinx,Centaur,Satyr,Kelpie,Selkie,Dryad,Nymph,Siren,Troll,Ogre," +
        "Goblin,Hobgoblin,Kobold,Gremlin,Imp,Ghoul,Wraith,Lich,Vampire,Werewolf," +
        "Yeti,Sasquatch,Bigfoot,Mothman,Chupacabra,Jackalope,Thunderbird,Roc,Simurgh,Anzu," +
        "Lamassu,Tarrasque,Bahamut,Tiamat,Fafnir,Jormungandr,Fenrir,Sleipnir,Ratatoskr,Nidhogg," +
        "Draugr,Valkyrie,Jotunn,Ymir,Surtr,Garm,Hati,Skoll,Huginn,Muninn," +
        "Kitsune,Tanuki,Kappa,Tengu,Oni,Yuki-onna,Jorogumo,Baku,Nue,Raiju," +
        "Naga,Garuda,Rakshasa,Vetala,Makara,Yaksha,Asura,Apsara,Gandharva,Kinnara," +
        "Qilin,Pixiu,Longma,Fenghuang,Baize,Taotie,Hundun,Jiangshi,Huli jing,Bai Ze," +
        "Dokkaebi,Bulgasari,Haetae,Gumiho,Imugi,Bakunawa,Manananggal,Tikbalang,Kapre,Aswang," +
        "Anansi,Mokele-mbembe,Tokoloshe,Impundulu,Grootslang,Ammit,Apep,Bennu,Sobek,Serket," +
        "Quetzalcoatl,Ahuizotl,Cipactli,Camazotz,Wayob,Tlaloc,Xolotl,Nahual,Cadejo,La Llorona," +
        "Bunyip,Yowie,Drop Bear,Taniwha,Patupaiarehe,Mishipeshu,Piasa,Uktena,Horned Serpent,Nuckelavee," +
        "Kelpie King,Redcap,Boggart,Brownie,Pooka,Leprechaun,Dullahan,Changeling,Will-o'-wisp,Black Shuck," +
        "Barghest,Grindylow,Jenny Greenteeth,Knocker,Spriggan,Bugbear,Cockatrice,Amphisbaena,Hippogriff,Ziz," +
        "Golem 2,Iron Golem,Stone Giant,Frost Giant,Fire Drake,Sea Serpent,Night Hag,Bog Wight,Marsh King,Hex Lord," +
        "Rock Eater,Tree Shaker,Mill Keeper,Tower Breaker,Castle Crusher,Old Tom,Grey Wolf,Red Fox,Lucky Cat,Dark Knight," +
        "Король,Дракон,Леший,Кощей,Баба Яга,Змей Горыныч,Домовой,Русалка,Жар-птица,Водяной," +
        "龙王,麒麟,凤凰,白泽,饕餮,悟空,哪吒,雷公,d'Artagnan,O'Malley," +
        "Mac'Cool,Elf 42,Orc99,Knight 7,Troll-Boss,Hex-Master,Player1131,Player2048,Player3816,Player4096," +
        "Player5150,Player6502,Player7777,Player8086,Player9001,Player1234,Player13337,Player24601,Player31415,Player42424," +
        "Player55555,Player60606,Player71828,Player80085,Player90210,Player98339,Player11212,Player20202,Player33333,Player47000," +
        "Player65535,Mantis Queen,Sand Worm,Cave Bear,Moon Moth,Sun Eagle,Storm Crow,Ash Walker";

    /// <summary>The list split on ",".</summary>
    public static string[] All() => List.Split(',');

    /// <summary>
    /// Calls Range twice on either path, so the kind of name does not change how many calls the
    /// generator gets.
    /// </summary>
    public static string Generate(GameRandom random)
    {
        // Of the five outcomes 0 to 4, only 0 falls through to the numbered form.
        if (random.Range(0, 5) != 0)
        {
            // The split drops nothing, so a doubled or trailing comma in the list would become an
            // empty name that can be drawn.
            var names = All();
            return names[random.Range(0, names.Length)];
        }
        // Some list entries have this same form, such as Player1131, so the prefix does not tell
        // which path made a name.
        return NumberedPrefix + random.Range(NumberMin, NumberMaxExclusive).ToString(CultureInfo.InvariantCulture);
    }
}
