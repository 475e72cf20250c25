using Vexa.Client.Data;

namespace Vexa.Client.Core;

// The patch and background-pack members the scripts see on the game manager. The state lives in the
// patcher (GamePatch.Current, set when the patch flow starts); before that, reads give the empty
// answer and calls do nothing.
public partial class GameManager
{
    /// <summary>Share of the pack total that makes the base package.</summary>
    public const float BASE_PACKAGE_FACTOR = GamePatch.BASE_PACKAGE_FACTOR;

    private static GamePatch? Patch => GamePatch.Current;

    /// <summary>A byte count as text with two decimals and "B", "KB" or "MB".</summary>
    public static string GetSizeString(long size) => GamePatch.GetSizeString(size);

    /// <summary>Sets the record "{path}_md5", saving the store when <paramref name="save"/> is set.</summary>
    public void SetMd5(string path, string md5, bool save) => Patch?.SetMd5(path, md5, save);

    /// <summary>Runs the patch (or goes on without one when update mode is off).</summary>
    public void CheckUpdateClick() => Patch?.CheckUpdateClick();

    /// <summary>Shows the failure text; closing the box continues start-up.</summary>
    public void OnUpdateFailed(string text) => Patch?.OnUpdateFailed(text);

    /// <summary>Fills <see cref="needDownloadFiles"/> from the list lines and returns the bytes to fetch now.</summary>
    public long GetTotalDownloadSize(IEnumerable<string> lines) => Patch?.GetTotalDownloadSize(lines) ?? 0;

    public void RestartUpatePack() => Patch?.RestartUpatePack();

    public float GetExtractingPercent() => Patch?.GetExtractingPercent() ?? 0f;

    public bool IsDownloadError() => Patch?.IsDownloadError() ?? false;

    public void IosCheckClearDownloadPackList() => Patch?.IosCheckClearDownloadPackList();

    public bool IsAllPackResourcesDownloaded() => Patch?.IsAllPackResourcesDownloaded() ?? true;

    public void StartDownloadPackFiles() => Patch?.StartDownloadPackFiles();

    public double GetDownloadPackProgress() => Patch?.GetDownloadPackProgress() ?? 0d;

    public string GetDownloadedPackSizeString() => Patch?.GetDownloadedPackSizeString() ?? string.Empty;

    public string GetDownloadedBasePackSizeString() => Patch?.GetDownloadedBasePackSizeString() ?? string.Empty;

    public void AddDownloadPackProgressListener(GamePatch.DownloadPackProgressChanged listener) =>
        Patch?.AddDownloadPackProgressListener(listener);

    public void RemoveDownloadPackProgressListener() => Patch?.RemoveDownloadPackProgressListener();

    public void AddOnePackDownloadListener(GamePatch.OnOnePackFileDownloaded listener) =>
        Patch?.AddOnePackDownloadListener(listener);

    public void RemoveOnePackDownloadListener() => Patch?.RemoveOnePackDownloadListener();

    public bool IsStopped() => Patch?.IsStopped() ?? true;

    public Action? MessageBoxYes
    {
        get => Patch?.MessageBoxYes;
        set => SetOnPatch(p => p.MessageBoxYes = value);
    }

    public Action? MessageBoxNo
    {
        get => Patch?.MessageBoxNo;
        set => SetOnPatch(p => p.MessageBoxNo = value);
    }

    public List<string> needDownloadFiles
    {
        get => Patch?.needDownloadFiles ?? [];
        set => SetOnPatch(p => p.needDownloadFiles = value ?? []);
    }

    public bool finishedBackgroundDownloading
    {
        get => Patch?.finishedBackgroundDownloading ?? false;
        set => SetOnPatch(p => p.finishedBackgroundDownloading = value);
    }

    public bool backgroundExtracting
    {
        get => Patch?.backgroundExtracting ?? false;
        set => SetOnPatch(p => p.backgroundExtracting = value);
    }

    public bool pauseDownloading
    {
        get => Patch?.pauseDownloading ?? false;
        set => SetOnPatch(p => p.pauseDownloading = value);
    }

    public bool unlimited
    {
        get => Patch?.unlimited ?? false;
        set => SetOnPatch(p => p.unlimited = value);
    }

    public bool downloadAll
    {
        get => Patch?.downloadAll ?? false;
        set => SetOnPatch(p => p.downloadAll = value);
    }

    public GamePatch.DownloadPackProgressChanged? progressChanged => Patch?.progressChanged;

    public GamePatch.OnOnePackFileDownloaded? fileDownloaded => Patch?.fileDownloaded;

    /// <summary>What a script restart clears of the patch state: the progress listener and the running-pass flag.</summary>
    internal static void OnPatchRestart() => Patch?.OnRestart();

    /// <summary>The first-run extraction has finished: the base-package offer, then the update check.</summary>
    public void BeginUpdate() => Patch?.ShowDownloadTip();

    private static void SetOnPatch(Action<GamePatch> set)
    {
        if (Patch is { } patch)
        {
            set(patch);
        }
        else
        {
            Vexa.Engine.Log.Warning("patch state is not set up yet; the value is dropped");
        }
    }
}
