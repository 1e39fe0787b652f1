/*
 * Turns the argument array into one options object, or into a single message for the user. Parse
 * looks for a help flag first, then walks the arguments once; for each option a ValueReader takes
 * the inline or following values and hands its position back to the loop. Small helpers convert
 * and check numbers, paths and the input script, which is read from disk during parsing. Rules
 * that involve several options run after the loop, so the order of options does not matter.
 * Refusals are thrown as CommandLineException, which TryParse turns into false plus the message.
 */
using System.Globalization;
using Overcity.Engine;

namespace Overcity.Desktop;

/// <summary>An argument that cannot be used; the message is meant for the user as is.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message, Exception inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>The executable's command line. Unset options are null (or false, or 0 for counts).</summary>
public sealed class CommandLineOptions
{
    /// <summary>
    /// Inclusive upper limit for --quality. The usage text spells out 0..3 by hand, so change both
    /// together.
    /// </summary>
    public const int MaxQuality = 3;
    /// <summary>
    /// Inclusive limit for each side on its own: --width 16384 passes, 16385 is refused.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Written by hand, not built from the option tables: a new option needs a line here, a name in
    /// IsKnown and a case in Parse. The bench's size and frame count are also typed out here, while
    /// the values used come from RenderCityBench.
    /// </summary>
    public static string Usage { get; } =
        """
        Usage: Overcity [options]

          --data-dir DIR             where the settings store and save files live
                                     (default: the user's data folder)
          --scene NAME               start in this scene instead of the splash screen
          --headless                 no window; fixed 1/60 s frames as fast as possible
          --frames N                 quit after N frames (N >= 1)
          --input FILE               play scripted input from FILE, one action a line:
                                       <frame> hold|release|press <Button>
                                       <frame> axis <Axis> <value>
                                       <frame> joystick move|action down|up
                                       <frame> click <ObjectName>
                                       <frame> key <KeyName>
                                     frames count from 1; '#' starts a comment
          --screenshot FILE          write a screenshot at the end
          --screenshot-every N DIR   write a screenshot every N frames into DIR
          --dump FILE                write a JSON snapshot of the game state at exit
          --record FILE              window runs: write the session's input as an input
                                     script (with its '# run:' line) to FILE at exit;
                                     --headless --input FILE plays it again
          --audio-out FILE           mix the run's sound into a 16-bit stereo WAV file
          --bench                    print frame statistics at exit
          --bench render_city        fly the camera along a fixed path through the
                                     City's streets (1920x1080, 1,201 frames unless
                                     given) and print the drawing's figures
          --seed N                   seed of the random generator (integer)
          --quality N                quality level 0..3
          --no-story                 the city without missions, tutorial or intro flight
          --width W, --height H      window size in pixels
          -h, --help                 show this text

        Values may also be given as --option=value. Invalid arguments exit with status 2.
        """;

    /// <summary>
    /// Full path, or null to let StartupChecks.Prepare fall back to the default data folder.
    /// </summary>
    public string DataDir { get; private set; }
    /// <summary>
    /// Taken as typed; no check here that such a scene exists.
    /// </summary>
    public string Scene { get; private set; }
    public bool Headless { get; private set; }

    /// <summary>Frames to run, or null to run until quit.</summary>
    public int? Frames { get; private set; }

    /// <summary>Full path of the --input file, or null.</summary>
    public string InputFile { get; private set; }

    /// <summary>The parsed --input script, or null.</summary>
    public ScriptedInput Input { get; private set; }

    public string ScreenshotFile { get; private set; }

    /// <summary>Interval of --screenshot-every in frames, 0 when not given.</summary>
    public int ScreenshotEvery { get; private set; }

    public string ScreenshotDir { get; private set; }
    public string DumpFile { get; private set; }

    /// <summary>Full path of the --record file, or null.</summary>
    public string RecordFile { get; private set; }
    /// <summary>Full path of the --audio-out WAV file, or null.</summary>
    public string AudioOutFile { get; private set; }
    public bool Bench { get; private set; }

