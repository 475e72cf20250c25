namespace Vexa.Engine.Rendering;

/// <summary>
/// Where a renderer of a canvas camera draws among that camera's canvases: after every canvas whose sorting
/// order is at most the renderer's, so a model at 31 covers a panel at 30 and hides under one at 40.
/// </summary>
public static class CanvasInterleave
{
    /// <summary>The number of canvases drawn before a renderer of <paramref name="sortingOrder"/>; 0 draws it with the camera's scene.</summary>
    public static int Slot(int sortingOrder, IReadOnlyList<int> canvasOrders)
    {
        var slot = 0;
        while (slot < canvasOrders.Count && canvasOrders[slot] <= sortingOrder)
        {
            slot++;
        }

        return slot;
    }
}
