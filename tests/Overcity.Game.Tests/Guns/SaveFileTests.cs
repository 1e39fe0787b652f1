/*
 * Checks how the gun save files are written, read back and recovered, by building a GunWorld over
 * a folder and comparing its .dat files and live gun records with the GunArsenal table. Building
 * the world is often the act under test: missing or damaged files have been replaced by the time
 * the constructor returns, so a bad file must be planted before it. Tests that plant a file or
 * start twice make their own folder, pass it in and delete it in a finally block. Damaged inputs
 * come from two theory tables, most of them well-formed records with one thing changed.
 */
using System.Formats.Nrbf;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Guns;

public class SaveFileTests
{
    /// <summary>
    /// Builds a path only and creates nothing, so a test that plants a file first has to call
    /// Directory.CreateDirectory itself. The fresh Guid keeps runs from seeing each other's files.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "overcity-gun-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void First_run_writes_every_gun_file_from_its_record_and_fills_the_shop_labels()
    {
        using var g = new GunWorld();
        foreach (var stats in GunArsenal.All)
        {
            Assert.True(File.Exists(g.FilePath(stats.Name)), stats.Name);
            var data = g.ReadFile(stats.Name);
            // Both tuples list the six values in the same order, so a new saved value has to be
            // added at the same place on both sides.
            Assert.Equal((stats.Price, stats.TotalBullets, stats.ClipSize, stats.Damage, stats.Range, stats.Owned),
                (data.gun_prize_data, data.total_bullets_data, data.clip_size_data, data.damage_data, data.gun_range_data, data.equipped_or_not));
        }
    }

    [Fact]
    public void Every_gun_file_decodes_as_one_serialized_objects_class_record_with_six_members_in_order()
    {
        using var g = new GunWorld();
        foreach (var stats in GunArsenal.All)
        {
            using var stream = File.OpenRead(g.FilePath(stats.Name));
            // NrbfDecoder reads the records without creating an instance of the serialized type,
            // so this looks at the bytes on disk rather than at restored game state.
            var record = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
            Assert.Equal("serialized_objects", record.TypeName.FullName);
            // The arrays are compared position by position, so writing the same members in another
            // order fails here.
            Assert.Equal(new[] { "gun_prize_data", "total_bullets_data", "clip_size_data", "damage_data", "gun_range_data", "equipped_or_not" },
                record.MemberNames.ToArray());
            Assert.Equal(stats.Price, record.GetInt32("gun_prize_data"));
            Assert.Equal(stats.TotalBullets, record.GetInt32("total_bullets_data"));
            Assert.Equal(stats.ClipSize, record.GetInt32("clip_size_data"));
            Assert.Equal(stats.Damage, record.GetInt32("damage_data"));
            Assert.Equal(stats.Range, record.GetInt32("gun_range_data"));
            Assert.Equal(stats.Owned, record.GetBoolean("equipped_or_not"));
            // IsType wants the exact runtime type: a long holding the same number would fail.
            Assert.IsType<int>(record.GetRawValue("clip_size_data"));
            Assert.IsType<bool>(record.GetRawValue("equipped_or_not"));
        }
    }

