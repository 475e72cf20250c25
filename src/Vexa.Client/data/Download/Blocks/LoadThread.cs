namespace Vexa.Client.Data;

/// <summary>A block thread of <see cref="HttpDownload"/>: fetches blocks one after another; the last block of a file merges it.</summary>
public sealed class LoadThread : DownloadWorkerThread
{
    internal LoadThread(HttpDownload.Queues queues, int index)
        : base(queues, "download block " + index) => StartThread();

    private protected override void Step(CancellationToken token)
    {
        if (Queues.TakeBlock(token) is not { } taken)
        {
            return;
        }

        var (file, block) = taken;
        Exception? failure = null;
        try
        {
            block.Download(new Uri(file.url), token);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException or UnauthorizedAccessException or ArgumentException)
        {
            failure = ex;
        }

        if (file.EndBlock(failure))
        {
            Queues.AddFinished(file);
        }
    }
}
