/*
 * Reads the command line, starts a session and hands it to the headless or windowed runner, whose
 * result becomes the process exit code.
 */
using Overcity.Desktop;

CommandLineOptions options = CommandLineEntry.Read(args, Console.Out, Console.Error, out int exitCode);
if (options == null) return exitCode;

var session = new DesktopRun(options);
string error = session.Start();
if (error != null)
{
    Console.Error.WriteLine($"Overcity: {Overcity.Engine.ScriptedInput.Printable(error)}");
    return CommandLineEntry.ExitBadArguments;
}
return options.Headless ? HeadlessRunner.Run(session) : WindowRunner.Run(session);
