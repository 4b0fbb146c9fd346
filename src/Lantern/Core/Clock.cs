namespace Lantern;

/// <summary>The one clock the game reads. The host advances it once per frame.</summary>
public sealed class Clock
{
    /// <summary>The longest frame the game is told about, in seconds.</summary>
    public const float MaxFrameDelta = 0.1f;

    private float _timeScale = 1f;
    private int _targetFrameRate = -1;

    /// <summary>
    /// Multiplier of scaled time; 0 freezes gameplay timers and fixed steps. Reads 0 while anyone holds
    /// <see cref="Holds"/>: what is set then applies once the last hold is let go, so no writer can resume time.
    /// </summary>
    public float TimeScale
    {
        get => _holds.IsHeld ? 0f : _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>The owners that stop time (the pause, an advertisement, the death screen, a view): time runs only when none does.</summary>
    public Holds Holds => _holds;
    private readonly Holds _holds = new();

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledFrameDelta;
    internal float ScaledFrameDelta;
    /// <summary>Real seconds of this frame, clamped to <see cref="MaxFrameDelta"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of scaled time per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)TimePrecise;
    internal double TimePrecise;
    /// <summary>Unscaled seconds since start (sum of clamped frame times).</summary>
    public float UnscaledTime => (float)UnscaledTimePrecise;
    internal double UnscaledTimePrecise;
    /// <summary>Real seconds since start, also advancing at time scale 0.</summary>
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupPrecise;
    internal double RealtimeSinceStartupPrecise;
    /// <summary>Scaled time at the current fixed step.</summary>
    public float FixedTime => (float)FixedTimePrecise;
    internal double FixedTimePrecise;
    /// <summary>Frames started since launch; incremented before any every-frame call.</summary>
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the window loop aims for; -1 for the platform default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; TargetFrameRateChanged?.Invoke(value); }
    }

    internal event Action<int>? TargetFrameRateChanged;

    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        FrameCount++;
        RealtimeSinceStartupPrecise += realSeconds;
        float dt = (float)Math.Min(realSeconds, MaxFrameDelta);
        UnscaledDeltaTime = dt;
        UnscaledTimePrecise += dt;
        ScaledFrameDelta = dt * TimeScale;
        TimePrecise += ScaledFrameDelta;
    }
}

/// <summary>Static access to the current engine's clock.</summary>
public static class Time
{
    private static Clock C => Engine.Require().Clock;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>The owners that stop time; see <see cref="Clock.Holds"/>.</summary>
    public static Holds Holds => C.Holds;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float Now => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;
    public static float FixedTime => C.FixedTime;
    public static long FrameCount => C.FrameCount;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
