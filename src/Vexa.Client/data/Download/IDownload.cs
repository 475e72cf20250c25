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
