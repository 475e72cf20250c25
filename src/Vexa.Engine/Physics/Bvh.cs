using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>
/// A bounding-volume tree over item boxes, split at the median of the longest axis. Rays visit only the
/// leaves whose boxes they cross; the caller tests the items themselves.
/// </summary>
public sealed class Bvh
{
    private const int LeafSize = 4;

    private readonly List<Node> _nodes = new();
    private readonly AxisComparer _comparer = new();
    private int[] _items = Array.Empty<int>();
    private Bounds[] _boxes = Array.Empty<Bounds>();
    private int _count;

    public Bvh(IReadOnlyList<Bounds> boxes)
    {
        Rebuild(boxes.Count, boxes, static (list, i) => list[i]);
    }

    /// <summary>An empty tree, to be filled by <see cref="Rebuild{T}"/>.</summary>
    internal Bvh()
    {
    }

    public int Count => _count;

    /// <summary>Builds the tree again over <paramref name="count"/> boxes read from <paramref name="source"/>, reusing its buffers.</summary>
    internal void Rebuild<T>(int count, T source, Func<T, int, Bounds> box)
    {
        if (_boxes.Length < count)
        {
            _boxes = new Bounds[count];
            _items = new int[count];
        }

        _count = count;
        for (var i = 0; i < count; i++)
        {
            _boxes[i] = box(source, i);
            _items[i] = i;
        }

        _nodes.Clear();
        if (count > 0)
        {
            Build(0, count);
        }
    }

    /// <summary>Calls <paramref name="visit"/> with each item whose box the ray crosses within the distance it returns.</summary>
    /// <remarks>The visitor returns the new search limit (the distance of its nearest hit so far), so nearer hits prune farther boxes.</remarks>
    public void Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<int, float, float> visit)
    {
        if (_nodes.Count == 0)
        {
            return;
        }

        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        var limit = maxDistance;
        while (top > 0)
        {
            var node = _nodes[stack[--top]];
            if (node.Bounds.IntersectRay(origin, direction, limit) is null)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    limit = visit(_items[i], limit);
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Right;
                stack[top++] = node.Left;
            }
        }
    }

    /// <summary>Items whose boxes overlap <paramref name="box"/>.</summary>
    public void Query(Bounds box, List<int> results)
    {
        if (_nodes.Count == 0)
        {
            return;
        }

        // A stack on the stack; a tree deeper than it spills into a heap stack rather than drop nodes.
        Span<int> stack = stackalloc int[128];
        Stack<int>? spill = null;
        var top = 0;
        stack[top++] = 0;
        while (top > 0 || spill is { Count: > 0 })
        {
            var node = _nodes[top > 0 ? stack[--top] : spill!.Pop()];
            if (!node.Bounds.Intersects(box))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    if (_boxes[_items[i]].Intersects(box))
                    {
                        results.Add(_items[i]);
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Left;
                stack[top++] = node.Right;
            }
            else
            {
                spill ??= new Stack<int>();
                spill.Push(node.Left);
                spill.Push(node.Right);
            }
        }
    }

    private int Build(int start, int count, int depth = 0)
    {
        var bounds = _boxes[_items[start]];
        for (var i = start + 1; i < start + count; i++)
        {
            bounds.Encapsulate(_boxes[_items[i]]);
        }

        var index = _nodes.Count;
        _nodes.Add(new Node(bounds, start, count, -1, -1));
        if (count <= LeafSize || depth >= 30)
        {
            return index;
        }

        var size = bounds.Size;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        _comparer.Boxes = _boxes;
        _comparer.Axis = axis;
        Array.Sort(_items, start, count, _comparer);
        var half = count / 2;
        var left = Build(start, half, depth + 1);
        var right = Build(start + half, count - half, depth + 1);
        _nodes[index] = new Node(bounds, start, 0, left, right);
        return index;
    }

    private readonly record struct Node(Bounds Bounds, int Start, int Count, int Left, int Right);

    // Orders item indices by their box centres along one axis; one instance per tree, reused by every split.
    private sealed class AxisComparer : IComparer<int>
    {
        public Bounds[] Boxes = Array.Empty<Bounds>();
        public int Axis;

        public int Compare(int a, int b) => Boxes[a].Center[Axis].CompareTo(Boxes[b].Center[Axis]);
    }
}
