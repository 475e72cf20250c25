using static Vexa.Client.Data.DownloadDelegates;

namespace Vexa.Client.Data;

/// <summary>One download that reports what happens through events raised on background threads.</summary>
public interface IDownload
{
    event DownloadDataReceivedHandler? DataReceived;

    event DownloadStartedHandler? DownloadStarted;

    event DownloadCompletedHandler? DownloadCompleted;

    event DownloadStoppedHandler? DownloadStopped;

    event DownloadCancelledHandler? DownloadCancelled;

    DownloadState State { get; }

    void Start();

    void Stop();

    void DetachAllHandlers();
}

public interface IDownloadBuilder
{
    IDownload Build(Uri url, int bufferSize, long? offset, long? maxReadBytes);
}

public interface IWebRequestBuilder
{
    /// <summary>A GET request for the URL, with an open-ended byte range from a positive offset; not yet sent.</summary>
    HttpRequestMessage CreateRequest(Uri url, long? offset);
}

public interface IDownloadChecker
{
    DownloadCheckResult CheckDownload(HttpResponseMessage response);
}
