using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>
/// A bounding-volume tree over item boxes, split at the median of the longest axis. Rays visit only the
/// leaves whose boxes they cross; the caller tests the items themselves. Items appended since the last build
/// sit beside the tree and are tested one by one, so a few arrivals cost no rebuild.
/// </summary>
public sealed class Bvh
{
    private const int LeafSize = 4;

    private readonly List<Node> _nodes = new();
    private int[] _items = Array.Empty<int>();
    private Bounds[] _boxes = Array.Empty<Bounds>();

    // Each item's corners, worked out once per build for the ray walk.
    private Vector3[] _mins = Array.Empty<Vector3>();
    private Vector3[] _maxs = Array.Empty<Vector3>();
    private int _count;
    private readonly List<Bounds> _extra = new();
    private Comparison<int>? _byCentre;
    private int _axis;

    public Bvh(IReadOnlyList<Bounds> boxes)
    {
        var copy = new Bounds[boxes.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = boxes[i];
        }

        Rebuild(copy);
    }

    /// <summary>The items: those the tree was built over, then those appended since.</summary>
    public int Count => _count + _extra.Count;

    /// <summary>How many items the tree itself holds (the rest are appended ones).</summary>
    public int Built => _count;

    /// <summary>Adds an item after the others without rebuilding: its index is the count before.</summary>
    public void Append(Bounds box) => _extra.Add(box);

    /// <summary>Gives an appended item its new box.</summary>
    public void SetAppended(int item, Bounds box) => _extra[item - _count] = box;

    /// <summary>Drops an appended item; the appended ones after it move down one index.</summary>
    public void RemoveAppended(int item) => _extra.RemoveAt(item - _count);

    /// <summary>Drops every appended item.</summary>
    public void ClearAppended() => _extra.Clear();

    /// <summary>Builds the tree again over <paramref name="boxes"/>, reusing its storage (a tree rebuilt each frame allocates nothing once grown).</summary>
    public void Rebuild(ReadOnlySpan<Bounds> boxes)
    {
        _count = boxes.Length;
        if (_boxes.Length < _count)
        {
            _boxes = new Bounds[_count];
            _items = new int[_count];
            _mins = new Vector3[_count];
            _maxs = new Vector3[_count];
        }

        boxes.CopyTo(_boxes);
        _extra.Clear();
        for (var i = 0; i < _count; i++)
        {
            _items[i] = i;
            _mins[i] = _boxes[i].Min;
            _maxs[i] = _boxes[i].Max;
        }

        _nodes.Clear();
        if (_count > 0)
        {
            Build(0, _count);
        }
    }

