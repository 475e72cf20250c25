using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Navigation;

/// <summary>Path search: A* over the triangles, then a funnel pass through the crossed edges for the corners.</summary>
public sealed partial class NavMesh
{
    /// <summary>Every area allowed.</summary>
    public const int AllAreas = -1;

    /// <summary>How far (on x and z) a start point may lie off the mesh and still be taken onto it.</summary>
    public const float StartSnapDistance = 2f;

    private int[]? _neighbours;

    // For each portal into a triangle and each edge out of it, the distance between the two edge midpoints: the
    // cost of every step of a search but the first and the last, worked out once.
    private float[]? _midDistances;

    // One search state per thread, grown to the largest mesh it served; its generation stamps keep meshes apart.
    [ThreadStatic]
    private static Search? t_search;

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> over triangles whose area bit is set in
    /// <paramref name="areaMask"/> (bit n = area n). Fills <paramref name="path"/>; false when there is no path at all.
    /// A target that cannot be reached gives a partial path to the nearest reachable point. Allocates nothing
    /// once the mesh has answered its first search.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        {
            var search = t_search is { } held && held.Capacity >= TriangleCount ? held : t_search = new Search(TriangleCount);
            var neighbours = Neighbours();
            var start = Locate(from, areaMask, StartSnapDistance, out var startPoint);
            if (start < 0)
            {
                return false;
            }

            var goal = Locate(to, areaMask, float.PositiveInfinity, out var goalPoint);
            if (goal < 0)
            {
                return false;
            }

            var reached = search.Run(this, neighbours, MidDistances(neighbours), start, startPoint, goal, goalPoint, areaMask, out var complete);
            if (!complete)
            {
                reached = search.NearestReached(this, goalPoint, out goalPoint);
            }

            if (!search.Funnel(this, neighbours, start, reached, startPoint, goalPoint, path))
            {
                path.ClearCorners();
                return false;
            }

