/*
 * Translates the patcher's UI calls into calls on the game's message box, loading bar and start
 * screen, keeping no state of its own.
 */
using Vexa.Client.Core;
using Vexa.Client.UI;

namespace Vexa.Client.Data;

/// <summary>The patcher's boxes, bar and texts in the running game: message boxes, the loading bar, the language table.</summary>
public sealed class LoadingBarPatchUi : IPatchUi
{
    public string Text(string key) => LanguageTips.GetValue(key);

    public void ShowBox(string text, PatchBoxButtons buttons, Action<PatchBoxResult>? onClose)
    {
        var kind = buttons switch
        {
            PatchBoxButtons.OkCancel => MessageBoxButtons.OKCancel,
            PatchBoxButtons.YesNo => MessageBoxButtons.YesNo,
            _ => MessageBoxButtons.OK,
        };
        // Results other than the four named arrive as Close, so callbacks must expect more than
        // the buttons shown.
        MessageBox.Show(text, result => onClose?.Invoke(result switch
        {
            DialogResult.OK => PatchBoxResult.Ok,
            DialogResult.Cancel => PatchBoxResult.Cancel,
            DialogResult.Yes => PatchBoxResult.Yes,
            DialogResult.No => PatchBoxResult.No,
            _ => PatchBoxResult.Close,
        }), kind);
    }

    public void SetMessage(string text) => ProgressBarManager.Show(true, true).SetMessage(text, true);

    public void UpdateProgress(float fraction) => ProgressBarManager.Show(true, true).UpdateProgress(fraction);

    public void ArmTapToRetry(Action retry)
    {
        // With no start screen present, nothing is armed and the caller is not told.
        if (StartUpController.Instance is not { } controller)
        {
            return;
        }

        // Removing first keeps an equal delegate subscribed once: arming it twice still gives one
        // retry per tap.
        controller.clickEvent -= retry;
        controller.clickEvent += retry;
    }
}
