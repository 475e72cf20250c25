/*
 * Holds the state of the background packs and the steps around their download.
 * GetPackageResourcesOnServer builds the ordered list and the total size; ShowDownloadTip compares
 * that total with what is on disk, so it needs the list first; StartDownloadPackFiles then starts
 * the pass in UpdatePackResources. The pass moves the sizes and flags kept here, and the progress,
 * speed and size texts are computed from them on request. A pack counts as done only when its file
 * exists and its stored digest matches the list.
 */
using Vexa.Client.Utilities;
using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Data;

public sealed partial class GamePatch
{
    /// <summary>Seconds a pack request may run without receiving anything.</summary>
    public const double PackIdleTimeout = 20;

    /// <summary>Seconds a pack request may run in any case.</summary>
    public const double PackTotalTimeout = 300;

    /// <summary>
    /// Divides the total to get the base package: a total of 1000 MB gives 400 MB.
    /// </summary>
    public const float BASE_PACKAGE_FACTOR = 2.5f;

    private bool _pauseDownloading;
    /// <summary>
    /// Handle of the latest pass, kept so that it can be stopped.
    /// </summary>
    private object? _packRoutine;

    public delegate void DownloadPackProgressChanged(double progress);

    public delegate void OnOnePackFileDownloaded(string name);

    /// <summary>The background-pack list, in download order.</summary>
    public OrderedDictionary<string, PackData> needDownloadPackFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Sum of the pack sizes the packaged list names.</summary>
    public long totalNeedDownloadSize { get; private set; }

    /// <summary>
    /// Bytes on disk for the listed packs: measured afresh by PresentPackBytes, then raised as each
    /// pack is stored.
    /// </summary>
    public long curDownloadedSize { get; private set; }

    /// <summary>
    /// Counts only packs fetched while running, not those found on disk, which makes it the basis
    /// of the speed.
    /// </summary>
    public long realDownloadedSize { get; private set; }

    public double downloadStartTime { get; private set; }

    public bool allowCarrierDataDownload { get; private set; }

    /// <summary>
    /// Drops the one-second wait between packs of different download order.
    /// </summary>
    public bool unlimited { get; set; }

    public bool beginPackDownload { get; private set; }

    public bool finishedBackgroundDownloading { get; set; }

    public bool backgroundExtracting { get; set; }

    /// <summary>
    /// Counts failed passes, not failed files; a complete pass sets it back to 0.
    /// </summary>
    public int packDownloadErrorCount { get; private set; }

    /// <summary>Bundles handed to the worker pool in this pass and not yet finished.</summary>
    public HashSet<string> extractFiles { get; } = new(StringComparer.Ordinal);

    public long totalExtractCount { get; private set; }

    public DownloadPackProgressChanged? progressChanged { get; private set; }

    public OnOnePackFileDownloaded? fileDownloaded { get; private set; }

    public Action? MessageBoxYes { get; set; }

    public Action? MessageBoxNo { get; set; }

    public bool pauseDownloading
    {
        get => _pauseDownloading;
        set
        {
            if (value)
            {
                // Pausing withdraws the carrier-data permission, so resuming away from the local
                // network asks again.
                allowCarrierDataDownload = false;
                downloadStartTime = _env.Host.RealTime;
            }
            else if (_pauseDownloading && _env.Host.Network != PatchNetwork.LocalNetwork)
            {
                _env.Ui.ShowBox(_env.Ui.Text("NO_WIFI_DOWNLOADING"), PatchBoxButtons.YesNo, result =>
                {
                    // Any answer other than Yes counts as a refusal.
                    allowCarrierDataDownload = result == PatchBoxResult.Yes;
                    (allowCarrierDataDownload ? MessageBoxYes : MessageBoxNo)?.Invoke();
                });
            }

            // Set without waiting for the answer to the box; until a Yes arrives, IsStopped still
            // reports true away from the local network.
            _pauseDownloading = value;
        }
    }

    /// <summary>Sum of the sizes in the current pack list: the measure of pack progress.</summary>
    public long CurrentPackTotal => needDownloadPackFiles.Values.Sum(p => p.fileSize);

