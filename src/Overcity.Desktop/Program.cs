using Overcity.Desktop;

// Placeholder until the main loop lands: validates the command line and exits.
CommandLineOptions options = CommandLineEntry.Read(args, Console.Out, Console.Error, out int exitCode);
if (options == null)
{
    return exitCode;
}

return CommandLineEntry.ExitOk;
