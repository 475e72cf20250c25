using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>
/// A quadtree of the ground plane: built down to the cell size at construction, items filed in every leaf
/// their footprint overlaps (inside the leaf that holds the footprint's centre, crossing elsewhere).
/// </summary>
public sealed class QuadTree<T>
{
    /// <summary>The most leaves a build may make.</summary>
    public const long MaxLeaves = 1L << 20;

    private QTPointNode<T> root = null!;

    public QuadTree(Rect bound, int cellSize)
    {
        if (cellSize < 1)
        {
            throw new ArgumentException("cellSize cannot be less then 1.", nameof(cellSize));
        }

        Rebuild(bound, cellSize);
    }

    public QTPointNode<T> Root => root;

    /// <summary>The leaf size worked out at build time.</summary>
    public Vector2 CellSize { get; private set; }

    public void Rebuild(Rect bound, float minCellSize)
    {
        // Refused before anything is made: a tiny cell over a big map would exhaust memory.
        var leaves = LeafCount(bound.Width, bound.Height, minCellSize);
        if (leaves > MaxLeaves || !float.IsFinite(bound.Width) || !float.IsFinite(bound.Height))
        {
            throw new ArgumentException(
                $"A quadtree over {bound.Width} x {bound.Height} with a cell size of {minCellSize} would pass {MaxLeaves} leaves (the bound is 2^20).",
                nameof(minCellSize));
        }

        root = new QTPointNode<T>(bound);
        CellSize = calMinBounds(bound.Width, bound.Height, minCellSize);
        BuildNode(root, minCellSize);
    }

    public QTNodeItem<T> Insert(T item, Rect bound)
    {
        var nodeItem = new QTNodeItem<T>(item, bound);
        root.Insert(nodeItem, bound);
        return nodeItem;
    }

    public void Remove(QTNodeItem<T> nodeItem)
    {
        ArgumentNullException.ThrowIfNull(nodeItem);
        root.Remove(nodeItem);
    }

    public IEnumerable<QTNodeItem<T>> InsideItems(Rect bound) => root.InsideItems(bound);

    public IEnumerable<QTNodeItem<T>> OverlapItems(Rect bound) => root.OverlapItems(bound);

    /// <summary>The overlap query into the caller's list (cleared first); nothing is allocated.</summary>
    public void OverlapItems(Rect bound, List<QTNodeItem<T>> into)
    {
        into.Clear();
        root.CollectOverlap(bound, into);
    }

    /// <summary>The leaf that contains the point, or none outside the root.</summary>
    public QTLeafNode<T>? InsideLeafNode(Vector2 point)
    {
        if (!QTMath.Contains(root.Bound, point.X, point.Y))
        {
            return null;
        }

        QTBaseNode<T> node = root;
        while (node is QTPointNode<T> p)
        {
            QTBaseNode<T>? next = null;
            foreach (var child in p.ChildNodes)
            {
                if (QTMath.Contains(child.Bound, point.X, point.Y))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node as QTLeafNode<T>;
    }

    /// <summary>A new list of every leaf whose rectangle overlaps the bound.</summary>
    public List<QTLeafNode<T>> OverlapLeafNodes(Rect bound)
    {
        var result = new List<QTLeafNode<T>>();
        CollectLeaves(root, bound, result);
        return result;
    }

    private static void CollectLeaves(QTBaseNode<T> node, Rect bound, List<QTLeafNode<T>> into)
    {
        if (node is QTLeafNode<T> leaf)
        {
            into.Add(leaf);
            return;
        }

        foreach (var child in ((QTPointNode<T>)node).ChildNodes)
        {
            if (QTMath.IsOverlaps(child.Bound, bound))
            {
                CollectLeaves(child, bound, into);
            }
        }
    }

    /// <summary>The leaf size: halved until either side falls below the cell size.</summary>
    internal static Vector2 calMinBounds(float width, float height, float minCellSize)
    {
        while (width >= minCellSize && height >= minCellSize)
        {
            width /= 2f;
            height /= 2f;
        }

        return new Vector2(width, height);
    }

    /// <summary>How many leaves a build would make.</summary>
    internal static long LeafCount(float width, float height, float minCellSize)
    {
        long leaves = 4;
        var w = width / 2f;
        var h = height / 2f;
        while (w >= minCellSize && h >= minCellSize && leaves <= MaxLeaves)
        {
            leaves *= 4;
            w /= 2f;
            h /= 2f;
        }

        return leaves;
    }

    private static void BuildNode(QTPointNode<T> node, float minCellSize)
    {
        var b = node.Bound;
        var w = b.Width / 2f;
        var h = b.Height / 2f;
        var split = w >= minCellSize && h >= minCellSize;
        var rects = new[]
        {
            new Rect(b.XMin, b.YMin, w, h),
            new Rect(b.XMin + w, b.YMin, w, h),
            new Rect(b.XMin, b.YMin + h, w, h),
            new Rect(b.XMin + w, b.YMin + h, w, h),
        };
        for (var i = 0; i < 4; i++)
        {
            if (split)
            {
                var child = new QTPointNode<T>(rects[i]);
                node.ChildNodes[i] = child;
                BuildNode(child, minCellSize);
            }
            else
            {
                node.ChildNodes[i] = new QTLeafNode<T>(rects[i]);
            }
        }
    }
}
