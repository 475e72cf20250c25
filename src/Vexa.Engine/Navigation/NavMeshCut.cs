using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace Vexa.Engine.Navigation;

/// <summary>The outline a <see cref="NavMeshCut"/> removes.</summary>
public enum NavMeshCutShape
{
    Rectangle,
    Circle,
    Arc,
    Custom,
}

/// <summary>
/// A hole cut into the walking meshes at run time while the cut is enabled: a rectangle, a circle, a ring sector or
/// a custom outline, in the object's frame around <see cref="center"/>. The meshes it touches are cut again when it
/// moves farther than <see cref="updateDistance"/> and made whole again when it goes.
/// </summary>
public sealed class NavMeshCut : Behaviour
{
    private Vector3 _cutAt;

    public NavMeshCutShape type { get; set; } = NavMeshCutShape.Rectangle;

    public Vector2 rectangleSize { get; set; } = Vector2.One;

    public float circleRadius { get; set; } = 1;

    public int circleResolution { get; set; } = 6;

    public float arcRadius { get; set; } = 1;

    public float arcThickness { get; set; } = 0.5f;

    /// <summary>The sector's angle in degrees.</summary>
    public float arcAngle { get; set; } = 90;

    public float height { get; set; } = 1;

    public Vector3 center { get; set; }

    /// <summary>Outline points (x, z) of a custom cut.</summary>
    public Vector2[] customOutline { get; set; } = Array.Empty<Vector2>();

    /// <summary>When set the object's rotation and scale turn the outline; otherwise only its position moves it.</summary>
    public bool useRotationAndScale { get; set; }

    public float updateDistance { get; set; } = 0.4f;

    /// <summary>The outline in the cut's own plane (x, z), before the object's placement.</summary>
    public Vector2[] LocalOutline()
    {
        var c = new Vector2(center.X, center.Z);
        switch (type)
        {
            case NavMeshCutShape.Rectangle:
                var h = rectangleSize * 0.5f;
                return [c + new Vector2(-h.X, -h.Y), c + new Vector2(h.X, -h.Y), c + new Vector2(h.X, h.Y), c + new Vector2(-h.X, h.Y)];
            case NavMeshCutShape.Circle:
                {
                    var n = Math.Max(3, circleResolution);
                    return Enumerable.Range(0, n).Select(i => c + (circleRadius * Dir(i * MathF.Tau / n))).ToArray();
                }

            case NavMeshCutShape.Arc:
                {
                    // Points at i = 0 … n so the sector spans its whole angle.
                    var n = Math.Max(3, circleResolution);
                    var a = arcAngle * MathF.PI / 180;
                    var inner = Enumerable.Range(0, n + 1).Select(i => c + (arcRadius * Dir(i * a / n)));
                    var outer = Enumerable.Range(0, n + 1).Reverse().Select(i => c + ((arcRadius + arcThickness) * Dir(i * a / n)));
                    return inner.Concat(outer).ToArray();
                }

            default:
                return customOutline.Select(p => p + c).ToArray();
        }
    }

    /// <summary>The outline in world x, z.</summary>
    public Vector2[] WorldOutline()
    {
        var m = useRotationAndScale ? Transform.LocalToWorld : Matrix4x4.CreateTranslation(Transform.Position);
        return LocalOutline().Select(p =>
        {
            var w = Vector3.Transform(new Vector3(p.X, center.Y, p.Y), m);
            return new Vector2(w.X, w.Z);
        }).ToArray();
    }

    /// <summary>The world height band the cut acts in.</summary>
    public (float Low, float High) Band()
    {
        var y = Transform.Position.Y + center.Y;
        return (y - (height * 0.5f), y + (height * 0.5f));
    }

    protected internal override void OnEnable()
    {
        _cutAt = Transform.Position;
        Cuts.Add(this);
    }

    protected internal override void OnDisable() => Cuts.Remove(this);

