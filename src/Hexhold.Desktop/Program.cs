/*
 * Exits with the relaunch's result, running the CLI here only if that is null.
 */
using Hexhold.Desktop.Cli;

return ServerGcRelaunch.Run(args) ?? CliApp.Run(args);
