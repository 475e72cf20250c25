using System.Diagnostics;

namespace Vexa.Engine;

/// <summary>Source of real time; tests inject a manual one.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since an arbitrary fixed origin.</summary>
    double Seconds { get; }
}

/// <summary>Wall-clock time from a stopwatch.</summary>
public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>The host's frame timing state.</summary>
public sealed class FrameClock
{
    private readonly ITimeSource _source;
    private readonly double _origin;

    internal FrameClock(ITimeSource source)
    {
        _source = source;
        _origin = source.Seconds;
    }

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound for one frame's delta, so a long stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>When above 0, every frame advances game time by 1 / this many seconds whatever real time did (frame captures).</summary>
    public int CaptureFrameRate { get; set; }

    public double ScaledTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public double FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public ITimeSource Source => _source;

    public double RealtimeSinceStartup => _source.Seconds - _origin;
}
