using Vexa.Client.Core;

namespace Vexa.Client.Data;

/// <summary>
/// The hand-over from the game manager to the patcher: packaged pack list (bundle mode), first-run
/// extraction or the base-package offer, the patch, then "resources ready" exactly once.
/// </summary>
public sealed class GamePatchFlow : IPatchFlow
{
    public void Start(GameManager gameManager, bool alreadyExtracted, Action onResourceInited)
    {
        PatchThreads.UseEngine();
        var done = false;
        void Finish()
        {
            if (done)
            {
                return;
            }

            done = true;
            GamePatch.Current?.Ctrl.ClearFinishHooks();
            onResourceInited();
        }

        var host = new GameManagerPatchHost(gameManager, Finish);
        var game = new GamePatch(new PatchEnvironment(host, new LoadingBarPatchUi(), new CustomPrefsRecords()));
        GamePatch.Current = game;
        var ctrl = game.Ctrl;
        ctrl.onExtractFinish += game.ShowDownloadTip;
        ctrl.onUpdateFinish += Finish;

        void ExtractOrOffer()
        {
            if (alreadyExtracted)
            {
                game.ShowDownloadTip();
            }
            else
            {
                gameManager.StartRoutine(ctrl.OnExtractResources());
            }
        }

        if (AppConst.AssetBundleMode)
        {
            gameManager.StartRoutine(game.GetPackageResourcesOnServer(ExtractOrOffer));
        }
        else
        {
            ExtractOrOffer();
        }
    }
}
