using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>Holds the current loading bar, so start-up, patching and loading screens reach it without its class.</summary>
public sealed class ProgressBarManager
{
    private static ProgressBarManager? _instance;

    static ProgressBarManager()
    {
        EngineHost.Created += _ => _instance = null;
    }

    public static ProgressBarManager Instance => _instance ??= new ProgressBarManager();

    public IProgressBar? curProgressBar { get; set; }

    /// <summary>The current bar when it is a live component, else null.</summary>
    public static ProgressBar? Current => Instance.curProgressBar is ProgressBar bar && bar.IsAlive() ? bar : null;

    public static void AddProgressBar(IProgressBar bar) => Instance.curProgressBar = bar;

    /// <summary>Unless <paramref name="keepOld"/> is set, shows the current bar anew; returns the current bar either way.</summary>
    public static IProgressBar Show(bool keepOld, bool showPercent)
    {
        var bar = Instance.curProgressBar;
        if (bar is null)
        {
            // Callers always get a bar; one is made when the update scene has not made it yet.
            bar = ProgressBar.CreateProgressObject();
            Instance.curProgressBar = bar;
        }

        if (!keepOld)
        {
            bar.Show(showPercent);
        }

        return bar;
    }

    public static void Hide() => Instance.curProgressBar?.Hide();
}
