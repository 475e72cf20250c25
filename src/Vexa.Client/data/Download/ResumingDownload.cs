/*
 * Runs two activities side by side: one builds and starts inner downloads, the other wakes every
 * heartbeat period to look for a stall. Inner events move the offset forward, and a failure or
 * stall counts a retry and leads back to BuildDownload. _currentDownload names the one inner
 * download whose events count; events from a replaced one are dropped. All mutable state is
 * guarded by monitor, which is taken again in nested calls, and _stopSignal ends the waits once
 * stopping is set.
 */
using System.Diagnostics;

namespace Vexa.Client.Data;

/// <summary>
/// A chain of single-request downloads: a failed or stalled request is replaced by a new one that starts at
/// the first byte not yet received. A heartbeat watches the flow of data; after the retry limit the download
/// is cancelled with <see cref="TooManyRetriesException"/>.
/// </summary>
public sealed class ResumingDownload : AbstractDownload
{
    private readonly int _timeForHeartbeat;
    private readonly int _timeToRetry;
    private readonly int? _maxRetries;
    private readonly IDownloadBuilder _downloadBuilder;
    /// <summary>
    /// Set once the download stops or finishes; wakes both the retry pause and the heartbeat wait.
    /// </summary>
    private readonly ManualResetEventSlim _stopSignal = new(false);
    private bool _downloadStartedNotified;
    private bool _cancelRaised;
    /// <summary>
    /// Position in the file of the next byte to request, not a count of bytes received.
    /// </summary>
    private long _currentOffset;
    private long _sumOfBytesRead;
    private IDownload? _currentDownload;
    /// <summary>
    /// Timestamp of the last chunk; MinValue until the first one arrives.
    /// </summary>
    private long _lastHeartbeat = long.MinValue;
    private int _currentRetry;

    public ResumingDownload(Uri url, int bufferSize, long? offset, long? maxReadBytes, int timeForHeartbeat,
        int timeToRetry, int? maxRetries, IDownloadBuilder downloadBuilder)
        : base(url, bufferSize, offset, maxReadBytes, null, null)
    {
        // A wait of 0 returns at once and -1 waits for ever, so just positive times make a usable
        // heartbeat or pause.
        if (timeForHeartbeat <= 0)
        {
            throw new ArgumentException("timeForHeartbeat <= 0");
        }

        if (timeToRetry <= 0)
        {
            throw new ArgumentException("timeToRetry <= 0");
        }

        _downloadBuilder = downloadBuilder ?? throw new ArgumentNullException(nameof(downloadBuilder));
        _timeForHeartbeat = timeForHeartbeat;
        _timeToRetry = timeToRetry;
        _maxRetries = maxRetries;
    }

    /// <summary>Retries counted since data last flowed (for tests and diagnostics).</summary>
    public int CurrentRetry
    {
        get
        {
            lock (monitor)
            {
                return _currentRetry;
            }
        }
    }

    protected override void OnStart()
    {
        StartThread(StartDownload);
        StartThread(CheckHeartbeat);
    }

    protected override void OnStop()
    {
        lock (monitor)
        {
            stopping = true;
            DoStopIfNecessary();
        }
    }

    private void StartDownload()
    {
        lock (monitor)
        {
            _currentOffset = offset ?? 0;
            BuildDownload();
        }
    }

    private void BuildDownload()
    {
        IDownload next;
        lock (monitor)
        {
            // A stop may have come during the retry pause or before this thread ran.
            if (DoStopIfNecessary())
            {
                return;
            }

            // With offset 100, a limit of 50 and 20 bytes received, the next request starts at 120
            // and may read 30.
            next = _downloadBuilder.Build(url, bufferSize, _currentOffset,
                maxReadBytes is null ? null : maxReadBytes - _sumOfBytesRead);
            _currentDownload = next;
            next.DownloadStarted += OnInnerStarted;
            next.DownloadCancelled += OnInnerCancelled;
            next.DownloadCompleted += OnInnerCompleted;
            next.DataReceived += OnInnerDataReceived;
        }

        // Started outside the lock, since a download may do its whole transfer inside Start.
        StartThread(next.Start);
    }

    private bool DoStopIfNecessary()
    {
        lock (monitor)
        {
            if (stopping)
            {
                CloseDownload();
                // A finished or cancelled download keeps that state when it is stopped afterwards.
                state = state == DownloadState.Cancelled || state == DownloadState.Finished ? state : DownloadState.Stopped;
                _stopSignal.Set();
            }

            return stopping;
        }
    }

    private void CloseDownload()
    {
        lock (monitor)
        {
            if (_currentDownload is { } current)
            {
                // Detached before Stop, so closing cannot be taken for a failure and counted as a
                // retry.
                current.DetachAllHandlers();
                current.Stop();
                _currentDownload = null;
            }
        }
    }

