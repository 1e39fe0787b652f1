/*
 * Tests storage when the disk holds something unexpected: links to devices, pipes, folders,
 * oversized files, leftovers of interrupted writes or a locked folder. Plant puts such an entry in
 * a TempFolder, and the two theories then open it through KeyValueStore and SaveFile and check
 * that it was moved aside. Other tests call StoredFile and DataFolderLock directly. DataFolder and
 * Log are shared by the process, so the class belongs to the storage collection that runs without
 * parallel tests.
 */
using System.Diagnostics;
using System.Text;

namespace Overcity.Engine.Tests.Storage;

[Collection(StorageGlobalsCollection.Name)]
public class StoredFileTests
{
    /// <summary>
    /// ExitCode can be read once the process has ended, hence the wait. A failed mkfifo stops the
    /// test here instead of letting it go on without a pipe.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false });
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// These names select the branches in Plant. "oversize" lands in the default branch, and so
    /// would a new name without a case of its own.
    /// </summary>
    public static TheoryData<string> NotFiles() => new() { "link to an endless device", "pipe", "folder", "oversize" };

    /// <summary>Puts a thing that is no sound file at <paramref name="path"/>; false where the system cannot make one.</summary>
    private static bool Plant(string what, string path, long limit)
    {
        switch (what)
        {
            case "link to an endless device":
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "pipe":
                // The calling test returns early on false, so the pipe case checks nothing on
                // Windows.
                if (OperatingSystem.IsWindows()) return false;
                MakeFifo(path);
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                return true;
            default:
                // One byte over the limit is the smallest size that must be refused.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(limit + 1); // sparse: costs nothing
                return true;
        }
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_store_that_is_not_a_regular_file_is_moved_aside_unread_and_the_store_starts_empty(string what)
    {
        using var dir = new TempFolder();
        string prefs = Path.Combine(dir.Path, KeyValueStore.FileName);
        if (!Plant(what, prefs, KeyValueStore.MaxFileBytes)) return;
        // Started after planting, so the time mkfifo takes does not count against opening.
        var clock = Stopwatch.StartNew();

        var store = KeyValueStore.Open(dir.Path);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "opening must not read an endless file or wait on a pipe");
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.RecoveredCorruptFile);
        // A second Open must see this value without a save call in between, so the move aside has
        // to leave the path free for a new store.
        store.SetInt("a", 1);
        Assert.Equal(1, KeyValueStore.Open(dir.Path).GetInt("a"));
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_save_file_that_is_not_a_regular_file_is_refused_and_moved_aside(string what)
    {
        using var dir = new TempFolder();
        DataFolder.Use(dir.Path);
        if (!Plant(what, Path.Combine(dir.Path, "pistol.dat"), SaveFile.MaxFileBytes)) return;

        // Exists answers true even for a pipe or a folder; the refusal comes from TryLoad.
        Assert.True(SaveFile.Exists("pistol.dat"));
        Assert.False(SaveFile.TryLoad("pistol.dat", "serialized_objects", out _, out string error));
        Assert.NotNull(error);
        // Folders are listed too, because a planted folder is still a folder after the move. A
        // single entry also proves that nothing remains under the old name.
        string aside = Assert.Single(dir.FileNames().Concat(Directory.GetDirectories(dir.Path).Select(Path.GetFileName)));
        Assert.StartsWith("pistol.dat" + SaveFile.CorruptSuffix, aside);
    }

    [Fact]
    public void A_damaged_save_file_that_cannot_be_moved_aside_is_never_written_over_that_run()
    {
        // the kernel's own files can be read but never renamed: the move aside must fail
        if (!File.Exists("/proc/self/status")) return;
        DataFolder.Use("/proc/self");
        // The load has to come first: its failed move aside is what makes the later Write hold
        // back and log.
        Assert.False(SaveFile.TryLoad("status", "serialized_objects", out _, out _));
        Assert.Contains(Log.Recent, line => line.Contains("could not be moved aside", StringComparison.Ordinal));

        SaveFile.Write("status", new NrbfClass("serialized_objects").Add("a", 1));
        Assert.Contains(Log.Recent, line => line.Contains("not writing over it this run", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_reports_no_length_is_still_read_to_its_end()
    {
        // Files under /proc report a length of 0 although they have content, so the read must go
        // on to the end of the stream. The limit below, 1 << 20, is 1,048,576 bytes.
        if (!File.Exists("/proc/self/status")) return;
        Assert.Equal(StoredFileRead.Read, StoredFile.TryRead("/proc/self/status", 1 << 20, out byte[] bytes, out _));
        Assert.Contains("Name:", System.Text.Encoding.ASCII.GetString(bytes));
    }

    [Fact]
    public void Start_sweeps_only_the_temporary_files_an_interrupted_write_left()
    {
        using var dir = new TempFolder();
        string[] ours =
        [
            "prefs.json." + Guid.NewGuid().ToString("N") + ".tmp",
            "Pistol.dat." + Guid.NewGuid().ToString("N") + ".tmp",
        ];
        // Near misses that must survive: no id at all, an id of 4 digits, and one with the right
        // 32 characters where G is no hex digit.
        string[] theirs = ["notes.tmp", "prefs.json", "Pistol.dat", "x.0123.tmp", "prefs.json." + new string('G', 32) + ".tmp"];
        foreach (var name in ours.Concat(theirs)) File.WriteAllText(Path.Combine(dir.Path, name), "x");

        Assert.Equal(2, StoredFile.SweepTemporaryFiles(dir.Path));
        Assert.Equal(theirs.OrderBy(n => n, StringComparer.Ordinal), dir.FileNames());
    }

    [Fact]
    public void One_lock_per_folder_released_when_its_holder_lets_go()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // The block lets go of the first lock before the last attempt below. Inside it, a second
        // attempt on the same folder is refused although it comes from the same process.
        using (var first = DataFolderLock.TryAcquire(a.Path, out string error))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(a.Path, out error));
            Assert.Contains("in use by another running game", error);
            using var other = DataFolderLock.TryAcquire(b.Path, out _);
            Assert.NotNull(other); // another folder is another game's
        }
        // Using variables are disposed in reverse order, so this lock is released before its
        // folder is deleted.
        using var again = DataFolderLock.TryAcquire(a.Path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void Kinds_are_told_apart_without_following_links()
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "f");
        File.WriteAllText(file, "x");
        string link = Path.Combine(dir.Path, "l");
        File.CreateSymbolicLink(link, file);
        Assert.Equal(StoredFile.EntryKind.Regular, StoredFile.KindOf(file));
        // The link points to a regular file, so Regular here would mean that it had been followed.
        Assert.Equal(StoredFile.EntryKind.Link, StoredFile.KindOf(link));
        Assert.Equal(StoredFile.EntryKind.Directory, StoredFile.KindOf(dir.Path));
        // Nothing can exist below a regular file; the answer must be None, not an exception.
        Assert.Equal(StoredFile.EntryKind.None, StoredFile.KindOf(Path.Combine(file, "under")));
        if (!OperatingSystem.IsWindows()) Assert.Equal(StoredFile.EntryKind.Device, StoredFile.KindOf("/dev/null"));
    }
}
