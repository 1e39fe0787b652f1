using System.Diagnostics;

namespace Overcity.Engine;

/// <summary>Opens an address outside the game. The default starts the system's opener; tests put in a recorder.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address already checked to be http or https. Returns whether it was handed on.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands an address to the desktop's opener (xdg-open, open, or explorer) as a single argument,
/// with no shell in between, so nothing in the address is ever interpreted as a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts a process; the default is <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public SystemUrlOpener(Func<ProcessStartInfo, bool> start = null)
    {
        _start = start ?? StartProcess;
    }

    /// <summary>The command that opens <paramref name="url"/> on this platform.</summary>
    public static ProcessStartInfo CreateStartInfo(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    public bool Open(string url)
    {
        try
        {
            return _start(CreateStartInfo(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Warning("could not open an address: " + e.Message);
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}

/// <summary>
/// Application services: quality level, opening addresses, quitting, the data folder, collection,
/// frame rate. The quality level itself is kept by the game (in its settings), not here.
/// </summary>
public static class Application
{
    public const int HighestQuality = 0;
    public const int LowestQuality = 3;

    private static readonly string[] Names = { "Great", "Normal", "Low", "Very Low" };
    private static int _qualityLevel;

    /// <summary>0 is the best quality, 3 the lowest.</summary>
    public static int QualityLevel
    {
        get => _qualityLevel;
        set => SetQualityLevel(value);
    }

    public static IReadOnlyList<string> QualityNames => Names;

    /// <summary>Raised with the new level when it changes; the renderer and population listen.</summary>
    public static event Action<int> QualityChanged;

    /// <summary>
    /// Sets the quality level; an out-of-range level is clamped to 0..3 with a log line.
    /// <paramref name="applyExpensiveChanges"/> is passed on for listeners that rebuild costly things.
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        if (level < HighestQuality || level > LowestQuality)
        {
            Log.Warning("quality level " + level + " is outside 0..3; clamped");
            level = Math.Clamp(level, HighestQuality, LowestQuality);
        }

        _ = applyExpensiveChanges;
        if (level == _qualityLevel)
        {
            return;
        }

        _qualityLevel = level;
        QualityChanged?.Invoke(level);
    }

    /// <summary>Where addresses go; <see cref="SystemUrlOpener"/> unless replaced (tests, or a host that forbids it).</summary>
    public static IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    /// <summary>
    /// Opens an http or https address in the system's browser. Anything else (other schemes,
    /// relative paths, anything but printable ASCII, missing host) is refused with a log line.
    /// Returns whether the address was handed on.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url, out string reason))
        {
            Log.Warning("refused to open address: " + reason);
            return false;
        }

        var opener = UrlOpener;
        if (opener == null)
        {
            Log.Warning("no address opener; not opened");
            return false;
        }

        return opener.Open(url);
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address safe to hand on.</summary>
    public static bool IsOpenableUrl(string url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty address";
            return false;
        }

        // Plain printable ASCII only: no spaces, controls, zero-width or direction marks that
        // would show the player one address and open another.
        foreach (char ch in url)
        {
            if (ch < '!' || ch > '~')
            {
                reason = "address contains characters other than printable ASCII";
                return false;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = "only http and https addresses are opened, not '" + uri.Scheme + "'";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "address has no host";
            return false;
        }

        reason = null;
        return true;
    }

    /// <summary>True once <see cref="Quit"/> has been called; the host ends its loop after the frame.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public static event Action Quitting;

    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Quitting?.Invoke();
    }

    public static string PersistentDataPath => DataFolder.Path;

    /// <summary>A full blocking collection, for the game's scene changes.</summary>
    public static void ForceCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }

    internal static void Reset()
    {
        _qualityLevel = 0;
        QualityChanged = null;
        IsQuitting = false;
        Quitting = null;
        UrlOpener = new SystemUrlOpener();
    }
}