    private void OnInnerDataReceived(DownloadDataReceivedEventArgs args)
    {
        long position;
        lock (monitor)
        {
            // A late chunk from a replaced download would set the offset to the wrong place.
            if (!ReferenceEquals(args.Download, _currentDownload) || DoStopIfNecessary())
            {
                return;
            }

            position = args.Offset;
            // Taken from the chunk's own position rather than added up, so the offset follows an
            // inner download that starts the file again from 0.
            _currentOffset = position + args.Count;
            _sumOfBytesRead += args.Count;
            _lastHeartbeat = Stopwatch.GetTimestamp();
        }

        OnDataReceived(new DownloadDataReceivedEventArgs(this, args.Data, position, args.Count));
    }

    private void OnInnerStarted(DownloadStartedEventArgs args)
    {
        var notify = false;
        lock (monitor)
        {
            // Later requests in the chain also report a start; subscribers hear just the first.
            if (ReferenceEquals(args.Download, _currentDownload) && !_downloadStartedNotified)
            {
                _downloadStartedNotified = true;
                notify = true;
            }
        }

        if (notify)
        {
            OnDownloadStarted(new DownloadStartedEventArgs(this, args.CheckResult, args.AlreadyDownloadedSize));
        }
    }

    private void OnInnerCompleted(DownloadEventArgs args)
    {
        lock (monitor)
        {
            if (!ReferenceEquals(args.Download, _currentDownload) || stopping)
            {
                return;
            }

            CloseDownload();
            state = DownloadState.Finished;
            // Makes the heartbeat loop leave and BuildDownload refuse further work; the signal
            // wakes them without waiting out the period.
            stopping = true;
            _stopSignal.Set();
        }

        OnDownloadCompleted(new DownloadEventArgs(this));
    }

    private void OnInnerCancelled(DownloadCancelledEventArgs args)
    {
        lock (monitor)
        {
            if (!ReferenceEquals(args.Download, _currentDownload))
            {
                return;
            }

            CountRetryAndCancelIfMaxRetriesReached();
            // Null here means that reaching the retry limit has closed the download, so no new
            // request is scheduled.
            if (_currentDownload is not null)
            {
                // Cleared during the pause, so the heartbeat does not start a second request
                // beside the one scheduled here.
                _currentDownload = null;
                StartThread(SleepThenBuildDownload);
            }
        }
    }

    private void SleepThenBuildDownload()
    {
        // True means the signal was set during the pause; false means the pause ran out and the
        // next request is due.
        if (_stopSignal.Wait(_timeToRetry))
        {
            return;
        }

        BuildDownload();
    }

    private void CheckHeartbeat()
    {
        var period = TimeSpan.FromMilliseconds(_timeForHeartbeat);
        while (true)
        {
            // The result is not needed: a set signal just ends the wait early, and the check below
            // decides whether to leave.
            _stopSignal.Wait(_timeForHeartbeat);
            lock (monitor)
            {
                if (DoStopIfNecessary())
                {
                    return;
                }

                var last = _lastHeartbeat;
                // With a period of 3000 ms, a last chunk 3200 ms ago is a stall and one 500 ms ago
                // is not. No data at all counts as a stall from the first beat.
                var stalled = last == long.MinValue || Stopwatch.GetElapsedTime(last) > period;
                if (stalled)
                {
                    CountRetryAndCancelIfMaxRetriesReached();
                    // Null while a retry pause is running; the beat still counts a retry but
                    // leaves the new request to SleepThenBuildDownload.
                    if (_currentDownload is not null)
                    {
                        CloseDownload();
                        StartThread(BuildDownload);
                    }
                }
                else if (_currentRetry > 0)
                {
                    // Flowing data clears the count, so the limit applies to retries in a row, not
                    // over the whole transfer.
                    _currentRetry = 0;
                }
            }
        }
    }

    /// <summary>
    /// Shared by failures and stalls. The test comes before the increment, so with a limit of 2 the
    /// first two calls raise the count to 1 and 2, and the third cancels.
    /// </summary>
    private void CountRetryAndCancelIfMaxRetriesReached()
    {
        lock (monitor)
        {
            if (_maxRetries is { } max && _currentRetry >= max && !_cancelRaised && !stopping)
            {
                _cancelRaised = true;
                // Set before the stop, because DoStopIfNecessary keeps Cancelled but would turn a
                // running state into Stopped.
                state = DownloadState.Cancelled;
                OnDownloadCancelled(new DownloadCancelledEventArgs(this,
                    new TooManyRetriesException("Too many retries, please check your network status")));
                DoStop(DownloadStopType.WithoutNotification);
            }

            _currentRetry++;
        }
    }
}
