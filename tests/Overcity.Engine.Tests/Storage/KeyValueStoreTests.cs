/*
 * Tests the store that keeps ints and strings by key in one JSON file, and the static Prefs in
 * front of it. KeyValueStore.Open reads the file of a folder and each real change is written at
 * once, so the tests check persistence by opening a second store on the same folder. A file that
 * fails any check is renamed, its new path is given in RecoveredCorruptFile, and the store starts
 * empty. Stores are separate objects on separate temporary folders, whereas PrefsTests changes
 * static state and therefore joins the storage collection.
 */
using System.Text;

namespace Overcity.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    private static string PrefsPath(TempFolder dir) => Path.Combine(dir.Path, KeyValueStore.FileName);

    [Fact]
    public void Absent_and_mismatched_keys_read_their_defaults()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);

        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal("", store.GetString("nothing"));
        Assert.Equal(5, store.GetInt("nothing", 5));
        Assert.False(store.HasKey("nothing"));

        store.SetString("name", "12");
        store.SetInt("count", 3);
        // "12" is not parsed: a key that holds a string reads as absent for GetInt, and the same
        // goes the other way round.
        Assert.Equal(-1, store.GetInt("name", -1));
        Assert.Equal("fallback", store.GetString("count", "fallback"));
        Assert.True(store.HasKey("name"));

        // A key holds one type at a time: the newest set wins.
        store.SetInt("name", 7);
        Assert.Equal(7, store.GetInt("name"));
        // The string was dropped by the int set, so this gives the default, neither "12" nor "7".
        Assert.Equal("", store.GetString("name"));
    }

    [Fact]
    public void Every_change_survives_into_a_second_run()
    {
        using var dir = new TempFolder();
        // Keys that would break the JSON if they were written without escaping, along with the
        // empty key, which is allowed.
        string[] oddKeys = ["", " ", "with \"quotes\"", "back\\slash", "new\nline", "tab\t", "ünï😀", "{\"ints\":1}", "\u0000nul"];

        var first = KeyValueStore.Open(dir.Path);
        first.SetInt("money", 1500);
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.SetString("player", "Ünïcødé \"name\"\r\n");
        first.SetString("blank", "");
        // Each key gets its own value, from 100 up, so two mixed-up keys show and no value can
        // pass for the default 0.
        for (int i = 0; i < oddKeys.Length; i++)
            first.SetInt(oddKeys[i], i + 100);
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        // The change of type has to reach the disk as well: a file with one key in both maps
        // counts as damaged.
        first.SetString("changed", "old");
        first.SetInt("changed", 9);
        // No explicit save: the second instance reads what is on disk now.

        var second = KeyValueStore.Open(dir.Path);
        // Null means that the file was accepted as it stood and nothing was moved aside.
        Assert.Null(second.RecoveredCorruptFile);
        Assert.Equal(1500, second.GetInt("money"));
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal("Ünïcødé \"name\"\r\n", second.GetString("player"));
        // A stored empty string is not an absent key: HasKey is true and the fallback "x" is not
        // used.
        Assert.True(second.HasKey("blank"));
        Assert.Equal("", second.GetString("blank", "x"));
        for (int i = 0; i < oddKeys.Length; i++)
            Assert.Equal(i + 100, second.GetInt(oddKeys[i]));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(9, second.GetInt("changed"));
        Assert.Equal("", second.GetString("changed"));
        // Equal counts rule out extra keys that the reads above would not notice.
        Assert.Equal(first.Count, second.Count);

        // Deleting everything is written at once too, so a third store finds no keys.
        second.DeleteAll();
        Assert.Equal(0, KeyValueStore.Open(dir.Path).Count);
    }

    [Fact]
    public void File_is_versioned_utf8_json()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        store.SetString("city", "Zürich");
        byte[] bytes = File.ReadAllBytes(PrefsPath(dir));
        Assert.NotEqual(0xEF, bytes[0]); // no BOM
        string text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\"format\": \"overcity-prefs\"", text);
        Assert.Contains("\"version\": 2", text);
        Assert.Contains("\"check\": \"", text);
        Assert.Contains("Zürich", text);
    }

    [Fact]
    public void Setting_an_unchanged_value_does_not_write()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        // With the file removed behind the store's back, any write shows, because it brings the
        // file back.
        File.Delete(PrefsPath(dir));

        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.DeleteKey("not there");
        Assert.False(File.Exists(PrefsPath(dir)));

        store.SetInt("a", 2);
        Assert.True(File.Exists(PrefsPath(dir)));
    }

    [Fact]
    public void Writes_leave_only_the_store_file_behind()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        // The values differ from the ones they replace on every pass, so all 100 calls are real
        // writes. The keys s0 to s4 are reused, ten times each.
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("frame", i);
            store.SetString("s" + (i % 5), i.ToString());
        }
        Assert.Equal([KeyValueStore.FileName], dir.FileNames());
    }

    [Fact]
    public void Bad_arguments_are_refused_without_changing_anything()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null));
        // Half a surrogate pair has no UTF-8 form and could not be read back as it was, so it is
        // refused at the set, in values and in keys.
        Assert.Throws<ArgumentException>(() => store.SetString("k", "bad \ud800 surrogate"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\udc00", 1));
        // The refused calls must fail before they touch memory or disk: no key is held and no file
        // was made.
        Assert.Equal(0, store.Count);
        Assert.Empty(dir.FileNames());
    }

    /// <summary>A store file as the game writes it: cash 123456 and one string.</summary>
    private static string Written()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        store.SetInt("score", 123456);
        store.SetString("gdpr", "gdpr");
        return File.ReadAllText(PrefsPath(dir));
    }

    /// <summary>
    /// Requires the text to occur first, because Replace would otherwise change nothing and the
    /// case would test an intact file.
    /// </summary>
    private static byte[] Damage(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return Encoding.UTF8.GetBytes(text.Replace(from, to));
    }

    [Fact]
    public void A_version_one_file_in_its_exact_format_is_still_read()
    {
        using var dir = new TempFolder();
        // Written out by hand because the store itself writes version 2. Version 1 has no check
        // member and is accepted without one.
        File.WriteAllText(PrefsPath(dir), "{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": { \"score\": 5 }, \"strings\": {} }");
        var store = KeyValueStore.Open(dir.Path);
        Assert.Null(store.RecoveredCorruptFile);
        Assert.Equal(5, store.GetInt("score"));
    }

    /// <summary>
    /// Each row is a label and the content of one unusable file. 4294967296 is 2^32, which would
    /// become 0 if it were cut to 32 bits, and C3 28 is bad UTF-8 because 28 cannot continue the
    /// sequence that C3 starts.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // A valid version 1 file that several rows spoil in one place, so that a refusal can only
        // come from that change.
        string good = "{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": { \"a\": 1 }, \"strings\": { \"b\": \"x\" } }";
        // The last two rows alter one character of a real version 2 file and keep its check. The
        // JSON stays valid with the right types, so only the checksum can tell.
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "not json", Utf8("money=1500") },
            { "truncated", Utf8(good[..(good.Length / 2)]) },
            { "truncated by one", Utf8(good[..^1]) },
            { "binary junk", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
            { "invalid utf-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
            { "top-level array", Utf8("[1, 2, 3]") },
            { "no format tag", Utf8("{ \"version\": 1, \"ints\": {} }") },
            { "foreign format", Utf8("{ \"format\": \"something-else\", \"version\": 1 }") },
            { "future version", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 99, \"ints\": {} }") },
            { "string in ints", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": { \"a\": \"1\" } }") },
            { "fraction in ints", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": { \"a\": 1.5 } }") },
            { "int overflow", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": { \"a\": 4294967296 } }") },
            { "number in strings", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"strings\": { \"b\": 2 } }") },
            { "ints not an object", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": [1] }") },
            { "key in both maps", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": { \"a\": 1 }, \"strings\": { \"a\": \"x\" } }") },
            { "lone surrogate escape", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"strings\": { \"b\": \"\\ud800\" } }") },
            { "section name flipped", Utf8(good.Replace("\"ints\"", "\"ants\"")) },
            { "strings section missing", Utf8("{ \"format\": \"overcity-prefs\", \"version\": 1, \"ints\": { \"a\": 1 } }") },
            { "unknown member", Utf8(good.Replace("\"version\": 1,", "\"version\": 1, \"extra\": 0,")) },
            { "member twice", Utf8(good.Replace("\"version\": 1,", "\"version\": 1, \"version\": 1,")) },
            { "check on a version 1 file", Utf8(good.Replace("\"version\": 1,", "\"version\": 1, \"check\": \"00\",")) },
            { "version 2 without a check", Utf8(good.Replace("\"version\": 1,", "\"version\": 2,")) },
            { "key name flipped under its check", Damage(Written(), "\"score\"", "\"scorf\"") },
            { "value changed under its check", Damage(Written(), "123456", "123457") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_and_the_store_starts_fresh(string what, byte[] content)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(PrefsPath(dir), content);

        var store = KeyValueStore.Open(dir.Path);

        Assert.Equal(0, store.Count);
        // Many rows hold a readable "a" or "b", so values kept from a partly read file would show
        // here.
        Assert.Equal(0, store.GetInt("a"));
        Assert.Equal("", store.GetString("b"));

        // The damaged content is kept byte for byte, under a name that says what happened.
        string aside = store.RecoveredCorruptFile;
        Assert.NotNull(aside);
        Assert.StartsWith(KeyValueStore.FileName + KeyValueStore.CorruptSuffix, Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Open moves the file but writes no new one; that waits for the first change. The label is
        // the message, so a failure names its row.
        Assert.False(File.Exists(PrefsPath(dir)), what);
        Assert.Contains(Log.Recent, line => line.StartsWith("[WARN]", StringComparison.Ordinal) && line.Contains(aside, StringComparison.Ordinal));

        // The first change creates a sound file under the normal name, and the copy set aside must
        // stay as it was.
        store.SetInt("a", 42);
        var again = KeyValueStore.Open(dir.Path);
        Assert.Null(again.RecoveredCorruptFile);
        Assert.Equal(42, again.GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Repeated_damage_never_overwrites_an_earlier_corrupt_copy()
    {
        using var dir = new TempFolder();
        File.WriteAllText(PrefsPath(dir), "first damage");
        string firstAside = KeyValueStore.Open(dir.Path).RecoveredCorruptFile;
        // Both moves happen within moments of each other, so a name taken from a coarse clock
        // alone would clash.
        File.WriteAllText(PrefsPath(dir), "second damage");
        string secondAside = KeyValueStore.Open(dir.Path).RecoveredCorruptFile;

        Assert.NotEqual(firstAside, secondAside);
        Assert.Equal("first damage", File.ReadAllText(firstAside));
        Assert.Equal("second damage", File.ReadAllText(secondAside));
    }

    [Fact]
    public void Reads_do_not_allocate()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        store.SetInt("money", 5);
        store.SetString("name", "n");
        store.GetInt("money"); store.GetString("name"); store.HasKey("x"); // warm up

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            sum += store.GetInt("money");
            sum += store.GetString("name").Length;
            // The key holds a string, so this takes the mismatch path and adds the default 1. One
            // pass adds 5 + 1 + 1 + 0 = 7, which gives 7000 after 1000 passes.
            sum += store.GetInt("name", 1);
            sum += store.HasKey("missing") ? 1 : 0;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(7000, sum);
    }

    [Fact]
    public void A_store_written_again_and_again_holds_what_one_fresh_store_writes()
    {
        using var dir = new TempFolder();
        using var fresh = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        // Makes the file thousands of bytes longer than it will be in the end, so a write that
        // does not cut it off would leave old text behind.
        store.SetString("long", new string('x', 5000));
        for (int i = 0; i < 20; i++) store.SetInt("k" + i, i);
        store.DeleteKey("long"); // the file shrinks: nothing of the longer one may stay behind
        store.SetInt("k3", -3);

        var other = KeyValueStore.Open(fresh.Path);
        // This store never held "long" and sets k3 to -3 straight away. Equal bytes therefore mean
        // that neither the deleted key nor the late change leaves a trace, not even in the order
        // of the keys.
        for (int i = 0; i < 20; i++) other.SetInt("k" + i, i == 3 ? -3 : i);
        Assert.Equal(File.ReadAllBytes(PrefsPath(fresh)), File.ReadAllBytes(PrefsPath(dir)));
        // Reading it back also proves that the shortened file still passes its own check.
        Assert.Equal(-3, KeyValueStore.Open(dir.Path).GetInt("k3"));
    }

    [Fact]
    public void A_change_written_in_play_makes_little_garbage()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        // Thirty keys give the file some size, so a copy of its content would weigh in the
        // measurement.
        for (int i = 0; i < 30; i++) store.SetInt("key_" + i, i);
        store.SetInt("key_0", -1); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The value must differ from the -1 set before, since an unchanged one would skip the
        // write and measure nothing.
        store.SetInt("key_0", 1);
        // Taken before the assertion, whose message string allocates too.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // the file and its temporary name, the checksum, the file handle: no 4 KB stream buffer, no copies
        Assert.True(bytes < 2048, $"{bytes} bytes");
    }
}

