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
        job.onCompletedPieces += OnFileDownloaded;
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

    private void OnFileDownloaded(DownloadedFile? file)
    {
        if (_ended)
        {
            return;
        }

        if (file is null || file.Length == 0)
        {
            Fail("UpdateFailed", Text("UPDATE_FAILED") + FileName);
            return;
        }

        // The pieces are unwrapped, digested and written as they come, so a large file is never held whole.
        var bundle = LocalPath.EndsWith(".ab", StringComparison.Ordinal);
        string md5;
        try
        {
            using var store = new Vexa.Engine.IO.AtomicFileWriter(LocalPath);
            using var digest = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
            if (bundle)
            {
                PatchFiles.UnwrapPieces(file, piece =>
                {
                    digest.AppendData(piece);
                    store.Write(piece);
                });
            }
            else
            {
                foreach (var piece in file.Pieces())
                {
                    digest.AppendData(piece.Span);
                    store.Write(piece.Span);
                }
            }

            md5 = Convert.ToHexStringLower(digest.GetHashAndReset());
            if (!string.Equals(md5, SrcMD5, StringComparison.Ordinal))
            {
                // The old file stays: only content that matches the list replaces it.
                Log.Error(Text("UPDATE_MD5_ERROR") + ": " + FileName + " got " + md5 + ", listed " + SrcMD5);
                Fail("UpdateFailed", Text("UPDATE_FAILED") + FileName);
                return;
            }

            store.Commit();
            AssetBundleManager.DataFolderChanged();
        }
        catch (Exception ex)
        {
            Fail(bundle ? "DownloadExtractFailed" : "UpdateFailed", ex.Message, DiskErrors.IsDiskFull(ex));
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
