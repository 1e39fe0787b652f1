using Overcity.Desktop;

if (args.Length > 0 && args[0] == "--dev-ui") return UiDevRunner.Run(args);

// Placeholder until the main loop lands: validates the command line and exits.
CommandLineOptions options = CommandLineEntry.Read(args, Console.Out, Console.Error, out int exitCode);
if (options == null)
{
    return exitCode;
}

return CommandLineEntry.ExitOk;
