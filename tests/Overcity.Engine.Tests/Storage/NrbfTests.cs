/*
 * Tests the writer and reader of save records in the .NET binary format against each other,
 * against the platform's NrbfDecoder and against a byte list built by hand. GunSave and MixedSave
 * build the sample records, which go through NrbfWriter.Write and back through a reader. Later
 * tests feed cut, damaged or foreign bytes to NrbfReader, where refusal means a SaveFileException
 * from Read, or false and a message from TryRead. ForwardOnlyStream repeats the truncation checks
 * on a stream that cannot seek.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Overcity.Engine.Tests.Storage;

public class NrbfTests
{
    private const string GunClass = "serialized_objects";

    /// <summary>
    /// The layout test repeats these names, values and their order by hand, so a change here must
    /// be made there too. No library name is passed, so the record carries
    /// NrbfClass.DefaultLibraryName.
    /// </summary>
    private static NrbfClass GunSave() => new NrbfClass(GunClass)
        .Add("gun_prize_data", 2500)
        .Add("total_bullets_data", 240)
        .Add("clip_size_data", 30)
        .Add("damage_data", 18)
        .Add("gun_range_data", 120)
        .Add("equipped_or_not", true);

    /// <summary>
    /// Adds the value kinds GunSave lacks: text with multi-byte characters, float, double, long and
    /// null. The library name is passed explicitly, so the round trip covers one chosen by the
    /// caller.
    /// </summary>
    private static NrbfClass MixedSave() => new NrbfClass("mixed_record", "Other.Lib, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null")
        .Add("label", "Ünïcødé \"quoted\" \n line")
        .Add("speed", 3.25f)
        .Add("precise", -1.0 / 3.0)
        .Add("big", long.MinValue + 7)
        .Add("empty", "")
        .Add("missing", null)
        .Add("neg", -42)
        .Add("off", false);

    [Fact]
    public void Gun_save_decodes_with_the_platform_decoder_as_one_class_record_with_members_in_order()
    {
        byte[] bytes = NrbfWriter.Write(GunSave());

        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
        using var stream = new MemoryStream(bytes);
        // leaveOpen keeps the stream usable after decoding, because the last assertion reads its
        // Length and Position.
        SerializationRecord root = NrbfDecoder.Decode(stream, out var all, new PayloadOptions(), leaveOpen: true);

        var cls = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, cls.RecordType);
        Assert.Equal(GunClass, cls.TypeName.FullName);
        Assert.Equal(NrbfClass.DefaultLibraryName, cls.TypeName.AssemblyName.FullName);
        Assert.Equal(
            ["gun_prize_data", "total_bullets_data", "clip_size_data", "damage_data", "gun_range_data", "equipped_or_not"],
            cls.MemberNames.ToArray());
        Assert.Equal(2500, cls.GetInt32("gun_prize_data"));
        Assert.Equal(240, cls.GetInt32("total_bullets_data"));
        Assert.Equal(30, cls.GetInt32("clip_size_data"));
        Assert.Equal(18, cls.GetInt32("damage_data"));
        Assert.Equal(120, cls.GetInt32("gun_range_data"));
        Assert.True(cls.GetBoolean("equipped_or_not"));
        foreach (string name in cls.MemberNames)
        {
            // IsType wants the exact boxed type, so a number stored as a long would fail here even
            // with the right value.
            if (name == "equipped_or_not") Assert.IsType<bool>(cls.GetRawValue(name));
            else Assert.IsType<int>(cls.GetRawValue(name));
        }
        // Only the class record itself is referenced by id: no strings, no extra objects.
        Assert.Single(all, kv => kv.Value is ClassRecord);
        // Decoding must end at the last byte; anything written after the end record would leave
        // Position short of Length.
        Assert.Equal(stream.Length, stream.Position);
    }

    /// <summary>
    /// The expected bytes are put together without NrbfWriter, so a mistake shared by our writer
    /// and reader cannot cancel itself out here.
    /// </summary>
    [Fact]
    public void Gun_save_matches_the_record_layout_byte_for_byte()
    {
        var expected = new List<byte>();
        // GetBytes follows the machine's byte order while the format is little-endian, so this
        // helper is right on little-endian machines.
        void I32(int v) => expected.AddRange(BitConverter.GetBytes(v));
        // A single length byte holds for strings under 128 bytes of UTF-8. A longer name would
        // need the multi-byte prefix, which this helper does not build.
        void Str(string s) { var b = Encoding.UTF8.GetBytes(s); expected.Add((byte)b.Length); expected.AddRange(b); }

        // Record type 0, root id 1, header id -1 and version 1.0 take 1 + 4 * 4 = 17 bytes, the
        // length ForeignInputs copies as a header.
        expected.Add(0); I32(1); I32(-1); I32(1); I32(0);                 // header
        expected.Add(12); I32(2); Str(NrbfClass.DefaultLibraryName);     // library
        // Object id 1 is the root id named in the header. The count of 6 must match the names,
        // type bytes and values that follow.
        expected.Add(5); I32(1); Str(GunClass); I32(6);                    // class
        foreach (var n in new[] { "gun_prize_data", "total_bullets_data", "clip_size_data", "damage_data", "gun_range_data", "equipped_or_not" })
            Str(n);
        expected.AddRange(new byte[] { 0, 0, 0, 0, 0, 0 });               // all Primitive
        expected.AddRange(new byte[] { 8, 8, 8, 8, 8, 1 });               // Int32 x5, Boolean
        // Refers back to the library record above, which was given id 2.
        I32(2);                                                           // library id
        I32(2500); I32(240); I32(30); I32(18); I32(120); expected.Add(1); // values
        expected.Add(11);                                                 // end

        Assert.Equal(expected.ToArray(), NrbfWriter.Write(GunSave()));
    }

    [Fact]
    public void Strings_floats_doubles_longs_and_null_round_trip_through_our_reader_and_the_platform_decoder()
    {
        var original = MixedSave();
        byte[] bytes = NrbfWriter.Write(original);

        var cls = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Ünïcødé \"quoted\" \n line", cls.GetString("label"));
        Assert.Equal(3.25f, cls.GetSingle("speed"));
        // Compared without tolerance: a third has no exact binary form, so a detour through float
        // would show.
        Assert.Equal(-1.0 / 3.0, cls.GetDouble("precise"));
        // Needs the full 64 bits; passing through a double would round the 7 away.
        Assert.Equal(long.MinValue + 7, cls.GetInt64("big"));
        Assert.Null(cls.GetString("missing"));

        var read = NrbfReader.Read(bytes, "mixed_record");
        Assert.Equal("mixed_record", read.Name);
        Assert.Equal(original.LibraryName, read.LibraryName);
        // Compares the whole member set, which also covers neg and off, left out of the decoder
        // checks above.
        Assert.Equal(original.Members, read.Members);
        Assert.IsType<float>(read["speed"]);
        Assert.IsType<long>(read["big"]);
        Assert.Equal(-42, read.GetOrDefault("neg", 0));
        Assert.Equal(7, read.GetOrDefault("absent", 7));
        Assert.Equal(7, read.GetOrDefault("label", 7)); // wrong type reads the default
    }

    [Fact]
    public void Long_strings_use_a_multi_byte_length_prefix()
    {
        // 300 one-byte letters and one two-byte letter make 302 bytes but 301 characters. As 302 =
        // 2 * 128 + 46, the 7-bit length prefix is the two bytes AE 02; a count of characters
        // would come out one short.
        string text = new string('x', 300) + "é";
        // The member after the string catches a wrong length as well, since its value would then
        // be read from shifted bytes.
        byte[] bytes = NrbfWriter.Write(new NrbfClass("c").Add("s", text).Add("n", 1));
        Assert.Equal(text, NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetString("s"));
        Assert.Equal(text, NrbfReader.Read(new MemoryStream(bytes), "c")["s"]);
    }

    [Fact]
    public void Class_with_no_members_round_trips()
    {
        var read = NrbfReader.Read(NrbfWriter.Write(new NrbfClass("empty_thing")), "empty_thing");
        Assert.Empty(read.Members);
    }

    [Fact]
    public void Bad_members_are_refused_when_building_the_record()
    {
        // Assert.Throws wants exactly ArgumentException; a subclass would fail. The name b is
        // still free, so the byte and the object below are refused for their type.
        var c = new NrbfClass("c").Add("a", 1);
        Assert.Throws<ArgumentException>(() => c.Add("a", 2));
        Assert.Throws<ArgumentException>(() => c.Add("b", (byte)1));
        Assert.Throws<ArgumentException>(() => c.Add("b", new object()));
        Assert.Throws<ArgumentException>(() => c.Add("", 1));
        // A lone high surrogate has no valid UTF-8 form. Add and Write both run inside the lambda,
        // so the refusal may come from either.
        Assert.Throws<ArgumentException>(() => NrbfWriter.Write(new NrbfClass("c").Add("s", "\ud800")));
    }

    /// <summary>
    /// Pairs a label, shown when the message check fails, with bytes that NrbfReader must refuse
    /// when asked for GunClass. Some are sound payloads of the wrong class or root, others are no
    /// payload at all.
    /// </summary>
    public static TheoryData<string, byte[]> ForeignInputs()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "one zero byte", [0] },
            { "text", Encoding.UTF8.GetBytes("{\"gun_prize_data\": 5}") },
            { "other class", NrbfWriter.Write(new NrbfClass("other_objects").Add("gun_prize_data", 1)) },
            { "same name other namespace", NrbfWriter.Write(new NrbfClass("Game.serialized_objects").Add("gun_prize_data", 1)) },
            // A valid payload whose root is a string, not an object.
            { "string root", [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 11] },
        };
        // The fixed seed repeats the same junk on each run, so a failing case can be reproduced.
        var rng = new Random(1234);
        foreach (int size in new[] { 1, 17, 64, 1000 })
        {
            var junk = new byte[size];
            rng.NextBytes(junk);
            data.Add($"random {size}", junk);
            // Random tail behind a valid header reaches deeper into the decoder.
            var headed = new byte[17 + size];
            // The first 17 bytes are the header record alone, so the junk begins where the next
            // record would. For size 1 the input is 18 bytes long.
            NrbfWriter.Write(GunSave()).AsSpan(0, 17).CopyTo(headed);
            junk.CopyTo(headed, 17);
            data.Add($"header + random {size}", headed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ForeignInputs))]
    public void Foreign_or_damaged_input_is_refused_with_a_save_file_exception(string what, byte[] data)
    {
        // Array, stream and TryRead must agree: TryRead returns the same message that Read puts in
        // its exception, and leaves members null.
        var ex = Assert.Throws<SaveFileException>(() => NrbfReader.Read(data, GunClass));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
        Assert.Throws<SaveFileException>(() => NrbfReader.Read(new MemoryStream(data), GunClass));
        Assert.False(NrbfReader.TryRead(data, GunClass, out var members, out string error));
        Assert.Null(members);
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void Another_class_is_reported_as_such()
    {
        // The bytes are a sound record, so IsWrongClass has to tell this case from damage, and the
        // message must name both the class found and the class wanted.
        var ex = Assert.Throws<SaveFileException>(() => NrbfReader.Read(NrbfWriter.Write(MixedSave()), GunClass));
        Assert.True(ex.IsWrongClass);
        Assert.Contains("mixed_record", ex.Message);
        Assert.Contains(GunClass, ex.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_truncation_is_refused(bool mixed)
    {
        byte[] full = NrbfWriter.Write(mixed ? MixedSave() : GunSave());
        string cls = mixed ? "mixed_record" : GunClass;
        // Lengths run from 0 to one short of the whole, so the last cut lacks just the closing end
        // byte and must still be refused.
        for (int len = 0; len < full.Length; len++)
        {
            byte[] cut = full.AsSpan(0, len).ToArray();
            Assert.False(NrbfReader.TryRead(cut, cls, out _, out string error), $"length {len} of {full.Length} was accepted");
            Assert.False(string.IsNullOrEmpty(error));
            // Non-seekable streams take the same path without the empty-length shortcut.
            Assert.Throws<SaveFileException>(() => NrbfReader.Read(new ForwardOnlyStream(cut), cls));
        }
        // The uncut record must be accepted; otherwise a wrong class name could make the refusals
        // above pass for another reason.
        Assert.True(NrbfReader.TryRead(full, cls, out _, out _));
    }

    /// <summary>
    /// The results are not checked, because a changed byte inside a value can still leave a
    /// readable record. The test fails through an exception that escapes.
    /// </summary>
    [Fact]
    public void Single_byte_corruptions_either_read_or_fail_cleanly()
    {
        byte[] full = NrbfWriter.Write(MixedSave());
        byte[] values = [0x00, 0x01, 0x05, 0x7F, 0x80, 0xFF];
        for (int i = 0; i < full.Length; i++)
        {
            foreach (byte v in values)
            {
                // A fresh clone keeps the damage to one byte at a time; changes to a shared array
                // would pile up.
                byte[] copy = (byte[])full.Clone();
                copy[i] = v;
                // TryRead must never throw, whatever the byte does to the layout.
                NrbfReader.TryRead(copy, "mixed_record", out _, out _);
            }
        }
    }

    /// <summary>
    /// Length, Position and Seek throw, so a reader that uses them without asking CanSeek fails
    /// with NotSupportedException instead of the SaveFileException the test expects.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] data) : Stream
    {
        private readonly MemoryStream _inner = new(data);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
