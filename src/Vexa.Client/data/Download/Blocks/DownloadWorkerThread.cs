namespace Vexa.Client.Data;

/// <summary>A background thread of <see cref="HttpDownload"/> that loops until it is disposed.</summary>
public abstract class DownloadWorkerThread : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    private protected DownloadWorkerThread(HttpDownload.Queues queues, string name)
    {
        Queues = queues;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    private protected HttpDownload.Queues Queues { get; }

    /// <summary>Asks the thread to end, wakes it and waits a moment for it.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        Queues.Wake();
        _thread.Join(TimeSpan.FromSeconds(2));
        GC.SuppressFinalize(this);
    }

    private protected void StartThread() => _thread.Start();

    /// <summary>One turn of the loop: wait for work (at most a moment) and do it.</summary>
    private protected abstract void Step(CancellationToken token);

    private void Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            Step(_stop.Token);
        }
    }
}
