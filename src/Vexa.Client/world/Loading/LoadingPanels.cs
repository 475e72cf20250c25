using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>
/// What the loading screens need of the panel manager: the UI camera, the sorting order of the panel raised
/// last, and hiding the main UI. The panel manager points these at itself when it starts.
/// </summary>
public static class LoadingPanels
{
    /// <summary>The sorting order of the panel raised last (0 while no panel manager is attached).</summary>
    public static Func<int> CurDepth { get; set; } = () => 0;

    /// <summary>The camera the interface renders through, if any.</summary>
    public static Func<Camera?> UiCamera { get; set; } = () => null;

    /// <summary>The canvas the loading bar draws on (on the bar's shown object), if any.</summary>
    public static Func<IProgressBar, Canvas?> BarCanvas { get; set; } =
        bar => bar is Component component ? component.SceneObject.GetComponent<Canvas>() : null;

    /// <summary>Shows (true) or hides (false) the main UI panels.</summary>
    public static Action<bool> ShowHideMainUI { get; set; } = _ => { };
}
