/*
 * Unpacks the packaged files into the data folder as a coroutine that its caller steps.
 * OnExtractResources either empties the folder and restores config.txt, or takes up the lines that
 * failed last time; ExtractOneByOne then copies plain files itself and hands ".bin" archives to
 * the worker pool. onExtractDone brings each archive's result back to the main thread, where the
 * shared lists and counters are changed without locks. WaitForThreadExtractDone polls until no
 * archive is left and calls onExtractComplete, which writes extract.txt or the retry file and
 * raises onExtractFinish.
 */
using Vexa.Client.Utilities;
using System.Collections;
using System.Globalization;
using Vexa.Engine;

namespace Vexa.Client.Data;

public sealed partial class UpdateAssetsOnlineCtrl
{
    /// <summary>Written when an extraction had failures: the pack version, then the <c>packlist.txt</c> lines to retry.</summary>
    public const string RetryListFile = "extract_retry.txt";

    /// <summary>
    /// Whole list lines, not just paths, because the retry file must hold the MD5 field that the
    /// next run compares.
    /// </summary>
    private readonly List<string> _failedLines = [];
    /// <summary>
    /// Maps an archive's path to its list line, so that onExtractDone, which knows only the file
    /// name, can put the full line on the retry list.
    /// </summary>
    private readonly Dictionary<string, string> _jobLines = new(StringComparer.Ordinal);
    private bool _extractFailed;
    /// <summary>
    /// Changes only the title of the failure box, which then also names the full disk.
    /// </summary>
    private bool _extractDiskFull;

    /// <summary><c>packlist.txt</c> lines not yet handled.</summary>
    public List<string> extractLeftFiles { get; } = [];

    /// <summary>Archives handed to the worker pool and not yet finished.</summary>
    public List<string> extractFiles { get; } = [];

    /// <summary>
    /// Lines started so far, blank and skipped ones included, so it reaches
    /// totalSingleStreamingCount at the last line.
    /// </summary>
    public int curSingleStreamingIndex { get; private set; }

    public int totalSingleStreamingCount { get; private set; }

    /// <summary>
    /// Archives counted in for the second progress bar; the share done is this count less those
    /// still in extractFiles.
    /// </summary>
    public long totalExtractCount { get; private set; }

    /// <summary>The last extraction hit a failure; <c>extract.txt</c> was not written.</summary>
    public bool ExtractFailed => _extractFailed;

