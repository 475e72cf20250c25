namespace Vexa.Client.UI;

/// <summary>The loading bar as start-up, patching and the loading screens drive it.</summary>
public interface IProgressBar
{
    /// <summary>Makes the bar object anew, with or without its percentage, particle and image.</summary>
    void Show(bool showPercent);

    /// <summary>Shows the value (0 to 1); within one load the shown percentage never goes back.</summary>
    void UpdateProgress(float value);

    /// <summary>Sets the message when the percentage shows, or whenever <paramref name="ignore"/> is false.</summary>
    void SetMessage(string text, bool ignore);

    /// <summary>Destroys the bar object.</summary>
    void Hide();

    /// <summary>Starts a new load at the value.</summary>
    void Reset(float value);
}
