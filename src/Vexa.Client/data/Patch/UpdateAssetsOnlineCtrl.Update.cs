/*
 * Runs one patch pass, from fetching the file list to the finish event. OnUpdateResource fetches
 * the list and its signature, has AcceptList judge them, takes the total size from GamePatch, asks
 * the player where needed, then hands the needed lines to startResumingUpdate. That builds a queue
 * of jobs run one at a time: each finished job returns to StartResumingDownload, which counts it
 * and starts the next. An empty queue leads to onThreadWorkComplete, which either reports the
 * failed names or writes files.txt and raises onUpdateFinish. The size counters and the failed
 * list are shared by all these steps.
 */
using Vexa.Client.Utilities;
using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.Data;

public sealed partial class UpdateAssetsOnlineCtrl
{
    /// <summary>Seconds the file-list request may take.</summary>
    public const double FileListTimeout = 15;

    /// <summary>
    /// Held in memory during the pass and written to disk only when the pass ends with no failed
    /// file.
    /// </summary>
    public string filesText { get; private set; } = string.Empty;

    public long totalSize { get; private set; }

    /// <summary>
    /// Sum of listed sizes, not of bytes received: files already present and failed files are added
    /// in full too.
    /// </summary>
    public long downloadedSize { get; private set; }

    /// <summary>
    /// Index 0 is the running job and the rest wait behind it; a job stays here until it has been
    /// counted.
    /// </summary>
    public List<ResumingUpdateExecutor> resumingUpdates { get; private set; } = [];

    /// <summary>
    /// Names of finished jobs, failed ones included.
    /// </summary>
    public List<string> downloadFiles { get; } = [];

    /// <summary>
    /// A name left here when the queue empties turns the whole pass into a failure.
    /// </summary>
    public List<string> downloadErrorFiles { get; } = [];

    /// <summary>The patch routine: list fetch, comparison, confirmation, network check, downloads.</summary>
    public IEnumerator OnUpdateResource()
    {
        // The lists outlive a pass, so names left from an earlier try would make this one end as
        // failed.
        downloadFiles.Clear();
        extractFiles.Clear();
        downloadErrorFiles.Clear();
        totalExtractCount = 0;
        var stamp = PatchFiles.MakeStamp(DateTime.Now);
        if (!PatchHttp.IsAllowedUrl(Host.WebUrl))
        {
            Log.Error("resource server refused: only https (or loopback) is allowed: " + Host.WebUrl);
            _game.OnUpdateFailed(string.Format("{0}:{1}", Ui.Text("CHECK_UPDATE_FAILED"), "https required"));
            yield break;
        }

        byte[] listBytes = [];
        var listUrl = string.Format("{0}/files.txt?v={1}", Host.WebUrl, stamp);
        Log.Info(listUrl);
        Ui.UpdateProgress(0);
        // One deadline covers both requests: if the list takes 12 of the 15 seconds, the signature
        // has 3 left.
        var deadline = Host.RealTime + FileListTimeout;
        using (var request = new PatchWebRequest(listUrl, PatchLimits.MaxFileList))
        {
            while (!request.IsDone && Host.RealTime < deadline)
            {
                yield return null;
            }

            // A list that completes at or after the deadline is refused as well, not just one
            // still pending.
            if (!request.IsDone || Host.RealTime >= deadline)
            {
                _game.OnUpdateFailed(Ui.Text("CHECK_UPDATE_TIMEOUT"));
                yield break;
            }

            if (request.Error is { } error)
            {
                _game.OnUpdateFailed(string.Format("{0}:{1}", Ui.Text("CHECK_UPDATE_FAILED"), error));
                yield break;
            }

            Directory.CreateDirectory(Host.DataPath);
            filesText = request.Text;
            // The raw bytes are kept beside the text because the signature is checked against the
            // bytes.
            listBytes = request.Bytes ?? [];
        }

        // The list decides which bundles, scripts among them, are fetched: it must carry the packer's signature.
        string? signature = null;
        string? signatureError;
        using (var request = new PatchWebRequest(string.Format("{0}/{1}?v={2}", Host.WebUrl, ListSignature.SignatureFile, stamp), ListSignature.MaxSignatureBytes))
        {
            while (!request.IsDone && Host.RealTime < deadline)
            {
                yield return null;
            }

            // A timeout or error does not end the routine here; signature stays null and
            // AcceptList decides what that means.
            signatureError = !request.IsDone ? "timed out" : request.Error;
            if (signatureError is null)
            {
                signature = request.Text;
            }
        }

        if (!AcceptList(listBytes, signature, signatureError))
        {
            yield break;
        }

        // The packaged file can switch downloadAll on but not off; a missing or unreadable file
        // reads as empty text.
        if (!_game.downloadAll && PatchFiles.IsDownloadAllText(ReadPackagedText("split.txt")))
        {
            _game.downloadAll = true;
        }

        downloadedSize = 0;
        totalSize = _game.GetTotalDownloadSize(filesText.Split('\n'));
        Records.Save();
        // Refused paths enter the failed list up front, so the pass reports them at its end even
        // if the other files arrive.
        foreach (var refused in _game.RefusedPaths)
        {
            downloadErrorFiles.Add(refused);
        }

        // With nothing to fetch, the questions are skipped but startResumingUpdate still runs,
        // since it is what finishes the pass.
        if (totalSize > 0)
        {
            if (!_game.needDownload)
            {
                // The routine cannot block on the box, so the callback sets these flags and the
                // loop below reads them once per frame.
                var answered = false;
                var declined = false;
                Ui.ShowBox(TextFormat.Safe(Ui.Text("DOWNLOAD_RES_TIPS"), PatchFiles.GetSizeString(totalSize)), PatchBoxButtons.OkCancel, result =>
                {
                    if (result == PatchBoxResult.Ok)
                    {
                        answered = true;
                    }
                    else
                    {
                        // Cancel, and the box's own close control, quit.
                        Host.Quit();
                        declined = true;
                    }
                });
                while (!answered)
                {
                    if (declined)
                    {
                        yield break;
                    }

                    yield return null;
                }
            }

            // Any other network state goes on to the downloads without a question.
            switch (Host.Network)
            {
                case PatchNetwork.None:
                    Ui.ShowBox(Ui.Text("NETWORK_NOT_REACHABLE"), PatchBoxButtons.Ok, _ => ArmRetry());
                    yield break;
                case PatchNetwork.CarrierData:
                    var allowed = false;
                    var refusedCarrier = false;
                    Ui.ShowBox(Ui.Text("NETWORK_VIA_CARRIERDATA"), PatchBoxButtons.YesNo, result =>
                    {
                        if (result == PatchBoxResult.Yes)
                        {
                            allowed = true;
                        }
                        else
                        {
                            // No, and the box's own close control, wait for a tap to retry.
                            ArmRetry();
                            refusedCarrier = true;
                        }
                    });
                    while (!allowed)
                    {
                        // The retry starts a fresh check, so this one must not linger.
                        if (refusedCarrier)
                        {
                            yield break;
                        }

                        yield return null;
                    }

                    break;
            }
        }

        yield return null;
        startResumingUpdate(_game.needDownloadFiles);
    }

