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

            var reached = search.Run(this, neighbours, start, startPoint, goal, goalPoint, areaMask, out var complete);
            if (!complete)
            {
                goalPoint = ClosestOnTriangle3(reached, goalPoint);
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

    private Vector3 ClosestOnTriangle3(int t, Vector3 point)
    {
        var (a, b, c) = Corners(t);
        var q = ClosestOnTriangle(Flat(point), Flat(a), Flat(b), Flat(c));
        return new Vector3(q.X, HeightAt(t, q), q.Y);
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

    /// <summary>The reusable state of one search: costs, parents, an indexed heap and the funnel's buffers.</summary>
    private sealed class Search
    {
        private readonly float[] _g;
        private readonly float[] _f;
        private readonly int[] _parent;
        private readonly int[] _parentEdge;
        private readonly int[] _stamp;
        private readonly bool[] _closed;
        private readonly Vector3[] _entry;
        private readonly int[] _heap;
        private readonly int[] _heapIndex;
        private readonly int[] _chain;
        private readonly Vector3[] _left;
        private readonly Vector3[] _right;
        private int _heapCount;
        private int _generation;

        public int Capacity => _g.Length;

        public Search(int triangles)
        {
            _g = new float[triangles];
            _f = new float[triangles];
            _parent = new int[triangles];
            _parentEdge = new int[triangles];
            _stamp = new int[triangles];
            _closed = new bool[triangles];
            _entry = new Vector3[triangles];
            _heap = new int[triangles];
            _heapIndex = new int[triangles];
            _chain = new int[triangles];
            _left = new Vector3[triangles + 1];
            _right = new Vector3[triangles + 1];
        }

        /// <summary>A* from start to goal; answers the goal, or the reached triangle nearest to it when the goal is out of reach.</summary>
        public int Run(NavMesh mesh, int[] neighbours, int start, Vector3 startPoint, int goal, Vector3 goalPoint, int areaMask, out bool complete)
        {
            _generation++;
            if (_generation == int.MaxValue)
            {
                Array.Clear(_stamp);
                _generation = 1;
            }

            _heapCount = 0;
            Touch(start);
            _g[start] = 0f;
            _entry[start] = startPoint;
            _f[start] = Planar(startPoint, goalPoint);
            Push(start);
            var best = start;
            var bestH = _f[start];
            while (_heapCount > 0)
            {
                var t = Pop();
                if (t == goal)
                {
                    complete = true;
                    return goal;
                }

                _closed[t] = true;
                var h = _f[t] - _g[t];
                if (h < bestH)
                {
                    bestH = h;
                    best = t;
                }

                for (var e = 0; e < 3; e++)
                {
                    var n = neighbours[(t * 3) + e];
                    if (n < 0 || !mesh.Allowed(n, areaMask))
                    {
                        continue;
                    }

                    var fresh = _stamp[n] != _generation;
                    if (!fresh && _closed[n])
                    {
                        continue;
                    }

                    var mid = n == goal ? goalPoint : mesh._edgeMids[(t * 3) + e];
                    var g = _g[t] + Vector3.Distance(_entry[t], mid);
                    if (fresh)
                    {
                        Touch(n);
                    }
                    else if (g >= _g[n])
                    {
                        continue;
                    }

                    _g[n] = g;
                    _entry[n] = mid;
                    _parent[n] = t;
                    _parentEdge[n] = e;
                    _f[n] = g + Planar(mid, goalPoint);
                    if (fresh)
                    {
                        Push(n);
                    }
                    else
                    {
                        Up(_heapIndex[n]);
                    }
                }
            }

            complete = false;
            return best;
        }

        /// <summary>Turns the triangle chain from start to end into corners (string pulling through the shared edges).</summary>
        public bool Funnel(NavMesh mesh, int[] neighbours, int start, int end, Vector3 startPoint, Vector3 endPoint, NavMeshPath path)
        {
            var count = 0;
            for (var t = end; ; t = _parent[t])
            {
                if (count >= _chain.Length)
                {
                    return false;
                }

                _chain[count++] = t;
                if (t == start)
                {
                    break;
                }
            }

            Array.Reverse(_chain, 0, count);

            // Portals: the start, each shared edge with its ends ordered left and right of the way on, the end.
            var portals = 0;
            _left[portals] = startPoint;
            _right[portals] = startPoint;
            portals++;
            for (var i = 0; i + 1 < count; i++)
            {
                // The edge the search crossed from this triangle into the next; its sides follow from the winding.
                var a = _chain[i];
                var edge = _parentEdge[_chain[i + 1]];
                var p = mesh._vertices[mesh._triangles[(a * 3) + edge]];
                var q = mesh._vertices[mesh._triangles[(a * 3) + ((edge + 1) % 3)]];
                if (mesh._counterClockwise[a])
                {
                    _left[portals] = q;
                    _right[portals] = p;
                }
                else
                {
                    _left[portals] = p;
                    _right[portals] = q;
                }

                portals++;
            }

            _left[portals] = endPoint;
            _right[portals] = endPoint;
            portals++;
            return PullString(portals, path);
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
            _stamp[t] = _generation;
            _closed[t] = false;
            _parent[t] = -1;
        }

        private void Push(int t)
        {
            _heap[_heapCount] = t;
            _heapIndex[t] = _heapCount;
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
                _heapIndex[_heap[0]] = 0;
                Down(0);
            }

            return top;
        }

        private void Up(int i)
        {
            while (i > 0)
            {
                var parent = (i - 1) / 2;
                if (_f[_heap[parent]] <= _f[_heap[i]])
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
                if (l < _heapCount && _f[_heap[l]] < _f[_heap[smallest]])
                {
                    smallest = l;
                }

                if (r < _heapCount && _f[_heap[r]] < _f[_heap[smallest]])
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
            _heapIndex[_heap[a]] = a;
            _heapIndex[_heap[b]] = b;
        }
    }
}
