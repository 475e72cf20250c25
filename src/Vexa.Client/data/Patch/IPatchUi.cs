namespace Vexa.Client.Data;

/// <summary>The message boxes, the loading bar and the language table, as the patcher uses them.</summary>
public interface IPatchUi
{
    /// <summary>The language text of a key.</summary>
    string Text(string key);

    /// <summary>Shows a new box; <paramref name="onClose"/> gets the result.</summary>
    void ShowBox(string text, PatchBoxButtons buttons, Action<PatchBoxResult>? onClose);

    void SetMessage(string text);

    void UpdateProgress(float fraction);

    /// <summary>Arms the start screen so its next tap runs <paramref name="retry"/> (added once).</summary>
    void ArmTapToRetry(Action retry);
}
