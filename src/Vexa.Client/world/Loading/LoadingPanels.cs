using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>
/// What the loading screens need of the panel manager and the loading bar: the UI camera, the sorting order of
/// the panel raised last, hiding the main UI, and the bar's canvas. Replaceable, so a screen can be shown alone.
/// </summary>
public static class LoadingPanels
{
    private static readonly HostLocal<Func<int>> CurDepthForHost = new(static () => () => PanelManager.Instance?.GetCurDepth() ?? 0);

    /// <summary>The sorting order of the panel raised last.</summary>
    public static Func<int> CurDepth
    {
        get => CurDepthForHost.Value;
        set => CurDepthForHost.Value = value;
    }

    private static readonly HostLocal<Func<Camera?>> UiCameraForHost = new(static () => () => PanelManager.Instance?.uiCamera);

    /// <summary>The camera the interface renders through, if any.</summary>
    public static Func<Camera?> UiCamera
    {
        get => UiCameraForHost.Value;
        set => UiCameraForHost.Value = value;
    }

    private static readonly HostLocal<Func<IProgressBar, Canvas?>> BarCanvasForHost = new(static () => bar => bar is ProgressBar { progressGo: { } shown } && shown.IsAlive() ? shown.GetComponent<Canvas>() : null);

    /// <summary>The canvas the loading bar draws on (on the bar's shown object), if any.</summary>
    public static Func<IProgressBar, Canvas?> BarCanvas
    {
        get => BarCanvasForHost.Value;
        set => BarCanvasForHost.Value = value;
    }

    private static readonly HostLocal<Action<bool>> ShowHideMainUIForHost = new(static () => show => PanelManager.Instance?.ShowHideMainUI(show));

    /// <summary>Shows (true) or hides (false) the main UI panels.</summary>
    public static Action<bool> ShowHideMainUI
    {
        get => ShowHideMainUIForHost.Value;
        set => ShowHideMainUIForHost.Value = value;
    }
}
