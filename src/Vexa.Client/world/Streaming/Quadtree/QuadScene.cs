/*
 * Moves quadtree leaves between four lists: queued to enter, shown, queued to leave, and exited.
 * OverlapLeafNodes finds the leaves a view meets; calEnterNodes and calExitNodes compare such a
 * result with the shown leaves and fill the two queues. swapEnter and swapExit then work through
 * the list they are given, and need repeated calls until the widgets of a leaf report completion.
 * Setup must have made the lists first, or the queueing methods return without doing anything.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.World;

/// <summary>
/// The quadtree way of showing a map's widgets: they are filed in a ground-plane quadtree and enter and
/// leave a visible area leaf by leaf. This component holds the leaf lists and their bookkeeping; nothing
/// drives it each frame.
/// </summary>
public sealed class QuadScene : Behaviour
{
    public bool isDebug;

    public Transform? Target;

    public bool IsStaticBatch;

    public Vector2 CellSize;

    public Vector2 CellNum;

    public float BoundOffset = 0.8f;

    public float intervalTime = 0.2f;

    public int maxExitedGridCount = 8;

    private QuadTree<ISceneWidget>? qt;
    private Vector3 screenCenter;
    private SuperScene.ELookType lookType = SuperScene.ELookType.Target;
    private EngineCamera? targetCam;
    private Plane[]? maxFrustums;
    private Plane[]? minFrustums;
    /// <summary>
    /// The four lists are made together in Setup and are null before that, so the methods here test
    /// for null before using them. Each add is preceded by a Contains check, which keeps a leaf
    /// from being listed twice at the price of a linear search.
    /// </summary>
    private List<QTLeafNode<ISceneWidget>>? showingNodes;
    private List<QTLeafNode<ISceneWidget>>? exitedNodes;
    private List<QTLeafNode<ISceneWidget>>? nextEnterLeafs;
    private List<QTLeafNode<ISceneWidget>>? nextExitLeafs;
    private SceneOccluderCull? occludeCuller;
    private SuperScene? superScene;

    public Transform? CacheTrans { get; set; }

    public SuperScene? SuperScene => superScene;

    public SceneOccluderCull? OccludeCuller => occludeCuller;

    /// <summary>The leaf under the target; no code sets it.</summary>
    public QTLeafNode<ISceneWidget>? FocusLeafNode { get; private set; }

    public EngineCamera? TargetCam => targetCam;

    public SuperScene.ELookType LookType => lookType;

    public Vector3 ScreenCenter => screenCenter;

    /// <summary>The quadtree, the leaf lists and the culler: nothing in the system sets them, tests and tools do.</summary>
    public void Setup(QuadTree<ISceneWidget>? tree, SuperScene? map, SceneOccluderCull? culler, bool withLists)
    {
        qt = tree;
        superScene = map;
        occludeCuller = culler;
        // With false, lists from an earlier call stay as they are; with true, they are replaced by
        // empty ones and queued leaves are forgotten.
        if (withLists)
        {
            showingNodes = new();
            exitedNodes = new();
            nextEnterLeafs = new();
            nextExitLeafs = new();
        }
    }

    public List<QTLeafNode<ISceneWidget>>? ShowingNodes => showingNodes;

    public List<QTLeafNode<ISceneWidget>>? ExitedNodes => exitedNodes;

    public List<QTLeafNode<ISceneWidget>>? NextEnterLeafs => nextEnterLeafs;

    public List<QTLeafNode<ISceneWidget>>? NextExitLeafs => nextExitLeafs;

    /// <summary>Adds the leaf of every widget of the chunks to the shown leaves, once each.</summary>
    public void Initlize(SuperScene scene, SceneChunk[] initChunks)
    {
        // Stored before the null test, so the map is known even when there are no lists to fill.
        superScene = scene;
        if (showingNodes is null || initChunks is null)
        {
            return;
        }

        foreach (var chunk in initChunks)
        {
            foreach (var widget in chunk.Widgets)
            {
                // A widget not filed in a leaf is passed over. The leaf goes straight to the shown
                // list, without the enter queue or OnBoundEnter.
                if (widget.LeafNode is { } leaf && !showingNodes.Contains(leaf))
                {
                    showingNodes.Add(leaf);
                }
            }
        }
    }

    /// <summary>
    /// Camera mode takes the camera from the target and hands it to the culler, while Target mode
    /// gives the culler the main camera. Any other type only stores the target and the type.
    /// </summary>
    public void LookAt(Transform? target, SuperScene.ELookType type)
    {
        Target = target;
        lookType = type;
        if (type == SuperScene.ELookType.Camera)
        {
            maxFrustums ??= new Plane[6];
            minFrustums ??= new Plane[6];
            targetCam = target?.GetComponent<EngineCamera>();
            // Worked out once per call, so a later change of screen size needs another LookAt. A
            // 1920 x 1080 screen gives (960, 540, 0).
            screenCenter = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            occludeCuller?.SetCullCamera(targetCam);
        }
        else if (type == SuperScene.ELookType.Target)
        {
            occludeCuller?.SetCullCamera(CameraManager.Instance?.mainCamera);
        }
    }

    /// <summary>
    /// The target camera, the screen centre and the culler's camera keep their last values.
    /// </summary>
    public void ClearLookAt()
    {
        lookType = SuperScene.ELookType.None;
        Target = null;
    }

    /// <summary>
    /// Files the widget under the bounds it has at this moment; without a tree the result is null.
    /// </summary>
    public QTNodeItem<ISceneWidget>? Insert(ISceneWidget widget) => qt?.Insert(widget, widget.Bounds);

    /// <summary>
    /// Drops the leaves from all four lists without calling their widgets. The argument must not be
    /// one of those lists, because removing from a list while it is enumerated throws.
    /// </summary>
    public void DestroyNodes(IEnumerable<QTLeafNode<ISceneWidget>> nodes)
    {
        foreach (var leaf in nodes)
        {
            nextEnterLeafs?.Remove(leaf);
            nextExitLeafs?.Remove(leaf);
            showingNodes?.Remove(leaf);
            exitedNodes?.Remove(leaf);
        }
    }

    /// <summary>A new list of the leaves whose box meets the planes; inner nodes that miss are skipped with their subtrees.</summary>
    public List<QTLeafNode<ISceneWidget>> OverlapLeafNodes(Plane[] frustums)
    {
        var result = new List<QTLeafNode<ISceneWidget>>();
        if (qt is not null)
        {
            Collect(qt.Root, frustums, result);
        }

        return result;
    }

    /// <summary>
    /// Queues the leaves that are neither shown nor already queued, so passing the same result
    /// again adds nothing.
    /// </summary>
    public void calEnterNodes(List<QTLeafNode<ISceneWidget>> inLeafs)
    {
        if (showingNodes is null || nextEnterLeafs is null)
        {
            return;
        }

        for (var i = inLeafs.Count - 1; i >= 0; i--)
        {
            var leaf = inLeafs[i];
            if (!showingNodes.Contains(leaf) && !nextEnterLeafs.Contains(leaf))
            {
                nextEnterLeafs.Add(leaf);
                // A leaf that is wanted again no longer counts as exited.
                exitedNodes?.Remove(leaf);
            }
        }
    }

    /// <summary>
    /// Moves shown leaves missing from the given list to the exit queue. With A, B and C shown and
    /// only A and C given, B is queued and A and C stay.
    /// </summary>
    public void calExitNodes(List<QTLeafNode<ISceneWidget>> maxBoundLeafs)
    {
        if (showingNodes is null || nextExitLeafs is null)
        {
            return;
        }

        for (var i = showingNodes.Count - 1; i >= 0; i--)
        {
            var leaf = showingNodes[i];
            if (!maxBoundLeafs.Contains(leaf) && !nextExitLeafs.Contains(leaf))
            {
                nextExitLeafs.Add(leaf);
                // Walking from the end keeps the indexes still to be visited valid after a
                // removal.
                showingNodes.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Finished leaves are removed from the caller's own list, the others are pushed on and stay
    /// for the next call. A leaf started in this call is therefore moved to the shown list by a
    /// later one at the earliest.
    /// </summary>
    public void swapEnter(List<QTLeafNode<ISceneWidget>> leafs)
    {
        for (var i = leafs.Count - 1; i >= 0; i--)
        {
            var leaf = leafs[i];
            // TrueForAll is true for an empty list, so a leaf without widgets is shown at once.
            if (leaf.InsideDatas.TrueForAll(d => d.Item.IsEnterCompleted()))
            {
                if (showingNodes is not null && !showingNodes.Contains(leaf))
                {
                    showingNodes.Add(leaf);
                }

                leafs.RemoveAt(i);
                continue;
            }

            foreach (var d in leaf.InsideDatas)
            {
                d.Item.OnInit();
                // Tested after OnInit: a widget that is still not initialised skips OnBoundEnter
                // and gets OnInit again on the next call.
                if (d.Item.IsInit && !d.Item.IsEnterCompleted())
                {
                    d.Item.OnBoundEnter();
                }
            }
        }
    }

    /// <summary>
    /// The counterpart of swapEnter: a leaf reaches the exited list only when all its widgets have
    /// finished leaving, and until then OnBoundExit is repeated on the unfinished ones.
    /// </summary>
    public void swapExit(List<QTLeafNode<ISceneWidget>> leafs)
    {
        for (var i = leafs.Count - 1; i >= 0; i--)
        {
            var leaf = leafs[i];
            if (leaf.InsideDatas.TrueForAll(d => d.Item.IsExitCompleted()))
            {
                if (exitedNodes is not null && !exitedNodes.Contains(leaf))
                {
                    exitedNodes.Add(leaf);
                }

                leafs.RemoveAt(i);
                continue;
            }

            foreach (var d in leaf.InsideDatas)
            {
                if (!d.Item.IsExitCompleted())
                {
                    d.Item.OnBoundExit();
                }
            }
        }
    }

    /// <summary>
    /// An empty queue counts as done, but missing lists count as not done.
    /// </summary>
    public bool IsEnterDone()
    {
        if (nextEnterLeafs is null)
        {
            return false;
        }

        foreach (var leaf in nextEnterLeafs)
        {
            if (!leaf.InsideDatas.TrueForAll(d => d.Item.IsEnterCompleted()))
            {
                return false;
            }
        }

        return true;
    }

    private static void Collect(QTBaseNode<ISceneWidget> node, Plane[] frustums, List<QTLeafNode<ISceneWidget>> into)
    {
        // Tested before the node's kind, so it prunes whole subtrees and also filters the single
        // leaves.
        if (!QTMath.IsOverlapFrustums(frustums, node.Bounds3))
        {
            return;
        }

        if (node is QTLeafNode<ISceneWidget> leaf)
        {
            into.Add(leaf);
            return;
        }

        foreach (var child in ((QTPointNode<ISceneWidget>)node).ChildNodes)
        {
            Collect(child, frustums, into);
        }
    }
}
