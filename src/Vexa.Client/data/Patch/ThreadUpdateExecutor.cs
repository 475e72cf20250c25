/*
 * Downloads one patch file into memory on a worker thread, checks it and replaces the local file.
 * ExecuteThreadedWork queues Run, which calls Fetch, unwraps a ".ab" bundle, compares the MD5 with
 * SrcMD5 and writes the file only on a match. The outcome then goes through PatchThreads.RunOnMain
 * to the callbacks. Set the properties before ExecuteThreadedWork, since the worker reads them
 * without a lock.
 */
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// The plain form of a patch-file job: one download on the worker pool, no resumption; the same unwrap and
/// digest rules as the resumable job, and its status and end handed to the main thread.
/// </summary>
public sealed class ThreadUpdateExecutor
{
    public string DownloadUrl { get; set; } = string.Empty;

    public string LocalPath { get; set; } = string.Empty;

    public string FileName { get; set; } = string.Empty;

    public string SrcMD5 { get; set; } = string.Empty;

    public long FileSize { get; set; }

    public Action<NotiData>? OnComplete { get; set; }

    public Action<ThreadUpdateExecutor>? OnWorkDone { get; set; }

    /// <summary>MD5 of what the job stored; empty when it stored nothing.</summary>
    public string DownloadFileMD5 { get; private set; } = string.Empty;

    public Func<string, string> Text { get; set; } = key => key;

    /// <summary>Queues the download on the worker pool and returns at once.</summary>
    public void ExecuteThreadedWork() => PatchThreads.QueueWork(Run);

    private void Run()
    {
        // Stays null on success, so OnComplete hears only of failures, while OnWorkDone marks the
        // end of both outcomes.
        NotiData? status = null;
        try
        {
            var bytes = Fetch();
            if (bytes.Length == 0)
            {
                status = new NotiData("UpdateFailed", FileName, Text("UPDATE_FAILED") + FileName);
            }
            else
            {
                // The listed MD5 is that of the unpacked bundle, so unwrapping has to come before
                // the digest.
                var stored = LocalPath.EndsWith(".ab", StringComparison.Ordinal) ? PatchFiles.Unwrap(bytes) : bytes;
                var md5 = PatchFiles.Md5Hex(stored);
                // The comparison is case-sensitive: SrcMD5 must use the same letter case as Md5Hex
                // returns. On a mismatch nothing is written and the old file stays.
                if (string.Equals(md5, SrcMD5, StringComparison.Ordinal))
                {
                    PatchFiles.WriteFileAtomic(LocalPath, stored);
                    DownloadFileMD5 = md5;
                }
                else
                {
                    Log.Error(Text("UPDATE_MD5_ERROR") + ": " + FileName + " got " + md5 + ", listed " + SrcMD5);
                    status = new NotiData("UpdateFailed", FileName, Text("UPDATE_FAILED") + FileName);
                }
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error("download failed: " + DownloadUrl + ": " + ex.Message);
            status = new NotiData("UpdateFailed", FileName, Text("UPDATE_FAILED") + FileName) { DiskFull = DiskErrors.IsDiskFull(ex) };
        }

        // The failure status goes out before OnWorkDone, so a listener knows the reason by the
        // time the job is reported as ended.
        PatchThreads.RunOnMain(() =>
        {
            if (status is not null)
            {
                OnComplete?.Invoke(status);
            }

            OnWorkDone?.Invoke(this);
        });
    }

    private byte[] Fetch()
    {
        // The ArgumentException for an unusable address is among the types Run catches, so it ends
        // as an ordinary failed update.
        using var request = Core.Util.MakeWebRequest(DownloadUrl) ?? throw new ArgumentException("Not an http(s) address: " + DownloadUrl);
        using var response = PatchHttp.SendHeaders(request, CancellationToken.None);
        response.EnsureSuccessStatusCode();
        // Refuses an oversized reply before its body is read; with no declared length the
        // comparison is false and the loop below keeps the bound.
        if (response.Content.Headers.ContentLength > PatchLimits.MaxUnwrapped)
        {
            throw new InvalidDataException("file larger than allowed: " + FileName);
        }

        using var body = response.Content.ReadAsStream();
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = body.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Checked before the write, so the buffer never holds more than MaxUnwrapped bytes.
            if (memory.Length + n > PatchLimits.MaxUnwrapped)
            {
                throw new InvalidDataException("file larger than allowed: " + FileName);
            }

            memory.Write(buffer, 0, n);
        }

        return memory.ToArray();
    }
}
