/*
 * Holds the life cycle that concrete downloads share, while the transfer itself is left to
 * subclasses. Start moves the state from Initialized to Running and then calls OnStart; DoStop
 * sets the stopping flag, calls OnStop and may raise DownloadStopped. Later state changes and the
 * other events are up to the subclass, which raises them through the protected On methods. The
 * state and the flag are guarded by one lock, which is released before hooks and handlers run.
 */
using static Vexa.Client.Data.DownloadDelegates;

namespace Vexa.Client.Data;

/// <summary>
/// Base of every download: state, arguments and the five event lists. Events are raised without holding
/// <see cref="monitor"/>, which is re-entrant.
/// </summary>
public abstract class AbstractDownload : IDownload, IDisposable
{
#pragma warning disable SA1401, IDE1006 // the subclasses share the download's own lock and settings
    protected readonly object monitor = new();
    protected readonly Uri url;
    protected readonly int bufferSize;
    protected readonly long? offset;
    protected readonly long? maxReadBytes;
    protected readonly IWebRequestBuilder? requestBuilder;
    protected readonly IDownloadChecker? downloadChecker;
    protected DownloadState state;
    /// <summary>
    /// Set by DoStop under the monitor and not cleared in this class; a subclass's work has to look
    /// at it to end early.
    /// </summary>
    protected bool stopping;
#pragma warning restore SA1401, IDE1006

    protected AbstractDownload(Uri url, int bufferSize, long? offset, long? maxReadBytes,
        IWebRequestBuilder? requestBuilder, IDownloadChecker? downloadChecker)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (bufferSize < 0)
        {
            throw new ArgumentException("bufferSize < 0");
        }

        // A null offset passes, because comparing null with 0 yields false; the same holds for
        // maxReadBytes below. Zero is accepted for all three numbers.
        if (offset < 0)
        {
            throw new ArgumentException("offset < 0");
        }

        if (maxReadBytes < 0)
        {
            throw new ArgumentException("maxReadBytes < 0");
        }

        this.url = url;
        this.bufferSize = bufferSize;
        this.offset = offset;
        this.maxReadBytes = maxReadBytes;
        this.requestBuilder = requestBuilder;
        this.downloadChecker = downloadChecker;
        state = DownloadState.Initialized;
    }

    public event DownloadDataReceivedHandler? DataReceived;

    public event DownloadStartedHandler? DownloadStarted;

    public event DownloadCompletedHandler? DownloadCompleted;

    public event DownloadStoppedHandler? DownloadStopped;

    public event DownloadCancelledHandler? DownloadCancelled;

    public virtual DownloadState State
    {
        get
        {
            lock (monitor)
            {
                return state;
            }
        }
    }

    public virtual void Start()
    {
        lock (monitor)
        {
            // The check and the change share one lock, so of two simultaneous calls one proceeds
            // and the other throws. Nothing here returns to Initialized, so a finished download is
            // not started again.
            if (state != DownloadState.Initialized)
            {
                throw new InvalidOperationException("Invalid state: " + state);
            }

            state = DownloadState.Running;
        }

        OnStart();
    }

    public virtual void Stop() => DoStop(DownloadStopType.WithNotification);

    /// <summary>
    /// Leaves the state as it is; a subclass that needs a stopped state must set it, for example in
    /// OnStop.
    /// </summary>
    public virtual void DoStop(DownloadStopType stopType)
    {
        lock (monitor)
        {
            stopping = true;
        }

        // Runs before the notification, so handlers of DownloadStopped see the subclass's stop
        // work already done.
        OnStop();
        if (stopType == DownloadStopType.WithNotification)
        {
            OnDownloadStopped(new DownloadEventArgs(this));
        }
    }

    /// <summary>
    /// Goes through Stop, so handlers still attached receive DownloadStopped; call
    /// DetachAllHandlers first for a silent disposal.
    /// </summary>
    public virtual void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A raise already under way on another thread may still reach the old handlers.
    /// </summary>
    public virtual void DetachAllHandlers()
    {
        DataReceived = null;
        DownloadCancelled = null;
        DownloadCompleted = null;
        DownloadStopped = null;
        DownloadStarted = null;
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnStop()
    {
    }

    /// <summary>Runs one unit of background work on the worker pool and returns at once.</summary>
    protected virtual void StartThread(VoidAction action) => PatchThreads.QueueWork(() => action());

    /// <summary>
    /// Handlers run in turn on the raising thread, and an exception from one skips the rest and
    /// reaches the raiser.
    /// </summary>
    protected virtual void OnDataReceived(DownloadDataReceivedEventArgs args) => DataReceived?.Invoke(args);

    protected virtual void OnDownloadStarted(DownloadStartedEventArgs args) => DownloadStarted?.Invoke(args);

    protected virtual void OnDownloadCompleted(DownloadEventArgs args) => DownloadCompleted?.Invoke(args);

    protected virtual void OnDownloadStopped(DownloadEventArgs args) => DownloadStopped?.Invoke(args);

    protected virtual void OnDownloadCancelled(DownloadCancelledEventArgs args) => DownloadCancelled?.Invoke(args);
}