    /// <summary>Checks the list's signature; a refused list shows the box and nothing is downloaded.</summary>
    private bool AcceptList(byte[] list, string? signature, string? fetchError)
    {
        string reason;
        if (signature is null)
        {
            reason = "the signature could not be fetched: " + fetchError;
        }
        else if (ListSignature.Verify(list, signature, ListSignature.ReadPublicKey(Host.PackagedPath), out reason))
        {
            Log.Info("files.txt signature verified");
            return true;
        }

        // Reached for a missing signature as well as for one that failed verification, so the
        // setting covers both cases.
        if (!PatchLimits.RequireSignedList)
        {
            Log.Warning("files.txt accepted without a valid signature (require_signed_list=0): " + reason);
            return true;
        }

        Log.Error("files.txt refused, nothing is downloaded: " + reason);
        _game.OnUpdateFailed(string.Format("{0}:{1}", Ui.Text("CHECK_UPDATE_FAILED"), "file list signature refused (" + reason + ")"));
        return false;
    }

    /// <summary>Per frame: the running transfer's progress on the bar.</summary>
    public void UpdateResumingDownloadProgress()
    {
        if (resumingUpdates.Count == 0)
        {
            return;
        }

        // The running job's bytes are added only for display; downloadedSize takes its full size
        // once it finishes and leaves the queue, so nothing is counted twice.
        ShowProgress(downloadedSize + resumingUpdates[0].GetCurrentDownloadSize());
    }

    private void ArmRetry()
    {
        Ui.SetMessage(Ui.Text("CLICK_SCREEN_UPDATE"));
        Ui.ArmTapToRetry(_game.CheckUpdateClick);
    }

    private void startResumingUpdate(List<string> lines)
    {
        Ui.UpdateProgress(0);
        var stamp = PatchFiles.MakeStamp(DateTime.Now);
        resumingUpdates = [];
        foreach (var raw in lines)
        {
            // Lines that do not parse are skipped without being counted as failures.
            if (!FileListLine.TryParse(raw, out var entry))
            {
                continue;
            }

            var md5 = entry.Md5.Trim();
            if (!PatchPath.TryResolve(Host.DataPath, entry.Path, out var local))
            {
                downloadErrorFiles.Add(entry.Path);
                continue;
            }

            // Both the record and the file must be there: a matching record alone would skip a
            // file that was since deleted. The file itself is not hashed again.
            if (Records.GetString(entry.Path + "_md5", string.Empty) == md5 && File.Exists(local))
            {
                downloadedSize += entry.Size;
                continue;
            }

            // Jobs are only queued here. OnWorkDone keeps the queue moving, while OnComplete
            // passes status records to the main thread for logging.
            resumingUpdates.Add(new ResumingUpdateExecutor
            {
                DownloadUrl = Host.WebUrl + "/" + entry.Path + "?v=" + stamp,
                LocalPath = local,
                FileName = entry.Path,
                SrcMD5 = md5,
                FileSize = entry.Size,
                OnComplete = OnUpdateChangeStatus,
                OnWorkDone = StartResumingDownload,
                Text = Ui.Text,
            });
        }

        // No job means no callback to end the pass, so it is ended here.
        if (resumingUpdates.Count == 0)
        {
            onThreadWorkComplete();
            return;
        }

        ShowProgress(downloadedSize);
        resumingUpdates[0].ExecuteThreadedWork();
    }

