using Hexhold.Desktop.Cli;

return CliApp.Run(args);
