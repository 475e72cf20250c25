/*
 * Downloads the packs listed in needDownloadPackFiles one at a time in a routine, then decides
 * whether the pass is complete or must be repeated. Plain files are checked and stored within the
 * routine, while ".ab" bundles are handed to the worker pool and finished in OnThreadCompleted.
 * extractFiles ties the two together: a name goes in before the work is posted and comes out on
 * the main thread, and the pass waits for the set to empty before it checks completion. Counters,
 * listeners and the UI are touched only from the routine or through RunOnMain.
 */
using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Data;

public sealed partial class GamePatch
{
    /// <summary>One background pass over the pack list; a failed pass is repeated up to three times.</summary>
    public IEnumerator UpdatePackResources(bool first)
    {
        // Lets one pass run at a time. The flag stays set after a finished pass, so a later call
        // ends here until a retry, RestartUpatePack or OnRestart clears it.
        if (beginPackDownload)
        {
            yield break;
        }

        var host = _env.Host;
        Log.Info("<color=red>begin UpdatePackResources</color>");
        extractFiles.Clear();
        totalExtractCount = 0;
        beginPackDownload = true;
        var stamp = PatchFiles.MakeStamp(DateTime.Now);
        Directory.CreateDirectory(host.DataPath);
        var currentOrder = 0;
        if (first)
        {
            downloadStartTime = host.RealTime;
        }

        curDownloadedSize = PresentPackBytes();
        // Iterates over a copy, because the routine yields between packs and the list may be
        // cleared meanwhile, which would break a live enumeration.
        foreach (var pack in needDownloadPackFiles.Values.ToList())
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(pack.localFile)!);
            }
            catch (Exception ex)
            {
                Log.Error($"CreateDirectory error: {pack.fileName}, {pack.localFile}, {Path.GetDirectoryName(pack.localFile)} {ex}");
            }

            // Skips what is already stored, so a repeated pass requests only the packs still
            // missing or stale.
            if (IsPresent(pack))
            {
                Progress(GetDownloadPackProgress());
                continue;
            }

            // Pausing takes effect between packs; a request already running is carried to its end.
            while (pauseDownloading)
            {
                yield return null;
            }

            // Waits one second whenever the order number changes, unless unlimited is set. Orders
            // 0, 0, 1 give one wait, before the third pack, as currentOrder starts at 0.
            if (pack.downloadOrder != currentOrder)
            {
                if (!unlimited)
                {
                    var until = host.RealTime + 1;
                    while (host.RealTime < until)
                    {
                        yield return null;
                    }
                }

                currentOrder = pack.downloadOrder;
            }

            var url = string.Format("{0}/{1}?v={2}", host.WebUrl, pack.fileName, stamp);
            // A refused, failed or timed-out pack is only logged here. It stays absent or stale,
            // so the completion check makes the pass incomplete and leads to a retry.
            if (!PatchHttp.IsAllowedUrl(url))
            {
                Log.Error("[0]Background download error:>> https required\nfile url: " + url);
                continue;
            }

            // The using declaration disposes the request at the end of each turn of the loop, also
            // when continue leaves it early.
            using var request = new PatchWebRequest(url);
            var started = host.RealTime;
            var timedOut = false;
            while (!request.IsDone)
            {
                yield return null;
                var running = host.RealTime - started;
                // The 20-second limit holds only while no byte at all has arrived. After the first
                // byte, only the 300-second total applies.
                if ((running >= PackIdleTimeout && request.BytesReceived == 0) || running >= PackTotalTimeout)
                {
                    timedOut = true;
                    break;
                }
            }

            if (timedOut)
            {
                Log.Error("[0]Background download error:>> timeout\nfile url: " + url);
                continue;
            }

            if (request.Error is { } error)
            {
                Log.Error($"[0]Background download error:>>{error}\nfile url: {url}");
                continue;
            }

            try
            {
                if (pack.fileName.EndsWith(".ab", StringComparison.Ordinal))
                {
                    BeginDownloadExtract(pack, request.Bytes!);
                }
                else
                {
                    DownloadSave(pack, request.Bytes!, url);
                }
            }
            catch (Exception ex)
            {
                Log.Error($"[0]Background downloading error: {ex.Message}\nFile url: {url}");
            }
        }

        // The check below must not run while workers still hold bundles, since their files are not
        // in place yet. Each way through OnThreadCompleted has to remove its name, or this loop
        // would not end.
        while (extractFiles.Count > 0)
        {
            backgroundExtracting = true;
            Progress(GetExtractingPercent(), evenWhenPaused: true);
            var until = host.RealTime + 0.5;
            while (host.RealTime < until)
            {
                yield return null;
            }
        }

        if (AdjustPackDownloadCompletion())
        {
            // With the count back at 0, IsDownloadError is false and GetDownloadPackProgress
            // reports 1.
            packDownloadErrorCount = 0;
            finishedBackgroundDownloading = true;
            backgroundExtracting = false;
            yield return WaitSeconds(3);
            Progress(1);
            yield break;
        }

        // The count goes 0, 1, 2, 3, so the first pass can be followed by three more, four in all.
        if (packDownloadErrorCount < 3)
        {
            // Must be cleared before the new pass starts, or that pass would end at its first
            // check.
            beginPackDownload = false;
            packDownloadErrorCount++;
            Progress(0, evenWhenPaused: true);
            yield return WaitSeconds(3);
            // Stores the new handle so that RestartUpatePack stops the latest pass, not the one
            // ending here.
            _packRoutine = StartRoutine(UpdatePackResources(false));
            yield break;
        }

        // Given up: the packs count as finished, but the progress stays what is really present.
        finishedBackgroundDownloading = true;
        backgroundExtracting = false;
        yield return WaitSeconds(3);
        // The error count is still 3 here, so the shortcut to 1 is not taken and the real ratio is
        // reported.
        Progress(GetDownloadPackProgress());
    }

    /// <summary>Checks every pack: a missing file or a file whose record differs (deleted) makes the pass incomplete.</summary>
    public bool AdjustPackDownloadCompletion()
    {
        // Goes through the whole list instead of stopping at the first miss, so that one call
        // removes each stale file.
        var complete = true;
        foreach (var pack in needDownloadPackFiles.Values)
        {
            if (!File.Exists(pack.localFile))
            {
                complete = false;
                continue;
            }

            if (_env.Records.GetString(pack.fileName + "_md5", string.Empty) != pack.md5)
            {
                // A file with no record is deleted as well, because the empty default differs from
                // the digest. Deleting it also keeps PresentPackBytes, which looks only at
                // existence, from counting it.
                File.Delete(pack.localFile);
                AssetBundleManager.DataFolderChanged();
                _env.Records.DeleteKey(pack.fileName + "_md5");
                complete = false;
            }
        }

        _env.Records.Save();
        return complete;
    }

    private IEnumerator WaitSeconds(double seconds)
    {
        // Waits by host time, one frame per step; zero seconds ends without a yield.
        var until = _env.Host.RealTime + seconds;
        while (_env.Host.RealTime < until)
        {
            yield return null;
        }
    }

    private void DownloadSave(PackData pack, byte[] bytes, string url)
    {
        var md5 = PatchFiles.Md5Hex(bytes);
        if (md5 != pack.md5)
        {
            // The old file stays; the completion check finds it stale or missing.
            Log.Error("[0]Background downloading md5 error!\nfile url: " + url);
            return;
        }

        // Stores first and counts afterwards: if the write throws, the pass logs it and neither
        // the sizes nor SetMd5 are reached.
        PatchFiles.WriteFileAtomic(pack.localFile, bytes);
        realDownloadedSize += pack.fileSize;
        curDownloadedSize += pack.fileSize;
        SetMd5(pack.fileName, md5, true);
        fileDownloaded?.Invoke(Path.GetFileNameWithoutExtension(pack.fileName));
        Progress(GetDownloadPackProgress());
    }

    private void BeginDownloadExtract(PackData pack, byte[] bytes)
    {
        // Both are updated before the work is posted, so the pass cannot see an empty set while
        // this bundle is pending.
        totalExtractCount++;
        extractFiles.Add(pack.fileName);
        // Unwrap beside the target and move it into place only once its digest matches.
        var ev = new ThreadEvent
        {
            Key = "DownloadExtract",
            evParams = [_env.Host.DataPath, pack.fileName + ".unwrap", bytes],
            func = status => OnThreadCompleted(pack, status),
        };
        ThreadManager.Post(ev, PatchThreads.QueueWork);
    }

    private void OnThreadCompleted(PackData pack, NotiData status)
    {
        if (status.evName == "DownloadExtractFailed")
        {
            // The routine reads extractFiles without a lock, so the change is handed to the main
            // thread.
            PatchThreads.RunOnMain(() =>
            {
                extractFiles.Remove(pack.fileName);
                var message = status.extParam?.ToString() ?? string.Empty;
                Log.Error($"Download extract error!\n FileName:{pack.fileName}\n ErrorMsg:{message}");
                if (status.DiskFull)
                {
                    _env.Ui.ShowBox(string.Format("{0}，{1}", _env.Ui.Text("BACKGROUND_DOWNLOADING_ERROR"), _env.Ui.Text("DISK_FULL")), PatchBoxButtons.Ok, null);
                }
            });
            return;
        }

        var written = status.extParam as string;
        var matched = false;
        if (written is not null)
        {
            try
            {
                // For bundles the listed digest is that of the unwrapped file, whereas
                // DownloadSave compares the bytes as received.
                matched = PatchFiles.Md5OfFile(written) == pack.md5;
                if (matched)
                {
                    // Replaces an older bundle only after the digest matched; until then the old
                    // file stays usable.
                    File.Move(written, pack.localFile, overwrite: true);
                    AssetBundleManager.DataFolderChanged();
                }
                else
                {
                    File.Delete(written);
                }
            }
            catch (Exception ex)
            {
                Log.Error(ex, "pack bundle not stored: " + pack.fileName);
                // The move can throw after matched was set to true, so it is reset to keep a
                // bundle that was not stored from being counted.
                matched = false;
            }
        }

        PatchThreads.RunOnMain(() =>
        {
            // The pack list may have been cleared or rebuilt while the worker ran; a pack no
            // longer in it must not change the sizes.
            if (written is null || !needDownloadPackFiles.ContainsKey(pack.fileName))
            {
                extractFiles.Remove(pack.fileName);
                return;
            }

            if (matched)
            {
                realDownloadedSize += pack.fileSize;
                curDownloadedSize += pack.fileSize;
                // After a stop or restart has cleared the flag, the bundle is still counted and
                // recorded, but the listener is not told.
                if (beginPackDownload)
                {
                    fileDownloaded?.Invoke(Path.GetFileNameWithoutExtension(pack.fileName));
                }

                Progress(GetDownloadPackProgress());
                SetMd5(pack.fileName, pack.md5, true);
            }
            else
            {
                Log.Error("[0]Background downloading md5 error!\nfile url: " + pack.fileName);
            }

            // Comes last, since an empty set lets the waiting pass go on to its completion check,
            // which needs the record.
            extractFiles.Remove(pack.fileName);
        });
    }
}
