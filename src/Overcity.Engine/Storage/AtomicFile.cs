using System.Text;

namespace Overcity.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written target: the bytes go to a temporary file next to
/// the target, are flushed to disk, and the temporary file is then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of in-flight temporary files ("&lt;target&gt;.&lt;random&gt;.tmp").</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Whether <paramref name="fileName"/> has the shape of one of our temporary files.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (fileName == null || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
            return false;
        string stem = fileName[..^TempSuffix.Length];
        int dot = stem.LastIndexOf('.');
        if (dot <= 0 || stem.Length - dot - 1 != 32)
            return false;
        foreach (char c in stem.AsSpan(dot + 1))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        WriteAllBytes(path, Utf8NoBom.GetBytes(contents));
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(path, bytes.AsSpan());
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        string target = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        // Same folder as the target so the rename stays on one file system (and is atomic);
        // a random part so two writers never share a temporary file.
        string temp = target + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            // unbuffered: the bytes are written once, and a buffer would be 4 KB of garbage a save
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
