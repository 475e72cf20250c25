using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// The patch controller: first-run extraction of the packaged data and the patch update from the resource
/// server (partial files). Routines are frame-spread and run on the main thread; only archive unpacking and
/// the transfers run on worker threads.
/// </summary>
public sealed partial class UpdateAssetsOnlineCtrl
{
    private readonly PatchEnvironment _env;
    private readonly GamePatch _game;

    internal UpdateAssetsOnlineCtrl(PatchEnvironment env, GamePatch game)
    {
        _env = env;
        _game = game;
    }

    public delegate void UpdateFinish();

    /// <summary>The controller of the running game (made with <see cref="GamePatch.Current"/>).</summary>
    public static UpdateAssetsOnlineCtrl Instance =>
        (GamePatch.Current ?? throw new InvalidOperationException("the patch environment is not set up")).Ctrl;

    public event UpdateFinish? onExtractFinish;

    public event UpdateFinish? onUpdateFinish;

    private IPatchHost Host => _env.Host;

    private IPatchUi Ui => _env.Ui;

    private IPatchRecords Records => _env.Records;

    /// <summary>Drops the start-up hooks so neither fires again.</summary>
    public void ClearFinishHooks()
    {
        onExtractFinish = null;
        onUpdateFinish = null;
    }

    /// <summary>Takes a status record from any thread and acts on it on the main thread.</summary>
    public void OnUpdateChangeStatus(NotiData data) => PatchThreads.RunOnMain(() => HandleStatus(data));

    private void HandleStatus(NotiData data)
    {
        var message = data.extParam?.ToString() ?? string.Empty;
        switch (data.evName)
        {
            case "UpdateExtractFailed":
                // One box at the end of the extraction names every failed archive.
                Log.Error("decompress error: " + message + " " + data.evParam);
                _extractDiskFull |= data.DiskFull;
                if (data.evParam is string archive)
                {
                    FailLine(_jobLines.GetValueOrDefault(archive, archive));
                }

                break;
            case "DownloadExtractFailed":
                Log.Error("Download extract error! " + message);
                if (data.DiskFull)
                {
                    Ui.ShowBox(string.Format("{0}：{1}", Ui.Text("EXTRACT_ERROR"), Ui.Text("DISK_FULL")), PatchBoxButtons.Ok, null);
                }

                break;
            case "UpdateFailed":
            case "UpdateCancelled":
                // Collected in downloadErrorFiles; the pass shows one box at its end.
                Log.Error(data.evName + ": " + message);
                break;
        }
    }

    private string ReadPackagedText(string name)
    {
        try
        {
            return PatchPath.TryResolve(Host.PackagedPath, name, out var path) && File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception ex)
        {
            Log.Error(ex, "packaged file unreadable: " + name);
            return string.Empty;
        }
    }
}
