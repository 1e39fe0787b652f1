namespace Overcity.Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on "&lt;folder&gt;/.overcity.lock", held for the
/// life of the process (the system drops it when the process ends, however it ends). Two games on one
/// folder would each write the balance from their own reads and lose the other's changes.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".overcity.lock";

    private FileStream _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Takes the folder's lock, or returns null with a message for the user.</summary>
    public static DataFolderLock TryAcquire(string folder, out string error)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        var kind = StoredFile.KindOf(path);
        if (kind is not (StoredFile.EntryKind.None or StoredFile.EntryKind.Regular))
        {
            error = $"the lock file '{path}' is not a regular file ({kind.ToString().ToLowerInvariant()}); remove it";
            return null;
        }

        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            error = null;
            return new DataFolderLock(stream, path);
        }
        catch (IOException)
        {
            error = $"the data folder '{folder}' is in use by another running game; close it first or pass another --data-dir";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"cannot lock the data folder '{folder}': {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