    /// <summary>
    /// Takes new boxes for the same items (built and appended, in their order) and widens or shrinks each node
    /// to its children: the tree keeps its shape, so a crowd that moves a little a frame costs no sort.
    /// </summary>
    public void Refit(ReadOnlySpan<Bounds> boxes)
    {
        if (boxes.Length != Count)
        {
            throw new ArgumentException($"{boxes.Length} boxes for a tree of {Count} items", nameof(boxes));
        }

        boxes[.._count].CopyTo(_boxes);
        for (var i = 0; i < _count; i++)
        {
            _mins[i] = _boxes[i].Min;
            _maxs[i] = _boxes[i].Max;
        }

        for (var i = 0; i < _extra.Count; i++)
        {
            _extra[i] = boxes[_count + i];
        }

        // Children come after their parent in the node list: walked backwards, each node's children are done first.
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes);
        for (var n = nodes.Length - 1; n >= 0; n--)
        {
            ref var node = ref nodes[n];
            Bounds bounds;
            if (node.Count > 0)
            {
                bounds = _boxes[_items[node.Start]];
                for (var i = node.Start + 1; i < node.Start + node.Count; i++)
                {
                    bounds.Encapsulate(_boxes[_items[i]]);
                }
            }
            else
            {
                bounds = nodes[node.Left].Bounds;
                bounds.Encapsulate(nodes[node.Right].Bounds);
            }

            node = node with { Bounds = bounds, Min = bounds.Min, Max = bounds.Max };
        }
    }

    /// <summary>Calls <paramref name="visit"/> with each item whose box the ray crosses within the distance it returns.</summary>
    /// <remarks>The visitor returns the new search limit (the distance of its nearest hit so far), so nearer hits prune farther boxes.</remarks>
    public void Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<int, float, float> visit)
    {
        var adapter = new FuncVisitor(visit);
        Raycast(origin, direction, maxDistance, ref adapter);
    }

    /// <summary>The same walk with a visitor held by reference (no closure to allocate).</summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visit)
        where TVisitor : struct, IRayVisitor
    {
        var limit = maxDistance;
        var extra = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_extra);
        for (var i = 0; i < extra.Length; i++)
        {
            if (Crosses(extra[i].Min, extra[i].Max, origin, direction, limit))
            {
                limit = visit.Visit(_count + i, limit);
            }
        }

        if (_nodes.Count == 0)
        {
            return;
        }

        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes);
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (!Crosses(node.Min, node.Max, origin, direction, limit))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    // A leaf's own box was tested above; the others of a shared leaf are tested on their own boxes
                    // first, so the visitor's exact (and dearer) cast runs only for items the ray can reach.
                    var item = _items[i];
                    if (node.Count > 1 && !Crosses(_mins[item], _maxs[item], origin, direction, limit))
                    {
                        continue;
                    }

                    limit = visit.Visit(item, limit);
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
        for (var i = 0; i < _extra.Count; i++)
        {
            if (_extra[i].Intersects(box))
            {
                results.Add(_count + i);
            }
        }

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
        _nodes.Add(new Node(bounds, bounds.Min, bounds.Max, start, count, -1, -1));
        if (count <= LeafSize || depth >= 30)
        {
            return index;
        }

        var size = bounds.Size;
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        _axis = axis;
        _byCentre ??= (a, b) => _boxes[a].Center[_axis].CompareTo(_boxes[b].Center[_axis]);
        _items.AsSpan(start, count).Sort(_byCentre);
        var half = count / 2;
        var left = Build(start, half, depth + 1);
        var right = Build(start + half, count - half, depth + 1);
        _nodes[index] = new Node(bounds, bounds.Min, bounds.Max, start, 0, left, right);
        return index;
    }

    /// <summary>
    /// <see cref="Bounds.IntersectRay"/>'s slab test, step for step (so the same boxes pass), on corners worked out
    /// beforehand and without the nullable answer: the walk only needs to know whether the ray gets in.
    /// </summary>
    private static bool Crosses(Vector3 min, Vector3 max, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var tMin = 0f;
        var tMax = maxDistance;
        return Slab(min.X, max.X, origin.X, direction.X, ref tMin, ref tMax)
            && Slab(min.Y, max.Y, origin.Y, direction.Y, ref tMin, ref tMax)
            && Slab(min.Z, max.Z, origin.Z, direction.Z, ref tMin, ref tMax);
    }

    private static bool Slab(float min, float max, float o, float d, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return !(o < min || o > max);
        }

        var t1 = (min - o) / d;
        var t2 = (max - o) / d;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        tMin = Math.Max(tMin, t1);
        tMax = Math.Min(tMax, t2);
        return !(tMin > tMax);
    }

    private readonly record struct Node(Bounds Bounds, Vector3 Min, Vector3 Max, int Start, int Count, int Left, int Right);

    private readonly struct FuncVisitor(Func<int, float, float> visit) : IRayVisitor
    {
        public float Visit(int item, float limit) => visit(item, limit);
    }
}

/// <summary>Tests the items a ray reaches in a <see cref="Bvh"/>; answers the new search limit.</summary>
public interface IRayVisitor
{
    float Visit(int item, float limit);
}
