/*
 * Tests where game data goes on disk, which file names are accepted, how a file is replaced whole,
 * and how records are saved and loaded by name. DataFolder.Use points a static folder at a
 * TempFolder, and SaveFile resolves its names there, so tests call Use before anything that takes
 * a name. The classes that change this static state share one xUnit collection, which keeps them
 * from running in parallel with each other. A save that cannot be used is renamed with a corrupt
 * suffix, and the tests then compare its bytes.
 */
namespace Overcity.Engine.Tests.Storage;

[Collection(StorageGlobalsCollection.Name)]
public class DataFolderTests
{
    [Fact]
    public void Use_creates_the_folder_and_file_for_stays_inside_it()
    {
        using var root = new TempFolder();
        // Neither level exists yet, so Use has to create the missing parent as well.
        string folder = Path.Combine(root.Path, "nested", "data");
        DataFolder.Use(folder);

        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.GetFullPath(folder), DataFolder.Path);
        Assert.Equal(Path.Combine(DataFolder.Path, "serialized_objects.dat"), DataFolder.FileFor("serialized_objects.dat"));
    }

    [Theory]
    [InlineData("serialized_objects")]
    [InlineData("Gun 1.sav")]
    [InlineData("ünï_😀.bin")]
    [InlineData(".hidden")]
    [InlineData("a.b.c")]
    public void Plain_names_are_accepted(string name)
    {
        using var root = new TempFolder();
        DataFolder.Use(root.Path);
        string path = DataFolder.FileFor(name);
        // Taking the path apart again shows that the file sits directly in the folder and that its
        // name was not trimmed or escaped.
        Assert.Equal(Path.GetFullPath(root.Path), Path.GetDirectoryName(path));
        Assert.Equal(name, Path.GetFileName(path));
    }

    /// <summary>
    /// The same names are refused on each platform: C:x or CON would be legal on Linux but not on
    /// Windows. The rule on dots is narrow: "a.b.c" passes above, while "a..b" and "trailing." do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("..\\escape")]
    [InlineData("a..b")]
    [InlineData("dir/file")]
    [InlineData("dir\\file")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("C:x")]
    [InlineData("name\0.sav")]
    [InlineData("line\nbreak")]
    [InlineData("what?")]
    [InlineData("star*")]
    [InlineData("pipe|")]
    [InlineData("<tag>")]
    [InlineData("\"quoted\"")]
    [InlineData("trailing.")]
    [InlineData("trailing ")]
    [InlineData("CON")]
    [InlineData("nul.txt")]
    [InlineData("com1.sav")]
    public void Names_that_are_not_plain_portable_file_names_are_refused(string name)
    {
        using var root = new TempFolder();
        DataFolder.Use(root.Path);
        Assert.Throws<ArgumentException>(() => DataFolder.FileFor(name));
        // Assert.Throws wants the exact type, so an ArgumentNullException for null would fail
        // here.
        Assert.Throws<ArgumentException>(() => DataFolder.FileFor(null));
    }

    [Fact]
    public void Default_folder_follows_the_platform_convention()
    {
        string path = DataFolder.DefaultPath();
        Assert.Equal(DataFolder.AppFolderName, Path.GetFileName(path));
        if (OperatingSystem.IsLinux())
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An empty or relative XDG_DATA_HOME counts as unset: with "data" the parent is still
            // .local/share in the user's profile. The variable is only read, so the machine
            // running the test decides which branch is checked.
            string expectedParent = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            Assert.Equal(Path.Combine(expectedParent, DataFolder.AppFolderName), path);
        }
    }
}

