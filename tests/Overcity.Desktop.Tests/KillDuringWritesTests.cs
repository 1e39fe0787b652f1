using System.Diagnostics;
using Overcity.Engine;

namespace Overcity.Desktop.Tests;

/// <summary>
/// Kills the game the moment it is seen writing (else at a random moment) (every start writes the store and each gun's
/// file; the script then picks up the pistol and fires and reloads it, saving at each reload) and
/// checks that every file in the folder still reads back whole. OVERCITY_KILL_ROUNDS sets the rounds.
/// </summary>
public class KillDuringWritesTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public KillDuringWritesTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    private const string Script = "1 axis Vertical 1\n40 axis Vertical 0\n60 joystick action down\n";

    private static int Rounds =>
        int.TryParse(Environment.GetEnvironmentVariable("OVERCITY_KILL_ROUNDS"), out int n) && n > 0 ? n : 8;

    [Fact]
    public async Task Every_file_reads_back_whole_after_a_kill_mid_write()
    {
        string dir = Path.Combine(Path.GetTempPath(), "overcity-kill-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string script = Path.Combine(dir, "fire.txt");
        File.WriteAllText(script, Script);
        var random = new Random(23);
        int killed = 0, caughtMidWrite = 0;
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                // odd rounds reuse a folder (a start writes the balance), even ones start afresh (every gun's file too)
                string folder = round % 2 == 1 ? data : Path.Combine(dir, "fresh-" + round);
                Directory.CreateDirectory(folder);
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Overcity.dll"));
                foreach (var a in new[] { "--headless", "--scene", "City", "--data-dir", folder, "--input", script, "--frames", "100000" }) start.ArgumentList.Add(a);
                using var process = Process.Start(start);
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                // kill the moment a write is seen under way, or at a random moment if none is seen
                var clock = Stopwatch.StartNew();
                var deadline = TimeSpan.FromMilliseconds(random.Next(300, 4000));
                while (!process.HasExited && clock.Elapsed < deadline && !Directory.EnumerateFiles(folder, "*" + AtomicFile.TempSuffix).Any()) { }
                if (!process.HasExited)
                {
                    process.Kill();
                    killed++;
                }
                await process.WaitForExitAsync();
                // a temporary file left behind means the kill landed inside a write
                if (Directory.GetFiles(folder, "*" + AtomicFile.TempSuffix).Length > 0) caughtMidWrite++;
                AssertEveryFileWhole(folder);
            }
            Assert.True(killed > 0);
            output.WriteLine($"{Rounds} rounds, {killed} killed, {caughtMidWrite} inside a write; every file whole");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void AssertEveryFileWhole(string data)
    {
        var store = KeyValueStore.Open(data);
        Assert.Null(store.RecoveredCorruptFile);
        foreach (string file in Directory.GetFiles(data, "*.dat"))
        {
            // a gun's record or a mission's: read in place, never moved
            byte[] bytes = File.ReadAllBytes(file);
            bool whole = NrbfReader.TryRead(bytes, "serialized_objects", out _, out string gunError)
                || NrbfReader.TryRead(bytes, "serialized_data", out _, out _);
            Assert.True(whole, Path.GetFileName(file) + ": " + gunError);
        }
        Assert.Empty(Directory.GetFiles(data, "*" + StoredFile.CorruptSuffix + "*"));
    }
}
