namespace Overcity.Engine;

/// <summary>
/// Frame timing. During fixed steps <see cref="DeltaTime"/> reads the fixed step, as behaviours expect.
/// A time scale of 0 still runs frame updates, with a delta of 0, but no fixed steps.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    internal static double GameTimeD;
    internal static double RealTimeD;
    internal static double FixedTimeD;
    internal static double UnscaledGameTimeD;
    internal static float FrameDelta;
    internal static bool InFixedStep;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDelta;

    /// <summary>Real seconds of this frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    public static float SmoothDeltaTime { get; internal set; } = 1f / 60f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = Math.Min(value, 100f);
        }
    }

    /// <summary>Seconds of game time per physics step (0.02 unless the game changes it).</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
            _fixedDeltaTime = Math.Max(value, 0.0001f);
        }
    }

    /// <summary>The longest frame the game simulates; longer real frames are slowed down.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game seconds since the run began (scaled; at the start of the current frame's update).</summary>
    public static float GameTime => (float)(InFixedStep ? FixedTimeD : GameTimeD);

    public static float FixedTime => (float)FixedTimeD;

    /// <summary>Real seconds since the run began.</summary>
    public static float RealTime => (float)RealTimeD;

    public static float UnscaledTime => (float)UnscaledGameTimeD;

    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the game asks of the host (the desktop caps to it).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        GameTimeD = RealTimeD = FixedTimeD = UnscaledGameTimeD = 0;
        FrameDelta = 0f;
        UnscaledDeltaTime = 0f;
        SmoothDeltaTime = 1f / 60f;
        InFixedStep = false;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = 60;
    }
}
