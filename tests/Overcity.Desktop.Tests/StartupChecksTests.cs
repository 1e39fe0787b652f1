/*
 * Starts the built game as a separate process with unusable paths, an unknown scene or a folder
 * already in use, and checks that it refuses with exit code 2 and a single line on stderr.
 * BadPaths is a class fixture, so the tests share one temporary folder, deleted once they have
 * finished. Run starts the process and collects its output, and AssertOneLineRefusal judges it.
 */
using System.Diagnostics;

namespace Overcity.Desktop.Tests;

/// <summary>A folder with the traps a hostile command line points at: a file, a dangling link, a link loop.</summary>
public sealed class BadPaths : IDisposable
{
    public BadPaths()
    {
        Dir = Path.Combine(Path.GetTempPath(), "overcity-paths-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "afile"), "x");
        File.CreateSymbolicLink(Path.Combine(Dir, "dangling"), Path.Combine(Dir, "nowhere"));
        // The link points at itself, so following it never reaches a file.
        File.CreateSymbolicLink(Path.Combine(Dir, "loop"), Path.Combine(Dir, "loop"));
    }

    public string Dir { get; }

    /// <summary>
    /// Absolute paths such as /dev/null pass through unchanged, and an empty path gives the folder
    /// itself, which the "is a folder" case relies on.
    /// </summary>
    public string At(string relative) => relative.StartsWith('/') ? relative : Path.Combine(Dir, relative);

    public void Dispose() => Directory.Delete(Dir, true);
}

public class StartupChecksTests : IClassFixture<BadPaths>
{
    private readonly BadPaths _paths;

    public StartupChecksTests(BadPaths paths) => _paths = paths;

    private static async Task<(int code, string stdout, string stderr)> Run(IEnumerable<string> args, string xdg = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Overcity.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // Set just for the child process; the test's own environment stays as it is.
        if (xdg != null) start.Environment["XDG_DATA_HOME"] = xdg;
        using Process process = Process.Start(start);
        // Both reads start before the wait, since a child that fills an unread pipe would block
        // and not exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 seconds the token cancels the wait and the exception fails the test instead of
        // leaving it hanging.
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout, await stderr);
    }

    private static void AssertOneLineRefusal((int code, string stdout, string stderr) run, string fragment)
    {
        Assert.Equal(2, run.code);
        string[] lines = run.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.StartsWith("Overcity: ", line);
        Assert.Contains(fragment, line);
        // Text like this begins the frames of a .NET stack trace, so an unhandled exception fails
        // here.
        Assert.DoesNotContain("   at ", run.stderr);
    }

    [Theory]
    [InlineData("--data-dir", "afile", "not a folder")]
    [InlineData("--data-dir", "afile/under", "cannot create")]
    [InlineData("--data-dir", "/dev/null", "not a folder")]
    [InlineData("--data-dir", "dangling", "--data-dir")]
    [InlineData("--data-dir", "loop", "--data-dir")]
    [InlineData("--dump", "", "is a folder")]
    [InlineData("--dump", "afile/d.json", "not a folder")]
    [InlineData("--dump", "/proc/none/d.json", "cannot create")]
    [InlineData("--dump", "/dev/null", "not a regular file")]
    [InlineData("--screenshot", "afile/s.png", "not a folder")]
    [InlineData("--screenshot-every", "afile", "not a folder")]
    public async Task Each_unusable_path_exits_2_with_one_line_before_the_first_frame(string option, string path, string fragment)
    {
        string dataDir = Path.Combine(_paths.Dir, "data-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--headless", "--frames", "1" };
        // Other options get a fresh data folder, so the refusal has to come from the path under
        // test.
        if (option != "--data-dir") args.AddRange(["--data-dir", dataDir]);
        args.Add(option);
        // This option takes a number before its folder.
        if (option == "--screenshot-every") args.Add("5");
        args.Add(_paths.At(path));

        AssertOneLineRefusal(await Run(args), fragment);
    }

    [Fact]
    public async Task A_data_home_that_is_a_file_is_refused_with_the_same_clear_error()
    {
        AssertOneLineRefusal(await Run(["--headless", "--frames", "1"], xdg: _paths.At("afile")), "data folder");
    }

    [Fact]
    public async Task An_unknown_scene_leaves_no_data_folder_behind()
    {
        string dataDir = Path.Combine(_paths.Dir, "never-made");
        AssertOneLineRefusal(await Run(["--headless", "--frames", "1", "--data-dir", dataDir, "--scene", "Nowhere"]), "no scene named");
        // The scene name has to be checked before the data folder is made, or a mistyped name
        // would leave an empty folder.
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public async Task A_second_game_on_a_folder_in_use_is_refused_and_another_folder_runs()
    {
        string shared = Path.Combine(_paths.Dir, "shared-" + Guid.NewGuid().ToString("N"));
        // This process holds the lock until the test ends, so the child meets a folder that is
        // really in use.
        using var holder = Engine.DataFolderLock.TryAcquire(Directory.CreateDirectory(shared).FullName, out _);
        Assert.NotNull(holder);
        AssertOneLineRefusal(await Run(["--headless", "--frames", "1", "--data-dir", shared]), "in use by another running game");

        // The first lock is still held here, which shows that it covers its own folder and not the
        // whole game.
        var other = await Run(["--headless", "--frames", "1", "--data-dir", shared + "-other"]);
        Assert.Equal(0, other.code);
    }
}
