using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>The set-up steps the loading screen kinds share.</summary>
internal static class LoadingScreenSetup
{
    /// <summary>The loading canvas sorts this far above the panel raised last.</summary>
    public const int CanvasAbovePanels = 1000;

    /// <summary>The loading bar sorts this far above the loading canvas.</summary>
    public const int BarAboveCanvas = 100;

    /// <summary>Renders the canvas through the UI camera, at scale one, above every open panel.</summary>
    public static void PlaceCanvas(Canvas? canvas)
    {
        if (canvas is null)
        {
            Log.Warning("Loading screen without a canvas.");
            return;
        }

        canvas.WorldCamera = LoadingPanels.UiCamera();
        canvas.Transform.LocalScale = Vector3.One;
        canvas.SortingOrder = LoadingPanels.CurDepth() + CanvasAbovePanels;
    }

    private static readonly HostLocal<Func<IProgressBar>> ShowLoadingBarForHost = new(static () => () => ProgressBarManager.Show(false, true));

    /// <summary>Shows the loading bar anew with its progress display.</summary>
    public static Func<IProgressBar> ShowLoadingBar
    {
        get => ShowLoadingBarForHost.Value;
        set => ShowLoadingBarForHost.Value = value;
    }

    /// <summary>Shows the loading bar anew above the canvas, with the tips as its message when there are any.</summary>
    public static IProgressBar ShowBar(Canvas? canvas, string? tips)
    {
        var bar = ShowLoadingBar();
        if (LoadingPanels.BarCanvas(bar) is { } barCanvas)
        {
            barCanvas.OverrideSorting = true;
            barCanvas.SortingOrder = (canvas?.SortingOrder ?? LoadingPanels.CurDepth() + CanvasAbovePanels) + BarAboveCanvas;
        }

        if (!string.IsNullOrEmpty(tips))
        {
            bar.SetMessage(tips, true);
        }

        return bar;
    }

    /// <summary>Hides the bar when it is present (a bar whose object is already gone is left alone).</summary>
    public static void HideBar(IProgressBar? bar)
    {
        if (bar is null || (bar is Component component && !component.IsAlive()))
        {
            return;
        }

        bar.Hide();
    }
}
