/*
 * Damages sound gun files and key-value stores at random and checks how their readers cope.
 * Mutations draws a Mutation, GunFile or StoreFile turns it into bytes, and a sample callback
 * writes those into an emptied folder, opens them and then saves again as the game would. A
 * bystander file, Uzi.dat, lies beside the damaged one to show that nothing else is touched. The
 * callbacks share the folder and two counters, so the samples run on one thread.
 */
using System.Text;
using CsCheck;
using Overcity.Engine;
using Xunit.Abstractions;

namespace Overcity.Game.Tests.Economy;

/// <summary>
/// Mutated gun files and stores, as a disk, a crash or a curious player leaves them. For every one:
/// no exception, a file that is not read back as it was is kept aside byte for byte before anything
/// is written, and no other file in the folder changes. OVERCITY_FUZZ_ITERATIONS raises the count.
/// </summary>
public sealed class StoredFileFuzzTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// A fresh random name per instance; xunit creates one instance per test, so the two tests
    /// never share a folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "overcity-fuzz", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist and be set as the data folder before a test starts, because the gun
    /// file calls pass bare names such as Pistol.dat.
    /// </summary>
    public StoredFileFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
        DataFolder.Use(folder);
        Log.WriteToStderr = false; // thousands of "moved aside" lines
    }

    /// <summary>
    /// Turns logging back on and lets go of the preferences before deleting the folder. An
    /// IOException from the deletion is swallowed, so a file still in use does not fail a test that
    /// has passed.
    /// </summary>
    public void Dispose()
    {
        Log.WriteToStderr = true;
        Prefs.Use(null);
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Text that is not a number, an unset variable, zero and negative numbers all fall back to
    /// 2000.
    /// </summary>
    private static long Iterations =>
        long.TryParse(Environment.GetEnvironmentVariable("OVERCITY_FUZZ_ITERATIONS"), out long n) && n > 0 ? n : 2000;

    /// <summary>One way of damaging a file; <see cref="Apply"/> makes the damaged bytes from the sound ones.</summary>
    public sealed record Mutation(string Kind, int[] Codes, byte[] Junk, string Name)
    {
        public override string ToString() => $"{Kind} [{string.Join(",", Codes)}] +{Junk.Length} '{Name}'";
    }

    private static readonly Gen<string> Names = Gen.Char["abcdefghijklmnopqrstuvwxyz_ADZ09"].Array[1, 24].Select(c => new string(c));
    /// <summary>
    /// One to six codes, none negative. Codes[0] therefore always exists and code % n always gives
    /// a valid index, which the mutations below rely on without checking.
    /// </summary>
    private static readonly Gen<int[]> Codes = Gen.Int[0, int.MaxValue].Array[1, 6];
    /// <summary>
    /// May be empty, so a mutation that uses only Junk can leave the file unchanged.
    /// </summary>
    private static readonly Gen<byte[]> Junk = Gen.Byte.Array[0, 64];

    /// <summary>
    /// The kind is drawn from the names passed in, which must match a case in GunFile, StoreFile or
    /// ApplyBytes; an unknown name falls through to the default and returns the sound bytes.
    /// </summary>
    private static Gen<Mutation> Mutations(params string[] kinds) =>
        Gen.Select(Gen.OneOf(kinds.Select(Gen.Const).ToArray()), Codes, Junk, Names, (k, c, j, n) => new Mutation(k, c, j, n));

    /// <summary>The byte-level damage every file kind gets.</summary>
    private static byte[] ApplyBytes(Mutation m, byte[] sound)
    {
        // Works on a copy because the store test passes the same sound array to every sample.
        var bytes = (byte[])sound.Clone();
        switch (m.Kind)
        {
            case "flip":
                // Each code picks one bit of the whole file: bit 19 is byte 2 with mask 1 << 3, or
                // 8. Two codes that hit the same bit cancel out, so the result can equal the sound
                // file.
                foreach (int code in m.Codes)
                {
                    int bit = code % (bytes.Length * 8);
                    bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                }
                return bytes;
            case "truncate":
                // The remainder is smaller than the length, so at least one byte is lost and the
                // file may end up empty.
                return bytes[..(m.Codes[0] % bytes.Length)];
            case "append":
                // The extra byte at the end guarantees that the file grows even when Junk is
                // empty.
                return [.. bytes, .. m.Junk, (byte)m.Codes[0]];
            case "overwrite":
            {
                int at = m.Codes[0] % bytes.Length;
                // Stops at the end of the file, so the length never changes.
                for (int i = 0; i < m.Junk.Length && at + i < bytes.Length; i++) bytes[at + i] = m.Junk[i];
                return bytes;
            }
            case "huge count":
            {
                // the first length or count field after the class name becomes enormous
                int at = Math.Max(0, IndexOf(bytes, Encoding.UTF8.GetBytes("serialized_objects"))) + "serialized_objects".Length;
                // Setting bit 30 makes the value at least 1073741824, and since codes are never
                // negative it stays positive. It is written only if four bytes remain after the
                // class name.
                int value = m.Codes[0] | 0x40000000;
                if (at + 4 <= bytes.Length) BitConverter.TryWriteBytes(bytes.AsSpan(at), value);
                return bytes;
            }
            default:
                return bytes;
        }
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    // ---------------------------------------------------------------- gun save files

    private static readonly string[] Members = ["gun_prize_data", "total_bullets_data", "clip_size_data", "damage_data", "gun_range_data", "equipped_or_not"];

    private static byte[] GunFile(Mutation m)
    {
        var sound = new serialized_objects
        {
            gun_prize_data = 1500, total_bullets_data = 120, clip_size_data = 12, damage_data = 25, gun_range_data = 35, equipped_or_not = true,
        };
        var record = sound.to_record();
        // The three named kinds write a well-formed file with the wrong contents, testing the
        // checks on class, names and types; the remaining kinds damage the encoded bytes and test
        // the parser.
        switch (m.Kind)
        {
            case "wrong class":
                return NrbfWriter.Write(Rebuild(record, name: m.Name));
            case "renamed member":
                return NrbfWriter.Write(Rebuild(record, member: m.Codes[0] % Members.Length, newName: m.Name));
            case "retyped member":
                return NrbfWriter.Write(Rebuild(record, member: m.Codes[0] % Members.Length, newType: m.Codes.Length > 1 ? m.Codes[1] % 5 : 0));
            default:
                return ApplyBytes(m, NrbfWriter.Write(record));
        }
    }

    /// <summary>
    /// Copies the record member by member in the same order and changes only what is asked for. A
    /// null name or a -1 index or type means leave that part alone.
    /// </summary>
    private static NrbfClass Rebuild(NrbfClass record, string name = null, int member = -1, string newName = null, int newType = -1)
    {
        var c = new NrbfClass(name ?? record.Name);
        for (int i = 0; i < record.Members.Count; i++)
        {
            var (n, v) = record.Members[i];
            // A drawn name that happens to be a real member gets an underscore, so the renamed
            // member can never pass for a valid one or duplicate another.
            if (i == member && newName != null) n = Members.Contains(newName) ? newName + "_" : newName;
            if (i == member && newType >= 0)
            {
                // Case 0 turns a bool into an int and anything else into a bool, so it changes the
                // type whichever member is hit.
                v = newType switch
                {
                    0 => v is bool ? 1 : true,
                    1 => "7",
                    2 => 7L,
                    3 => 7.0,
                    _ => 7f,
                };
            }
            c.Add(n, v);
        }
        return c;
    }

    [Fact]
    public void Gun_file_reader_survives_every_mutation_and_keeps_each_damaged_file()
    {
        byte[] other = NrbfWriter.Write(new serialized_objects { damage_data = 9 }.to_record());
        int setAside = 0, readAsIs = 0;
        // One thread is required: each sample empties and refills the same folder and updates
        // plain counters. On a failure, print shows the mutation that caused it.
        Mutations("flip", "truncate", "append", "overwrite", "huge count", "wrong class", "renamed member", "retyped member")
            .Select(m => (m, bytes: GunFile(m)))
            .Sample(t =>
            {
                Clean();
                File.WriteAllBytes(Path.Combine(folder, "Pistol.dat"), t.bytes);
                File.WriteAllBytes(Path.Combine(folder, "Uzi.dat"), other);

                bool read = serialized_objects.try_load("Pistol.dat", out _, out _);
                // Writing after a failed read is the risky moment, since it replaces the damaged
                // file; the copy set aside must already hold those bytes.
                if (!read) SaveFile.Write("Pistol.dat", new serialized_objects { damage_data = 1 }.to_record()); // what the start does

                Assert.Equal(other, File.ReadAllBytes(Path.Combine(folder, "Uzi.dat")));
                var asides = Directory.GetFiles(folder, "Pistol.dat" + SaveFile.CorruptSuffix + "*");
                if (read)
                {
                    // Being read means only that the record was accepted. A flipped bit inside a
                    // number may still give a valid record, so the values are not compared here,
                    // only that the file was left as it was.
                    readAsIs++;
                    Assert.Empty(asides);
                    Assert.Equal(t.bytes, File.ReadAllBytes(Path.Combine(folder, "Pistol.dat")));
                }
                else
                {
                    setAside++;
                    Assert.Equal(t.bytes, File.ReadAllBytes(Assert.Single(asides)));
                }
                // Pistol.dat and Uzi.dat make two; a refused file adds its copy. Any stray
                // temporary file would break the count.
                Assert.Equal(read ? 2 : 3, Directory.GetFiles(folder).Length);
            }, iter: Iterations, threads: 1, print: t => t.m.ToString());
        output.WriteLine($"gun files: {setAside + readAsIs} mutations, {setAside} set aside, {readAsIs} still read as a record");
    }

    // ---------------------------------------------------------------- the key-value store

    private static byte[] SoundStore(out KeyValueStore written, string at)
    {
        // Nothing is saved explicitly, so the bytes returned at the end hold all four values only
        // because each Set reaches the disk.
        written = KeyValueStore.Open(at);
        written.SetInt("score", 123456);
        written.SetInt("health", 140);
        written.SetString("Clothes_save", "suit_red");
        written.SetString("gdpr", "gdpr");
        return File.ReadAllBytes(Path.Combine(at, KeyValueStore.FileName));
    }

    private static byte[] StoreFile(Mutation m, byte[] sound)
    {
        string text = Encoding.UTF8.GetString(sound);
        // An even or odd first code chooses between two targets or replacements. The key gdpr is
        // matched with its colon because its value is the same word and must stay. The huge number
        // is at least 4000000000, beyond int.MaxValue, and is added as a long so it cannot
        // overflow.
        return m.Kind switch
        {
            "renamed section" => Encoding.UTF8.GetBytes(text.Replace(m.Codes[0] % 2 == 0 ? "\"ints\"" : "\"strings\"", "\"" + m.Name + "\"")),
            "renamed key" => Encoding.UTF8.GetBytes(text.Replace(m.Codes[0] % 2 == 0 ? "\"score\"" : "\"gdpr\":", m.Codes[0] % 2 == 0 ? "\"" + m.Name + "\"" : "\"" + m.Name + "\":")),
            "retyped value" => Encoding.UTF8.GetBytes(text.Replace("123456", m.Codes[0] % 2 == 0 ? "\"123456\"" : "1.5e300")),
            "huge number" => Encoding.UTF8.GetBytes(text.Replace("140", (m.Codes[0] + 4_000_000_000L).ToString(System.Globalization.CultureInfo.InvariantCulture))),
            _ => ApplyBytes(m, sound),
        };
    }

    [Fact]
    public void Store_reader_survives_every_mutation_and_never_loses_a_value_silently()
    {
        // The sound store is made in a sibling folder, so it adds nothing to the files counted in
        // the test folder.
        string source = Path.Combine(folder, "..", Path.GetFileName(folder) + "-source");
        Directory.CreateDirectory(source);
        byte[] sound = SoundStore(out var written, source);
        Directory.Delete(source, true);
        byte[] other = NrbfWriter.Write(new serialized_objects { damage_data = 9 }.to_record());
        int setAside = 0, readAsIs = 0;
        Mutations("flip", "truncate", "append", "overwrite", "renamed section", "renamed key", "retyped value", "huge number")
            .Select(m => (m, bytes: StoreFile(m, sound)))
            .Sample(t =>
            {
                Clean();
                string prefs = Path.Combine(folder, KeyValueStore.FileName);
                File.WriteAllBytes(prefs, t.bytes);
                File.WriteAllBytes(Path.Combine(folder, "Uzi.dat"), other);

                var store = KeyValueStore.Open(folder);
                // A null RecoveredCorruptFile means the store took the file as sound. This is
                // stricter than for gun files: if one digit of 123456 was changed, the store has
                // to refuse the whole file.
                bool read = store.RecoveredCorruptFile == null;
                if (read)
                {
                    // taken as sound: it must say exactly what was written
                    readAsIs++;
                    Assert.Equal(123456, store.GetInt("score"));
                    Assert.Equal(140, store.GetInt("health"));
                    Assert.Equal("suit_red", store.GetString("Clothes_save"));
                    Assert.Equal("gdpr", store.GetString("gdpr"));
                    Assert.Equal(4, store.Count);
                }
                else
                {
                    setAside++;
                    // A refused store starts empty rather than keeping the values that could still
                    // be parsed.
                    Assert.Equal(0, store.Count);
                    Assert.Equal(t.bytes, File.ReadAllBytes(store.RecoveredCorruptFile));
                }
                store.SetInt("probe", 7); // the next change writes the file
                // Opens the folder a second time so that the 7 comes from the disk and not from
                // the memory of the first store.
                Assert.Equal(7, KeyValueStore.Open(folder).GetInt("probe"));
                Assert.Equal(other, File.ReadAllBytes(Path.Combine(folder, "Uzi.dat")));
                Assert.Equal(read ? 2 : 3, Directory.GetFiles(folder).Length);
            }, iter: Iterations, threads: 1, print: t => t.m.ToString());
        output.WriteLine($"stores: {setAside + readAsIs} mutations, {setAside} set aside, {readAsIs} still read as written");
        Assert.True(written.Count == 4);
    }

    /// <summary>
    /// Run at the start of each sample, since the file counts at its end assume an empty folder.
    /// </summary>
    private void Clean()
    {
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
    }
}
