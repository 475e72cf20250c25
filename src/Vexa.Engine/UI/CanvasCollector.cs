using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// Finds the canvases that draw this frame, bottom to top, and their graphics in draw order. Drawing and
/// pointer raycasts share it, so what is hit is what is seen on top.
/// </summary>
public static class CanvasCollector
{
    private static readonly Comparison<Canvas> Order = Compare;

    /// <summary>Fills <paramref name="into"/> with drawable sorting canvases: camera canvases first (by camera depth), then overlays; each by sorting order.</summary>
    public static void CollectSortingCanvases(List<Canvas> into)
    {
        foreach (var canvas in RenderRegistry.Current.Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsSortingCanvas && IsDrawable(canvas))
            {
                into.Add(canvas);
            }
        }

        into.Sort(Order);
    }

    /// <summary>Lays out the canvas and lists its graphics in hierarchy order, skipping nested canvases that sort on their own.</summary>
    public static void CollectItems(Canvas canvas, List<UIDrawItem> items)
    {
        canvas.RootCanvas.UpdateLayout();
        var alpha = 1f;
        var blocks = true;
        GraphicRaycaster? raycaster = null;
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is { IsActiveAndEnabled: true })
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        for (var t = canvas.Transform.Parent; t is not null && raycaster is null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
            {
                raycaster = t.SceneObject.GetComponent<GraphicRaycaster>();
            }
        }

        Visit(canvas.Transform, canvas, alpha, blocks, raycaster, items);
    }

    private static void Visit(Transform t, Canvas pass, float alpha, bool blocks, GraphicRaycaster? raycaster, List<UIDrawItem> items)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        // One pass over the components finds the canvas, raycaster, group and graphics: plates of a crowd are
        // many small objects, and three lookups each cost more than the walk itself.
        var components = obj.Components;
        Canvas? canvas = null;
        GraphicRaycaster? ownRaycaster = null;
        CanvasGroup? group = null;
        var graphics = 0;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic:
                    graphics++;
                    break;
                case Canvas c when canvas is null && !c.IsDestroyed:
                    canvas = c;
                    break;
                case GraphicRaycaster r when ownRaycaster is null && !r.IsDestroyed:
                    ownRaycaster = r;
                    break;
                case CanvasGroup g when group is null && !g.IsDestroyed:
                    group = g;
                    break;
            }
        }

        if (canvas is not null)
        {
            if (!canvas.Enabled)
            {
                return;
            }

            if (canvas != pass && canvas.OverrideSorting)
            {
                return;
            }

            raycaster = ownRaycaster ?? raycaster;
        }

        if (group is { Enabled: true })
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }

        for (var i = 0; graphics > 0 && i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                items.Add(new UIDrawItem(graphic, alpha, blocks, raycaster));
            }
        }

        // Only the children switched on: a plate panel holds every entity's plate, most of them hidden.
        var children = t.ActiveChildren;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], pass, alpha, blocks, raycaster, items);
        }
    }

    private static bool IsDrawable(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            return true;
        }

        var camera = canvas.EventCamera;
        if (camera is null)
        {
            // A camera canvas without a camera draws as an overlay.
            return root.RenderMode == RenderMode.ScreenSpaceCamera;
        }

        return camera.IsActiveAndEnabled && camera.DrawsLayer(canvas.SceneObject.Layer);
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var ca = a.EventCamera;
        var cb = b.EventCamera;
        var overlayA = ca is null;
        var overlayB = cb is null;
        if (overlayA != overlayB)
        {
            return overlayA ? 1 : -1;
        }

        if (!overlayA && ca != cb)
        {
            var byDepth = ca!.Depth.CompareTo(cb!.Depth);
            if (byDepth != 0)
            {
                return byDepth;
            }
        }

        var byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }
}
