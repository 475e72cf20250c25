using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// One patch-file job: downloads the file with resumption, checks it against the listed MD5 (a ".ab" bundle
/// after unwrapping it) and only then replaces the old file. The job reports its end exactly once.
/// </summary>
public sealed class ResumingUpdateExecutor
{
    private bool _ended;

    public string DownloadUrl { get; set; } = string.Empty;

    public string LocalPath { get; set; } = string.Empty;

    public string FileName { get; set; } = string.Empty;

    public string SrcMD5 { get; set; } = string.Empty;

    public long FileSize { get; set; }

    public Action<NotiData>? OnComplete { get; set; }

    public Action<ResumingUpdateExecutor>? OnWorkDone { get; set; }

    /// <summary>MD5 of what the job stored; empty when it stored nothing.</summary>
    public string DownloadFileMD5 { get; private set; } = string.Empty;

    /// <summary>Language lookup for the status texts.</summary>
    public Func<string, string> Text { get; set; } = key => key;

    private ResumingDownloadFile? download;

    public void ExecuteThreadedWork()
    {
        var job = new ResumingDownloadFile(DownloadUrl, LocalPath);
        job.onCompleted += OnFileDownloaded;
        job.onCancelled += OnDownloadCancelled;
        job.onGetFileWriteException += OnDownloadCancelled;
        download = job;
        try
        {
            job.StartDownload();
        }
        catch (Exception ex)
        {
            Log.Error(ex, "download could not start: " + DownloadUrl);
            Fail("UpdateFailed", Text("UPDATE_FAILED") + FileName);
        }
    }

    public long GetCurrentDownloadSize() => download?.GetCurrentDownloadSize() ?? 0;

    private void OnFileDownloaded(byte[]? bytes)
    {
        if (_ended)
        {
            return;
        }

        if (bytes is null || bytes.Length == 0)
        {
            Fail("UpdateFailed", Text("UPDATE_FAILED") + FileName);
            return;
        }

        byte[] stored = bytes;
        if (LocalPath.EndsWith(".ab", StringComparison.Ordinal))
        {
            try
            {
                stored = PatchFiles.Unwrap(bytes);
            }
            catch (Exception ex)
            {
                Fail("DownloadExtractFailed", ex.Message, DiskErrors.IsDiskFull(ex));
                return;
            }
        }

        var md5 = PatchFiles.Md5Hex(stored);
        if (!string.Equals(md5, SrcMD5, StringComparison.Ordinal))
        {
            // The old file stays: only content that matches the list replaces it.
            Log.Error(Text("UPDATE_MD5_ERROR") + ": " + FileName + " got " + md5 + ", listed " + SrcMD5);
            Fail("UpdateFailed", Text("UPDATE_FAILED") + FileName);
            return;
        }

        try
        {
            PatchFiles.WriteFileAtomic(LocalPath, stored);
        }
        catch (Exception ex)
        {
            Fail(LocalPath.EndsWith(".ab", StringComparison.Ordinal) ? "DownloadExtractFailed" : "UpdateFailed", ex.Message, DiskErrors.IsDiskFull(ex));
            return;
        }

        DownloadFileMD5 = md5;
        End();
    }

    private void OnDownloadCancelled(Exception error)
    {
        if (_ended)
        {
            return;
        }

        Fail("UpdateCancelled", Text("UPDATE_CANCELLED"));
    }

    private void Fail(string evName, string message, bool diskFull = false)
    {
        if (_ended)
        {
            return;
        }

        OnComplete?.Invoke(new NotiData(evName, FileName, message) { DiskFull = diskFull });
        End();
    }

    private void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        download = null;
        OnWorkDone?.Invoke(this);
    }
}
