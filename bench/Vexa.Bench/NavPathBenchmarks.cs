/*
 * Setup bakes the sample scene into a mesh, derives a triangle graph from it and draws the fixed
 * queries. MeshPaths gives each pair of points to the engine's mesh, while PlainAStar searches the
 * graph between the triangles under those same points. Both return a running total, so the work
 * has a used result. SampleScene and SampleMesh also serve other benchmarks in the assembly.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Navigation;
using Vexa.Pack;

namespace Vexa.Bench;

/// <summary>
/// Path queries on the baked sample world mesh (1,000 fixed pairs of walkable points) against a plain A* over
/// the same triangle graph (dictionaries, centroid distances, no funnel). Goal: at least as fast as the plain
/// search (ratio ≥ 1.0), 0 B allocated per query.
/// </summary>
[MemoryDiagnoser]
public class NavPathBenchmarks
{
    private const int Pairs = 1000;

    private readonly NavMeshPath _path = new();
    private NavMesh _mesh = null!;
    private (Vector3 From, Vector3 To)[] _pairs = null!;
    private Vector3[] _centres = null!;
    private List<int>[] _links = null!;
    /// <summary>
    /// Start and goal triangles run parallel to _pairs: entry i of each belongs to the same query.
    /// They are found in Setup, so PlainAStar spends no measured time locating points.
    /// </summary>
    private int[] _fromTri = null!;
    private int[] _toTri = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        var (points, triangles, areas) = SampleMesh();
        _mesh = new NavMesh(points, triangles, areas);
        var count = triangles.Length / 3;
        _centres = new Vector3[count];
        // Holds edges seen in one triangle so far, keyed by their two vertex indices and mapped to
        // that triangle.
        var edges = new Dictionary<(int, int), int>();
        _links = new List<int>[count];
        for (var t = 0; t < count; t++)
        {
            _links[t] = new List<int>();
            _centres[t] = (points[triangles[t * 3]] + points[triangles[(t * 3) + 1]] + points[triangles[(t * 3) + 2]]) / 3;
            for (var e = 0; e < 3; e++)
            {
                var a = triangles[(t * 3) + e];
                var b = triangles[(t * 3) + ((e + 1) % 3)];
                // Smaller index first, because neighbours may walk a shared edge in opposite
                // directions. Triangles (0,1,2) and (0,2,3) meet it as 2-0 and 0-2, and both give
                // the key (0,2).
                var key = (Math.Min(a, b), Math.Max(a, b));
                // The second triangle on an edge takes the entry out and links both ways. Edges
                // left in the dictionary at the end are borders without a neighbour.
                if (edges.Remove(key, out var other))
                {
                    _links[t].Add(other);
                    _links[other].Add(t);
                }
                else
                {
                    edges[key] = t;
                }
            }
        }

        // Fixed pairs on area 1 (the island of area 2 is reached only by the jump).
        var random = new Random(1001);
        var pairs = new List<(Vector3, Vector3)>();
        var from = new List<int>();
        var to = new List<int>();
        while (pairs.Count < Pairs)
        {
            // Points fall in x from -15 to 5 and z from -15 to 15. Many may miss the ground, so
            // the loop keeps drawing until 1000 pairs pass.
            var a = new Vector3((float)(random.NextDouble() * 20) - 15, 0, (float)(random.NextDouble() * 30) - 15);
            var b = new Vector3((float)(random.NextDouble() * 20) - 15, 0, (float)(random.NextDouble() * 30) - 15);
            var ta = Under(points, triangles, a);
            var tb = Under(points, triangles, b);
            if (ta >= 0 && tb >= 0 && areas[ta] == 1 && areas[tb] == 1)
            {
                pairs.Add((a, b));
                from.Add(ta);
                to.Add(tb);
            }
        }

        _pairs = pairs.ToArray();
        _fromTri = from.ToArray();
        _toTri = to.ToArray();
        // One query before measuring, with -1 setting every area bit, so first-use work on the
        // mesh and the reused path is not timed.
        _mesh.CalculatePath(_pairs[0].From, _pairs[0].To, -1, _path);
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int MeshPaths()
    {
        var corners = 0;
        foreach (var (from, to) in _pairs)
        {
            // The mask has only bit 1 set, which limits the search to area 1, where both ends of
            // each pair lie.
            _mesh.CalculatePath(from, to, 1 << 1, _path);
            corners += _path.CornerCount;
        }

        return corners;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    public int PlainAStar()
    {
        var steps = 0;
        for (var i = 0; i < _fromTri.Length; i++)
        {
            steps += AStar(_fromTri[i], _toTri[i]);
        }

        return steps;
    }

    private int AStar(int start, int goal)
    {
        var cost = new Dictionary<int, float> { [start] = 0 };
        var came = new Dictionary<int, int>();
        var open = new PriorityQueue<int, float>();
        // The queue is ordered by cost so far plus the straight distance to the goal's centroid.
        // That distance cannot exceed a route made of centroid-to-centroid steps, so the first
        // arrival at the goal is a shortest one.
        open.Enqueue(start, Vector3.Distance(_centres[start], _centres[goal]));
        while (open.TryDequeue(out var t, out _))
        {
            if (t == goal)
            {
                var n = 1;
                // Walks back through the predecessors, counting triangles. The start has none,
                // since no route costs less than its 0, so the lookup fails there and ends the
                // count; start equal to goal gives 1.
                while (came.TryGetValue(t, out t))
                {
                    n++;
                }

                return n;
            }

            foreach (var next in _links[t])
            {
                var c = cost[t] + Vector3.Distance(_centres[t], _centres[next]);
                // A cheaper route overwrites the cost and queues the triangle again. The older
                // entry stays queued, and when it comes out it expands with the current cost, so
                // it finds nothing to improve.
                if (!cost.TryGetValue(next, out var known) || c < known)
                {
                    cost[next] = c;
                    came[next] = t;
                    open.Enqueue(next, c + Vector3.Distance(_centres[next], _centres[goal]));
                }
            }
        }

        return 0;
    }

    private static int Under(Vector3[] p, int[] tris, Vector3 q)
    {
        for (var t = 0; t < tris.Length / 3; t++)
        {
            var (a, b, c) = (p[tris[t * 3]], p[tris[(t * 3) + 1]], p[tris[(t * 3) + 2]]);
            var d1 = Side(q, a, b);
            var d2 = Side(q, b, c);
            var d3 = Side(q, c, a);
            // The point is outside only when the signs are mixed. This accepts either winding and
            // counts points on an edge as inside, where the lowest triangle index wins.
            if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0)))
            {
                return t;
            }
        }

        return -1;
    }

    /// <summary>
    /// Cross product on the ground plane, ignoring height; its sign tells the side of line a-b.
    /// With a at (0,0) and b at (1,0) in x and z, the point (0,1) gives 1 and (0,-1) gives -1.
    /// </summary>
    private static float Side(Vector3 p, Vector3 a, Vector3 b) => ((p.X - b.X) * (a.Z - b.Z)) - ((a.X - b.X) * (p.Z - b.Z));

    /// <summary>The sample world scene's mesh, baked as the packer bakes it.</summary>
    internal static (Vector3[] Points, int[] Triangles, int[] Areas) SampleMesh()
    {
        var baked = NavMeshBake.Bake(SampleScene())
            ?? throw new InvalidOperationException("the sample world has no walkable ground");
        var v = baked.Vertices;
        // Vertices come as a flat x, y, z list, so point i starts at index 3i.
        var points = Enumerable.Range(0, v.Length / 3).Select(i => new Vector3(v[i * 3], v[(i * 3) + 1], v[(i * 3) + 2])).ToArray();
        return (points, baked.Triangles, baked.Areas);
    }

    /// <summary>The sample world scene as stored.</summary>
    internal static ObjectTreeDefinition SampleScene()
    {
        // Climbs from the binaries' folder to the one holding the solution file, so the scene is
        // found whatever the build output depth. If none is found, the path is taken from the
        // working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
        {
            dir = dir.Parent;
        }

        var file = Path.Combine(dir?.FullName ?? ".", "content", "sample", "scenes", "WorldStage.json");
        return ObjectTreeDefinition.Parse(File.ReadAllText(file));
    }
}
