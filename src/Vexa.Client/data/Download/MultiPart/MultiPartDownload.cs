/*
 * Hands StartParts to a thread, which builds the inner downloads through the given builder and
 * subscribes to their events. Chunks pass through OnPartData, which records the range and raises
 * them again in this download's name. The last part to complete leads to Complete, a cancelled
 * part to Cancel, and _ended lets just the first of these take effect. Part callbacks can overlap,
 * so the range list, the part counter and the flag change under monitor, while events are raised
 * after it is released.
 */
namespace Vexa.Client.Data;

/// <summary>
/// Fetches one file in several ranges at once: checks the file, takes away the ranges already present, halves
/// the largest missing range until there is one per part, runs one inner download per range and merges the
/// ranges that arrive. Fails when the check fails or the server does not accept byte ranges.
/// </summary>
public sealed class MultiPartDownload : AbstractDownload
{
    private readonly int _numberOfParts;
    private readonly IDownloadBuilder _downloadBuilder;
    private readonly List<DownloadRange> _downloadedRanges;
    private readonly List<IDownload> _parts = new();
    /// <summary>
    /// Parts that have not completed yet; set before the first part starts, so a quick part cannot
    /// bring it to zero early.
    /// </summary>
    private int _running;
    private bool _ended;

    public MultiPartDownload(Uri url, int bufferSize, int numberOfParts, IDownloadBuilder downloadBuilder,
        IWebRequestBuilder requestBuilder, IDownloadChecker downloadChecker, IEnumerable<DownloadRange>? alreadyDownloadedRanges)
        : base(url, bufferSize, null, null, requestBuilder, downloadChecker)
    {
        if (numberOfParts <= 0)
        {
            throw new ArgumentException("numberOfParts <= 0");
        }

        // The base class is also constructed with null for these two, so they are checked here;
        // StartParts relies on both.
        ArgumentNullException.ThrowIfNull(requestBuilder);
        ArgumentNullException.ThrowIfNull(downloadChecker);
        _numberOfParts = numberOfParts;
        _downloadBuilder = downloadBuilder ?? throw new ArgumentNullException(nameof(downloadBuilder));
        // MergeAdjacent builds a new list, so later additions do not touch the caller's
        // collection.
        _downloadedRanges = DownloadRangeHelper.MergeAdjacent(alreadyDownloadedRanges ?? []);
    }

    /// <summary>The ranges of the file present so far (given at the start plus received), merged.</summary>
    public IReadOnlyList<DownloadRange> DownloadedRanges
    {
        get
        {
            lock (monitor)
            {
                return DownloadRangeHelper.MergeAdjacent(_downloadedRanges);
            }
        }
    }

    protected override void OnStart() => StartThread(StartParts);

    protected override void OnStop()
    {
        List<IDownload> parts;
        lock (monitor)
        {
            // Copied under the lock so that the parts are stopped without holding it.
            parts = _parts.ToList();
        }

        foreach (var part in parts)
        {
            // Handlers go first, so stopping a part cannot come back here as a cancellation.
            part.DetachAllHandlers();
            part.Stop();
        }
    }

    private void StartParts()
    {
        List<DownloadRange> missing;
        DownloadCheckResult check;
        try
        {
            // The extension method sends a GET of its own and turns network errors into an
            // unsuccessful result, so they reach the throw below.
            check = downloadChecker!.CheckDownload(url, requestBuilder!);
            if (!check.Success)
            {
                throw new DownloadCheckNotSuccessfulException(check);
            }

            if (!check.SupportsResume)
            {
                throw new ResumingNotSupportedException();
            }

            lock (monitor)
            {
                // With 1000 bytes, [0, 200) present and four parts, the gap [200, 1000) is halved
                // into four ranges of 200. Gaps are never joined, so five gaps give five downloads
                // even when four parts are asked for.
                missing = DownloadRangeHelper.SplitIntoParts(DownloadRangeHelper.RangesForMissingBytes(_downloadedRanges, check.Size), _numberOfParts);
            }
        }
        catch (Exception ex) when (ex is DownloadCheckNotSuccessfulException or ResumingNotSupportedException)
        {
            Cancel(ex);
            return;
        }

        OnDownloadStarted(new DownloadStartedEventArgs(this, check, _downloadedRanges.Sum(r => r.Length)));
        // Nothing is left to fetch, so completion follows the started event without any part being
        // built.
        if (missing.Count == 0)
        {
            Complete();
            return;
        }

        lock (monitor)
        {
            // A stop during the check found _parts empty and had nothing to stop, so the parts
            // must not be built now.
            if (stopping)
            {
                state = DownloadState.Stopped;
                return;
            }

            _running = missing.Count;
            foreach (var range in missing)
            {
                var part = _downloadBuilder.Build(url, bufferSize, range.Start, range.Length);
                part.DataReceived += OnPartData;
                part.DownloadCompleted += OnPartCompleted;
                part.DownloadCancelled += OnPartCancelled;
                _parts.Add(part);
            }
        }

        foreach (var part in _parts.ToList())
        {
            StartThread(part.Start);
        }
    }

    private void OnPartData(DownloadDataReceivedEventArgs e)
    {
        lock (monitor)
        {
            if (_ended)
            {
                return;
            }

            // Each chunk adds an entry; past 64 entries the list is merged, which joins chunks
            // that touch.
            _downloadedRanges.Add(new DownloadRange(e.Offset, e.Count));
            if (_downloadedRanges.Count > 64)
            {
                var merged = DownloadRangeHelper.MergeAdjacent(_downloadedRanges);
                _downloadedRanges.Clear();
                _downloadedRanges.AddRange(merged);
            }
        }

        // Parts deliver side by side, so chunks arrive out of file order and a handler must place
        // them by Offset.
        OnDataReceived(new DownloadDataReceivedEventArgs(this, e.Data, e.Offset, e.Count));
    }

    private void OnPartCompleted(DownloadEventArgs e)
    {
        lock (monitor)
        {
            // With three parts the counter goes 2, 1, 0, and just the call that reaches 0 goes on
            // to Complete.
            if (_ended || --_running > 0)
            {
                return;
            }
        }

        Complete();
    }

    private void OnPartCancelled(DownloadCancelledEventArgs e)
    {
        // One failed part ends the whole download; the others are silenced and stopped before the
        // cancellation is raised.
        OnStop();
        Cancel(e.Exception);
    }

    private void Complete()
    {
        lock (monitor)
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            state = DownloadState.Finished;
            var merged = DownloadRangeHelper.MergeAdjacent(_downloadedRanges);
            _downloadedRanges.Clear();
            _downloadedRanges.AddRange(merged);
        }

        OnDownloadCompleted(new DownloadEventArgs(this));
    }

    private void Cancel(Exception error)
    {
        lock (monitor)
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            state = DownloadState.Cancelled;
        }

        OnDownloadCancelled(new DownloadCancelledEventArgs(this, error));
    }
}
