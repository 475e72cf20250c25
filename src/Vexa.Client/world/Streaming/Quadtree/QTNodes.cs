using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>A node of the ground-plane quadtree.</summary>
public abstract class QTBaseNode<T>
{
    /// <summary>Inner node or leaf.</summary>
    public enum ENodeType
    {
        Point = 0,
        Leaf = 1,
    }

    private Bounds? _bounds3;

    protected QTBaseNode(Rect bound) => Bound = bound;

    public Rect Bound { get; }

    /// <summary>Centre (centre x, 0, centre y), size (width, 0, height); made on first use.</summary>
    public Bounds Bounds3 => _bounds3 ??= new Bounds(new Vector3(Bound.Center.X, 0f, Bound.Center.Y), new Vector3(Bound.Width, 0f, Bound.Height));

    public abstract ENodeType NodeType { get; }

    public abstract void Insert(QTNodeItem<T> item, Rect bound);

    public abstract void Remove(QTNodeItem<T> item);

    public abstract IEnumerable<QTNodeItem<T>> InsideItems(Rect bound);

    public abstract IEnumerable<QTNodeItem<T>> OverlapItems(Rect bound);
}

/// <summary>One filed item: its footprint and the leaf that holds it as an inside item.</summary>
public sealed class QTNodeItem<T>
{
    public QTNodeItem(T item, Rect bounds)
    {
        Item = item;
        Bounds = bounds;
    }

    public T Item { get; }

    public Rect Bounds { get; }

    public QTLeafNode<T>? Node { get; private set; }

    public void SetMainNode(QTLeafNode<T> node) => Node = node;
}

/// <summary>
/// An inner node with four children (top-left, top-right, bottom-left, bottom-right). Its queries fill one
/// result list that it reuses, so a result is valid only until the next query on the node.
/// </summary>
public sealed class QTPointNode<T> : QTBaseNode<T>
{
    private readonly QTBaseNode<T>[] childNodeArr = new QTBaseNode<T>[4];
    private readonly List<QTNodeItem<T>> datas = new();

    public QTPointNode(Rect bound)
        : base(bound)
    {
    }

    public override ENodeType NodeType => ENodeType.Point;

    public QTBaseNode<T>[] ChildNodes => childNodeArr;

    public override void Insert(QTNodeItem<T> item, Rect bound)
    {
        foreach (var child in childNodeArr)
        {
            if (child is not null && QTMath.IsOverlaps(child.Bound, bound))
            {
                child.Insert(item, bound);
            }
        }
    }

    public override void Remove(QTNodeItem<T> item)
    {
        foreach (var child in childNodeArr)
        {
            if (child is not null && QTMath.IsOverlaps(child.Bound, item.Bounds))
            {
                child.Remove(item);
            }
        }
    }

    public override IEnumerable<QTNodeItem<T>> InsideItems(Rect bound)
    {
        datas.Clear();
        CollectInside(bound, datas);
        return datas;
    }

    public override IEnumerable<QTNodeItem<T>> OverlapItems(Rect bound)
    {
        datas.Clear();
        CollectOverlap(bound, datas);
        return datas;
    }

    /// <summary>The overlap query into the caller's list, without allocating.</summary>
    public void CollectOverlap(Rect bound, List<QTNodeItem<T>> into)
    {
        foreach (var child in childNodeArr)
        {
            if (child is null || !QTMath.IsOverlaps(child.Bound, bound))
            {
                continue;
            }

            if (child is QTPointNode<T> point)
            {
                point.CollectOverlap(bound, into);
            }
            else if (child is QTLeafNode<T> leaf)
            {
                into.AddRange(leaf.InsideDatas);
                into.AddRange(leaf.CrossDatas);
            }
        }
    }

    internal void CollectInside(Rect bound, List<QTNodeItem<T>> into)
    {
        foreach (var child in childNodeArr)
        {
            if (child is null || !QTMath.IsInside(child.Bound, bound))
            {
                continue;
            }

            if (child is QTPointNode<T> point)
            {
                point.CollectInside(bound, into);
            }
            else if (child is QTLeafNode<T> leaf)
            {
                into.AddRange(leaf.InsideDatas);
            }
        }
    }
}

/// <summary>A leaf: the items centred in it and the items that only cross it.</summary>
public sealed class QTLeafNode<T> : QTBaseNode<T>
{
    public QTLeafNode(Rect bound)
        : base(bound)
    {
    }

    public override ENodeType NodeType => ENodeType.Leaf;

    public List<QTNodeItem<T>> InsideDatas { get; } = new();

    public List<QTNodeItem<T>> CrossDatas { get; } = new();

    /// <summary>A new list of the inside items followed by the crossing ones.</summary>
    public List<QTNodeItem<T>> AllDatums
    {
        get
        {
            var all = new List<QTNodeItem<T>>(InsideDatas.Count + CrossDatas.Count);
            all.AddRange(InsideDatas);
            all.AddRange(CrossDatas);
            return all;
        }
    }

    public override void Insert(QTNodeItem<T> item, Rect bound)
    {
        var c = bound.Center;
        if (QTMath.Contains(Bound, c.X, c.Y))
        {
            InsideDatas.Add(item);
            item.SetMainNode(this);
        }
        else
        {
            CrossDatas.Add(item);
        }
    }

    public override void Remove(QTNodeItem<T> item)
    {
        InsideDatas.Remove(item);
        CrossDatas.Remove(item);
    }

    public override IEnumerable<QTNodeItem<T>> InsideItems(Rect bound) => InsideDatas;

    public override IEnumerable<QTNodeItem<T>> OverlapItems(Rect bound) => AllDatums;
}

/// <summary>Tuning constants of the quadtree scene; no code reads them.</summary>
public static class QTConfig
{
    public const float CellSizeThreshold = 50f;
    public const float CellSwapInDist = 100f;
    public const float CellSwapOutDist = 150f;
    public const float SwapTriggerInterval = 0.5f;
    public const float SwapProcessInterval = 0.2f;
}
