using IOPath = System.IO.Path;

namespace Overcity.Engine;

/// <summary>
/// The folder where the key-value store and save files live. Defaults to the user's data folder
/// ($XDG_DATA_HOME/Overcity or ~/.local/share/Overcity on Linux, LocalApplicationData/Overcity elsewhere);
/// <see cref="Use"/> overrides it (the --data-dir option, tests).
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Overcity";

    private static readonly object Gate = new();
    private static string _path;

    // Characters refused on top of what the OS refuses, so a save name that works here works everywhere.
    private static readonly char[] PortableInvalidChars = ['<', '>', ':', '"', '|', '?', '*', '/', '\\'];
    private static readonly string[] ReservedDeviceNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    /// <summary>Absolute path of the data folder; created on first use.</summary>
    public static string Path
    {
        get
        {
            lock (Gate)
            {
                if (_path == null)
                {
                    string path = IOPath.GetFullPath(DefaultPath());
                    Directory.CreateDirectory(path);
                    _path = path;
                }
                return _path;
            }
        }
    }

    /// <summary>Use <paramref name="path"/> as the data folder from now on, creating it if needed.</summary>
    public static void Use(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("Data folder path must not be empty.", nameof(path));
        string full = IOPath.GetFullPath(path);
        Directory.CreateDirectory(full);
        lock (Gate) _path = full;
    }

    /// <summary>The user's data folder for this platform, without any override.</summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsLinux())
        {
            // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && IOPath.IsPathFullyQualified(xdg))
                return IOPath.Combine(xdg, AppFolderName);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
                home = Environment.GetEnvironmentVariable("HOME") ?? ".";
            return IOPath.Combine(home, ".local", "share", AppFolderName);
        }
        return IOPath.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }

    /// <summary>
    /// Full path of a plain file name inside the data folder. Names come from content, so anything that
    /// could leave the folder or is not a portable file name is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public static string FileFor(string fileName)
    {
        ValidateFileName(fileName);
        return IOPath.Combine(Path, fileName);
    }

    /// <summary>Throws <see cref="ArgumentException"/> unless <paramref name="fileName"/> is a plain, portable file name.</summary>
    public static void ValidateFileName(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName))
            throw new ArgumentException("File name must not be empty.", nameof(fileName));
        if (fileName.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"File name '{fileName}' must not contain '..'.", nameof(fileName));
        if (IOPath.IsPathRooted(fileName))
            throw new ArgumentException($"File name '{fileName}' must not be a rooted path.", nameof(fileName));
        if (fileName.IndexOfAny(PortableInvalidChars) >= 0 || fileName.IndexOfAny(IOPath.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"File name '{fileName}' contains a path separator or an invalid character.", nameof(fileName));
        foreach (char c in fileName)
        {
            if (char.IsControl(c))
                throw new ArgumentException($"File name '{fileName}' contains a control character.", nameof(fileName));
        }
        if (fileName == "." || fileName[^1] == '.' || fileName[^1] == ' ' || fileName[0] == ' ')
            throw new ArgumentException($"File name '{fileName}' must not start with a space or end with a dot or space.", nameof(fileName));
        int dot = fileName.IndexOf('.');
        string stem = dot < 0 ? fileName : fileName[..dot];
        foreach (string reserved in ReservedDeviceNames)
        {
            if (string.Equals(stem, reserved, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"File name '{fileName}' is a reserved device name.", nameof(fileName));
        }
    }
}
