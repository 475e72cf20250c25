namespace Vexa.Engine;

/// <summary>Frame timing of the current host. Values change only between frame phases.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (or the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => EngineHost.Current.Clock.DeltaTime;

    public static float UnscaledDeltaTime => EngineHost.Current.Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => EngineHost.Current.Clock.FixedDeltaTime;

    public static float TimeScale
    {
        get => EngineHost.Current.Clock.TimeScale;
        set => EngineHost.Current.Clock.TimeScale = Math.Max(0f, value);
    }

    /// <summary>Scaled seconds since start-up, at the beginning of this frame.</summary>
    public static float Now => (float)EngineHost.Current.Clock.ScaledTime;

    public static double NowDouble => EngineHost.Current.Clock.ScaledTime;

    public static float UnscaledTime => (float)EngineHost.Current.Clock.UnscaledTime;

    /// <summary>Real seconds since start-up, read at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)EngineHost.Current.Clock.RealtimeSinceStartup;

    public static int FrameCount => EngineHost.Current.Clock.FrameCount;

    /// <summary>Fixed frame rate of game time for frame-by-frame captures; 0 (the default) follows real time.</summary>
    public static int CaptureFrameRate
    {
        get => EngineHost.Current.Clock.CaptureFrameRate;
        set => EngineHost.Current.Clock.CaptureFrameRate = Math.Max(0, value);
    }

    /// <summary>The nearest-rank percentile (0–100) of the last 300 frames' work time in milliseconds, as the host measured it.</summary>
    public static float FramePercentileMs(float percent) => (float)EngineHost.Current.FrameTimes.Percentile(percent);

    /// <summary>Frames in the work-time window (up to 300).</summary>
    public static int FrameTimeCount => EngineHost.Current.FrameTimes.Count;

    /// <summary>True while fixed steps run.</summary>
    public static bool InFixedStep => EngineHost.Current.Clock.InFixedStep;
}