public class AtomicFileTests
{
    [Fact]
    public void Writes_and_overwrites_leaving_no_temporary_files()
    {
        using var dir = new TempFolder();
        string target = Path.Combine(dir.Path, "out.bin");

        AtomicFile.WriteAllBytes(target, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        // Each write is shorter than the last, three bytes, then one, then none, so a leftover
        // tail of the old content would show.
        AtomicFile.WriteAllBytes(target, [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(target));
        AtomicFile.WriteAllBytes(target, []);
        Assert.Empty(File.ReadAllBytes(target));

        string text = Path.Combine(dir.Path, "out.txt");
        AtomicFile.WriteAllText(text, "héllo");
        // The é becomes the two bytes C3 A9, and nothing stands before the h, so the text is UTF-8
        // without a byte order mark.
        Assert.Equal(new byte[] { (byte)'h', 0xC3, 0xA9, (byte)'l', (byte)'l', (byte)'o' }, File.ReadAllBytes(text));

        Assert.Equal(["out.bin", "out.txt"], dir.FileNames());
    }

    [Fact]
    public void A_failed_rename_cleans_up_its_temporary_file()
    {
        using var dir = new TempFolder();
        // A directory where the file should go: the rename must fail.
        string target = Path.Combine(dir.Path, "blocked");
        Directory.CreateDirectory(target);
        // The file inside lets the test see that the failed write left the directory's content
        // alone.
        File.WriteAllText(Path.Combine(target, "keep.txt"), "keep");

        // ThrowsAny accepts whatever exception type the platform raises for this.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(target, [1, 2, 3]));

        // GetFiles does not list directories, so "blocked" is not counted and an empty result
        // means the temporary file is gone.
        Assert.Empty(Directory.GetFiles(dir.Path));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }
}

[Collection(StorageGlobalsCollection.Name)]
public class SaveFileTests
{
    /// <summary>
    /// Only the prize varies, which lets a test tell one save from another. The class name given
    /// here is the one TryLoad must be asked for.
    /// </summary>
    private static NrbfClass Gun(int prize) => new NrbfClass("serialized_objects")
        .Add("gun_prize_data", prize)
        .Add("total_bullets_data", 90)
        .Add("clip_size_data", 15)
        .Add("damage_data", 25)
        .Add("gun_range_data", 60)
        .Add("equipped_or_not", false);

    [Fact]
    public void Write_then_load_round_trips_in_the_data_folder()
    {
        using var dir = new TempFolder();
        DataFolder.Use(dir.Path);

        Assert.False(SaveFile.Exists("pistol"));
        SaveFile.Write("pistol", Gun(100));
        // The second write must replace the first: the load below expects 200, and the folder
        // holds a single file.
        SaveFile.Write("pistol", Gun(200));
        Assert.True(SaveFile.Exists("pistol"));
        Assert.Equal(["pistol"], dir.FileNames());

        // The error is passed as the assertion message, so a failed load says why.
        Assert.True(SaveFile.TryLoad("pistol", "serialized_objects", out var members, out string error), error);
        Assert.Null(error);
        Assert.Equal(Gun(200).Members, members.Members);
    }

    [Fact]
    public void Missing_file_and_bad_names_fail_softly_on_load_and_loudly_on_write()
    {
        using var dir = new TempFolder();
        DataFolder.Use(dir.Path);

        Assert.False(SaveFile.TryLoad("nothing", "serialized_objects", out var members, out string error));
        Assert.Null(members);
        Assert.Contains("nothing", error);

        // TryLoad turns a bad name into a false result with an error text, while Write and Exists
        // throw for it.
        Assert.False(SaveFile.TryLoad("../outside", "serialized_objects", out _, out error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<ArgumentException>(() => SaveFile.Write("../outside", Gun(1)));
        Assert.Throws<ArgumentException>(() => SaveFile.Exists("a/b"));
        // Looks one level above the data folder, where "../outside" would have landed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(dir.Path), "outside"));
    }

    [Fact]
    public void Damaged_save_is_moved_aside_not_overwritten()
    {
        using var dir = new TempFolder();
        DataFolder.Use(dir.Path);
        byte[] good = NrbfWriter.Write(Gun(5));
        // Cutting three bytes off a valid record leaves a file that starts well and ends too
        // early.
        byte[] damaged = good.AsSpan(0, good.Length - 3).ToArray();
        File.WriteAllBytes(DataFolder.FileFor("pistol"), damaged);

        Assert.False(SaveFile.TryLoad("pistol", "serialized_objects", out var members, out string error));
        Assert.Null(members);
        Assert.Contains("pistol", error);
        // The failed load itself frees the name, so a later Write cannot destroy the damaged
        // bytes.
        Assert.False(SaveFile.Exists("pistol"));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "pistol" + SaveFile.CorruptSuffix + "*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Log.Recent can hold lines from other tests, so the match is on this file's own path.
        Assert.Contains(Log.Recent, line => line.StartsWith("[WARN]", StringComparison.Ordinal) && line.Contains(aside, StringComparison.Ordinal));

        SaveFile.Write("pistol", Gun(6));
        Assert.True(SaveFile.TryLoad("pistol", "serialized_objects", out members, out _));
        Assert.Equal(6, members.GetOrDefault("gun_prize_data", 0));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_sound_save_of_another_class_is_refused_and_moved_aside_before_anything_overwrites_it()
    {
        using var dir = new TempFolder();
        DataFolder.Use(dir.Path);
        SaveFile.Write("pistol", Gun(5));

        // The file is well formed and only the requested class differs. The error names the class
        // found in the file, and the move happens without any Write.
        Assert.False(SaveFile.TryLoad("pistol", "car_objects", out _, out string error));
        Assert.Contains("serialized_objects", error);
        string aside = Assert.Single(dir.FileNames());
        Assert.StartsWith("pistol" + SaveFile.CorruptSuffix, aside);
    }

    [Fact]
    public void A_caller_can_move_a_file_aside_that_it_cannot_use_and_a_missing_or_bad_name_does_nothing()
    {
        using var dir = new TempFolder();
        DataFolder.Use(dir.Path);
        SaveFile.Write("mission", Gun(5));
        Assert.True(SaveFile.MoveAside("mission", "not a mission record"));
        Assert.False(SaveFile.Exists("mission"));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "mission" + SaveFile.CorruptSuffix + "*"));
        // Writing the same record again gives the expected bytes, which relies on the writer
        // giving equal output for equal input.
        Assert.Equal(NrbfWriter.Write(Gun(5)), File.ReadAllBytes(aside));
        Assert.Contains(Log.Recent, line => line.Contains("not a mission record", StringComparison.Ordinal));
        // The first call already took the file away, so there is nothing to move and the result is
        // false, not an exception.
        Assert.False(SaveFile.MoveAside("mission", "again"));
        Assert.False(SaveFile.MoveAside("../outside", "bad name"));
    }
}
