namespace Vexa.Client.UI;

/// <summary>The loading bar as the boot and the patcher drive it.</summary>
public interface IProgressBar
{
    /// <summary>Moves towards the fraction (0 to 1), smoothed; 0 and 1 are set at once.</summary>
    void UpdateProgress(float fraction);

    /// <summary>Sets the message when the progress part shows or <paramref name="onlyWithProgress"/> is clear.</summary>
    void SetMessage(string text, bool onlyWithProgress);

    /// <summary>Destroys the bar object.</summary>
    void Hide();
}
