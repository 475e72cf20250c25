/*
 * Checks the helpers that read a scene object's materials, renderer, bounds and UV range, and then
 * the rectangle type and the logger of the bake code. Helper calls that fail are judged twice, by
 * the null or false they return and by the message they log, so a LogCapture is opened before the
 * call and queried after it. The first class resets the engine in its constructor, the second only
 * inside the tests that write a log line.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Baking;

public class MeshMergeUtilityTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs ahead of each one and no
    /// scene state carries over.
    /// </summary>
    public MeshMergeUtilityTests() => EngineHost.Reset(new ManualTimeSource());

    [Fact]
    public void Skinned_renderer_supplies_the_materials_but_the_mesh_renderer_is_the_renderer()
    {
        var go = new SceneObject("both");
        // The two renderers hold different materials, so the result shows which one was read: m2
        // can only have come from the skinned renderer.
        var m1 = new Material { Name = "mesh" };
        var m2 = new Material { Name = "skin" };
        go.AddComponent<MeshFilter>().Mesh = new Mesh();
        go.AddComponent<MeshRenderer>().SharedMaterials = new[] { m1 };
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = new Mesh();
        smr.SharedMaterials = new[] { m2 };
        Assert.Same(m2, MeshMergeUtility.GetGOMaterials(go)![0]);
        Assert.IsType<MeshRenderer>(MeshMergeUtility.GetRenderer(go));
    }

    [Fact]
    public void Extra_materials_are_cut_with_a_warning()
    {
        using var log = new LogCapture();
        var go = new SceneObject("two");
        var mesh = new Mesh { Vertices = new Vector3[3] };
        mesh.SubMeshCount = 2;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        // Three materials meet two submeshes, so the result must be the first two in their
        // original order.
        var mats = new[] { new Material(), new Material(), new Material() };
        go.AddComponent<MeshRenderer>().SharedMaterials = mats;
        var got = MeshMergeUtility.GetGOMaterials(go);
        Assert.Equal(new[] { mats[0], mats[1] }, got);
        Assert.True(log.Has(LogLevel.Warning, "has only 2 submeshes and has 3 materials. Extra materials do nothing."));
    }

    [Fact]
    public void A_mesh_renderer_without_a_filter_is_an_error_not_an_exception()
    {
        using var log = new LogCapture();
        var go = new SceneObject("nofilter");
        go.AddComponent<MeshRenderer>().SharedMaterials = new[] { new Material() };
        Assert.Null(MeshMergeUtility.GetGOMaterials(go));
        Assert.True(log.Has(LogLevel.Error, "Object nofilter has a MeshRenderer but no MeshFilter."));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, false)]
    [InlineData(-0.01f, 1f, 0f, 1f, true)]
    [InlineData(0f, 1.01f, 0f, 1f, true)]
    [InlineData(0f, 1f, -0.01f, 1f, true)]
    [InlineData(0f, 1f, 0f, 1.01f, true)]
    public void Uv_bounds(float u0, float u1, float v0, float v1, bool outOfBounds)
    {
        // The second vertex sets the U extent and the third the V extent, so the triangle spans
        // exactly u0..u1 by v0..v1. With u0 = -0.01 and u1 = 1 the width is 1.01 and the range
        // counts as out of bounds.
        var mesh = new Mesh { Vertices = new Vector3[3], Uv = new[] { new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u0, v1) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(outOfBounds, MeshMergeUtility.hasOutOfBoundsUVs(mesh, out var r));
        Assert.Equal(u1 - u0, r.Width, 5);
        var res = default(MeshMergeUtility.MeshAnalysisResult);
        Assert.Equal(outOfBounds, MeshMergeUtility.hasOutOfBoundsUVs(mesh, ref res, 0));
        // Only submesh 0 was given triangles. Asking for submesh 1 returns false and must also
        // overwrite the width that the previous call left in res.
        Assert.False(MeshMergeUtility.hasOutOfBoundsUVs(mesh, ref res, 1));
        Assert.Equal(0f, res.uvRect.Width);
    }

    /// <summary>
    /// The result is 2 for a shared triangle, 1 for shared vertices only and 0 for neither. {2, 0,
    /// 1} is {0, 1, 2} rotated and still counts as the same triangle, while {2, 3, 4} shares just
    /// vertex 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, new[] { 2, 0, 1 }, 2)]
    [InlineData(new[] { 0, 1, 2 }, new[] { 2, 3, 4 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, new[] { 3, 4, 5 }, 0)]
    public void Submesh_overlap(int[] a, int[] b, int expected)
    {
        var mesh = new Mesh { Vertices = new Vector3[6] };
        mesh.SetTriangles(a, 0);
        mesh.SetTriangles(b, 1);
        var mar = default(MeshMergeUtility.MeshAnalysisResult);
        Assert.Equal(expected, MeshMergeUtility.doSubmeshesShareVertsOrTris(mesh, ref mar));
        Assert.Equal(expected >= 1, mar.hasOverlappingSubmeshVerts);
        Assert.Equal(expected == 2, mar.hasOverlappingSubmeshTris);
    }

    [Fact]
    public void Bounds_need_a_mesh_or_skinned_renderer()
    {
        using var log = new LogCapture();
        // A null object and an object without a renderer both give false and an error in the log,
        // not an exception.
        Assert.False(MeshMergeUtility.GetBounds(null, out _));
        Assert.False(MeshMergeUtility.GetBounds(new SceneObject("bare"), out _));
        Assert.True(log.Has(LogLevel.Error, "go paramater was null"));
        Assert.True(log.Has(LogLevel.Error, "GetBounds must be called on an object with a Renderer"));

        var go = new SceneObject("box");
        // The local corners are at -1 and 1, so a centre of 10 on X shows that the bounds include
        // the object's position, while the size stays 2.
        go.Transform.Position = new Vector3(10, 0, 0);
        go.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, 1, 1) } };
        go.AddComponent<MeshRenderer>();
        Assert.True(MeshMergeUtility.GetBounds(go, out var b));
        Assert.Equal(new Vector3(10, 0, 0), b.Center);
        Assert.Equal(new Vector3(2, 2, 2), b.Size);
    }

    [Fact]
    public void Distinct_materials_and_subsets()
    {
        var a = new Material();
        var b = new Material();
        Assert.True(MeshMergeUtility.AreAllSharedMaterialsDistinct(new[] { a, b }));
        Assert.False(MeshMergeUtility.AreAllSharedMaterialsDistinct(new[] { a, b, a }));
        // Two null entries count as a repeated material.
        Assert.False(MeshMergeUtility.AreAllSharedMaterialsDistinct(new Material?[] { null, null }));
        Assert.True(MeshMergeUtility.ArrayBIsSubsetOfA(new object[] { a, b }, new object[] { b }));
        Assert.False(MeshMergeUtility.ArrayBIsSubsetOfA(new object[] { a }, new object[] { b }));
    }

    [Fact]
    public void Missing_uv3_is_generated_at_the_centre()
    {
        var mesh = new Mesh { Vertices = new Vector3[4] };
        // The mesh has no such UV channel, so one is made up with an entry per vertex, here four.
        var uv = BakeEngineCompat.GetMeshUV3orUV4(mesh, true, BakeLogLevel.info);
        Assert.Equal(4, uv.Length);
        Assert.All(uv, p => Assert.Equal(new Vector2(0.5f, 0.5f), p));
    }
}

public class DRectAndBakeLogTests
{
    /// <summary>
    /// Both far edges must stay inside the unit square: 0.25 + 0.5 = 0.75 fits, 0.5 + 1 = 1.5 does
    /// not. Equal rectangles enclose each other.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, true)]
    [InlineData(0.25, 0.25, 0.5, 0.5, true)]
    [InlineData(0.5, 0.5, 1, 1, false)]
    public void Encloses(double x, double y, double w, double h, bool expected) =>
        Assert.Equal(expected, new DRect(0.0, 0.0, 1.0, 1.0).Encloses(new DRect(x, y, w, h)));

    [Fact]
    public void Prints_five_decimals() =>
        Assert.Equal("(x=0.25000,y=1.00000,w=0.12500,h=2.00000)", new DRect(0.25, 1.0, 0.125, 2.0).ToString());

    /// <summary>
    /// A line is written when its level is no more verbose than the threshold, equality included.
    /// The none level stays silent even at the trace threshold.
    /// </summary>
    [Theory]
    [InlineData(BakeLogLevel.warn, BakeLogLevel.info, true)]
    [InlineData(BakeLogLevel.debug, BakeLogLevel.info, false)]
    [InlineData(BakeLogLevel.none, BakeLogLevel.trace, false)]
    [InlineData(BakeLogLevel.error, BakeLogLevel.error, true)]
    public void Log_writes_within_the_threshold(BakeLogLevel level, BakeLogLevel threshold, bool written)
    {
        EngineHost.Reset(new ManualTimeSource());
        using var log = new LogCapture();
        BakeLog.Log(level, "marker-line", threshold);
        Assert.Equal(written, log.Lines.Exists(l => l.Message.Contains("marker-line", StringComparison.Ordinal)));
    }

    [Fact]
    public void Debug_line_carries_the_frame_and_the_formatted_text()
    {
        EngineHost.Reset(new ManualTimeSource());
        using var log = new LogCapture();
        var text = BakeLog.LogDebug("packed {0} of {1}", 3, 4);
        // The frame is 0 because the manual clock is not advanced after the reset. The returned
        // text is also the logged line, recorded at Info level although it reads DEBUG.
        Assert.Equal("f=0 DEBUG packed 3 of 4", text);
        Assert.True(log.Has(LogLevel.Info, text));
    }
}
