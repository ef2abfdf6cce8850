/*
 * Holds the options that commands share and turns their parsed values into a SessionOptions. A
 * command creates a Common, saying whether it takes a level and a seed, registers the options with
 * AddTo, and later calls Session with the parse result. The two switches are kept because
 * registration and reading must agree on which options the command has.
 */
using System.CommandLine;
using System.Globalization;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

// The flags every command shares (level, scene, seed, content, profile, debug) and the session options they make.
public static partial class CliApp
{
    private sealed class Common
    {
        public readonly Option<int?> Level = new("--level") { Description = "Play level N (0, 1, 2 ...; from 20 on one of the scenes 8 to 19 at random)", HelpName = "N" };
        public readonly Option<string?> Scene = new("--scene") { Description = "Start in the named scene (Boot, Menu, Game, Orrim, or a level)", HelpName = "NAME" };
        public readonly Option<long?> Seed = new("--seed") { Description = "Seed of the match's random numbers (default: from the clock, printed)", HelpName = "S" };
        public readonly Option<string?> Content = new("--content") { Description = "Load scenes and templates from this folder", HelpName = "DIR" };
        public readonly Option<string?> Profile = new("--profile") { Description = "Settings folder (default: $HEXHOLD_PROFILE, else $XDG_CONFIG_HOME/hexhold)", HelpName = "DIR" };
        public readonly Option<bool> Debug = new("--debug") { Description = "Show the level and difficulty debug menu before PLAY" };

        /// <summary>
        /// Both options exist and get their validators whatever the switches say; the switches only
        /// decide whether AddTo registers them and Session reads them.
        /// </summary>
        public Common(bool withLevel, bool withSeed)
        {
            // Validators run even when the value did not convert, so they read the token itself.
            Level.Validators.Add(r =>
            {
                if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < 0)
                    r.AddError("--level must be 0 or more");
            });
            NumberFlags.LimitSeed(Seed);
            NumberFlags.RefuseEmptyFolder(Profile);
            _withLevel = withLevel;
            _withSeed = withSeed;
        }

        private readonly bool _withLevel, _withSeed;

        public void AddTo(Command c)
        {
            if (_withLevel) c.Options.Add(Level);
            c.Options.Add(Scene);
            if (_withSeed) c.Options.Add(Seed);
            c.Options.Add(Content);
            c.Options.Add(Profile);
            c.Options.Add(Debug);
        }

        /// <summary>
        /// The command line wins over the arguments, which serve as fallbacks: a replay with header
        /// seed 3 runs on 3, but with --seed 7 on 7. If neither gives a seed or scene, the property
        /// stays null. Settings work the other way round: naming --profile drops the passed store,
        /// so a recording's settings or an in-memory store never override a profile the user asked
        /// for.
        /// </summary>
        public SessionOptions Session(ParseResult p, CliHooks hooks, string? scene = null, long? seed = null, SettingsStore? settings = null) => new()
        {
            Level = _withLevel ? p.GetValue(Level) : null,
            Scene = p.GetValue(Scene) ?? scene,
            Seed = (_withSeed ? p.GetValue(Seed) : null) ?? seed,
            ContentDir = p.GetValue(Content),
            ProfileDir = p.GetValue(Profile),
            Settings = p.GetValue(Profile) == null ? settings : null,
            Debug = p.GetValue(Debug),
            ExeDir = hooks.ExeDir,
            WorkingDir = hooks.WorkingDir,
            ExtraAssemblies = hooks.ExtraAssemblies,
        };
    }
}
