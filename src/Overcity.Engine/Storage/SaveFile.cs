namespace Overcity.Engine;

/// <summary>NRBF save files by plain file name inside <see cref="DataFolder"/>.</summary>
public static class SaveFile
{
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>Write <paramref name="obj"/> atomically to <paramref name="fileName"/> in the data folder.</summary>
    public static void Write(string fileName, NrbfClass obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        string path = DataFolder.FileFor(fileName);
        AtomicFile.WriteAllBytes(path, NrbfWriter.Write(obj));
    }

    public static bool Exists(string fileName) => File.Exists(DataFolder.FileFor(fileName));

    /// <summary>
    /// Load <paramref name="fileName"/> expecting class <paramref name="expectedClass"/>. Returns false with a
    /// reason when the name is invalid, the file is missing or unreadable. A file whose content is damaged is
    /// moved aside as "&lt;name&gt;.corrupt-&lt;timestamp&gt;" so a later save can't overwrite the only copy;
    /// a sound file of another class is left in place.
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

        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                error = $"No save file '{fileName}'.";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"Could not read save file '{path}': {ex.Message}";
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
            if (!ex.IsWrongClass)
                MoveFileAside(path, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Moves a file the game cannot use out of the way (logged), for callers that refuse a sound file of
    /// another record. False when the name is invalid or the file could not be moved.
    /// </summary>
    public static bool MoveAside(string fileName, string problem)
    {
        string path;
        try { path = DataFolder.FileFor(fileName); }
        catch (ArgumentException) { return false; }
        if (!File.Exists(path)) return false;
        MoveFileAside(path, problem);
        return !File.Exists(path);
    }

    private static void MoveFileAside(string path, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + CorruptSuffix + stamp;
        for (int n = 1; File.Exists(aside); n++)
            aside = path + CorruptSuffix + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
            Log.Warning($"Save file '{path}' is unreadable ({problem}); moved it to '{aside}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file '{path}' is unreadable ({problem}) and could not be moved aside: {ex.Message}");
        }
    }
}
