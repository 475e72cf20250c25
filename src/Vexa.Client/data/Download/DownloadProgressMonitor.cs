/*
 * Follows attached downloads through their events and turns them into a byte count, a total and a
 * fraction. The start event stores the total and the bytes already present, chunks add their
 * counts, and completion sets the count to the total. Handlers run on the threads that raise the
 * events while readers poll, so both dictionaries are used only under the inherited monitor lock.
 */
namespace Vexa.Client.Data;

/// <summary>Keeps, per download, the whole size and the bytes received so the main thread can show progress.</summary>
public sealed class DownloadProgressMonitor : AbstractDownloadObserver
{
    /// <summary>
    /// Keyed by object identity, so two downloads that compare equal would still keep separate
    /// entries.
    /// </summary>
    private readonly Dictionary<IDownload, long> _downloadSizes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IDownload, long> _alreadyDownloadedSizes = new(ReferenceEqualityComparer.Instance);

    /// <summary>A fraction from 0 to 1; 0 until the size is known and positive.</summary>
    public float GetCurrentProgressPercentage(IDownload download)
    {
        lock (monitor)
        {
            // An unknown size (-1) or an empty file (0) ends here, which also keeps zero out of
            // the division below; 50 of 200 bytes gives 0.25.
            if (!_downloadSizes.TryGetValue(download, out var size) || size <= 0
                || !_alreadyDownloadedSizes.TryGetValue(download, out var count))
            {
                return 0f;
            }

            return (float)count / size;
        }
    }

    public long GetCurrentProgressInBytes(IDownload download)
    {
        lock (monitor)
        {
            return _alreadyDownloadedSizes.GetValueOrDefault(download);
        }
    }

    public long GetTotalFilesizeInBytes(IDownload download)
    {
        lock (monitor)
        {
            return _downloadSizes.TryGetValue(download, out var size) && size > 0 ? size : 0;
        }
    }

    protected override void OnAttach(IDownload download)
    {
        download.DownloadStarted += OnStarted;
        download.DataReceived += OnDataReceived;
        download.DownloadCompleted += OnCompleted;
    }

    protected override void OnDetach(IDownload download)
    {
        download.DownloadStarted -= OnStarted;
        download.DataReceived -= OnDataReceived;
        download.DownloadCompleted -= OnCompleted;
        lock (monitor)
        {
            _downloadSizes.Remove(download);
            _alreadyDownloadedSizes.Remove(download);
        }
    }

    private void OnStarted(DownloadStartedEventArgs args)
    {
        lock (monitor)
        {
            _downloadSizes[args.Download] = args.CheckResult.Size;
            // A resumed transfer counts from what is already there: 300 of 1000 bytes shows 0.3
            // before the first chunk.
            _alreadyDownloadedSizes[args.Download] = args.AlreadyDownloadedSize;
        }
    }

    private void OnDataReceived(DownloadDataReceivedEventArgs args)
    {
        lock (monitor)
        {
            _alreadyDownloadedSizes[args.Download] = _alreadyDownloadedSizes.GetValueOrDefault(args.Download) + args.Count;
        }
    }

    private void OnCompleted(DownloadEventArgs args)
    {
        lock (monitor)
        {
            if (_downloadSizes.TryGetValue(args.Download, out var size))
            {
                _alreadyDownloadedSizes[args.Download] = size;
            }
        }
    }
}
