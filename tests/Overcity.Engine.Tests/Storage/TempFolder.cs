namespace Overcity.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "overcity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string[] FileNames()
    {
        var files = Directory.GetFiles(Path);
        for (int i = 0; i < files.Length; i++)
            files[i] = System.IO.Path.GetFileName(files[i]);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests that swap process-wide state (DataFolder, Prefs, Log.Sink) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StorageGlobalsCollection
{
    public const string Name = "Storage globals";
}
