/*
 * Checks how the water tool samples the ground below a grid and builds a mesh from it. The ground
 * is a height function put behind the tool's static raycast hook, so no physics is involved.
 * CalcWaterMesh fills a wet flag and an alpha for each vertex, and CreateMesh turns them into
 * quads, one cell at a time or merged along a row. GenerateWater then places such a mesh in the
 * scene, and MeshToString writes one out as obj text.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.World.Streaming;

public sealed class WaterGenerateToolTests : IDisposable
{
    private readonly LogCapture _log = new();

    public WaterGenerateToolTests()
    {
        // The engine's state is global, so it is reset before each test, here with a clock that
        // the test controls, and again on disposal.
        EngineHost.Reset(new ManualTimeSource());
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>A tool at the water level 0 over ground given by a height function of the world point.</summary>
    private static WaterGenerateTool Tool(Func<float, float, float> ground, int half = 1)
    {
        WaterGenerateTool.Raycast = (origin, direction, length) =>
        {
            var h = ground(origin.X, origin.Z);
            return origin.Y - h <= length ? new Vector3(origin.X, h, origin.Z) : null;
        };
        var tool = new SceneObject("Lake").AddComponent<WaterGenerateTool>();
        // These are half sizes in cells: a half of 1 gives 2 by 2 cells and so 3 by 3 = 9
        // vertices.
        tool.halfWidth = half;
        tool.halfHeight = half;
        tool.gridSize = 1f;
        return tool;
    }

    [Fact]
    public void Sampling_covers_the_last_row_and_column_of_vertices()
    {
        var tool = Tool((_, _) => -1f);
        tool.CalcWaterMesh();
        Assert.Equal(9, tool.VerticesFlag.Length);
        Assert.All(tool.VerticesFlag, Assert.True);
        Assert.All(tool.VerticesAlpha, a => Assert.Equal(0.25f, a, 4));
    }

    /// <summary>
    /// The grid has 2 rows of 2 cells. At depth 8 each row becomes one quad, 2 in all; at depth 1
    /// the alpha is only 0.25, nothing is merged and there are 4. Quads share no vertices, so each
    /// one takes 4 vertices and 6 indices.
    /// </summary>
    [Theory]
    [InlineData(-8f, 2)]
    [InlineData(-1f, 4)]
    public void Full_cells_merge_into_one_quad_a_row_and_shallow_cells_keep_their_own(float depth, int quads)
    {
        var tool = Tool((_, _) => depth);
        var mesh = tool.CreateMesh(WaterGenerateTool.MeshType.WaterMesh);
        Assert.Equal(quads * 4, mesh.VertexCount);
        Assert.Equal(quads * 6, mesh.Triangles.Length);
    }

    [Fact]
    public void A_run_of_full_cells_is_closed_by_the_next_shallow_cell_and_spans_it()
    {
        // Deep water west of x = 0.5, shallow east of it: per row two full cells, then a shallow one.
        var tool = Tool((x, _) => x < 0.5f ? -8f : -1f, half: 2);
        var mesh = tool.CreateMesh(WaterGenerateTool.MeshType.WaterMesh);
        // Each of the four rows: one quad over the run and its closing cell, then one shallow cell.
        Assert.Equal(8 * 4, mesh.VertexCount);
        // The vertices of a row lie at x = -2, -1, 0, 1 and 2, and the first three are deep. The
        // cells from -2 to 0 are full, the mixed one from 0 to 1 closes the run and is covered by
        // it, which makes 3 units; the cell from 1 to 2 remains on its own.
        Assert.Equal(3f, mesh.Vertices[1].X - mesh.Vertices[0].X, 4);
        Assert.All(mesh.Colors.Take(4), c => Assert.Equal(1f, c.A));
    }

    /// <summary>
    /// Ground at height 5 stands above the water level. The gizmo mesh shows all 4 cells
    /// regardless, so the tool's area can be seen, while the real mesh is empty.
    /// </summary>
    [Fact]
    public void Dry_ground_previews_the_whole_grid_and_makes_no_water_while_missing_ground_reads_as_deep_water()
    {
        var tool = Tool((_, _) => 5f);
        Assert.Equal(4 * 4, tool.CreateMesh(WaterGenerateTool.MeshType.Gizmos_WaterMesh).VertexCount);
        Assert.Equal(0, tool.CreateMesh(WaterGenerateTool.MeshType.WaterMesh).VertexCount);
        WaterGenerateTool.Raycast = (_, _, _) => null;
        tool.CalcWaterMesh();
        Assert.All(tool.VerticesFlag, Assert.True);
        Assert.All(tool.VerticesAlpha, a => Assert.Equal(1f, a));
    }

    [Fact]
    public void Generated_water_sits_under_the_tool_on_the_water_layer_and_keeps_its_place()
    {
        // The grid reaches from 9 to 11 in x and from 19 to 21 in z, and only the vertex at (9,
        // 19) is wet. One wet corner is enough for a cell to get water, so the result is the
        // single cell from 9 to 10.
        var tool = Tool((x, z) => x < 10 && z < 20 ? -8f : 5f);
        tool.Transform.Position = new Vector3(10, 0, 20);
        var water = tool.GenerateWater();
        Assert.Same(tool.Transform, water.Transform.Parent);
        Assert.Equal(LayerMask.NameToLayer("Water"), water.Layer);
        // The part of the name up to the first underscore is skipped; what follows must be the
        // tool's name and position.
        Assert.StartsWith("Lake_(10.0, 0.0, 20.0)", water.Name[(water.Name.IndexOf('_') + 1)..], StringComparison.Ordinal);
        var mesh = water.GetComponent<MeshFilter>()!.Mesh!;
        // The vertices are local to the generated object, so they are taken to world space to show
        // that hanging the water under a moved tool does not shift it a second time.
        var world = mesh.Vertices.Select(v => water.Transform.TransformPoint(v)).ToArray();
        Assert.Equal(9f, world.Min(v => v.X), 4);
        Assert.Equal(10f, world.Max(v => v.X), 4);
        Assert.Equal("Custom/FoamWater", water.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
    }

    /// <summary>
    /// German number format writes 0.5 as 0,5, which would break the obj text, so this culture
    /// exposes any number formatted without the invariant one. Triangle 0, 2, 1 becomes 1, 3, 2,
    /// and each corner repeats its index for position, uv and normal.
    /// </summary>
    [Fact]
    public void The_obj_text_uses_invariant_numbers_and_counts_indices_from_one()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var obj = new SceneObject("Pond");
            var mesh = new Mesh
            {
                Vertices = [new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0, 1.5f)],
                Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                Uv = [Vector2.Zero, new Vector2(0.25f, 0), new Vector2(0, 1)],
            };
            mesh.SetTriangles([0, 2, 1], 0);
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Water" };
            const string expected = "g Pond\nv 0 0 0\nv 0.5 0 0\nv 0 0 1.5\n\nvn 0 1 0\nvn 0 1 0\nvn 0 1 0\n\nvt 0 0\nvt 0.25 0\nvt 0 1\n\nusemtl Water\nusemap Water\nf 1/1/1 3/3/3 2/2/2\n";
            Assert.Equal(expected, WaterGenerateTool.MeshToString(obj.GetComponent<MeshFilter>()!));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