    protected internal override void Update()
    {
        if (Vector3.Distance(_cutAt, Transform.Position) > updateDistance)
        {
            _cutAt = Transform.Position;
            Cuts.Changed();
        }
    }

    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    // Walkers ask for the cuts every frame: the registry is held for the host it came from.
    private static HostCache<CutRegistry>? s_cuts;

    internal static CutRegistry Cuts => HostCache<CutRegistry>.Get(ref s_cuts, static _ => new CutRegistry());

    /// <summary>A number that moves whenever a cut is added, removed or moved.</summary>
    public static int CutsVersion => Cuts.Version;

    /// <summary>Whether an enabled cut's outline meets the walk along <paramref name="points"/> (within its height band).</summary>
    public static bool AnyCrosses(IReadOnlyList<Vector3> points)
    {
        foreach (var cut in Cuts.All)
        {
            if (cut.IsAlive() && cut.Crosses(points))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the outline meets the walk along <paramref name="points"/> (within the height band).</summary>
    public bool Crosses(IReadOnlyList<Vector3> points)
    {
        var outline = WorldOutline();
        if (outline.Length < 3 || points.Count == 0)
        {
            return false;
        }

        var (low, high) = Band();
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = i + 1 < points.Count ? points[i + 1] : a;
            if (MathF.Max(a.Y, b.Y) < low || MathF.Min(a.Y, b.Y) > high)
            {
                continue;
            }

            var pa = new Vector2(a.X, a.Z);
            var pb = new Vector2(b.X, b.Z);
            if (Inside(outline, pa) || Inside(outline, pb))
            {
                return true;
            }

            for (var k = 0; k < outline.Length; k++)
            {
                if (SegmentsMeet(pa, pb, outline[k], outline[(k + 1) % outline.Length]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static bool SegmentsMeet(Vector2 p, Vector2 q, Vector2 r, Vector2 s)
    {
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
        var d1 = Cross(r, s, p);
        var d2 = Cross(r, s, q);
        var d3 = Cross(p, q, r);
        var d4 = Cross(p, q, s);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>The enabled cuts and a version that moves whenever they change.</summary>
    internal sealed class CutRegistry
    {
        public List<NavMeshCut> All { get; } = new();

        public int Version { get; private set; }

        public void Add(NavMeshCut cut)
        {
            if (!All.Contains(cut))
            {
                All.Add(cut);
                Changed();
            }
        }

        public void Remove(NavMeshCut cut)
        {
            if (All.Remove(cut))
            {
                Changed();
            }
        }

        public void Changed()
        {
            Version++;
            NavMeshSurface.NoteChange();
        }
    }
}

/// <summary>Cuts holes into a mesh: the tiles of <see cref="TileSize"/> that a cut touches are re-triangulated.</summary>
public static class NavMeshCutter
{
    public const float TileSize = 16;

    private static readonly GeometryFactory Factory = new(new PrecisionModel(10000));

    /// <summary>The mesh with the cuts' outlines removed from the triangles in their height band; the mesh itself when nothing touches it.</summary>
    public static NavMesh Cut(NavMesh mesh, IReadOnlyList<NavMeshCut> cuts)
    {
        var holes = new List<(Geometry Shape, float Low, float High)>();
        foreach (var cut in cuts)
        {
            var outline = cut.WorldOutline();
            if (outline.Length < 3)
            {
                continue;
            }

            var ring = outline.Select(p => new Coordinate(p.X, p.Y)).Append(new Coordinate(outline[0].X, outline[0].Y)).ToArray();
            var shape = Factory.CreatePolygon(ring).Buffer(0);
            var (low, high) = cut.Band();
            holes.Add((shape, low, high));
        }

        if (holes.Count == 0)
        {
            return mesh;
        }

        // The tiles the cuts touch; triangles with their centre in one of them are rebuilt, the rest are kept.
        var tiles = new HashSet<(int, int)>();
        foreach (var (shape, _, _) in holes)
        {
            var e = shape.EnvelopeInternal;
            for (var x = (int)MathF.Floor((float)e.MinX / TileSize); x <= (int)MathF.Floor((float)e.MaxX / TileSize); x++)
            {
                for (var z = (int)MathF.Floor((float)e.MinY / TileSize); z <= (int)MathF.Floor((float)e.MaxY / TileSize); z++)
                {
                    tiles.Add((x, z));
                }
            }
        }

        var vertices = mesh.Vertices;
        var tris = mesh.Triangles;
        var points = new List<Vector3>();
        var index = new Dictionary<(long, long, long), int>();
        var outTris = new List<int>();
        var outAreas = new List<int>();
        var rebuild = new Dictionary<(int Area, int TileX, int TileZ), List<(Geometry Shape, Plane Plane)>>();
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (vertices[tris[t * 3]], vertices[tris[(t * 3) + 1]], vertices[tris[(t * 3) + 2]]);
            var centre = (a + b + c) / 3;
            var tile = ((int)MathF.Floor(centre.X / TileSize), (int)MathF.Floor(centre.Z / TileSize));
            if (!tiles.Contains(tile))
            {
                Keep(points, index, outTris, a, b, c);
                outAreas.Add(mesh.AreaOf(t));
                continue;
            }

            var key = (mesh.AreaOf(t), tile.Item1, tile.Item2);
            if (!rebuild.TryGetValue(key, out var list))
            {
                rebuild[key] = list = new();
            }

            var poly = Factory.CreatePolygon([new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z), new(a.X, a.Z)]);
            list.Add((poly, Plane.CreateFromVertices(a, b, c)));
        }

        foreach (var ((area, _, _), list) in rebuild.OrderBy(p => p.Key))
        {
            var floor = UnaryUnionOp.Union(list.Select(l => l.Shape).ToList());
            var y = list.Average(l => -l.Plane.D / (l.Plane.Normal.Y == 0 ? 1 : l.Plane.Normal.Y));
            var cutters = holes.Where(h => y >= h.Low && y <= h.High).Select(h => h.Shape).ToList();
            var open = cutters.Count == 0 ? floor : floor.Difference(UnaryUnionOp.Union(cutters));
            var result = ConstrainedDelaunayTriangulator.Triangulate(open);
            for (var i = 0; i < result.NumGeometries; i++)
            {
                if (result.GetGeometryN(i) is not Polygon tri || tri.Area < 1e-6)
                {
                    continue;
                }

                var ring = tri.ExteriorRing.Coordinates;
                var p = new Vector3[3];
                for (var k = 0; k < 3; k++)
                {
                    p[k] = new Vector3((float)ring[k].X, HeightOn(list, ring[k]), (float)ring[k].Y);
                }

                Keep(points, index, outTris, p[0], p[1], p[2]);
                outAreas.Add(area);
            }
        }

        return new NavMesh(points.ToArray(), outTris.ToArray(), outAreas.ToArray()) { MinRegionSize = mesh.MinRegionSize };
    }

    private static float HeightOn(List<(Geometry Shape, Plane Plane)> list, Coordinate c)
    {
        var point = Factory.CreatePoint(c);
        foreach (var (shape, plane) in list)
        {
            if (shape.Distance(point) < 1e-3 && MathF.Abs(plane.Normal.Y) > 1e-6f)
            {
                return (-plane.D - (plane.Normal.X * (float)c.X) - (plane.Normal.Z * (float)c.Y)) / plane.Normal.Y;
            }
        }

        return 0;
    }

    private static void Keep(List<Vector3> points, Dictionary<(long, long, long), int> index, List<int> tris, Vector3 a, Vector3 b, Vector3 c)
    {
        // One winding for every triangle, as the bake gives.
        var cross = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
        foreach (var v in cross > 0 ? new[] { a, c, b } : new[] { a, b, c })
        {
            var key = ((long)MathF.Round(v.X * 10000), (long)MathF.Round(v.Y * 10000), (long)MathF.Round(v.Z * 10000));
            if (!index.TryGetValue(key, out var i))
            {
                i = points.Count;
                index[key] = i;
                points.Add(v);
            }

            tris.Add(i);
        }
    }
}
