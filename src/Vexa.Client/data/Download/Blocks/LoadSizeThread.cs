/*
 * Sends each waiting file down one of two paths: split into blocks for the block threads, which
 * finish it after the last one, or run whole through its own Download on this thread and queued as
 * finished here.
 */
namespace Vexa.Client.Data;

/// <summary>The size thread of <see cref="HttpDownload"/>: asks each waiting file's length and hands its blocks to the block threads.</summary>
public sealed class LoadSizeThread : DownloadWorkerThread
{
    internal LoadSizeThread(HttpDownload.Queues queues)
        : base(queues, "download size") => StartThread();

    private protected override void Step(CancellationToken token)
    {
        if (Queues.TakeWaiting(token) is not { } file)
        {
            return;
        }

        if (file.IsFile)
        {
            file.Download(token);
            Queues.AddFinished(file);
            return;
        }

        try
        {
            file.LoadSize(token);
            file.BeginBlocks();
            foreach (var block in file.blocks)
            {
                Queues.AddBlock(file, block);
            }
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException or UnauthorizedAccessException or ArgumentException)
        {
            // When sizing fails no block has been queued yet, so this thread must also report the
            // file finished.
            file.Download(token);
            Queues.AddFinished(file);
        }
    }
}
