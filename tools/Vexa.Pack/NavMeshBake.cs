/*
 * Bake works in plan view: each box collider becomes a flat outline in which world x and z serve
 * as the geometry library's X and Y, and its height is kept aside. Walk supplies the world
 * matrices, Footprint the outlines. Floors are merged per area, the grown obstacles are
 * subtracted, the rest is triangulated, and HeightAt gives each corner its height back. Store
 * changes the tree only after the whole mesh is computed. Round and Key share one grid, so corners
 * that round to the same position become one vertex.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Pack;

/// <summary>
/// Bakes a scene's walking mesh from its geometry: the upward faces of the boxes on the "NavMesh" layer are
/// walkable (area from their "NavArea" field, 1 when absent), the boxes on the "Building" and "Scene" layers and
/// those tagged "Wall" are cut out grown by the walker's radius; what is left is triangulated per area. The
/// result replaces any authored mesh, on a root object "NavMeshBaked". Inputs are taken in file order and
/// coordinates rounded, so the same scene always bakes to the same bytes.
/// </summary>
public static class NavMeshBake
{
    public const float AgentRadius = 0.5f;

    private const string AreaField = "NavArea";
    /// <summary>
    /// Steps per world unit, so coordinates snap to 0.0001. The geometry factory's precision model
    /// uses the same scale.
    /// </summary>
    private const double Grid = 10000;

    private static readonly GeometryFactory Factory = new(new PrecisionModel(Grid));

    /// <summary>The baked mesh of one scene; null when the scene has nothing walkable.</summary>
    public sealed record Result(float[] Vertices, int[] Triangles, int[] Areas)
    {
        /// <summary>
        /// Triangles holds three vertex indices per triangle, so 6 entries are 2 triangles.
        /// Vertices is flat x, y, z, and Areas has one entry per triangle in the same order.
        /// </summary>
        public int TriangleCount => Triangles.Length / 3;

        public int AreaCount => Areas.Distinct().Count();
    }

    /// <summary>Bakes the tree in place; returns the mesh it stored, or null (the tree is left as it was).</summary>
    public static Result? Bake(ObjectTreeDefinition tree)
    {
        // Sorted by area number, so triangles come out in ascending area order whatever order the
        // boxes appear in.
        var walkable = new SortedDictionary<int, List<(Geometry Shape, float Height)>>();
        var obstacles = new List<Geometry>();
        foreach (var (obj, world) in Walk(tree.Objects, Matrix4x4.Identity))
        {
            var layer = LayerName(obj);
            foreach (var c in obj.Components)
            {
                if (c.Type != "BoxCollider")
                {
                    continue;
                }

                var area = 1;
                if (c.Fields is { } fields && fields.TryGetValue(AreaField, out var a))
                {
                    area = a.GetInt32();
                }

                // Triggers count neither as floor nor as obstacle.
                if (IsTrue(c.Fields, "isTrigger"))
                {
                    continue;
                }

                var (center, size) = (Vec(c.Fields, "center", Vector3.Zero), Vec(c.Fields, "size", Vector3.One));
                // The layer is tested before the tag, so a box on "NavMesh" that is also tagged
                // "Wall" is floor and cuts nothing.
                if (layer == "NavMesh")
                {
                    var top = Footprint(world, center, size, out var height);
                    if (!walkable.TryGetValue(area, out var list))
                    {
                        walkable[area] = list = new();
                    }

                    list.Add((top, height));
                }
                else if (layer is "Building" or "Scene" || obj.Tag == "Wall")
                {
                    // One segment per quarter circle cuts the grown corners straight: a 2 by 2 box
                    // becomes 3 across with bevelled corners. The height is discarded, so an
                    // obstacle cuts the floor at its x/z position however far above or below it
                    // lies.
                    obstacles.Add(Footprint(world, center, size, out _).Buffer(AgentRadius, 1));
                }
            }
        }

        // Returns before Store, so an authored mesh stays in the tree. The test counts walkable
        // boxes, not the ground left after cutting.
        if (walkable.Count == 0)
        {
            return null;
        }

        // Merged once and reused for every area; with no obstacles an empty polygon stands in and
        // subtracts nothing.
        var blocked = obstacles.Count > 0 ? UnaryUnionOp.Union(obstacles) : Factory.CreatePolygon();
        var points = new List<Vector3>();
        // Shared by all areas, so triangles of neighbouring areas that meet at the same rounded
        // position use the same vertex.
        var index = new Dictionary<(long, long, long), int>();
        var triangles = new List<int>();
        var areas = new List<int>();
        foreach (var (area, shapes) in walkable)
        {
            var floor = UnaryUnionOp.Union(shapes.Select(s => s.Shape).ToList());
            var open = Factory.CreateGeometry(floor.Difference(blocked));
            var tris = ConstrainedDelaunayTriangulator.Triangulate(open);
            for (var i = 0; i < tris.NumGeometries; i++)
            {
                // Drops slivers with next to no surface.
                if (tris.GetGeometryN(i) is not Polygon t || t.Area < 1e-6)
                {
                    continue;
                }

                var ring = t.ExteriorRing.Coordinates;

                // Counter-clockwise seen from above (x right, z up) is clockwise in x/z screen terms; keep one winding.
                var (p0, p1, p2) = (ring[0], ring[1], ring[2]);
                // The sign gives the turn direction. For (0,0), (1,0), (0,1) it is 1, so the last
                // two corners are swapped; a negative value keeps the order.
                var cross = ((p1.X - p0.X) * (p2.Y - p0.Y)) - ((p1.Y - p0.Y) * (p2.X - p0.X));
                var order = cross > 0 ? new[] { p0, p2, p1 } : new[] { p0, p1, p2 };
                foreach (var p in order)
                {
                    var y = HeightAt(shapes, p);
                    // Height is part of the key, so corners at the same x and z but on different
                    // levels stay separate vertices.
                    var key = (Key(p.X), Key(y), Key(p.Y));
                    if (!index.TryGetValue(key, out var vi))
                    {
                        vi = points.Count;
                        index[key] = vi;
                        points.Add(new Vector3(Round(p.X), Round(y), Round(p.Y)));
                    }

                    triangles.Add(vi);
                }

                // Added once per kept triangle, never for a skipped one, which keeps areas in step
                // with triangles.
                areas.Add(area);
            }
        }

        var vertices = points.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray();
        var result = new Result(vertices, triangles.ToArray(), areas.ToArray());
        Store(tree, result);
        return result;
    }

    private static void Store(ObjectTreeDefinition tree, Result mesh)
    {
        // Walked only to reach each object; the matrices are ignored. Clearing old surfaces at
        // every depth leaves the baked one as the only surface in the tree.
        foreach (var (obj, _) in Walk(tree.Objects, Matrix4x4.Identity))
        {
            obj.Components.RemoveAll(c => c.Type == nameof(NavMeshSurface));
        }

        // Removes the root object of an earlier bake, so baking again replaces it. It waits until
        // the walk is over because that walk enumerates this same list.
        tree.Objects.RemoveAll(o => o.Name == "NavMeshBaked");
        var fields = new Dictionary<string, JsonElement>
        {
            ["version"] = JsonSerializer.SerializeToElement(NavMeshSurface.BakeVersion),
            ["vertices"] = JsonSerializer.SerializeToElement(mesh.Vertices),
            ["triangles"] = JsonSerializer.SerializeToElement(mesh.Triangles),
            ["areas"] = JsonSerializer.SerializeToElement(mesh.Areas),
        };
        // Added at the root without a transform, since the vertices are already in world
        // coordinates.
        tree.Objects.Add(new ObjectDefinition
        {
            Name = "NavMeshBaked",
            Components = [new ComponentDefinition { Type = nameof(NavMeshSurface), Fields = fields }],
        });
    }

    /// <summary>
    /// Yields each object before its children, in list order. It is lazy, so the object lists must
    /// not change while a caller is iterating.
    /// </summary>
    private static IEnumerable<(ObjectDefinition Obj, Matrix4x4 World)> Walk(List<ObjectDefinition> objects, Matrix4x4 parent)
    {
        foreach (var obj in objects)
        {
            var t = obj.Transform;
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
            // rotation, translation, then the parent. A child at x = 1 under a parent scaled by 2
            // at x = 10 lands at x = 12.
            var local = Matrix4x4.CreateScale(V(t?.Scale, Vector3.One))
                * Matrix4x4.CreateFromQuaternion(MathEx.FromEulerDegrees(V(t?.Rotation, Vector3.Zero)))
                * Matrix4x4.CreateTranslation(V(t?.Position, Vector3.Zero));
            var world = local * parent;
            yield return (obj, world);
            foreach (var child in Walk(obj.Children, world))
            {
                yield return child;
            }
        }
    }

    /// <summary>The box's outline seen from above (the hull of its eight corners) and the height of its top.</summary>
    private static Geometry Footprint(Matrix4x4 world, Vector3 center, Vector3 size, out float top)
    {
        var coords = new List<Coordinate>();
        top = float.NegativeInfinity;
        for (var i = 0; i < 8; i++)
        {
            // The three bits of i pick the sign on x, y and z. With size 2 around zero, i = 5
            // gives (1, -1, 1).
            var corner = center + (size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
            var w = Vector3.Transform(corner, world);
            // The highest corner counts for the whole box, so a tilted box is treated as level at
            // its topmost point.
            top = MathF.Max(top, w.Y);
            coords.Add(new Coordinate(Round(w.X), Round(w.Z)));
        }

        return Factory.CreateMultiPointFromCoords(coords.ToArray()).ConvexHull();
    }

    /// <summary>
    /// Takes the highest box of the area within 0.001 of the point, a tolerance that absorbs
    /// rounding at the edges. Where floors at 0 and 0.2 overlap, the result is 0.2. If no box is
    /// that close, the first one's height is used.
    /// </summary>
    private static float HeightAt(List<(Geometry Shape, float Height)> shapes, Coordinate p)
    {
        var point = Factory.CreatePoint(p);
        var best = float.NegativeInfinity;
        foreach (var (shape, height) in shapes)
        {
            if (shape.Distance(point) < 1e-3)
            {
                best = MathF.Max(best, height);
            }
        }

        return float.IsFinite(best) ? best : shapes[0].Height;
    }

    /// <summary>
    /// A layer may be given by name or by number; any other kind yields null, which matches none of
    /// the layers.
    /// </summary>
    private static string? LayerName(ObjectDefinition obj) => obj.Layer switch
    {
        { ValueKind: JsonValueKind.String } s => s.GetString(),
        { ValueKind: JsonValueKind.Number } n => LayerMask.LayerToName(n.GetInt32()),
        _ => null,
    };

    /// <summary>
    /// Only a JSON true counts; the string "true" or the number 1 does not.
    /// </summary>
    private static bool IsTrue(Dictionary<string, JsonElement>? fields, string key) =>
        fields is not null && fields.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// An absent field, a value that is not an array, or an array whose length is not 3 gives the
    /// fallback.
    /// </summary>
    private static Vector3 Vec(Dictionary<string, JsonElement>? fields, string key, Vector3 fallback) =>
        fields is not null && fields.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3
            ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle())
            : fallback;

    private static Vector3 V(float[]? a, Vector3 fallback) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : fallback;

    private static float Round(double v) => (float)(Math.Round(v * Grid) / Grid);

    /// <summary>
    /// The grid step as an integer, so equality is exact: 1.23456 has key 12346 and is stored as
    /// 1.2346.
    /// </summary>
    private static long Key(double v) => (long)Math.Round(v * Grid);
}
