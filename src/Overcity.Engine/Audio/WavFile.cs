/*
 * Streams stereo samples to disk as they are mixed, and parses finished WAV bytes back into
 * samples. The sink's constructor opens the temporary file and writes a header with zero sizes,
 * each Write call appends samples and adds to a running byte count, and Dispose uses that count to
 * rewrite the header before the rename. Without Dispose the target name is never created or
 * replaced. The reader works on its own: it walks the chunks in order, remembers the format, and
 * returns at the first data chunk.
 */
using System.Buffers.Binary;

namespace Overcity.Engine;

/// <summary>
/// Writes the mix as a 16-bit PCM stereo WAV file while the run goes on. The samples go to a
/// temporary file beside the target, which is renamed over it when the run ends, so a crash never
/// leaves a half-written file under the real name.
/// </summary>
public sealed class WavFileSink : IAudioSink
{
    /// <summary>
    /// 12 bytes of RIFF and WAVE tags with the size, 24 of format chunk, and 8 of data chunk tag
    /// and size.
    /// </summary>
    public const int HeaderSize = 44;

    private readonly string _path;
    private readonly string _temp;
    private readonly int _sampleRate;
    private FileStream _stream;
    private long _dataBytes;
    private byte[] _buffer = new byte[8192];

    public WavFileSink(string path, int sampleRate = AudioMixer.SampleRate)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("no WAV file name given", nameof(path));
        _path = Path.GetFullPath(path);
        _temp = _path + ".tmp";
        _sampleRate = sampleRate;
        _stream = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None);
        // Reserves the first 44 bytes so samples start right after them; Dispose overwrites the
        // same bytes in place.
        _stream.Write(Header(0, sampleRate));
    }

    public bool IsDevice => false;

    public void Write(ReadOnlySpan<short> interleavedStereo)
    {
        // After Dispose the stream is null, so late samples are dropped silently instead of
        // throwing.
        if (_stream == null) return;
        int bytes = interleavedStereo.Length * 2;
        // Grows to the largest block seen and is then reused, so only the first bytes of it may be
        // valid for a given call.
        if (_buffer.Length < bytes) _buffer = new byte[bytes];
        for (int i = 0; i < interleavedStereo.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(2 * i), interleavedStereo[i]);
        }

        _stream.Write(_buffer, 0, bytes);
        _dataBytes += bytes;
    }

    /// <summary>Fills in the sizes and moves the file to its name.</summary>
    public void Dispose()
    {
        if (_stream == null) return;
        _stream.Position = 0;
        _stream.Write(Header(_dataBytes, _sampleRate));
        _stream.Flush(flushToDisk: true);
        _stream.Dispose();
        _stream = null;
        // Must come after the stream is closed, because it was opened with FileShare.None and
        // still holds the file until then.
        File.Move(_temp, _path, overwrite: true);
    }

    private static byte[] Header(long dataBytes, int sampleRate)
    {
        const short channels = 2, bits = 16;
        // Capped so that 36 + data still fits the 32-bit RIFF size, which counts everything after
        // its own first 8 bytes.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        var h = new byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), sampleRate);
        // Bytes per second: a rate of 48000 gives 48000 * 2 * 16 / 8 = 192000.
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), bits);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), data);
        return h;
    }
}

/// <summary>A 16-bit PCM WAV file read back: for tests and tools that check what a run sounded like.</summary>
public sealed class WavFile
{
    public int SampleRate { get; private init; }
    public int Channels { get; private init; }

    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; private init; }

    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;
    public double Seconds => SampleRate == 0 ? 0 : FrameCount / (double)SampleRate;

    public static WavFile Read(string path) => Parse(File.ReadAllBytes(path));

    public static WavFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos + 4));
            // A size with its top bit set reads as negative and is refused; the long sum keeps a
            // huge size from overflowing past the check.
            if (size < 0 || pos + 8 + (long)size > bytes.Length) throw new InvalidDataException("WAV chunk runs past the end");
            var body = bytes.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("WAV is not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data, since bits and channels stay 0
                // until it is read.
                if (bits != 16 || channels <= 0) throw new InvalidDataException("WAV is not 16-bit PCM");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(2 * i));
                return new WavFile { SampleRate = rate, Channels = channels, Samples = samples };
            }

            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV has no data chunk");
    }
}
