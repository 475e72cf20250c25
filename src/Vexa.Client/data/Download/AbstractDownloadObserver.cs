/*
 * Tracks attached downloads in a locked list and lets subclasses subscribe in OnAttach and
 * unsubscribe in OnDetach, both called after the lock is released.
 */
namespace Vexa.Client.Data;

/// <summary>Base of the observers: keeps the downloads it is attached to and subscribes its handlers.</summary>
public abstract class AbstractDownloadObserver : IDownloadObserver, IDisposable
{
#pragma warning disable SA1401, IDE1006 // shared with the subclasses, which serialise their handlers on it
    protected readonly object monitor = new();
    protected readonly List<IDownload> attachedDownloads = [];
#pragma warning restore SA1401, IDE1006

    public virtual void Attach(IDownload download)
    {
        ArgumentNullException.ThrowIfNull(download);
        lock (monitor)
        {
            // Duplicates are kept: attaching a download twice calls OnAttach twice and takes two
            // Detach calls to undo.
            attachedDownloads.Add(download);
        }

        OnAttach(download);
    }

    public virtual void Detach(IDownload download)
    {
        bool removed;
        lock (monitor)
        {
            removed = attachedDownloads.Remove(download);
        }

        // An unknown or already detached download is ignored, so OnDetach runs once per successful
        // removal.
        if (removed)
        {
            OnDetach(download);
        }
    }

    public virtual void DetachAll()
    {
        IDownload[] copy;
        lock (monitor)
        {
            // Detach changes the list, which would break a loop running over it directly.
            copy = [.. attachedDownloads];
        }

        foreach (var download in copy)
        {
            Detach(download);
        }
    }

    public virtual void Dispose()
    {
        DetachAll();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnAttach(IDownload download)
    {
    }

    protected virtual void OnDetach(IDownload download)
    {
    }
}
