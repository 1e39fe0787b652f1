namespace Overcity.Engine;

/// <summary>
/// NRBF save files by plain file name inside <see cref="DataFolder"/>. A file that exists but cannot be
/// read as the expected record is always moved aside ("&lt;name&gt;.corrupt-&lt;time&gt;") before anything
/// is written over it; if it cannot be moved, that name is not written for the rest of the run.
/// </summary>
public static class SaveFile
{
    public const string CorruptSuffix = StoredFile.CorruptSuffix;

    /// <summary>A save record is a few hundred bytes; anything near this is not one.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private static readonly HashSet<string> Untouchable = new(StringComparer.Ordinal);

    /// <summary>Write <paramref name="obj"/> atomically to <paramref name="fileName"/> in the data folder.</summary>
    public static void Write(string fileName, NrbfClass obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        string path = DataFolder.FileFor(fileName);
        lock (Untouchable)
        {
            if (Untouchable.Contains(path))
            {
                Log.Warning($"Save file '{path}' is damaged and could not be moved aside; not writing over it this run.");
                return;
            }
        }
        AtomicFile.WriteAllBytes(path, NrbfWriter.Write(obj));
    }

    /// <summary>Whether anything (file, link, pipe...) sits at the name: something a load must look at.</summary>
    public static bool Exists(string fileName) => StoredFile.KindOf(DataFolder.FileFor(fileName)) != StoredFile.EntryKind.None;

    /// <summary>
    /// Load <paramref name="fileName"/> expecting class <paramref name="expectedClass"/>. Returns false with a
    /// reason when the name is invalid, the file is missing or cannot be read as that class; in the last
    /// case the file is moved aside first.
    /// </summary>
    public static bool TryLoad(string fileName, string expectedClass, out NrbfClass members, out string error)
    {
        members = null;
        string path;
        try
        {
            path = DataFolder.FileFor(fileName);
        }
        catch (ArgumentException ex)
        {
            error = ex.Message;
            return false;
        }

        switch (StoredFile.TryRead(path, MaxFileBytes, out byte[] bytes, out string problem))
        {
            case StoredFileRead.Missing:
                error = $"No save file '{fileName}'.";
                return false;
            case StoredFileRead.NotAFile:
            case StoredFileRead.Unreadable:
                error = $"Save file '{path}' cannot be read: {problem}";
                MoveFileAside(path, problem);
                return false;
        }

        try
        {
            members = NrbfReader.Read(bytes, expectedClass);
            error = null;
            return true;
        }
        catch (SaveFileException ex)
        {
            error = $"Save file '{path}' is unreadable: {ex.Message}";
            MoveFileAside(path, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Moves a file the game cannot use out of the way (logged): for a file that decoded but whose members
    /// do not make the record (renamed, missing, retyped), which only the caller can tell. False when the
    /// name is invalid, nothing is there, or it could not be moved (then it is not written over this run).
    /// </summary>
    public static bool MoveAside(string fileName, string problem)
    {
        string path;
        try { path = DataFolder.FileFor(fileName); }
        catch (ArgumentException) { return false; }
        if (StoredFile.KindOf(path) == StoredFile.EntryKind.None) return false;
        MoveFileAside(path, problem);
        return StoredFile.KindOf(path) == StoredFile.EntryKind.None;
    }

    private static void MoveFileAside(string path, string problem)
    {
        if (StoredFile.MoveAside(path, problem, "Save file") != null)
            return;
        lock (Untouchable) Untouchable.Add(path);
    }

    /// <summary>Forgets the names refused this run (engine reset, tests).</summary>
    internal static void Reset()
    {
        lock (Untouchable) Untouchable.Clear();
    }
}
