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

        // The node's canvas parts (graphics, canvas, raycaster, group) in component order, kept until its
        // components change: a crowd's plates are many small objects, and reading every component of each
        // one twice a frame, most of them not drawn, cost more than the walk itself.
        var node = t.CanvasNode;
        if (node is null || node.Version != obj.ComponentsVersion)
        {
            node = CanvasNode.Of(obj);
            t.CanvasNode = node;
        }

        var parts = node.Parts;
        var kinds = node.Kinds;
        Canvas? canvas = null;
        GraphicRaycaster? ownRaycaster = null;
        CanvasGroup? group = null;
        var graphics = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            switch (kinds[i])
            {
                case CanvasNode.GraphicKind:
                    graphics++;
                    break;
                case CanvasNode.CanvasKind when canvas is null && !parts[i].IsDestroyed:
                    canvas = (Canvas)parts[i];
                    break;
                case CanvasNode.RaycasterKind when ownRaycaster is null && !parts[i].IsDestroyed:
                    ownRaycaster = (GraphicRaycaster)parts[i];
                    break;
                case CanvasNode.GroupKind when group is null && !parts[i].IsDestroyed:
                    group = (CanvasGroup)parts[i];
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

        for (var i = 0; graphics > 0 && i < parts.Length; i++)
        {
            if (kinds[i] == CanvasNode.GraphicKind && System.Runtime.CompilerServices.Unsafe.As<Graphic>(parts[i]) is { Enabled: true, IsDestroyed: false } graphic)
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

/// <summary>The components of one object that the canvas walk reads, with their kinds, as of one components version.</summary>
internal sealed class CanvasNode
{
    public const byte GraphicKind = 1, CanvasKind = 2, RaycasterKind = 3, GroupKind = 4;

    private CanvasNode(int version, Component[] parts, byte[] kinds)
    {
        Version = version;
        Parts = parts;
        Kinds = kinds;
    }

    public int Version { get; }

    public Component[] Parts { get; }

    public byte[] Kinds { get; }

    public static CanvasNode Of(SceneObject obj)
    {
        var components = obj.Components;
        var parts = new List<Component>();
        var kinds = new List<byte>();
        for (var i = 0; i < components.Count; i++)
        {
            // The kinds in the order the walk tests them.
            var kind = components[i] switch
            {
                Graphic => GraphicKind,
                Canvas => CanvasKind,
                GraphicRaycaster => RaycasterKind,
                CanvasGroup => GroupKind,
                _ => (byte)0,
            };
            if (kind != 0)
            {
                parts.Add(components[i]);
                kinds.Add(kind);
            }
        }

        return new CanvasNode(obj.ComponentsVersion, parts.ToArray(), kinds.ToArray());
    }
}
