/*
 * Checks how bake results are built from scene objects and how a material and mesh are mapped to a
 * rectangle of the atlas. Each mapping test fills a TextureBakeResults, wraps it in a
 * Material2AtlasRectangleMapper and asks for one submesh, reading the UVs through RawUv. The
 * outcome is a success flag, the rectangles and a message that explains a refusal. MeshWithUv and
 * Part supply the one-triangle meshes and objects that the tests share.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Baking;

public class TextureBakeResultsTests
{
    private static readonly Rect Unit = new(0, 0, 1, 1);

    public TextureBakeResultsTests() => EngineHost.Reset(new ManualTimeSource());

    /// <summary>
    /// Hands the mapper the mesh's UVs unchanged, so the range it sees is exactly the one
    /// MeshWithUv set.
    /// </summary>
    private sealed class RawUv : IMeshUvSource
    {
        public Vector2[] GetUv0Raw(Mesh m) => m.Uv;
    }

    /// <summary>
    /// The indices pick from two materials. 0, 1, 0 uses both and gives two records with the
    /// multi-material flag set; 0, 0 repeats one material and collapses to a single record.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 0 }, 2, true)]
    [InlineData(new[] { 0 }, 1, false)]
    [InlineData(new[] { 0, 0 }, 1, false)]
    public void Stand_alone_result_from_object_materials(int[] which, int records, bool multi)
    {
        var mats = new[] { new Material { Name = "A" }, new Material { Name = "B" } };
        var gos = which.Select(i => Part("p" + i, mats[i])).ToArray();
        var r = TextureBakeResults.CreateForMaterialsOnRenderer(gos)!;
        Assert.Equal(records, r.materialsAndUVRects.Length);
        Assert.Equal(multi, r.doMultiMaterial);
        Assert.Equal(records, r.resultMaterials.Length);
        // Nothing is packed in a stand-alone result, so each record covers the full unit square.
        Assert.All(r.materialsAndUVRects, rec => Assert.Equal(Unit, rec.atlasRect));
        if (!multi)
        {
            Assert.Same(mats[0], r.resultMaterial);
        }

        Assert.True(r.ContainsMaterial(mats[0]));
        // A new material without a name must not count as contained.
        Assert.False(r.ContainsMaterial(new Material()));
    }

    [Fact]
    public void A_null_object_fails_the_stand_alone_result()
    {
        using var log = new LogCapture();
        // The index in the message is the zero-based place in the array, so the null in second
        // place is reported as 1.
        Assert.Null(TextureBakeResults.CreateForMaterialsOnRenderer(new SceneObject?[] { Part("a", new Material()), null }));
        Assert.True(log.Has(LogLevel.Error, "Game object 1 in list of objects to add was null"));
    }

    [Fact]
    public void Old_data_maps_through_its_template_rectangles()
    {
        var a = new Material { Name = "A" };
        // Only the older pair of arrays is filled, where a material and its rectangle share an
        // index. The mapper must turn them into records itself, with unit rectangles for the
        // values the old form does not hold.
        var r = new TextureBakeResults { materials = new Material?[] { a }, templateUVRects = new[] { new Rect(0.5f, 0, 0.5f, 1) } };
        var mapper = new Material2AtlasRectangleMapper(r);
        var mesh = MeshWithUv();
        Assert.True(mapper.TryMapMaterialToUVRect(a, mesh, 0, new RawUv(), new(), out var atlas, out var enc, out var tiling, out _, BakeLogLevel.info));
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), atlas);
        Assert.Equal(Unit, enc);
        Assert.Equal(Unit, tiling);
    }

    /// <summary>
    /// Columns are the kind, the submesh asked for and the full message. The mesh has one submesh,
    /// so index 1 is already out of range; the m in the last message is the name MeshWithUv gives.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "missing", 0, "Material Other could not be found in the Material Bake Result" },
        { "submesh", 1, "Submesh index is greater than the number of submeshes" },
        { "null", 0, "Mesh m Had no material on submesh 0 cannot map to a material in the atlas" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Mapping_failures_say_why(string kind, int submesh, string error)
    {
        var a = new Material { Name = "A" };
        var r = new TextureBakeResults { materialsAndUVRects = new[] { new MaterialAndUVRect(a, "o", new Rect(0.1f, 0.2f, 0.3f, 0.4f), Unit, Unit, Unit) } };
        var mat = kind switch { "missing" => new Material { Name = "Other" }, "null" => null, _ => a };
        var ok = new Material2AtlasRectangleMapper(r).TryMapMaterialToUVRect(mat, MeshWithUv(), submesh, new RawUv(), new(),
            out var atlas, out _, out _, out var msg, BakeLogLevel.info);
        Assert.False(ok);
        Assert.Equal(error, msg);
        // On failure the rectangle must be zeroed, so the record's 0.1, 0.2, 0.3, 0.4 does not
        // leak to a caller that ignores the flag.
        Assert.Equal(default, atlas);
    }

    [Fact]
    public void A_material_twice_without_tiling_logs_and_answers_the_first()
    {
        // Capturing starts before the mapper is built, so the message is caught whether
        // construction or lookup logs it.
        using var log = new LogCapture();
        var a = new Material { Name = "A" };
        var first = new Rect(0, 0, 0.5f, 0.5f);
        // fixOutOfBoundsUVs is not set here, so the UV range cannot decide between the two records
        // and the first one wins.
        var r = new TextureBakeResults
        {
            materialsAndUVRects = new[]
            {
                new MaterialAndUVRect(a, "o", first, Unit, Unit, Unit),
                new MaterialAndUVRect(a, "o", new Rect(0.5f, 0.5f, 0.5f, 0.5f), Unit, Unit, new Rect(0, 0, 2, 1)),
            },
        };
        Assert.True(new Material2AtlasRectangleMapper(r).TryMapMaterialToUVRect(a, MeshWithUv(), 0, new RawUv(), new(),
            out var atlas, out _, out _, out _, BakeLogLevel.info));
        Assert.Equal(first, atlas);
        Assert.Single(log.Lines, l => l.Message.Contains("a material appears more than once", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a largest U of 1.8 the mesh overruns the first record's unit square, and only the
    /// second, two units wide, holds it. With 0.9 both would hold it, and the earlier record is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(1.8f, 1)]
    [InlineData(0.9f, 0)]
    public void Tiled_uvs_pick_the_record_that_holds_them(float maxU, int expected)
    {
        var a = new Material { Name = "A" };
        var rects = new[] { new Rect(0, 0, 0.5f, 1), new Rect(0.5f, 0, 0.5f, 1) };
        var r = new TextureBakeResults
        {
            fixOutOfBoundsUVs = true,
            materialsAndUVRects = new[]
            {
                new MaterialAndUVRect(a, "o", rects[0], Unit, Unit, Unit),
                new MaterialAndUVRect(a, "o", rects[1], Unit, Unit, new Rect(0, 0, 2, 1)),
            },
        };
        var mesh = MeshWithUv(maxU);
        Assert.True(new Material2AtlasRectangleMapper(r).TryMapMaterialToUVRect(a, mesh, 0, new RawUv(), new(),
            out var atlas, out _, out _, out var msg, BakeLogLevel.info), msg);
        Assert.Equal(rects[expected], atlas);
    }

    /// <summary>
    /// The UVs span 0 to maxU across and 0 to 1 up, so the default of 1 fills the unit square
    /// exactly.
    /// </summary>
    private static Mesh MeshWithUv(float maxU = 1f)
    {
        var m = new Mesh { Name = "m", Vertices = new Vector3[3], Uv = new[] { new Vector2(0, 0), new Vector2(maxU, 0), new Vector2(0, 1) } };
        m.Triangles = new[] { 0, 1, 2 };
        return m;
    }

    /// <summary>
    /// One renderer with one material on one submesh, so each object adds at most one record to a
    /// result.
    /// </summary>
    private static SceneObject Part(string name, Material mat)
    {
        var go = new SceneObject(name);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = MeshWithUv();
        smr.SharedMaterials = new[] { mat };
        return go;
    }
}
