using Overcity.Engine;

namespace Overcity.Desktop;

/// <summary>
/// What must hold before the first frame, so a run never crashes half way or writes nowhere: the data
/// folder is a folder we can create and lock, and every output path (dump, screenshots) can be written.
/// Each failure is one line for the user; the program then exits with status 2.
/// </summary>
public static class StartupChecks
{
    /// <summary>Checks the outputs, then makes, locks and tidies the data folder. Returns an error or null.</summary>
    public static string Prepare(CommandLineOptions options, out DataFolderLock folderLock)
    {
        folderLock = null;
        string problem = CheckOutputFile("--dump", options.DumpFile)
            ?? CheckOutputFile("--screenshot", options.ScreenshotFile)
            ?? CheckOutputFolder("--screenshot-every", options.ScreenshotDir)
            ?? CheckOutputFile("--record", options.RecordFile);
        if (problem != null) return problem;

        string folder;
        try
        {
            folder = options.DataDir ?? Path.GetFullPath(DataFolder.DefaultPath());
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return $"the default data folder cannot be used: {e.Message}";
        }

        string what = options.DataDir != null ? "--data-dir" : "the data folder (from XDG_DATA_HOME or HOME)";
        problem = MakeFolder(what, folder);
        if (problem != null) return problem;

        folderLock = DataFolderLock.TryAcquire(folder, out problem);
        if (folderLock == null) return problem;
        DataFolder.Use(folder);
        StoredFile.SweepTemporaryFiles(folder);
        return null;
    }

    /// <summary>A file we will write at the end: not a folder or device, in a folder we can create and write.</summary>
    public static string CheckOutputFile(string option, string path)
    {
        if (path == null) return null;
        var kind = StoredFile.KindOf(path);
        if (kind == StoredFile.EntryKind.Directory) return $"{option}: '{Show(path)}' is a folder, not a file";
        if (kind is not (StoredFile.EntryKind.None or StoredFile.EntryKind.Regular or StoredFile.EntryKind.Link))
            return $"{option}: '{Show(path)}' is not a regular file ({kind.ToString().ToLowerInvariant()})";
        string folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder)) return $"{option}: '{Show(path)}' has no folder";
        return MakeFolder(option, folder) ?? ProbeWrite(option, folder, Path.GetFileName(path));
    }

    /// <summary>A folder we will write into: one we can create and write.</summary>
    public static string CheckOutputFolder(string option, string folder)
    {
        if (folder == null) return null;
        return MakeFolder(option, folder) ?? ProbeWrite(option, folder, "frame_000000.png");
    }

    private static string MakeFolder(string option, string folder)
    {
        var kind = StoredFile.KindOf(folder);
        if (kind is not (StoredFile.EntryKind.None or StoredFile.EntryKind.Directory or StoredFile.EntryKind.Link))
            return $"{option}: '{Show(folder)}' is not a folder ({kind.ToString().ToLowerInvariant()})";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: cannot create the folder '{Show(folder)}': {Show(e.Message)}";
        }
        // a link must lead to a real folder (not a loop, not a file)
        if (!Directory.Exists(folder)) return $"{option}: '{Show(folder)}' is not a folder";
        return null;
    }

    // Creates and deletes a file shaped like the temporary file the real write will use, so a name
    // too long or a folder we may not write is found now.
    private static string ProbeWrite(string option, string folder, string name)
    {
        string probe = Path.Combine(folder, name + "." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: cannot write in '{Show(folder)}': {Show(e.Message)}";
        }
    }

    private static string Show(string text) => ScriptedInput.Printable(text);
}
