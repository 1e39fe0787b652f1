namespace Overcity.Engine;

/// <summary>
/// The advertising service the game talks to. Every call returns at once; the game grants its
/// rewards right after asking for a video and never waits for the outcome.
/// </summary>
public interface IAdvertService
{
    void Initialize();
    void SetConsent(bool granted);
    void ShowInterstitial();
    bool IsRewardedVideoReady();
    void ShowRewardedVideo();
}

/// <summary>Holds the game's advertising service: a <see cref="LocalAdStandIn"/> unless the host sets another.</summary>
public static class Ads
{
    private static IAdvertService _service = new LocalAdStandIn();

    /// <summary>Never null: setting null puts a fresh stand-in back.</summary>
    public static IAdvertService Service
    {
        get => _service;
        set => _service = value ?? new LocalAdStandIn();
    }

    /// <summary>The service as the stand-in, or null when another service is in use.</summary>
    public static LocalAdStandIn StandIn => _service as LocalAdStandIn;

    public static void Initialize() => _service.Initialize();
    public static void SetConsent(bool granted) => _service.SetConsent(granted);
    public static void ShowInterstitial() => _service.ShowInterstitial();
    public static bool IsRewardedVideoReady() => _service.IsRewardedVideoReady();
    public static void ShowRewardedVideo() => _service.ShowRewardedVideo();

    internal static void Reset() => _service = new LocalAdStandIn();
}

/// <summary>What the stand-in shows now.</summary>
public enum AdPanel
{
    None,
    Interstitial,
    Rewarded,
}

/// <summary>
/// An advertising service that never leaves the machine: a "show" puts up a full-screen card
/// (drawn by the desktop) with a countdown in real time; the card can be closed once the
/// countdown is over. It records what was asked of it, for tests. Like a real service it
/// ignores shows before <see cref="Initialize"/> unless <see cref="RequireInitialize"/> is off.
/// </summary>
public sealed class LocalAdStandIn : IAdvertService
{
    private readonly List<AdPanel> _shown = new();
    private double _shownAt;
    private float _duration;

    /// <summary>Whether a rewarded video is "ready" (a setting; true by default).</summary>
    public bool RewardedReady { get; set; } = true;

    /// <summary>Seconds of real time an interstitial card counts down before it may be closed.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>Seconds of real time a rewarded card counts down before it may be closed.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>When true (default), shows before <see cref="Initialize"/> are ignored, as with a real service.</summary>
    public bool RequireInitialize { get; set; } = true;

    public bool Initialized { get; private set; }
    public bool? Consent { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    /// <summary>Shows asked for but ignored (not initialised, or no video ready).</summary>
    public int Refused { get; private set; }

    /// <summary>Every card put up, in order.</summary>
    public IReadOnlyList<AdPanel> History => _shown;

    public AdPanel CurrentPanel { get; private set; }

    /// <summary>Real seconds left on the current card's countdown (0 when none or done).</summary>
    public float SecondsLeft =>
        CurrentPanel == AdPanel.None ? 0f : Math.Max(0f, _duration - (float)(Time.RealTime - _shownAt));

    /// <summary>The current card may be closed: its countdown is over.</summary>
    public bool CanClose => CurrentPanel != AdPanel.None && SecondsLeft <= 0f;

    public void Initialize() => Initialized = true;

    public void SetConsent(bool granted) => Consent = granted;

    public void ShowInterstitial()
    {
        if (RequireInitialize && !Initialized)
        {
            Refused++;
            return;
        }

        InterstitialsShown++;
        Put(AdPanel.Interstitial, InterstitialSeconds);
    }

    public bool IsRewardedVideoReady() => RewardedReady && (Initialized || !RequireInitialize);

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoReady())
        {
            Refused++;
            return;
        }

        RewardedShown++;
        Put(AdPanel.Rewarded, RewardedSeconds);
    }

    /// <summary>Closes the card if its countdown is over; returns whether it closed.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }

        CurrentPanel = AdPanel.None;
        return true;
    }

    /// <summary>Closes the card now, countdown or not (a host shutting down, tests).</summary>
    public void ForceClose() => CurrentPanel = AdPanel.None;

    private void Put(AdPanel panel, float seconds)
    {
        _shown.Add(panel);
        CurrentPanel = panel;
        _shownAt = Time.RealTime;
        _duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
    }
}
