/*
 * Tests command-line reading at three levels: the parser itself, the entry point that turns its
 * result into an exit code and text, and the built program run as a child process. ScriptFiles
 * writes one valid and one invalid input script, which the parser tests share as a class fixture
 * and must only read. Parse throws on a bad argument while TryParse hands back the same message,
 * and the tests hold both to one wording. The process test needs Overcity.dll beside the test
 * assembly and dotnet on the path.
 */
using System.Diagnostics;
using Overcity.Desktop;

namespace Overcity.Desktop.Tests;

/// <summary>A temporary folder with a good and a bad input script.</summary>
public sealed class ScriptFiles : IDisposable
{
    public ScriptFiles()
    {
        // The random suffix gives each fixture its own folder, so test runs at the same time do
        // not collide and Dispose can delete the whole folder.
        Dir = Path.Combine(Path.GetTempPath(), "overcity-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Good = Path.Combine(Dir, "walk.txt");
        // Three actions with the highest frame, 30, on the middle line: a LastFrame taken from the
        // last line would give 10 and fail. The text after # must be skipped by the script reader.
        File.WriteAllText(Good, "1 hold Run   # start running\n30 release Run\n10 axis Mouse X 0.5\n");
        Bad = Path.Combine(Dir, "bad.txt");
        File.WriteAllText(Bad, "1 hold Run\n2 dance\n");
    }

    public string Dir { get; }
    public string Good { get; }
    public string Bad { get; }

    /// <summary>
    /// xUnit calls this once, after the last test of the class that uses the fixture.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, true);
}

public class CommandLineOptionsTests : IClassFixture<ScriptFiles>
{
    private readonly ScriptFiles _files;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case but passes the same fixture
    /// object to all of them.
    /// </summary>
    public CommandLineOptionsTests(ScriptFiles files) => _files = files;

    [Fact]
    public void No_arguments_leave_every_option_unset()
    {
        CommandLineOptions o = CommandLineOptions.Parse([]);

        Assert.Null(o.DataDir);
        Assert.Null(o.Scene);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Input);
        Assert.Null(o.InputFile);
        Assert.Null(o.ScreenshotFile);
        // Unlike Frames or Seed, this option is 0 and not null when it is not given.
        Assert.Equal(0, o.ScreenshotEvery);
        Assert.Null(o.ScreenshotDir);
        Assert.Null(o.DumpFile);
        Assert.False(o.Bench);
        Assert.Null(o.Seed);
        Assert.Null(o.Quality);
        Assert.Null(o.Width);
        Assert.Null(o.Height);
        Assert.False(o.Help);
        Assert.False(o.NoStory);
        Assert.True(DesktopRun.SettingsFrom(o).City.Story); // the game's runs have the story
    }

