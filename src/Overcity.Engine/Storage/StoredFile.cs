using System.Runtime.InteropServices;

namespace Overcity.Engine;

/// <summary>What a bounded read of a stored file found.</summary>
public enum StoredFileRead
{
    /// <summary>No file (nor link) at the path.</summary>
    Missing,
    /// <summary>A regular file within the size limit; its bytes are returned.</summary>
    Read,
    /// <summary>Something that can never be a sound file: a link, a device, a pipe, a folder, or too large.</summary>
    NotAFile,
    /// <summary>A regular file that could not be read now (permissions, I/O error).</summary>
    Unreadable,
}

/// <summary>
/// The checks every reader of the data folder shares: only regular files within a size limit are
/// read (a link to an endless device or a pipe would exhaust memory or hang the start), damaged files
/// are moved aside under a name that says so, and temporary files left by a crash mid-write are swept.
/// </summary>
public static class StoredFile
{
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>Reads <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static StoredFileRead TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = null;
        problem = null;
        var kind = KindOf(path);
        if (kind == EntryKind.None)
        {
            return StoredFileRead.Missing;
        }

        if (kind != EntryKind.Regular)
        {
            problem = "not a regular file (" + kind.ToString().ToLowerInvariant() + ")";
            return StoredFileRead.NotAFile;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"{length} bytes, more than the {maxBytes} a sound file can hold";
                return StoredFileRead.NotAFile;
            }

            // Never trust the length alone (it may grow, or be reported as 0): read to the end, but
            // never more than the limit and one byte.
            using var content = new MemoryStream((int)Math.Min(length + 1, maxBytes + 1));
            var chunk = new byte[16 * 1024];
            int read;
            while (content.Length <= maxBytes && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - content.Length))) > 0)
            {
                content.Write(chunk, 0, read);
            }

            if (content.Length > maxBytes)
            {
                problem = $"more than the {maxBytes} bytes a sound file can hold";
                return StoredFileRead.NotAFile;
            }

            bytes = content.ToArray();
            return StoredFileRead.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return StoredFileRead.Unreadable;
        }
    }

    /// <summary>
    /// Moves a damaged file (or link, or pipe) to "&lt;path&gt;.corrupt-&lt;time&gt;" so nothing overwrites the
    /// only copy. Returns where it went, or null (logged) when it could not be moved.
    /// </summary>
    public static string MoveAside(string path, string problem, string what)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + CorruptSuffix + stamp;
        for (int n = 1; KindOf(aside) != EntryKind.None; n++)
        {
            aside = path + CorruptSuffix + stamp + "-" + n;
        }

        try
        {
            if (KindOf(path) == EntryKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Warning($"{what} '{path}' is damaged ({problem}); moved it to '{aside}'.");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} '{path}' is damaged ({problem}) and could not be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Deletes the temporary files <see cref="AtomicFile"/> leaves when the game dies mid-write
    /// ("&lt;name&gt;.&lt;32 hex digits&gt;.tmp"); nothing else is touched. Returns how many went.
    /// Only safe while this process holds the folder's lock (no other writer is running).
    /// </summary>
    public static int SweepTemporaryFiles(string folder)
    {
        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + AtomicFile.TempSuffix))
            {
                if (!AtomicFile.IsTemporaryName(Path.GetFileName(file)))
                {
                    continue;
                }

                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"could not remove the leftover temporary file '{file}': {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not look for leftover temporary files in '{folder}': {e.Message}");
        }

        if (removed > 0)
        {
            Log.Info($"removed {removed} temporary file(s) left by an interrupted save in '{folder}'");
        }

        return removed;
    }

    /// <summary>What sits at a path, without following a link.</summary>
    public enum EntryKind
    {
        None,
        Regular,
        Directory,
        Link,
        Pipe,
        Device,
        Socket,
        Other,
    }

    /// <summary>The kind of entry at <paramref name="path"/>; a link is reported as a link, never followed.</summary>
    public static EntryKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows() && UnixEntry.TryKind(path, out var unixKind))
        {
            return unixKind;
        }

        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            return EntryKind.Link;
        }

        if (Directory.Exists(path))
        {
            return EntryKind.Directory;
        }

        return info.Exists ? EntryKind.Regular : EntryKind.None;
    }

    /// <summary>
    /// lstat through the runtime's own native shim, whose status record has the same layout on every
    /// Unix (flags, then mode), unlike libc's. FileInfo cannot tell a pipe or device from a file.
    /// </summary>
    private static class UnixEntry
    {
        private const int TypeMask = 0xF000;
        private const int Fifo = 0x1000, CharDevice = 0x2000, Dir = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Link = 0xA000, Socket = 0xC000;
        private static bool _unavailable;

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
        private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out Status status);

        // Only the first two fields are read; the size leaves room for the whole record.
        [StructLayout(LayoutKind.Sequential, Size = 256)]
        private struct Status
        {
            public int Flags;
            public int Mode;
        }

        public static bool TryKind(string path, out EntryKind kind)
        {
            kind = EntryKind.None;
            if (_unavailable)
            {
                return false;
            }

            try
            {
                if (LStat(path, out Status status) != 0)
                {
                    kind = EntryKind.None; // ENOENT, ENOTDIR, ELOOP...: nothing readable there
                    return true;
                }

                kind = (status.Mode & TypeMask) switch
                {
                    Regular => EntryKind.Regular,
                    Dir => EntryKind.Directory,
                    Link => EntryKind.Link,
                    Fifo => EntryKind.Pipe,
                    CharDevice or BlockDevice => EntryKind.Device,
                    Socket => EntryKind.Socket,
                    _ => EntryKind.Other,
                };
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _unavailable = true;
                return false;
            }
        }
    }
}
