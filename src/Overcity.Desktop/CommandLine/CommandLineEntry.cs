namespace Overcity.Desktop;

/// <summary>The first thing the executable does: read the command line, print help or the error.</summary>
public static class CommandLineEntry
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;

    /// <summary>
    /// Returns the parsed options to run with, or null with <paramref name="exitCode"/> set
    /// when the program should stop now (help printed: 0; bad arguments: 2).
    /// </summary>
    public static CommandLineOptions Read(string[] args, TextWriter output, TextWriter errors, out int exitCode)
    {
        if (!CommandLineOptions.TryParse(args, out CommandLineOptions options, out string error))
        {
            errors.WriteLine($"Overcity: {Overcity.Engine.ScriptedInput.Printable(error)}");
            errors.WriteLine("Run with --help to see the options.");
            exitCode = ExitBadArguments;
            return null;
        }

        if (options.Help)
        {
            output.WriteLine(CommandLineOptions.Usage);
            exitCode = ExitOk;
            return null;
        }

        exitCode = ExitOk;
        return options;
    }
}
