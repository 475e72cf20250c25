namespace Vexa.Client.Data;

/// <summary>The size thread of <see cref="HttpDownload"/>: asks each waiting file's length and hands its blocks to the block threads.</summary>
public sealed class LoadSizeThread : IDisposable
{
    private readonly HttpDownload.Queues _queues;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    internal LoadSizeThread(HttpDownload.Queues queues)
    {
        _queues = queues;
        _thread = new Thread(Run) { IsBackground = true, Name = "download size" };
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
            if (_queues.TakeWaiting(_stop.Token) is not { } file)
            {
                continue;
            }

            if (file.IsFile)
            {
                file.Download(_stop.Token);
                _queues.AddFinished(file);
                continue;
            }

            try
            {
                file.LoadSize(_stop.Token);
                file.BeginBlocks();
                foreach (var block in file.blocks)
                {
                    _queues.AddBlock(file, block);
                }
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException or UnauthorizedAccessException or ArgumentException)
            {
                file.Download(_stop.Token);
                _queues.AddFinished(file);
            }
        }
    }
}