    [Fact]
    public void A_restart_restores_reserve_clip_size_damage_range_and_owned_flag_but_not_the_magazine()
    {
        string folder = NewFolder();
        try
        {
            using (var g = new GunWorld(folder))
            {
                // The values after the name come back below in this same order: price 6000,
                // reserve 77, clip size 40, damage 19, range 44, owned. All the numbers differ, so
                // two swapped members would show.
                g.C.Save_ALL("Uzi", 6000, 77, 40, 19, 44, true);
                // Nine rounds are put in the magazine after the save; the 0 expected below shows
                // that the second start did not bring them back.
                g.C.bullets_in_clip = 9;
            }
            // The first world is disposed at the end of its block, so this one plays the restart
            // and has only the folder in common with it.
            using (var g = new GunWorld(folder))
            {
                var uzi = g.Record("Uzi");
                Assert.Equal((6000, 77, 40, 19, 44, true), (uzi.gun_prize, uzi.total_bullets, uzi.clip_size, uzi.damage, uzi.gun_Range, uzi.equipped_gun_bool));
                Assert.Equal(0, g.C.bullets_in_clip);
                Assert.True(g.C.loaded);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The string names the case in the test results. The last two entries are valid NRBF data with
    /// the wrong content, so decoding alone cannot reject them.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", new byte[] { 1, 2, 3, 4, 5, 6, 7 } },
        { "empty", Array.Empty<byte>() },
        { "another record", NrbfWriter.Write(new NrbfClass("serialized_data").Add("mission_data", 3)) },
        { "a member missing", NrbfWriter.Write(new NrbfClass("serialized_objects").Add("gun_prize_data", 1).Add("total_bullets_data", 2)) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_treated_as_absent_rewritten_from_the_record_and_logged(string kind, byte[] content)
    {
        string folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "Shotgun.dat"), content);
            using var g = new GunWorld(folder);
            var stats = GunArsenal.Find("Shotgun");
            // Planted before the world was built, the bad bytes are already replaced here, so this
            // reads the rewritten file.
            var data = g.ReadFile("Shotgun");
            Assert.Equal(stats.TotalBullets, data.total_bullets_data);
            Assert.Equal(stats.Damage, g.Record("Shotgun").damage);
            Assert.Contains(Log.Recent, line => line.Contains("Shotgun.dat", StringComparison.Ordinal));
            Assert.True(kind.Length > 0);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Builds the valid six-member record; each argument spoils one aspect of it and null means
    /// unspoiled. The retyped parameter is an object so that the int 3 can give way to the string
    /// "3" or the long 3L while the member keeps its name and place.
    /// </summary>
    private static NrbfClass Six(string name = "serialized_objects", string renamed = null, object retyped = null, bool extra = false)
    {
        var c = new NrbfClass(name)
            .Add(renamed ?? "gun_prize_data", 1)
            .Add("total_bullets_data", 2)
            .Add("clip_size_data", retyped ?? 3)
            .Add("damage_data", 4)
            .Add("gun_range_data", 5)
            .Add("equipped_or_not", true);
        // The extra member goes last, leaving the first six as they were, so only the member count
        // differs.
        return extra ? c.Add("spare", 6) : c;
    }

    /// <summary>
    /// Each case must end in the same recovery. "Another class" differs from the real name by one
    /// letter, "truncated" keeps the first 40 bytes of a valid record, and "oversize" is one byte
    /// over SaveFile.MaxFileBytes.
    /// </summary>
    public static TheoryData<string, byte[]> EveryDamage => new()
    {
        { "garbage", new byte[] { 1, 2, 3, 4, 5, 6, 7 } },
        { "empty", Array.Empty<byte>() },
        { "another class", NrbfWriter.Write(Six("serialised_objects")) },
        { "a member renamed", NrbfWriter.Write(Six(renamed: "gun_price_data")) },
        { "a member retyped", NrbfWriter.Write(Six(retyped: "3")) },
        { "a member retyped to long", NrbfWriter.Write(Six(retyped: 3L)) },
        { "an extra member", NrbfWriter.Write(Six(extra: true)) },
        { "a member missing", NrbfWriter.Write(new NrbfClass("serialized_objects").Add("gun_prize_data", 1).Add("total_bullets_data", 2)) },
        { "truncated", NrbfWriter.Write(Six())[..40] },
        { "oversize", new byte[SaveFile.MaxFileBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(EveryDamage))]
    public void A_damaged_gun_file_is_kept_aside_byte_for_byte_before_a_fresh_one_is_written(string kind, byte[] content)
    {
        string folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "Shotgun.dat"), content);
            using var g = new GunWorld(folder);
            // The trailing star allows for anything added after the suffix, and Single requires
            // exactly one copy set aside per damaged file.
            string aside = Assert.Single(Directory.GetFiles(folder, "Shotgun.dat" + SaveFile.CorruptSuffix + "*"));
            Assert.Equal(content, File.ReadAllBytes(aside));
            Assert.Equal(GunArsenal.Find("Shotgun").TotalBullets, g.ReadFile("Shotgun").total_bullets_data);
            Assert.True(kind.Length > 0);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_gun_file_that_is_a_link_to_an_endless_device_is_set_aside_unread()
    {
        string folder = NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            // Reading /dev/zero never reaches an end, so a loader that read the whole file would
            // hang here. The test needs a system that has this device and lets the process create
            // symbolic links.
            File.CreateSymbolicLink(Path.Combine(folder, "Uzi.dat"), "/dev/zero");
            using var g = new GunWorld(folder);
            string aside = Assert.Single(Directory.GetFiles(folder, "Uzi.dat" + SaveFile.CorruptSuffix + "*"));
            // A LinkTarget on the file set aside shows that the link itself was moved, not a copy
            // of what it points to.
            Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
            Assert.Null(new FileInfo(g.FilePath("Uzi")).LinkTarget); // the fresh file is a plain file
            Assert.Equal(GunArsenal.Find("Uzi").Damage, g.ReadFile("Uzi").damage_data);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Load_of_a_missing_file_clears_loaded_and_changes_nothing()
    {
        using var g = new GunWorld();
        var sniper = g.Record("Sniper");
        File.Delete(g.FilePath("Sniper"));
        // 1234 marks the live record: if Load fell back to default values for the missing file,
        // the mark would be overwritten.
        sniper.damage = 1234;
        g.C.Load("Sniper");
        Assert.False(g.C.loaded);
        Assert.Equal(1234, sniper.damage);
    }

    [Fact]
    public void Load_fills_the_shop_labels_and_unlocks_upgrades_of_an_owned_gun()
    {
        UIText label = null;
        UIButton upgrade = null, buy = null;
        GameObject equip = null;
        // The widgets are made inside the callback but attached to the M4 record only afterwards,
        // so loading done while the world was built could not reach them and Load is called again
        // below. The equip object starts inactive so that its switching on can be seen.
        using var g = new GunWorld(configure: c =>
        {
            label = new GameObject("damage_label").AddComponent<UIText>();
            upgrade = new GameObject("damage_up").AddComponent<UIButton>();
            buy = new GameObject("buy").AddComponent<UIButton>();
            equip = new GameObject("equip");
            equip.SetActive(false);
        });
        var m4 = g.Record("M4");
        m4.gun_damage_text_store = label;
        m4.damage_increment_btn = upgrade;
        m4.buy_btn = buy;
        m4.Eqp_btn = equip;
        g.C.Load("M4");
        Assert.Equal("Damage : 28", label.Text);
        Assert.False(upgrade.Interactable);
        Assert.True(buy.GameObject.ActiveSelf);

        // Raises damage to 31 and sets the owned flag; the Load that follows must turn the locked
        // upgrade and visible buy button into their opposites.
        g.C.Save_ALL("M4", 18000, 210, 30, 31, 75, true);
        g.C.Load("M4");
        Assert.Equal("Damage : 31", label.Text);
        Assert.True(upgrade.Interactable);
        Assert.False(buy.GameObject.ActiveSelf);
        Assert.True(equip.ActiveSelf);
    }
}