    [Fact]
    public void Every_option_together()
    {
        // The values include awkward ones: a folder and a scene name with spaces, and -42, which
        // starts with a dash but must be read as the seed and not as an option. --screenshot-every
        // takes two values, the interval and then the folder.
        CommandLineOptions o = CommandLineOptions.Parse(
        [
            "--data-dir", "save data", "--scene", "Main City", "--headless", "--frames", "600",
            "--input", _files.Good, "--screenshot", "out/end.png", "--screenshot-every", "60", "shots",
            "--dump", "state.json", "--audio-out", "run.wav", "--bench", "--seed", "-42", "--quality", "3", "--width", "1280", "--height", "720", "--no-story",
        ]);

        // The parser must turn relative paths into full ones, resolved against the current
        // directory just as GetFullPath does here.
        Assert.Equal(Path.GetFullPath("save data"), o.DataDir);
        Assert.Equal("Main City", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal(_files.Good, o.InputFile);
        // Both figures come from the good script, which shows that the parser reads the file and
        // does not only store its name.
        Assert.Equal(3, o.Input.Actions.Count);
        Assert.Equal(30, o.Input.LastFrame);
        Assert.Equal(Path.GetFullPath("out/end.png"), o.ScreenshotFile);
        Assert.Equal(60, o.ScreenshotEvery);
        Assert.Equal(Path.GetFullPath("shots"), o.ScreenshotDir);
        Assert.Equal(Path.GetFullPath("state.json"), o.DumpFile);
        Assert.Equal(Path.GetFullPath("run.wav"), o.AudioOutFile);
        Assert.True(o.Bench);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(3, o.Quality);
        Assert.Equal(1280, o.Width);
        Assert.Equal(720, o.Height);
        Assert.True(o.NoStory);
        Assert.False(DesktopRun.SettingsFrom(o).City.Story);
    }

    /// <summary>
    /// Covers the --name=value form, a seed of 0 that must stay a real value and not turn into
    /// null, and the largest int for both numbers. A null scene means the option was not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames=5", "--seed=7", "--scene=Menu" }, 5, 7, "Menu")]
    [InlineData(new[] { "--seed", "0", "--frames", "1" }, 1, 0, null)]
    [InlineData(new[] { "--headless", "--seed", "2147483647", "--frames", "2147483647" }, int.MaxValue, int.MaxValue, null)]
    public void Small_combinations(string[] args, int frames, int seed, string scene)
    {
        CommandLineOptions o = CommandLineOptions.Parse(args);

        Assert.Equal(frames, o.Frames);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_wins_over_anything_else(string flag)
    {
        // There is an error on each side of the flag: a bad number before it and an unknown option
        // after it. Either would fail alone, so help has to win wherever the errors stand.
        CommandLineOptions o = CommandLineOptions.Parse(["--frames", "nope", flag, "--bogus"]);

        Assert.True(o.Help);
    }

    /// <summary>
    /// Each row pairs arguments with the start of the expected message. A number too big for an int
    /// is quoted as text ('99999999999'), while one that parses but breaks a limit is shown as a
    /// number (0, -5). An option name after --scene counts as a missing value, yet -5 after
    /// --frames is taken as a value and then fails the range check.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "level1" }, "unexpected argument 'level1'")]
    [InlineData(new[] { "--scene" }, "--scene: missing value NAME")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene: missing value NAME")]
    [InlineData(new[] { "--data-dir" }, "--data-dir: missing value DIR")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir: the path is empty")]
    [InlineData(new[] { "--dump", "a\0b" }, "--dump: the path contains a null character")]
    [InlineData(new[] { "--screenshot" }, "--screenshot: missing value FILE")]
    [InlineData(new[] { "--frames" }, "--frames: missing value N")]
    [InlineData(new[] { "--frames", "ten" }, "--frames: 'ten' is not a whole number")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames: '1.5' is not a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames: 0 is out of range (must be at least 1)")]
    [InlineData(new[] { "--frames", "-5" }, "--frames: -5 is out of range (must be at least 1)")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames: '99999999999' is out of range")]
    [InlineData(new[] { "--frames=" }, "--frames: '' is not a whole number")]
    [InlineData(new[] { "--seed", "x1" }, "--seed: 'x1' is not a whole number")]
    [InlineData(new[] { "--screenshot-every", "60" }, "--screenshot-every: missing value DIR")]
    [InlineData(new[] { "--screenshot-every", "0", "shots" }, "--screenshot-every: 0 is out of range")]
    [InlineData(new[] { "--screenshot-every", "shots" }, "--screenshot-every: 'shots' is not a whole number")]
    [InlineData(new[] { "--quality", "4" }, "--quality: 4 is out of range (must be between 0 and 3)")]
    [InlineData(new[] { "--quality", "-1" }, "--quality: -1 is out of range (must be between 0 and 3)")]
    [InlineData(new[] { "--width", "0" }, "--width: 0 is out of range")]
    [InlineData(new[] { "--height", "100000" }, "--height: 100000 is out of range")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--bench", "--bench" }, "--bench is given more than once")]
    [InlineData(new[] { "--bench", "render_town" }, "--bench: unknown bench 'render_town'")]
    [InlineData(new[] { "--bench=", "--headless" }, "--bench: unknown bench ''")]
    [InlineData(new[] { "--bench", "render_city", "--headless" }, "--bench render_city draws in a window")]
    [InlineData(new[] { "--no-story=1" }, "--no-story takes no value")]
    [InlineData(new[] { "--seed", "1", "--seed=2" }, "--seed is given more than once")]
    [InlineData(new[] { "--input" }, "--input: missing value FILE")]
    [InlineData(new[] { "--record" }, "--record: missing value FILE")]
    [InlineData(new[] { "--record", "s.txt", "--headless" }, "--record records a window session; it cannot be used with --headless")]
    public void Invalid_arguments_give_a_clear_message(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLineOptions.Parse(args));
        // Only the beginning is compared, so a row may leave out the end of a message, such as the
        // allowed range for --width.
        Assert.StartsWith(message, e.Message);

        // The same arguments go through TryParse, which must return false with null options and
        // exactly the text that Parse threw.
        Assert.False(CommandLineOptions.TryParse(args, out CommandLineOptions options, out string error));
        Assert.Null(options);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Input_file_must_exist_be_a_file_and_parse()
    {
        // This path is never created, so the parser has to report the absence itself. The message
        // must also repeat the path.
        string missing = Path.Combine(_files.Dir, "missing.txt");
        Assert.Contains("file not found", Error("--input", missing));
        Assert.Contains(missing, Error("--input", missing));
        Assert.Contains("is a folder", Error("--input", _files.Dir));

        // An error inside the script must carry the option, the file name and the line number, so
        // that the user can find it.
        string bad = Error("--input", _files.Bad);
        Assert.StartsWith("--input: ", bad);
        Assert.Contains("bad.txt", bad);
        Assert.Contains("line 2: unknown verb 'dance'", bad);
    }

    [Fact]
    public void TryParse_succeeds_on_good_arguments()
    {
        Assert.True(CommandLineOptions.TryParse(["--input=" + _files.Good, "--headless"], out CommandLineOptions o, out string error));
        Assert.Null(error);
        Assert.NotNull(o.Input);
        Assert.True(o.Headless);
        // A null argument array counts as an empty command line and succeeds.
        Assert.True(CommandLineOptions.TryParse(null, out _, out _));
    }

    /// <summary>
    /// The first row shows what the bench fills in: scene City, 1920x1080 and 1201 frames. The
    /// other rows give some of these themselves, before or after --bench, and those values must be
    /// kept while the rest are still filled in.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench", "render_city" }, "City", 1920, 1080, 1201)]
    [InlineData(new[] { "--bench=render_city", "--width", "1280", "--height", "720" }, "City", 1280, 720, 1201)]
    [InlineData(new[] { "--scene", "CityNight", "--bench", "render_city", "--frames", "300" }, "CityNight", 1920, 1080, 300)]
    public void The_render_bench_fills_in_what_is_not_given(string[] args, string scene, int width, int height, int frames)
    {
        var o = CommandLineOptions.Parse(args);
        Assert.True(o.Bench);
        Assert.Equal(RenderCityBench.Name, o.BenchName);
        Assert.True(o.NoStory); // the intro flight would take the camera
        Assert.Equal(scene, o.Scene);
        Assert.Equal(width, o.Width);
        Assert.Equal(height, o.Height);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void A_plain_bench_names_none_and_leaves_the_run_alone()
    {
        // The word after --bench here is another option, so it must not be taken as the bench
        // name. Without a name, the story, size and frame count stay as they were.
        var o = CommandLineOptions.Parse(["--bench", "--scene", "City"]);
        Assert.True(o.Bench);
        Assert.Null(o.BenchName);
        Assert.False(o.NoStory);
        Assert.Null(o.Width);
        Assert.Null(o.Frames);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        // The space at the end of "--screenshot " matters: without it, the text
        // "--screenshot-every" would satisfy the check.
        foreach (string option in new[] { "--data-dir", "--scene", "--headless", "--frames", "--input", "--screenshot ", "--screenshot-every",
                     "--dump", "--audio-out", "--bench", "--seed", "--quality", "--no-story", "--width", "--height", "--record", "--help", "-h" })
        {
            Assert.Contains(option, CommandLineOptions.Usage);
        }
    }

    /// <summary>
    /// Returns the message for arguments that must fail. If they are accepted after all, the test
    /// stops here and does not go on with a null message.
    /// </summary>
    private static string Error(params string[] args)
    {
        Assert.False(CommandLineOptions.TryParse(args, out _, out string error));
        return error;
    }
}

/// <summary>
/// Covers what happens after parsing: null options tell the caller to stop and exit with the given
/// code, while options that are not null mean the game should start.
/// </summary>
public class CommandLineEntryTests
{
    [Theory]
    [InlineData(new[] { "--frames", "0" }, 2, false, "--frames")]
    [InlineData(new[] { "--nope" }, 2, false, "unknown option")]
    [InlineData(new[] { "--help" }, 0, true, "Usage:")]
    public void Stops_with_the_right_status_and_text(string[] args, int status, bool toOutput, string text)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        CommandLineOptions options = CommandLineEntry.Read(args, output, errors, out int exitCode);

        // Help and errors both give null options, so only the exit code tells them apart: 0 for
        // help, 2 for bad arguments.
        Assert.Null(options);
        Assert.Equal(status, exitCode);
        Assert.Contains(text, (toOutput ? output : errors).ToString());
        // The other writer must stay empty, so help never lands in the error stream and errors
        // never land in normal output.
        Assert.Empty((toOutput ? errors : output).ToString());
    }

    [Fact]
    public void Good_arguments_go_on_to_the_game()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        CommandLineOptions options = CommandLineEntry.Read(["--headless", "--frames", "3"], output, errors, out int exitCode);

        Assert.NotNull(options);
        Assert.Equal(0, exitCode);
        Assert.Equal(string.Empty, output.ToString() + errors.ToString());
    }

    [Theory]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--input", "does-not-exist.txt")]
    [InlineData(0, "--help")]
    [InlineData(0, "--headless", "--frames", "1")]
    public async Task The_executable_exits_with_the_status(int status, params string[] args)
    {
        // The program is started through dotnet with its dll, which has to be in the output folder
        // of the tests.
        string app = Path.Combine(AppContext.BaseDirectory, "Overcity.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(app);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // a run of its own folder: the user's data folder may be in use or hold anything
        string folder = Path.Combine(Path.GetTempPath(), "overcity-exit-status", Guid.NewGuid().ToString("N"));
        // Only the headless row gets as far as running the game and needs a data folder. The
        // others stop while the arguments are read.
        if (args.Contains("--headless"))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(folder);
        }

        using Process process = Process.Start(start);
        // Both streams are read while the process runs. If they were read only after the wait, a
        // child that filled a pipe would block and never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 seconds the token cancels the wait and the exception fails the test, so a hung
        // program cannot hold up the run forever.
        await process.WaitForExitAsync(timeout.Token);

        string errors = await stderr;
        await stdout;
        // The clean-up comes before the assertions, so a wrong exit code does not leave the folder
        // behind.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        // A plain comparison would show only the two numbers; this message adds the child's error
        // text.
        Assert.True(status == process.ExitCode, $"exit {process.ExitCode}, expected {status}; stderr: {errors}");
        // Status 2 must come with a message under the program's name. A status of 0 must leave the
        // error stream empty.
        if (status == 2)
        {
            Assert.Contains("Overcity: ", errors);
        }
        else
        {
            Assert.Empty(errors);
        }
    }
}