    /// <summary>The first-run extraction routine: settings copy, <c>split.txt</c>, <c>packlist.txt</c>, the lines, the archives.</summary>
    public IEnumerator OnExtractResources()
    {
        extractFiles.Clear();
        _extractFailed = false;
        _extractDiskFull = false;
        _failedLines.Clear();
        _jobLines.Clear();
        var data = Host.DataPath;
        // Must be read before the folder is emptied, since the retry file lives inside it.
        var retry = ReadRetryList();
        if (retry is null)
        {
            // Has to come before the delete: ResetConfig later merges the player's sections from
            // this copy.
            KeepCurrentConfig();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
                AssetBundleManager.DataFolderChanged();
            }

            Directory.CreateDirectory(data);
            var reset = ResetConfig();
            // Stepped by hand so that each inner yield becomes a yield of this routine, whatever
            // drives it.
            while (reset.MoveNext())
            {
                yield return reset.Current;
            }
        }
        else
        {
            // Only what failed last time is unpacked again; what was installed since (patched files too) stays.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "extraction: retrying {0} packaged file(s) that failed before: {1}",
                retry.Count, string.Join(", ", retry.Select(l => l.Split('|')[0]))));
        }

        if (PatchFiles.IsDownloadAllText(ReadPackagedText("split.txt")))
        {
            _game.downloadAll = true;
        }

        // With everything to be downloaded nothing is unpacked, yet the run counts as clean:
        // onExtractComplete writes extract.txt and deletes any retry file.
        if (_game.downloadAll)
        {
            onExtractComplete();
            yield break;
        }

        yield return null;
        // Splitting at "\n" may leave a "\r" on a line or a blank last entry; ExtractOneByOne
        // trims the first and skips the second, though the blank still counts in the total.
        var pieces = retry?.ToArray() ?? ReadPackagedText("packlist.txt").Split('\n');
        yield return null;
        extractLeftFiles.AddRange(pieces);
        curSingleStreamingIndex = 0;
        totalSingleStreamingCount = pieces.Length;
        Ui.UpdateProgress(0);
        Ui.SetMessage(Ui.Text("READ_FILES"));
        var lines = ExtractOneByOne();
        while (lines.MoveNext())
        {
            yield return lines.Current;
        }
    }

    /// <summary>Copies the packaged <c>config.txt</c> into the data folder, keeping the player's own sections.</summary>
    public IEnumerator ResetConfig()
    {
        var source = Path.Combine(Host.PackagedPath, "config.txt");
        if (!File.Exists(source))
        {
            Log.Error("packaged config.txt missing: " + source);
            Ui.ShowBox(Ui.Text("NO_CONFIG_VIA_MOBLIEPLATFORM"), PatchBoxButtons.Ok, _ => Host.Quit());
            yield break;
        }

        var text = File.ReadAllText(source);
        var target = Path.Combine(Host.DataPath, "config.txt");
        // Null when the data folder had no config.txt; the packaged text is then used unchanged.
        if (_keptConfigText is { } old)
        {
            text = ConfigSections.KeepPlayerSections(text, old);
        }

        try
        {
            PatchFiles.WriteFileAtomic(target, System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception ex)
        {
            Log.Error("Write file error: " + ex);
        }

        // Uses the text in memory, so the settings take effect even when the write above failed.
        Host.ResetSettings(text);
        yield return null;
    }

    private string? _keptConfigText;

    /// <summary>Ends extraction: records the pack version (only after a clean run) and raises the hook.</summary>
    public void onExtractComplete()
    {
        Log.Info("启动：" + Ui.Text("EXTRACT_FINISHED"));
        var retryPath = Path.Combine(Host.DataPath, RetryListFile);
        if (_extractFailed)
        {
            var names = _failedLines.Select(l => l.Split('|')[0]).ToList();
            Log.Error("extraction had failures; extract.txt not written, the next start retries only: " + string.Join(", ", names));
            try
            {
                // ReadRetryList expects this layout: for pack version 7 and one failed line, the
                // text is "7", a line break, the line and a final line break.
                var text = Host.PackVersion.ToString(CultureInfo.InvariantCulture) + "\n" + string.Join("\n", _failedLines) + "\n";
                PatchFiles.WriteFileAtomic(retryPath, System.Text.Encoding.UTF8.GetBytes(text));
            }
            catch (Exception ex)
            {
                Log.Error(ex, RetryListFile + " not written");
            }

            var title = _extractDiskFull ? string.Format("{0}：{1}", Ui.Text("EXTRACT_ERROR"), Ui.Text("DISK_FULL")) : Ui.Text("EXTRACT_ERROR");
            Ui.ShowBox(title + "\n" + SummariseNames(names), PatchBoxButtons.Ok, null);
        }
        else
        {
            try
            {
                PatchFiles.WriteFileAtomic(Path.Combine(Host.DataPath, "extract.txt"),
                    System.Text.Encoding.UTF8.GetBytes(Host.PackVersion.ToString(CultureInfo.InvariantCulture)));
                // Deleted only after extract.txt is written; if that write throws, an existing
                // retry file stays for the next start.
                File.Delete(retryPath);
            }
            catch (Exception ex)
            {
                Log.Error(ex, "extract.txt not written");
            }
        }

        PatchThreads.CancelQueuedWork();
        Host.ClearMemory();
        var version = Path.Combine(Host.DataPath, "version.txt");
        // A missing or unreadable number in version.txt falls back to the pack's own version.
        Host.LocalVersion = File.Exists(version) && PatchFiles.TryParseVersion(File.ReadAllText(version), out var v) ? v : Host.PackVersion;
        // Raised after a failed extraction too, so listeners that care must look at ExtractFailed.
        onExtractFinish?.Invoke();
    }

    /// <summary>Names for a box: the first few, then how many more.</summary>
    internal static string SummariseNames(IReadOnlyList<string> names, int shown = 5)
    {
        // Seven names with five shown give "a, b, c, d, e (+2)"; five or fewer are listed without
        // a count.
        var text = string.Join(", ", names.Take(shown));
        return names.Count > shown ? string.Format(CultureInfo.InvariantCulture, "{0} (+{1})", text, names.Count - shown) : text;
    }

    /// <summary>The lines to retry when the last extraction of this pack version failed; null for a full extraction.</summary>
    private List<string>? ReadRetryList()
    {
        var path = Path.Combine(Host.DataPath, RetryListFile);
        try
        {
            // A retry skips ResetConfig, so it is possible only while config.txt is still in the
            // data folder.
            if (!File.Exists(path) || !File.Exists(Path.Combine(Host.DataPath, "config.txt")))
            {
                return null;
            }

            var lines = File.ReadAllLines(path);
            // The lines belong to one pack version; after a version change their paths and digests
            // may not fit the new pack, so everything is extracted.
            if (lines.Length < 2 || !PatchFiles.TryParseVersion(lines[0].Trim(), out var version) || version != Host.PackVersion)
            {
                return null;
            }

            var rest = lines.Skip(1).Where(l => l.Trim().Length > 0).ToList();
            // Null and not an empty list, because the caller takes any list as a retry and would
            // then unpack nothing.
            return rest.Count > 0 ? rest : null;
        }
        catch (Exception ex)
        {
            Log.Error(ex, RetryListFile + " unreadable; extracting everything");
            return null;
        }
    }

    /// <summary>
    /// Marks the run as failed, which withholds extract.txt, and keeps each line once so the retry
    /// file has no repeats.
    /// </summary>
    private void FailLine(string line)
    {
        _extractFailed = true;
        if (!_failedLines.Contains(line))
        {
            _failedLines.Add(line);
        }
    }

    /// <summary>Reads the player's settings before the data folder is emptied, so re-extraction keeps them.</summary>
    internal void KeepCurrentConfig()
    {
        var path = Path.Combine(Host.DataPath, "config.txt");
        _keptConfigText = File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// Handles one list line per pass: a line is skipped, refused, copied or queued, then removed
    /// from the front. It yields only while it waits for a free archive slot and during the final
    /// wait.
    /// </summary>
    private IEnumerator ExtractOneByOne()
    {
        while (extractLeftFiles.Count > 0)
        {
            var line = extractLeftFiles[0].Trim();
            curSingleStreamingIndex++;
            Ui.SetMessage(TextFormat.Safe(CultureInfo.InvariantCulture, Ui.Text("LOADING_LUA_ING"), curSingleStreamingIndex));
            Ui.UpdateProgress((float)curSingleStreamingIndex / totalSingleStreamingCount);
            if (line.Length == 0)
            {
                extractLeftFiles.RemoveAt(0);
                continue;
            }

            var fields = line.Split('|');
            var path = fields[0];
            var listedMd5 = fields.Length > 1 ? fields[1].Trim() : string.Empty;
            var key = path + "_md5";
            var isArchive = path.EndsWith(".bin", StringComparison.Ordinal);
            // The same relative path is resolved under both folders, so a list line can neither
            // read nor write outside them.
            if (!PatchPath.TryResolve(Host.PackagedPath, path, out var source) || !PatchPath.TryResolve(Host.DataPath, path, out var target))
            {
                Log.Error("packlist.txt: refused path outside its folder: " + path);
                FailLine(line);
                extractLeftFiles.RemoveAt(0);
                continue;
            }

            if (listedMd5.Length == 0)
            {
                // Matching an empty digest against an empty record would count a file never unpacked as installed.
                Log.Error("packlist.txt: bad line without an MD5, " + path + " is missing: " + line);
                FailLine(line);
                extractLeftFiles.RemoveAt(0);
                continue;
            }

            // A record says nothing of whether the file still exists. Dropping it for a missing
            // file, and for an archive, whose contents lie under other names, makes the comparison
            // below fail so the line is unpacked again.
            if (isArchive || !File.Exists(target))
            {
                Records.DeleteKey(key);
            }

            if (listedMd5 == Records.GetString(key, string.Empty))
            {
                if (isArchive)
                {
                    totalExtractCount++;
                }

                extractLeftFiles.RemoveAt(0);
                continue;
            }

            // Goes on with at most one archive running, so no more than two are in work at a time,
            // which limits how many whole archives sit in memory. The yield is needed because
            // onExtractDone frees the slot on the main thread.
            while (extractFiles.Count > 1)
            {
                yield return null;
            }

            byte[]? bytes = null;
            try
            {
                bytes = File.ReadAllBytes(source);
            }
            catch (Exception ex)
            {
                Log.Error("packaged file unreadable: " + source + ": " + ex.Message);
                FailLine(line);
            }

            // Null means the read failed and the line is already on the retry list.
            if (bytes is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (isArchive)
                {
                    var job = new LocalExtractExecutor
                    {
                        LocalPath = Host.DataPath,
                        FileName = path,
                        FileBytes = bytes,
                        OnComplete = OnUpdateChangeStatus,
                    };
                    totalExtractCount++;
                    // Registered before the work is queued, so the final wait cannot find the list
                    // empty while this archive is still pending.
                    extractFiles.Add(path);
                    _jobLines[path] = line;
                    PatchThreads.QueueWork(() =>
                    {
                        job.ExecuteThreadedWork();
                        // The result returns to the main thread because onExtractDone changes
                        // lists and records that this routine also uses.
                        PatchThreads.RunOnMain(() => onExtractDone(job));
                    });
                }
                else
                {
                    try
                    {
                        // Written beside and renamed over, so an interrupted copy never leaves half a file.
                        Vexa.Engine.IO.AtomicFile.WriteAllBytes(target, bytes);
                        AssetBundleManager.DataFolderChanged();
                        // Recorded only after the write, since a record without its file would
                        // mark a failed copy as installed.
                        Records.SetString(key, listedMd5);
                        // Saves at list positions divisible by three, such as 3 and 6, instead of
                        // after every copy.
                        if (curSingleStreamingIndex % 3 == 0)
                        {
                            Records.Save();
                        }
                    }
                    catch (Exception ex)
                    {
                        Log.Error("copy failed: " + target + ": " + ex.Message);
                        _extractDiskFull |= DiskErrors.IsDiskFull(ex);
                        FailLine(line);
                    }
                }
            }

            extractLeftFiles.RemoveAt(0);
        }

        var wait = WaitForThreadExtractDone();
        while (wait.MoveNext())
        {
            yield return wait.Current;
        }
    }

    private void onExtractDone(LocalExtractExecutor job)
    {
        // Runs before the failure check, so the digests a job reports are recorded even if the
        // archive as a whole failed.
        foreach (var (name, md5) in job.SubFileMD5Dic)
        {
            Records.SetString(name + "_md5", md5);
        }

        if (job.Failed)
        {
            FailLine(_jobLines.GetValueOrDefault(job.FileName, job.FileName));
        }

        Records.Save();
        // Frees a slot for ExtractOneByOne and, for the last archive, lets the final wait end; the
        // records are saved by then.
        extractFiles.Remove(job.FileName);
        Host.ClearMemory();
    }

    private IEnumerator WaitForThreadExtractDone()
    {
        Ui.UpdateProgress(0);
        while (true)
        {
            // The second test also keeps the division below from having a zero divisor.
            if (extractFiles.Count == 0 || totalExtractCount <= 0)
            {
                onExtractComplete();
                yield break;
            }

            Ui.SetMessage(TextFormat.Safe(CultureInfo.InvariantCulture, Ui.Text("EXTRACT_PACKAGE"), extractFiles.Count));
            // With four archives counted and one still running, the bar shows 0.75.
            Ui.UpdateProgress(Math.Max(0f, (float)(totalExtractCount - extractFiles.Count) / totalExtractCount));
            yield return null;
        }
    }
}
