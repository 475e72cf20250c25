/*
 * Stands in for the real progress bar and keeps each value and message in call order, so that
 * tests can check the sequence and not only the end state.
 */
using Vexa.Client.UI;

namespace Vexa.Client.Tests.World;

/// <summary>A loading bar that records what the loading screens tell it.</summary>
internal sealed class FakeLoadingBar : IProgressBar
{
    public List<float> Values { get; } = new();

    public string Message { get; private set; } = string.Empty;

    public List<string> Messages { get; } = new();

    public bool Hidden { get; private set; }

    /// <summary>
    /// Gives 0 before the first report, the same as a reported 0; check Values.Count to tell them
    /// apart.
    /// </summary>
    public float Last => Values.Count == 0 ? 0f : Values[^1];

    public void UpdateProgress(float value) => Values.Add(value);

    public void SetMessage(string text, bool ignore)
    {
        Message = text;
        Messages.Add(text);
    }

    public void Hide() => Hidden = true;

    public void Show(bool showPercent) => Hidden = false;

    public int Resets { get; private set; }

    /// <summary>
    /// Counted apart, but also appended to Values, so Last shows the reset value.
    /// </summary>
    public void Reset(float value)
    {
        Resets++;
        Values.Add(value);
    }
}