    /// <summary>
    /// The job is counted before the limit is tested, so its own failure is included, as are
    /// refused paths. With a limit of 3, the third failure with five jobs waiting drops those five
    /// and ends the pass.
    /// </summary>
    private void StartResumingDownload(ResumingUpdateExecutor job)
    {
        onResumingWorkerObjectDone(job);
        resumingUpdates.Remove(job);
        if (downloadErrorFiles.Count >= PatchLimits.MaxFailedFiles && resumingUpdates.Count > 0)
        {
            // A server failing file after file would keep the pass going for hours; report what failed instead.
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "patch pass stopped after {0} failed files (max_failed_files {1}); {2} files not tried",
                downloadErrorFiles.Count, PatchLimits.MaxFailedFiles, resumingUpdates.Count));
            resumingUpdates.Clear();
        }

        if (resumingUpdates.Count == 0)
        {
            onThreadWorkComplete();
        }
        else
        {
            resumingUpdates[0].ExecuteThreadedWork();
        }
    }

    private void onResumingWorkerObjectDone(ResumingUpdateExecutor job) =>
        CountFinishedFile(job.DownloadUrl, job.FileSize, job.FileName, job.SrcMD5, job.DownloadFileMD5);

    /// <summary>The end of one file, fetched or failed: progress, the finished list, and its record or the failed list.</summary>
    private void CountFinishedFile(string url, long size, string fileName, string srcMd5, string downloadMd5)
    {
        Log.Info("Download file>>" + url);
        downloadedSize += size;
        ShowProgress(downloadedSize);
        downloadFiles.Add(fileName);
        // Matching hashes are the test of success; a later success also clears an earlier failure
        // of the same name.
        if (srcMd5 == downloadMd5)
        {
            downloadErrorFiles.Remove(fileName);
            // The flag is true when the finished count, failures included, is a multiple of 3,
            // such as the 3rd and 6th file; onThreadWorkComplete saves the records at the end in
            // any case.
            _game.SetMd5(fileName, downloadMd5, downloadFiles.Count % 3 == 0);
        }
        else if (!downloadErrorFiles.Contains(fileName))
        {
            downloadErrorFiles.Add(fileName);
        }
    }

    /// <summary>The bookkeeping of a finished plain (non-resumable) job, as for a resumable one.</summary>
    public void onWorkObjectDone(ThreadUpdateExecutor job) =>
        CountFinishedFile(job.DownloadUrl, job.FileSize, job.FileName, job.SrcMD5, job.DownloadFileMD5);

    private void onThreadWorkComplete()
    {
        // Saved before the failure check, so that after a failed pass the next one can skip files
        // whose records match.
        Records.Save();
        if (downloadErrorFiles.Count > 0)
        {
            Log.Error("patch pass failed for: " + string.Join(", ", downloadErrorFiles));
            _game.OnUpdateFailed(Ui.Text("UPDATE_MD5_ERROR") + "\n" + SummariseNames(downloadErrorFiles));
            return;
        }

        Ui.SetMessage(Ui.Text("UPDATE_FINISHED"));
        Ui.UpdateProgress(1);
        try
        {
            // Comes after the failure check, so a failed pass leaves the files.txt on disk as it
            // was. A write error is logged and the pass still finishes.
            PatchFiles.WriteFileAtomic(Path.Combine(Host.DataPath, "files.txt"), System.Text.Encoding.UTF8.GetBytes(filesText));
        }
        catch (Exception ex)
        {
            Log.Error(ex, "files.txt not written");
        }

        Host.ClearMemory();
        onUpdateFinish?.Invoke();
    }

    /// <summary>
    /// The cast comes before the division, so 50 of 200 gives 0.25 rather than an integer 0; a
    /// total of zero shows a full bar.
    /// </summary>
    private void ShowProgress(long done)
    {
        Ui.SetMessage(string.Format("{0}（{1}/{2}）", Ui.Text("DOWNLOAD_FILE_ING"), PatchFiles.GetSizeString(done), PatchFiles.GetSizeString(totalSize)));
        Ui.UpdateProgress(totalSize > 0 ? (float)done / totalSize : 1f);
    }
}
