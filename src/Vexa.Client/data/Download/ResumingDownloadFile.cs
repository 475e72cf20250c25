using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// Downloads one patch file into "{path}.tmp", resuming from whatever an earlier attempt left there, and hands
/// the whole content to its caller on the main thread. The length request runs on the worker pool so the
/// main thread never waits on the network; when it fails the job completes without bytes.
/// </summary>
public sealed class ResumingDownloadFile
{
    private readonly string _downloadUrl;
    private readonly string _localPath;
    private volatile DownloadProgressMonitor? _progressMonitor;
    private volatile ResumingDownload? _downloader;
    private long _totalLength;

    public ResumingDownloadFile(string downloadUrl, string savePath)
    {
        _downloadUrl = downloadUrl;
        _localPath = savePath + ".tmp";
    }

    /// <summary>Buffer, heartbeat, retry pause and retry limit of the transfers (tests shorten the times).</summary>
    public static DownloadTimings Timings { get; set; } = DownloadTimings.Default;

    /// <summary>Called with the whole file, or with null after a failure in the completion step.</summary>
    public event Action<byte[]?>? onCompleted;

    /// <summary>
    /// Called with the finished file to read in pieces of at most <see cref="PatchLimits.DownloadPieceBytes"/>
    /// (the temporary file is deleted once the handlers return), or with null after a failure in the completion step.
    /// </summary>
    public event Action<DownloadedFile?>? onCompletedPieces;

    public event Action<Exception>? onCancelled;

    public event Action<Exception>? onGetFileWriteException;

    public string TempPath => _localPath;

    public void StartDownload()
    {
        Log.Info("start download: " + _downloadUrl);
        var url = new Uri(_downloadUrl, UriKind.Absolute);
        var folder = Path.GetDirectoryName(_localPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        PatchThreads.QueueWork(() => Begin(url));
    }

    /// <summary>Bytes of the file present so far, for the progress bar.</summary>
    public long GetCurrentDownloadSize()
    {
        var downloader = _downloader;
        var monitor = _progressMonitor;
        if (downloader is null || monitor is null)
        {
            return 0;
        }

        var total = Interlocked.Read(ref _totalLength);
        if (total <= 0)
        {
            return monitor.GetCurrentProgressInBytes(downloader);
        }

        return Math.Min(total, (long)(monitor.GetCurrentProgressPercentage(downloader) * (float)total));
    }

    private void Begin(Uri url)
    {
        long existing;
        long total;
        try
        {
            using (var stream = new FileStream(_localPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None))
            {
                existing = stream.Length;
            }

            total = SimpleWebRequestBuilder.GetFileLength(_downloadUrl);
            Interlocked.Exchange(ref _totalLength, total);
            if (total < 0 && existing > 0)
            {
                // Without a length nothing says the old bytes belong to this file: start again from 0.
                using var stream = new FileStream(_localPath, FileMode.Truncate, FileAccess.Write, FileShare.None);
                existing = 0;
            }
        }
        catch (Exception ex)
        {
            PatchThreads.RunOnMain(() =>
            {
                Log.Error("download length request failed: " + _downloadUrl + ": " + ex.Message);
                RaiseCompleted(null);
            });
            return;
        }

        if (total >= 0 && existing >= total)
        {
            PatchThreads.RunOnMain(OnCompletedWithMainThread);
            return;
        }

        var timings = Timings;
        var builder = new SimpleDownloadBuilder(new SimpleWebRequestBuilder(), new DownloadChecker());
        var downloader = new ResumingDownload(url, timings.BufferSize, existing, null, timings.HeartbeatMs,
            timings.RetryMs, timings.MaxRetries, builder);
        var monitor = new DownloadProgressMonitor();
        monitor.Attach(downloader);
        new DownloadToFileSaver(_localPath, OnGetFileWriteException).Attach(downloader);
        downloader.DownloadCompleted += OnCompleted;
        downloader.DownloadCancelled += OnCancelled;
        _progressMonitor = monitor;
        _downloader = downloader;
        downloader.Start();
    }

    private void OnCompleted(DownloadEventArgs args)
    {
        try
        {
            args.Download.DetachAllHandlers();
            PatchThreads.RunOnMain(OnCompletedWithMainThread);
        }
        catch (Exception ex)
        {
            PatchThreads.RunOnMain(() => OnCompleteException(ex));
        }
    }

    private void OnCompletedWithMainThread()
    {
        Log.Info("download success");
        if (onCompletedPieces is { } pieceHandlers)
        {
            try
            {
                pieceHandlers(new DownloadedFile(_localPath, PatchLimits.DownloadPieceBytes));
            }
            catch (Exception ex)
            {
                TryDeleteTemp();
                OnCompleteException(ex);
                return;
            }
        }

        if (onCompleted is null)
        {
            TryDeleteTemp();
            _downloader?.Dispose();
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_localPath);
            File.Delete(_localPath);
        }
        catch (Exception ex)
        {
            OnCompleteException(ex);
            return;
        }

        try
        {
            onCompleted.Invoke(bytes);
        }
        catch (Exception ex)
        {
            OnCompleteException(ex);
            return;
        }

        _downloader?.Dispose();
    }

    private void OnCompleteException(Exception ex)
    {
        Log.Error(ex, "download completion failed: " + _downloadUrl);
        RaiseCompleted(null);
    }

    private void RaiseCompleted(byte[]? bytes)
    {
        try
        {
            onCompletedPieces?.Invoke(null);
            onCompleted?.Invoke(bytes);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "download completion handler failed: " + _downloadUrl);
        }

        _downloader?.Dispose();
    }

    private void TryDeleteTemp()
    {
        try
        {
            File.Delete(_localPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("download temp file could not be removed: " + _localPath + ": " + ex.Message);
        }
    }

    private void OnCancelled(DownloadCancelledEventArgs args)
    {
        var error = args.Exception;
        PatchThreads.RunOnMain(() =>
        {
            onCancelled?.Invoke(error);
            Log.Error("download cancelled: " + _downloadUrl + ": " + error.Message);
            _downloader?.Dispose();
        });
    }

    private void OnGetFileWriteException(Exception error)
    {
        PatchThreads.RunOnMain(() =>
        {
            onGetFileWriteException?.Invoke(error);
            Log.Error("download write failed: " + _localPath + ": " + error.Message);
            _downloader?.Dispose();
        });
    }
}

/// <summary>Settings of the patch transfers.</summary>
public sealed record DownloadTimings(int BufferSize, int HeartbeatMs, int RetryMs, int? MaxRetries)
{
    public static DownloadTimings Default { get; } = new(2048, 3000, 5000, 8);
}
