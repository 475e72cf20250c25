using System.Diagnostics;

namespace Vexa.Engine;

/// <summary>
/// The work time of the host's last frames (wall clock from the frame's start to its end, without the pacing
/// sleep around it), kept in a fixed ring so reading a percentile allocates nothing.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>Frames the window holds.</summary>
    public const int Window = 300;

    private readonly double[] _ring = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _next;
    private long _started;

    /// <summary>Frames recorded in the window (at most <see cref="Window"/>).</summary>
    public int Count { get; private set; }

    /// <summary>The last frame's work time in milliseconds.</summary>
    public double LastMilliseconds { get; private set; }

    internal void Begin() => _started = Stopwatch.GetTimestamp();

    internal void End() => Add(Stopwatch.GetElapsedTime(_started).TotalMilliseconds);

    /// <summary>Records one frame's time (the host calls it; tests feed known values).</summary>
    public void Add(double milliseconds)
    {
        LastMilliseconds = milliseconds;
        _ring[_next] = milliseconds;
        _next = (_next + 1) % Window;
        Count = Math.Min(Count + 1, Window);
    }

    /// <summary>The nearest-rank percentile (0–100) of the window's frame times in milliseconds; 0 when empty.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0)
        {
            return 0;
        }

        Array.Copy(_ring, _sorted, Count);
        Array.Sort(_sorted, 0, Count);
        var rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100 * Count);
        return _sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }
}
