namespace Vexa.Client.Data;

/// <summary>One chunk's arrival: when (UTC) and how many bytes.</summary>
public readonly record struct DownloadDataSample(DateTime Timestamp, int Count);

/// <summary>Bytes per second over the last few chunks of the attached downloads.</summary>
public sealed class DownloadSpeedMonitor : AbstractDownloadObserver
{
    private readonly int _maxSampleCount;
    private readonly List<DownloadDataSample> _samples = [];

    public DownloadSpeedMonitor(int maxSampleCount)
    {
        if (maxSampleCount < 2)
        {
            throw new ArgumentException("maxSampleCount < 2");
        }

        _maxSampleCount = maxSampleCount;
    }

    /// <summary>0 with fewer than two samples; otherwise the sampled bytes over the time since the oldest sample.</summary>
    public int GetCurrentBytesPerSecond()
    {
        lock (monitor)
        {
            if (_samples.Count < 2)
            {
                return 0;
            }

            var seconds = (DateTime.UtcNow - _samples[0].Timestamp).TotalSeconds;
            var sum = _samples.Sum(s => (long)s.Count);
            return seconds <= 0 ? 0 : (int)Math.Min(int.MaxValue, sum / seconds);
        }
    }

    protected override void OnAttach(IDownload download) => download.DataReceived += OnDataReceived;

    protected override void OnDetach(IDownload download) => download.DataReceived -= OnDataReceived;

    private void OnDataReceived(DownloadDataReceivedEventArgs args)
    {
        lock (monitor)
        {
            _samples.Add(new DownloadDataSample(DateTime.UtcNow, args.Count));
            if (_samples.Count > _maxSampleCount)
            {
                _samples.RemoveAt(0);
            }
        }
    }
}