    /// <summary>The named window bench after --bench (only "render_city"), or null.</summary>
    public string BenchName { get; private set; }
    /// <summary>
    /// Null means not given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>--no-story: build the city without the missions, the tutorial and the intro flight.</summary>
    public bool NoStory { get; private set; }
    /// <summary>
    /// Null means not given; 0 is a valid level, so test for null rather than for 0.
    /// </summary>
    public int? Quality { get; private set; }
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// On return exactly one of options and error is non-null. Only CommandLineException is caught;
    /// any other exception reaches the caller.
    /// </summary>
    public static bool TryParse(string[] args, out CommandLineOptions options, out string error)
    {
        try
        {
            options = Parse(args);
            error = null;
            return true;
        }
        catch (CommandLineException e)
        {
            options = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses the arguments; if --help or -h is among them, nothing else is checked.</summary>
    public static CommandLineOptions Parse(string[] args)
    {
        // A null array counts as an empty command line and yields the defaults.
        args ??= [];
        var options = new CommandLineOptions();
        // Compares whole arguments wherever they stand, even in a value's place: "--scene -h" asks
        // for help. The object returned then has only Help set, so callers must look at Help
        // before the rest.
        foreach (string arg in args)
        {
            if (arg is "--help" or "-h")
            {
                options.Help = true;
                return options;
            }
        }

        // Holds names without their values, compared case-sensitively, so "--seed=1 --seed 2" is
        // refused as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        while (i < args.Length)
        {
            // Stepping past the name here makes i the first candidate for a value. A null element
            // becomes an empty string and is refused below as an unexpected argument.
            string arg = args[i++] ?? string.Empty;
            string name = arg;
            string inlineValue = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only: "--scene=a=b" gives the value "a=b". The index must
            // exceed 2 so that a name stands between the dashes and the sign; "--=x" stays whole
            // and is refused as unknown. "--scene=" gives an empty value, which is not the same as
            // null.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            // Catches stray words, such as the 5 in "--headless 5", because an option's own values
            // are consumed before the loop comes round again.
            if (!arg.StartsWith('-'))
            {
                throw new CommandLineException($"unexpected argument '{arg}' (options start with --; see --help)");
            }

            if (!IsKnown(name))
            {
                throw new CommandLineException($"unknown option '{name}' (see --help)");
            }

            if (!seen.Add(name))
            {
                throw new CommandLineException($"{name} is given more than once");
            }

            // A mutable struct: its calls must go through this one variable, since a copy would
            // advance its own Index and leave this one behind.
            var reader = new ValueReader(args, name, inlineValue, i);
            switch (name)
            {
                case "--data-dir":
                    options.DataDir = ToFullPath(name, reader.Next("DIR"));
                    break;
                case "--scene":
                    options.Scene = reader.Next("NAME");
                    break;
                case "--headless":
                    reader.NoValue();
                    options.Headless = true;
                    break;
                case "--frames":
                    options.Frames = ToInt(name, reader.Next("N"), 1, int.MaxValue);
                    break;
                case "--input":
                    options.InputFile = ToFullPath(name, reader.Next("FILE"));
                    // Uses the full path set just above, and a script that fails to parse is
                    // reported like any other bad argument.
                    options.Input = LoadScript(options.InputFile);
                    break;
                case "--screenshot":
                    options.ScreenshotFile = ToFullPath(name, reader.Next("FILE"));
                    break;
                case "--screenshot-every":
                    // N must be read before DIR, because an inline value goes to the first read:
                    // "--screenshot-every=5 shots" gives 5 and "shots".
                    options.ScreenshotEvery = ToInt(name, reader.Next("N"), 1, int.MaxValue);
                    options.ScreenshotDir = ToFullPath(name, reader.Next("DIR"));
                    break;
                case "--dump":
                    options.DumpFile = ToFullPath(name, reader.Next("FILE"));
                    break;
                case "--record":
                    options.RecordFile = ToFullPath(name, reader.Next("FILE"));
                    break;
                case "--audio-out":
                    options.AudioOutFile = ToFullPath(name, reader.Next("FILE"));
                    break;
                case "--bench":
                    options.Bench = true;
                    // Plain --bench leaves the name null. A following plain word is taken as the
                    // name, so "--bench foo" is reported as an unknown bench.
                    options.BenchName = reader.Optional();
                    if (options.BenchName != null && options.BenchName != RenderCityBench.Name)
                    {
                        throw new CommandLineException($"--bench: unknown bench '{options.BenchName}' (the named one is {RenderCityBench.Name})");
                    }

                    break;
                case "--seed":
                    // The limits span the whole int range, so only text that does not parse as an
                    // int is refused.
                    options.Seed = ToInt(name, reader.Next("N"), int.MinValue, int.MaxValue);
                    break;
                case "--no-story":
                    reader.NoValue();
                    options.NoStory = true;
                    break;
                case "--quality":
                    options.Quality = ToInt(name, reader.Next("N"), 0, MaxQuality);
                    break;
                case "--width":
                    options.Width = ToInt(name, reader.Next("W"), 1, MaxWindowSide);
                    break;
                case "--height":
                    options.Height = ToInt(name, reader.Next("H"), 1, MaxWindowSide);
                    break;
            }

            // Skips the values the reader consumed; without this they would be read as arguments
            // again.
            i = reader.Index;
        }

        if (options.RecordFile != null && options.Headless)
        {
            throw new CommandLineException("--record records a window session; it cannot be used with --headless");
        }

        // Fills only what the user left open: with --width 800 the width stays 800 and the height
        // takes the bench default. NoStory is set regardless. This must follow the loop, or a
        // later option would not be seen yet.
        if (options.BenchName == RenderCityBench.Name)
        {
            if (options.Headless)
            {
                throw new CommandLineException("--bench render_city draws in a window; it cannot be used with --headless");
            }

            // the figures are only comparable on the same picture and path
            options.Scene ??= "City";
            options.NoStory = true;
            options.Width ??= RenderCityBench.DefaultWidth;
            options.Height ??= RenderCityBench.DefaultHeight;
            options.Frames ??= RenderCityBench.DefaultFrames;
        }

        return options;
    }

    /// <summary>
    /// Must list the same names as the switch in Parse. A name missing here is refused as unknown;
    /// a name only here is accepted and does nothing. The help flags are absent because Parse
    /// returns on them earlier.
    /// </summary>
    private static bool IsKnown(string name) => name switch
    {
        "--data-dir" or "--scene" or "--headless" or "--frames" or "--input" or "--screenshot"
            or "--screenshot-every" or "--dump" or "--audio-out" or "--bench" or "--seed" or "--quality"
            or "--no-story" or "--width" or "--height" or "--record" => true,
        _ => false,
    };

    /// <summary>
    /// Both limits are inclusive.
    /// </summary>
    private static int ToInt(string option, string text, int min, int max)
    {
        // Allows a leading sign but no spaces, separators or decimals: "+5" parses, "1,000" and
        // "5.0" do not.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            // Tells overflow from bad text: "3000000000" is all digits yet too big for an int, so
            // it is out of range, while "12a" is not a whole number.
            bool digits = text.Length > 0 && text.TrimStart('-', '+').All(char.IsAsciiDigit);
            throw new CommandLineException(digits
                ? $"{option}: '{text}' is out of range"
                : $"{option}: '{text}' is not a whole number");
        }

        if (value < min || value > max)
        {
            // With no real upper limit the message names just the lower one: --frames 0 says "at
            // least 1", --width 0 says "between 1 and 16384".
            string range = max == int.MaxValue ? $"at least {min}" : $"between {min} and {max}";
            throw new CommandLineException($"{option}: {value} is out of range (must be {range})");
        }

        return value;
    }

    /// <summary>
    /// Resolves a relative path against the current directory at parse time, so a later change of
    /// directory does not move it. Nothing is created or opened here.
    /// </summary>
    private static string ToFullPath(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new CommandLineException($"{option}: the path is empty");
        }

        if (path.Contains('\0'))
        {
            throw new CommandLineException($"{option}: the path contains a null character");
        }

        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            throw new CommandLineException($"{option}: invalid path '{path}': {e.Message}", e);
        }
    }

    private static ScriptedInput LoadScript(string path)
    {
        // Comes before the file test because File.Exists is false for a folder, which would then
        // be reported as not found.
        if (Directory.Exists(path))
        {
            throw new CommandLineException($"--input: '{path}' is a folder, not a file");
        }

        if (!File.Exists(path))
        {
            throw new CommandLineException($"--input: file not found: '{path}'");
        }

        try
        {
            return ScriptedInput.Load(path);
        }
        catch (InputScriptException e)
        {
            throw new CommandLineException($"--input: {e.Message}", e);
        }
    }

    /// <summary>Reads an option's values, either the inline --opt=value or the following arguments.</summary>
    private struct ValueReader
    {
        private readonly string[] _args;
        private readonly string _option;
        /// <summary>
        /// Null when there was no '=' or once the value is used; an empty string still counts as a
        /// value.
        /// </summary>
        private string _inline;
        private int _taken;

        public ValueReader(string[] args, string option, string inlineValue, int index)
        {
            _args = args;
            _option = option;
            _inline = inlineValue;
            Index = index;
        }

        /// <summary>
        /// Position of the next unread argument. It moves only when one is consumed, so an inline
        /// value leaves it alone.
        /// </summary>
        public int Index { get; private set; }

        /// <summary>
        /// Returns the inline value on the first call, otherwise the next argument; the parameter
        /// only names the value in the error message. A single dash is allowed, so "--seed -5"
        /// works, and a value that starts with two dashes can be given inline.
        /// </summary>
        public string Next(string what)
        {
            _taken++;
            if (_inline != null && _taken == 1)
            {
                string value = _inline;
                _inline = null;
                return value;
            }

            // A following option is a forgotten value, not the value ("--scene --headless").
            if (Index >= _args.Length || _args[Index] == null || _args[Index].StartsWith("--", StringComparison.Ordinal))
            {
                throw new CommandLineException($"{_option}: missing value {what}");
            }

            return _args[Index++];
        }

        /// <summary>The inline value or a following word that is not an option, else null.</summary>
        public string Optional()
        {
            if (_inline != null)
            {
                return Next("NAME");
            }

            // Stricter than Next: any leading dash ends the search, so in "--bench -x" the "-x"
            // goes back to the loop and is refused there as unknown.
            if (Index < _args.Length && _args[Index] != null && !_args[Index].StartsWith('-'))
            {
                return _args[Index++];
            }

            return null;
        }

        /// <summary>
        /// Looks at the inline value alone, so "--headless=" is refused too; a following word is
        /// left for the main loop to judge.
        /// </summary>
        public readonly void NoValue()
        {
            if (_inline != null)
            {
                throw new CommandLineException($"{_option} takes no value");
            }
        }
    }
}
