using System.Net.Http.Headers;

namespace Vexa.Client.Data;

public enum DownloadState
{
    Undefined = 0,
    Initialized = 1,
    Running = 2,
    Finished = 3,
    Stopped = 4,
    Cancelled = 5,
}

public enum DownloadStopType
{
    WithNotification = 0,
    WithoutNotification = 1,
}

/// <summary>What a reply says about the file being fetched.</summary>
public sealed class DownloadCheckResult
{
    public bool Success { get; set; }

    /// <summary>Size of the whole file (content length plus the start offset), or −1 when unknown.</summary>
    public long Size { get; set; } = -1;

    public int? StatusCode { get; set; }

    public bool SupportsResume { get; set; }

    public Exception? Exception { get; set; }

    /// <summary>The start of the reply's Content-Range, when it has one.</summary>
    public long? RangeStart { get; set; }

    internal static long? ReadRangeStart(ContentRangeHeaderValue? range) => range?.From;
}

public class DownloadEventArgs(IDownload download)
{
    public IDownload Download { get; } = download;
}

public sealed class DownloadStartedEventArgs(IDownload download, DownloadCheckResult checkResult, long alreadyDownloadedSize)
    : DownloadEventArgs(download)
{
    public DownloadCheckResult CheckResult { get; } = checkResult;

    /// <summary>Bytes of the file present before this transfer: the position its first chunk is written at.</summary>
    public long AlreadyDownloadedSize { get; } = alreadyDownloadedSize;
}

public sealed class DownloadDataReceivedEventArgs(IDownload download, byte[] data, long offset, int count)
    : DownloadEventArgs(download)
{
    /// <summary>The transfer's shared buffer; use or copy it before returning.</summary>
    public byte[] Data { get; } = data;

    public long Offset { get; } = offset;

    public int Count { get; } = count;
}

public sealed class DownloadCancelledEventArgs(IDownload download, Exception exception) : DownloadEventArgs(download)
{
    public Exception Exception { get; } = exception;
}

/// <summary>The handler types of the download events.</summary>
public static class DownloadDelegates
{
    public delegate void DownloadDataReceivedHandler(DownloadDataReceivedEventArgs args);

    public delegate void DownloadStartedHandler(DownloadStartedEventArgs args);

    public delegate void DownloadCompletedHandler(DownloadEventArgs args);

    public delegate void DownloadStoppedHandler(DownloadEventArgs args);

    public delegate void DownloadCancelledHandler(DownloadCancelledEventArgs args);

    public delegate void VoidAction();
}

/// <summary>Raised through DownloadCancelled when a resumable download has used up its retries.</summary>
public sealed class TooManyRetriesException(string message) : Exception(message);