    /// <summary>Builds the pack list from the packaged <c>files.txt</c>, then goes on with <paramref name="next"/>.</summary>
    public IEnumerator GetPackageResourcesOnServer(Action next)
    {
        needDownloadPackFiles.Clear();
        var source = Path.Combine(_env.Host.PackagedPath, "files.txt");
        string text;
        try
        {
            text = File.ReadAllText(source);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "packaged files.txt unreadable");
            // Goes on with an empty list, so an unreadable file does not halt the start-up chain.
            next();
            yield break;
        }

        var found = new List<PackData>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            // Looks for the marker anywhere in the line; lines without it are ordinary files and
            // not packs.
            var marker = line.IndexOf("AssetType:", StringComparison.Ordinal);
            if (marker < 0)
            {
                continue;
            }

            try
            {
                var at = marker + "AssetType:".Length;
                if (at >= line.Length)
                {
                    throw new FormatException("no type after the marker");
                }

                // Takes "AssetType:1" and passes over "AssetType:3" without logging an error.
                if (line[at] != '1')
                {
                    continue;
                }

                var pack = PackData.ParseData(line, _env.Host.DataPath);
                // The first entry of a path wins. A second one has to be refused here, because
                // adding the same key to the dictionary below would throw outside this try.
                if (found.Any(p => p.fileName == pack.fileName))
                {
                    throw new FormatException("path listed twice: " + pack.fileName);
                }

                found.Add(pack);
                totalNeedDownloadSize += pack.fileSize;
            }
            catch (Exception ex)
            {
                // The try is inside the loop, so a bad line costs only itself.
                Log.Error("parse files.txt error! " + ex.Message);
            }
        }

        // OrderBy is stable, so packs of equal order keep their order in the file.
        foreach (var pack in found.OrderBy(p => p.downloadOrder))
        {
            needDownloadPackFiles.Add(pack.fileName, pack);
        }

        yield return null;
        next();
    }

    /// <summary>The base-package step: offers the base package when too little of it is on disk.</summary>
    public void ShowDownloadTip()
    {
        needDownload = false;
        curDownloadedSize = PresentPackBytes();
        // With a total of 1000 MB the box appears below 400 MB on disk; at exactly 400 it does
        // not. An empty list compares 0 with 0 and goes straight on.
        if (totalNeedDownloadSize / BASE_PACKAGE_FACTOR > curDownloadedSize)
        {
            needDownload = true;
            _env.Host.ReportResourceReady();
            var basePackage = (long)(totalNeedDownloadSize / BASE_PACKAGE_FACTOR);
            // The arguments are the total, the base package and the remainder, such as 1000, 400
            // and 600 MB.
            var text = TextFormat.Safe(_env.Ui.Text("BASE_PACKAGE_TIP"), GetSizeString(totalNeedDownloadSize),
                GetSizeString(basePackage), GetSizeString(totalNeedDownloadSize - basePackage));
            _env.Ui.ShowBox(text, PatchBoxButtons.OkCancel, result =>
            {
                if (result == PatchBoxResult.Ok)
                {
                    CheckUpdateClick();
                }
                else
                {
                    _env.Host.Quit();
                }
            });
            return;
        }

        CheckUpdateClick();
    }

    public void StartDownloadPackFiles()
    {
        if (needDownloadPackFiles.Count > 0)
        {
            // UpdatePackResources does nothing while beginPackDownload is set, so a second call
            // does not start a parallel pass.
            _packRoutine = StartRoutine(UpdatePackResources(true));
        }
        else if (!backgroundExtracting)
        {
            finishedBackgroundDownloading = true;
        }
    }

    public void RestartUpatePack()
    {
        // Only stops the pass and clears its guard; StartDownloadPackFiles has to be called to
        // begin again. Bundles already posted to the workers still finish.
        if (_packRoutine is not null)
        {
            _env.Host.StopRoutine(_packRoutine);
            _packRoutine = null;
        }

        beginPackDownload = false;
    }

    /// <summary>True when every pack's file is present with a matching record.</summary>
    public bool IsAllPackResourcesDownloaded() => needDownloadPackFiles.Values.All(IsPresent);

    public void IosCheckClearDownloadPackList() => needDownloadPackFiles.Clear();

    /// <summary>Pack bytes present against the current pack list; 1 only when the packs are done without error.</summary>
    public double GetDownloadPackProgress()
    {
        // After giving up, finishedBackgroundDownloading is set but errors remain, so the ratio
        // below is used.
        if (finishedBackgroundDownloading && !IsDownloadError())
        {
            return 1;
        }

        var total = CurrentPackTotal;
        // An empty list counts as complete; otherwise 300 of 400 bytes gives 0.75, capped at 1.
        return total <= 0 ? 1 : Math.Min(1.0, (double)curDownloadedSize / total);
    }

    /// <summary>
    /// With 8 bundles handed over and 2 still open the result is 0.75. The zero case avoids
    /// dividing 0 by 0.
    /// </summary>
    public float GetExtractingPercent() => totalExtractCount == 0 ? 0f : 1f - ((float)extractFiles.Count / totalExtractCount);

    public bool IsDownloadError() => packDownloadErrorCount > 0;

    /// <summary>
    /// The condition groups as (local network or permission) ? pauseDownloading : true, so without
    /// either it reports stopped even when not paused.
    /// </summary>
    public bool IsStopped() =>
        _env.Host.Network == PatchNetwork.LocalNetwork || allowCarrierDataDownload ? pauseDownloading : true;

    /// <summary>
    /// There is one listener slot: adding replaces the previous listener.
    /// </summary>
    public void AddDownloadPackProgressListener(DownloadPackProgressChanged listener) => progressChanged = listener;

    public void RemoveDownloadPackProgressListener() => progressChanged = null;

    public void AddOnePackDownloadListener(OnOnePackFileDownloaded listener) => fileDownloaded = listener;

    public void RemoveOnePackDownloadListener() => fileDownloaded = null;

    /// <summary>"{done}/{total} ({speed}/s)"; the speed is "0.00B" until a whole second has passed.</summary>
    public string GetDownloadedPackSizeString()
    {
        // The cast drops the fraction: 10000 bytes in 4.7 seconds are shown as 2500 per second,
        // and 0.9 seconds counts as none, which avoids a division by zero.
        var elapsed = (long)(_env.Host.RealTime - downloadStartTime);
        var speed = elapsed <= 0 ? 0 : realDownloadedSize / elapsed;
        return string.Format("{0}/{1} ({2}/s)", GetSizeString(curDownloadedSize), GetSizeString(CurrentPackTotal), GetSizeString(speed));
    }

    public string GetDownloadedBasePackSizeString()
    {
        var basePackage = (long)(totalNeedDownloadSize / BASE_PACKAGE_FACTOR);
        var elapsed = (long)(_env.Host.RealTime - downloadStartTime);
        var speed = elapsed <= 0 ? 0 : realDownloadedSize / elapsed;
        // Caps the done part at the base size, so 450 MB on disk against a base of 400 shows as
        // 400 of 400.
        return string.Format("{0}/{1} ({2}/s)", GetSizeString(Math.Min(curDownloadedSize, basePackage)), GetSizeString(basePackage), GetSizeString(speed));
    }

    /// <summary>Clears what a script restart clears.</summary>
    public void OnRestart()
    {
        progressChanged = null;
        // Also keeps bundles that a worker finishes later from calling fileDownloaded.
        beginPackDownload = false;
    }

    /// <summary>
    /// The file alone is not enough: one left from an older list has another digest on record and
    /// is fetched again.
    /// </summary>
    private bool IsPresent(PackData pack) =>
        File.Exists(pack.localFile) && _env.Records.GetString(pack.fileName + "_md5", string.Empty) == pack.md5;

    /// <summary>
    /// Tests existence only, so it can include a file that IsPresent rejects.
    /// </summary>
    private long PresentPackBytes() =>
        needDownloadPackFiles.Values.Where(p => File.Exists(p.localFile)).Sum(p => p.fileSize);

    private void Progress(double value, bool evenWhenPaused = false)
    {
        if (evenWhenPaused || !pauseDownloading)
        {
            progressChanged?.Invoke(value);
        }
    }
}