            path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
            return true;
        }
    }

    /// <summary>The walkable point under or nearest to <paramref name="point"/> in an area the mask allows, within the planar distance.</summary>
    public bool SamplePosition(Vector3 point, int areaMask, float maxPlanarDistance, out NavMeshHit hit)
    {
        var t = Locate(point, areaMask, maxPlanarDistance, out var on);
        hit = t < 0 ? NavMeshHit.None : new NavMeshHit(on, _areas[t], t, Vector2.Distance(Flat(point), Flat(on)));
        return t >= 0;
    }

    /// <summary>The triangle under or nearest to <paramref name="point"/> whose area the mask allows, within the planar distance.</summary>
    private int Locate(Vector3 point, int areaMask, float maxPlanarDistance, out Vector3 onMesh)
    {
        onMesh = point;
        var under = TriangleUnder(point, 2f);
        if (under >= 0 && Allowed(under, areaMask))
        {
            onMesh = new Vector3(point.X, HeightAt(under, Flat(point)), point.Z);
            return under;
        }

        var p = Flat(point);
        var best = -1;
        var bestDistance = maxPlanarDistance * maxPlanarDistance;
        var bestPoint = Vector2.Zero;
        for (var t = 0; t < _areas.Length; t++)
        {
            if (!Allowed(t, areaMask))
            {
                continue;
            }

            var (a, b, c) = Corners(t);
            var q = ClosestOnTriangle(p, Flat(a), Flat(b), Flat(c));
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestDistance || (best < 0 && d <= bestDistance))
            {
                best = t;
                bestDistance = d;
                bestPoint = q;
            }
        }

        if (best >= 0)
        {
            onMesh = new Vector3(bestPoint.X, HeightAt(best, bestPoint), bestPoint.Y);
        }

        return best;
    }

    private bool Allowed(int t, int areaMask)
    {
        var area = _areas[t];
        return area > 0 && (area >= 32 ? areaMask == AllAreas : (areaMask & (1 << area)) != 0);
    }

    private Vector3 Centroid(int t)
    {
        var (a, b, c) = Corners(t);
        return (a + b + c) / 3f;
    }

    /// <summary>The two ends of edge <paramref name="edge"/> (0: v0-v1, 1: v1-v2, 2: v2-v0) of triangle <paramref name="t"/>.</summary>
    private (Vector3 P, Vector3 Q) Edge(int t, int edge) =>
        (_vertices[_triangles[(t * 3) + edge]], _vertices[_triangles[(t * 3) + ((edge + 1) % 3)]]);

    /// <summary>For each triangle edge, the triangle across it or −1; vertices closer than a millimetre count as one.</summary>
    private int[] Neighbours()
    {
        if (_neighbours is not null)
        {
            return _neighbours;
        }

        var weld = new Dictionary<(long, long, long), int>();
        var ids = new int[_vertices.Length];
        for (var i = 0; i < _vertices.Length; i++)
        {
            var v = _vertices[i];
            var key = ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));
            if (!weld.TryGetValue(key, out var id))
            {
                id = weld.Count;
                weld[key] = id;
            }

            ids[i] = id;
        }

        var neighbours = new int[_areas.Length * 3];
        Array.Fill(neighbours, -1);
        var open = new Dictionary<(int, int), int>();
        for (var t = 0; t < _areas.Length; t++)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = ids[_triangles[(t * 3) + e]];
                var b = ids[_triangles[(t * 3) + ((e + 1) % 3)]];
                if (a == b)
                {
                    continue;
                }

                var key = a < b ? (a, b) : (b, a);
                if (open.Remove(key, out var other))
                {
                    neighbours[(t * 3) + e] = other / 3;
                    neighbours[other] = t;
                }
                else
                {
                    open[key] = (t * 3) + e;
                }
            }
        }

        return _neighbours = neighbours;
    }

    /// <summary>Distances from the midpoint of edge p (a portal into the triangle across it) to that triangle's three edge midpoints, at p * 3 + e.</summary>
    private float[] MidDistances(int[] neighbours)
    {
        if (_midDistances is { } known)
        {
            return known;
        }

        var distances = new float[neighbours.Length * 3];
        for (var p = 0; p < neighbours.Length; p++)
        {
            var t = neighbours[p];
            if (t < 0)
            {
                continue;
            }

            for (var e = 0; e < 3; e++)
            {
                distances[(p * 3) + e] = Vector3.Distance(_edgeMids[p], _edgeMids[(t * 3) + e]);
            }
        }

        return _midDistances = distances;
    }

    /// <summary>The reusable state of one search: costs, parents, an indexed heap and the funnel's buffers.</summary>
    private sealed class Search
    {
        // One record per triangle, so a relaxation touches one cache line rather than seven arrays.
        private readonly NodeState[] _nodes;

        // The heap holds each entry's key beside it: sifting compares without a second look-up.
        private readonly int[] _heap;
        private readonly float[] _heapKey;
        private readonly Vector3[] _left;
        private readonly Vector3[] _right;
        private int _heapCount;
        private int _generation;

        public int Capacity => _nodes.Length;

        public Search(int triangles)
        {
            _nodes = new NodeState[triangles];
            _heap = new int[triangles];
            _heapKey = new float[triangles];
            _left = new Vector3[triangles + 1];
            _right = new Vector3[triangles + 1];
        }

        private struct NodeState
        {
            public float G;
            public float F;
            public Vector3 Entry;
            public int EntryPortal;
            public int Parent;
            public int ParentEdge;
            public int Stamp;
            public int HeapIndex;
            public bool Closed;
        }

        /// <summary>A* from start to goal; answers the goal, or the start when the goal is out of reach.</summary>
        public int Run(NavMesh mesh, int[] neighbours, float[] midDistances, int start, Vector3 startPoint, int goal, Vector3 goalPoint, int areaMask, out bool complete)
        {
            _generation++;
            if (_generation == int.MaxValue)
            {
                for (var i = 0; i < _nodes.Length; i++)
                {
                    _nodes[i].Stamp = 0;
                }

                _generation = 1;
            }

            var nodes = _nodes;
            var mids = mesh._edgeMids;
            _heapCount = 0;
            Touch(start);
            nodes[start].G = 0f;
            nodes[start].Entry = startPoint;
            nodes[start].EntryPortal = -1;
            nodes[start].F = Planar(startPoint, goalPoint);
            Push(start);
            while (_heapCount > 0)
            {
                var t = Pop();
                if (t == goal)
                {
                    complete = true;
                    return goal;
                }

                ref var here = ref nodes[t];
                here.Closed = true;

                for (var e = 0; e < 3; e++)
                {
                    var n = neighbours[(t * 3) + e];
                    if (n < 0 || !mesh.Allowed(n, areaMask))
                    {
                        continue;
                    }

                    ref var next = ref nodes[n];
                    var fresh = next.Stamp != _generation;
                    if (!fresh && next.Closed)
                    {
                        continue;
                    }

                    // Entered at a portal's midpoint and left at another's, the step's length is in the table.
                    Vector3 mid;
                    float step;
                    if (n == goal)
                    {
                        mid = goalPoint;
                        step = Vector3.Distance(here.Entry, mid);
                    }
                    else
                    {
                        mid = mids[(t * 3) + e];
                        step = here.EntryPortal < 0 ? Vector3.Distance(here.Entry, mid) : midDistances[(here.EntryPortal * 3) + e];
                    }

                    var g = here.G + step;
                    if (fresh)
                    {
                        Touch(n);
                    }
                    else if (g >= next.G)
                    {
                        continue;
                    }

                    next.G = g;
                    next.Entry = mid;
                    next.EntryPortal = n == goal ? -1 : (t * 3) + e;
                    next.Parent = t;
                    next.ParentEdge = e;
                    next.F = g + Planar(mid, goalPoint);
                    if (fresh)
                    {
                        Push(n);
                    }
                    else
                    {
                        _heapKey[next.HeapIndex] = next.F;
                        Up(next.HeapIndex);
                    }
                }
            }

            complete = false;
            return start;
        }

        /// <summary>
        /// After a search that missed the goal: the reached triangle holding the point nearest the goal on the
        /// ground plane, and that point. Only a failed search pays for this walk over the touched triangles.
        /// </summary>
        public int NearestReached(NavMesh mesh, Vector3 goalPoint, out Vector3 nearest)
        {
            var best = -1;
            var bestDistance = float.PositiveInfinity;
            nearest = goalPoint;
            var goal = Flat(goalPoint);
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                if (_nodes[t].Stamp != _generation)
                {
                    continue;
                }

                var (a, b, c) = mesh.Corners(t);
                var q = ClosestOnTriangle(goal, Flat(a), Flat(b), Flat(c));
                var d = Vector2.DistanceSquared(goal, q);
                if (d < bestDistance)
                {
                    best = t;
                    bestDistance = d;
                    nearest = new Vector3(q.X, mesh.HeightAt(t, q), q.Y);
                }
            }

            return best;
        }

        /// <summary>Turns the triangle chain from start to end into corners (string pulling through the shared edges).</summary>
        public bool Funnel(NavMesh mesh, int[] neighbours, int start, int end, Vector3 startPoint, Vector3 endPoint, NavMeshPath path)
        {
            // The chain's length first (a chain longer than the mesh means a broken parent link)...
            var count = 0;
            for (var t = end; ; t = _nodes[t].Parent)
            {
                if (count >= _nodes.Length)
                {
                    return false;
                }

                count++;
                if (t == start)
                {
                    break;
                }
            }

            // ...then the portals straight from the parent links, end to start, each in its place: the start, each
            // shared edge with its ends ordered left and right of the way on, the end.
            _left[0] = startPoint;
            _right[0] = startPoint;
            _left[count] = endPoint;
            _right[count] = endPoint;
            var k = count - 1;
            for (var t = end; t != start; t = _nodes[t].Parent, k--)
            {
                // The edge the search crossed from the previous triangle into this one, its sides set by the winding.
                var portal = (_nodes[t].Parent * 3) + _nodes[t].ParentEdge;
                _left[k] = mesh._portalLeft[portal];
                _right[k] = mesh._portalRight[portal];
            }

            return PullString(count + 1, path);
        }

        private bool PullString(int portals, NavMeshPath path)
        {
            var apex = _left[0];
            var left = _left[0];
            var right = _right[0];
            int apexIndex = 0, leftIndex = 0, rightIndex = 0;
            if (!path.TryAdd(apex))
            {
                return false;
            }

            for (var i = 1; i < portals; i++)
            {
                var pl = _left[i];
                var pr = _right[i];

                // The right side moves in when the new right point lies left of it.
                if (Area(apex, right, pr) >= 0f)
                {
                    if (Same(apex, right) || Area(apex, left, pr) < 0f)
                    {
                        right = pr;
                        rightIndex = i;
                    }
                    else
                    {
                        // It crossed the left side: the left point is a corner.
                        if (!path.TryAdd(left))
                        {
                            return false;
                        }

                        apex = left;
                        apexIndex = leftIndex;
                        right = apex;
                        rightIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }

                if (Area(apex, left, pl) <= 0f)
                {
                    if (Same(apex, left) || Area(apex, right, pl) > 0f)
                    {
                        left = pl;
                        leftIndex = i;
                    }
                    else
                    {
                        if (!path.TryAdd(right))
                        {
                            return false;
                        }

                        apex = right;
                        apexIndex = rightIndex;
                        left = apex;
                        leftIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
            }

            return path.TryAdd(_left[portals - 1]);
        }

        /// <summary>Positive when c lies left of the way a → b on the ground plane.</summary>
        private static float Area(Vector3 a, Vector3 b, Vector3 c) => Cross(Flat(b - a), Flat(c - a));

        private static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(Flat(a), Flat(b)) < 1e-12f;

        private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(Flat(a), Flat(b));

        private void Touch(int t)
        {
            ref var node = ref _nodes[t];
            node.Stamp = _generation;
            node.Closed = false;
            node.Parent = -1;
        }

        private void Push(int t)
        {
            _heap[_heapCount] = t;
            _heapKey[_heapCount] = _nodes[t].F;
            _nodes[t].HeapIndex = _heapCount;
            _heapCount++;
            Up(_heapCount - 1);
        }

        private int Pop()
        {
            var top = _heap[0];
            _heapCount--;
            if (_heapCount > 0)
            {
                _heap[0] = _heap[_heapCount];
                _heapKey[0] = _heapKey[_heapCount];
                _nodes[_heap[0]].HeapIndex = 0;
                Down(0);
            }

            return top;
        }

        private void Up(int i)
        {
            while (i > 0)
            {
                var parent = (i - 1) / 2;
                if (_heapKey[parent] <= _heapKey[i])
                {
                    break;
                }

                Swap(i, parent);
                i = parent;
            }
        }

        private void Down(int i)
        {
            while (true)
            {
                var l = (i * 2) + 1;
                var r = l + 1;
                var smallest = i;
                if (l < _heapCount && _heapKey[l] < _heapKey[smallest])
                {
                    smallest = l;
                }

                if (r < _heapCount && _heapKey[r] < _heapKey[smallest])
                {
                    smallest = r;
                }

                if (smallest == i)
                {
                    return;
                }

                Swap(i, smallest);
                i = smallest;
            }
        }

        private void Swap(int a, int b)
        {
            (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
            (_heapKey[a], _heapKey[b]) = (_heapKey[b], _heapKey[a]);
            _nodes[_heap[a]].HeapIndex = a;
            _nodes[_heap[b]].HeapIndex = b;
        }
    }
}
