using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>Keeps the current loading bar and shows it anew on request.</summary>
public static class ProgressBarManager
{
    private static ProgressBar? _current;

    static ProgressBarManager()
    {
        EngineHost.Created += _ => _current = null;
    }

    /// <summary>The current bar, or null when none is alive.</summary>
    public static ProgressBar? Current => EngineObject.IsAlive(_current) ? _current : null;

    public static void AddProgressBar(ProgressBar bar) => _current = bar;

    /// <summary>
    /// Unless <paramref name="keepOld"/> is set, replaces the bar object with a fresh one whose
    /// progress part is shown or hidden as asked; returns the current bar either way.
    /// </summary>
    public static IProgressBar Show(bool keepOld, bool showProgress)
    {
        if (!keepOld || Current is null)
        {
            if (Current is { } old)
            {
                EngineObject.Destroy(old.SceneObject);
            }

            _current = ProgressBar.CreateProgressObject();
            _current.ShowProgress = showProgress;
        }

        return _current!;
    }
}
