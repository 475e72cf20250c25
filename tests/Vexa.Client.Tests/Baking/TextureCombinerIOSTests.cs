/*
 * Checks the combiner that reads pixels from the textures on the materials themselves, with no
 * part files involved. Part builds an object whose material carries a main and an occlusion
 * texture, and Bake runs the combiner over such objects and returns the records, the outcome and
 * the result material. The tests then sample the atlases at the centre of each material's
 * rectangle. The last theory checks the colours used where a texture is missing.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using static Vexa.Client.Baking.TextureCombiner;

namespace Vexa.Client.Tests.Baking;

/// <summary>The combiner variant that atlases the materials' own textures.</summary>
public sealed class TextureCombinerIOSTests
{
    public TextureCombinerIOSTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        ModelShaders.Register();
    }

    private static Texture2D Solid(int edge, Color32 c)
    {
        var t = new Texture2D(edge, edge);
        for (var y = 0; y < edge; y++)
        {
            for (var x = 0; x < edge; x++)
            {
                t.SetPixel(x, y, c);
            }
        }

        return t;
    }

    /// <summary>
    /// The name goes on both the object and its material, which lets a test find the record by
    /// material name. Either texture may be null to stand for a missing one.
    /// </summary>
    private static SceneObject Part(string name, Texture? main, Texture? occlusion)
    {
        var go = new SceneObject(name);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Vertices = new Vector3[3], Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        smr.sharedMesh = mesh;
        var mat = new Material(Shader.Find(ModelShaders.Actor)!) { Name = name };
        mat.SetTexture("_MainTex", main);
        mat.SetTexture("_OcclusionMap", occlusion);
        smr.SharedMaterials = new[] { mat };
        return go;
    }

    /// <summary>
    /// The combine call fills all three returned objects in place. They are made here so that a
    /// test can also look at them after a failed bake.
    /// </summary>
    private static (AtlasesAndRects, CombineTexturesIntoAtlasesResult, Material) Bake(params SceneObject[] parts)
    {
        var result = new Material(Shader.Find(ModelShaders.Actor)!) { Name = "avatar" };
        var rec = new AtlasesAndRects();
        var res = new CombineTexturesIntoAtlasesResult();
        new TextureCombinerIOS { maxAtlasSize = 1024 }.CombineTexturesIntoAtlases(rec, result, parts.ToList<SceneObject?>(), null, res);
        return (rec, res, result);
    }

    /// <summary>
    /// Rectangles count upwards from the bottom, while GetPixel counts rows from the top, hence the
    /// flip. In an atlas 128 high, a centre at 0.25 is row 32 from below and 128 - 1 - 32 = 95 from
    /// above.
    /// </summary>
    private static Color32 Centre(Texture2D atlas, Rect r) =>
        atlas.GetPixel((int)((r.X + (r.Width / 2)) * atlas.Width), atlas.Height - 1 - (int)((r.Y + (r.Height / 2)) * atlas.Height));

    [Fact]
    public void Material_textures_pack_into_atlases_and_a_missing_occlusion_is_white()
    {
        var red = new Color32(220, 10, 10);
        var green = new Color32(10, 220, 10);
        var (rec, res, result) = Bake(Part("a", Solid(64, red), Solid(64, new Color32(90, 90, 90))), Part("b", Solid(32, green), null));
        Assert.True(res.success);
        var main = Assert.IsType<Texture2D>(result.GetTexture("_MainTex"));
        var occlusion = Assert.IsType<Texture2D>(result.GetTexture("_OcclusionMap"));
        Assert.Equal(2, rec.mat2rect_map.Count);
        // Looked up by name and not by index, so the test does not depend on the order of the
        // records.
        var ra = rec.mat2rect_map.Single(m => m.material!.Name == "a").atlasRect;
        var rb = rec.mat2rect_map.Single(m => m.material!.Name == "b").atlasRect;
        Assert.Equal((red.R, red.G, red.B), (Centre(main, ra).R, Centre(main, ra).G, Centre(main, ra).B));
        Assert.Equal((green.R, green.G, green.B), (Centre(main, rb).R, Centre(main, rb).G, Centre(main, rb).B));
        Assert.Equal((byte)90, Centre(occlusion, ra).R);
        // Part b has no occlusion texture but still owns a rectangle in that atlas, which must be
        // filled with white, meaning no darkening.
        Assert.Equal((byte)255, Centre(occlusion, rb).G);
    }

    /// <summary>
    /// With a single set there is nothing to pack, so the result must hold the same instance and
    /// not a copy of its pixels.
    /// </summary>
    [Fact]
    public void One_texture_set_hands_the_source_texture_itself_to_the_result()
    {
        var tex = Solid(16, new Color32(1, 2, 3));
        var (_, res, result) = Bake(Part("a", tex, null));
        Assert.True(res.success);
        Assert.Same(tex, result.GetTexture("_MainTex"));
    }

    [Fact]
    public void A_texture_of_another_kind_ends_the_bake_with_an_error()
    {
        using var log = new LogCapture();
        // A RenderTexture is a valid texture for the material but not the type this combiner can
        // read, so the bake must stop and report it.
        var (_, res, _) = Bake(Part("a", new RenderTexture(16, 16), null));
        Assert.False(res.success);
        Assert.True(log.Has(LogLevel.Error, "uses a texture that is not a Texture2D"));
    }

    /// <summary>
    /// Red and alpha are enough to tell the cases apart: white for occlusion, clear black for
    /// emission, the half-way value of a flat normal for the bump map, and a main colour with zero
    /// alpha.
    /// </summary>
    [Theory]
    [InlineData("_OcclusionMap", false, 1f, 1f)]
    [InlineData("_EmissionMap", false, 0f, 0f)]
    [InlineData("_BumpMap", true, 0.5f, 1f)]
    [InlineData("_MainTex", false, 1f, 0f)]
    public void Placeholder_colours(string name, bool normal, float red, float alpha)
    {
        var c = GetColorIfNoTexture(new ShaderTextureProperty(name, normal));
        Assert.Equal((red, alpha), (c.R, c.A));
    }
}
