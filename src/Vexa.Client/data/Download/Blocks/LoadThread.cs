namespace Vexa.Client.Data;

/// <summary>A block thread of <see cref="HttpDownload"/>: fetches blocks one after another; the last block of a file merges it.</summary>
public sealed class LoadThread : IDisposable
{
    private readonly HttpDownload.Queues _queues;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    internal LoadThread(HttpDownload.Queues queues, int index)
    {
        _queues = queues;
        _thread = new Thread(Run) { IsBackground = true, Name = "download block " + index };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _queues.Wake();
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            if (_queues.TakeBlock(_stop.Token) is not { } taken)
            {
                continue;
            }

            var (file, block) = taken;

            Exception? failure = null;
            try
            {
                block.Download(new Uri(file.url), _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException or UnauthorizedAccessException or ArgumentException)
            {
                failure = ex;
            }

            if (file.EndBlock(failure))
            {
                _queues.AddFinished(file);
            }
        }
    }
}