[Collection(StorageGlobalsCollection.Name)]
public class PrefsTests
{
    [Fact]
    public void Facade_forwards_to_the_store_it_is_given()
    {
        using var dir = new TempFolder();
        var store = KeyValueStore.Open(dir.Path);
        Prefs.Use(store);
        try
        {
            Assert.Same(store, Prefs.Current);
            Prefs.SetInt("lives", 3);
            Prefs.SetString("weapon", "pistol");
            // Written through Prefs and read from the store, which shows that there is no second
            // copy in between.
            Assert.Equal(3, store.GetInt("lives"));
            Assert.Equal("pistol", Prefs.GetString("weapon"));
            Assert.True(Prefs.HasKey("lives"));
            Prefs.DeleteKey("lives");
            Assert.Equal(0, Prefs.GetInt("lives"));
            Prefs.DeleteAll();
            Assert.False(Prefs.HasKey("weapon"));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not get a store whose temporary
            // folder is gone.
            Prefs.Use(null);
        }
    }

    [Fact]
    public void Current_opens_lazily_in_the_data_folder()
    {
        using var dir = new TempFolder();
        DataFolder.Use(dir.Path);
        // Drops the store in use, so the next access opens a new one. The data folder has to be
        // set before that access, because it decides where the store opens.
        Prefs.Use(null);
        try
        {
            Prefs.SetInt("opened", 1);
            Assert.Equal(Path.Combine(dir.Path, KeyValueStore.FileName), Prefs.Current.FilePath);
            // A separate store on the same folder sees the value, so it was written to disk and
            // not just held in memory.
            Assert.Equal(1, KeyValueStore.Open(dir.Path).GetInt("opened"));
        }
        finally
        {
            Prefs.Use(null);
        }
    }
}
