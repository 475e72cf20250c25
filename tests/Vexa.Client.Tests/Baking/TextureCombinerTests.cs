/*
 * Checks the combiner that packs part files into atlases, from its single steps up to a whole
 * bake. The first tests call the sizing, packing and copying steps directly on hand-made buffers,
 * with Set wrapping a buffer as a texture set. The later ones write part files into the folder the
 * constructor prepared, build objects with PartObject and run CombineTexturesIntoAtlases. They
 * then read pixels back through the recorded rectangles, or look for the logged error.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Pack;
using static Vexa.Client.Baking.TextureCombiner;

namespace Vexa.Client.Tests.Baking;

public sealed class TextureCombinerTests
{
    private readonly string _root;

    public TextureCombinerTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        ModelShaders.Register();
        _root = Path.Combine(TestPaths.NewTempFolder(), "Upper Case", "Vexa") + "/";
        Directory.CreateDirectory(Path.Combine(_root, PartTexturePaths.Folder));
        // The path is static and read when a part is loaded, so it is set again for each test. The
        // capitals in the root show that only the file name is lower-cased.
        PartDataPath = () => _root;
    }

    /// <summary>
    /// Edges of 512 and 128 lose the padding on both sides: 512 - 2 * 1 = 510. Edges of 100 and 1
    /// keep their size. With down-sampling by 2 the packer gets 510 / 2 - 1 = 254.
    /// </summary>
    [Theory]
    [InlineData(new[] { 512, 128 }, 1, 1, new[] { 510, 126 })]
    [InlineData(new[] { 512, 128 }, 1, 2, new[] { 254, 62 })]
    [InlineData(new[] { 100, 128 }, 1, 1, new[] { 100, 126 })]
    [InlineData(new[] { 1, 128 }, 1, 1, new[] { 1, 126 })]
    public void Set_sizes_handed_to_the_packer(int[] edges, int padding, int downSample, int[] packed)
    {
        var props = new List<ShaderTextureProperty> { new("_MainTex", false) };
        // Buffers hold three bytes per pixel, so the size is edge * edge * 3. The content stays
        // zero because only sizes are checked.
        var sets = edges.Select(e => Set(new TextureData { width = e, height = e, size = e * e * 3, data = new byte[e * e * 3] })).ToList();
        var c = new TextureCombiner { atlasPadding = padding, maxAtlasSize = 1024, downSample = downSample };
        var empty = new bool[1];
        // Has to run before the packer call, which takes the ideal sizes stored in the sets and
        // the padding this step leaves on the combiner.
        c.calculateIdealSizesForTexturesInAtlas(sets, props, empty);
        var mat = new Material(Shader.Find(ModelShaders.Actor)!);
        var atlases = new Texture2D?[1];
        Assert.True(c.createAtlasesRectPacker(1, sets, props, empty, mat, atlases, c.__step2_CalculateIdealSizesForTexturesInAtlasAndPadding));
        for (var i = 0; i < edges.Length; i++)
        {
            // The packer's smallest cell (2 × padding + 2) may widen a tiny texture's rectangle, so check what it was given.
            var given = downSample >= 2 ? (sets[i].idealWidth / downSample) - 1 : sets[i].idealWidth;
            Assert.Equal(packed[i], given);
            // Rectangles are fractions of the atlas, so they are multiplied by its width to
            // compare pixels. The small allowance covers float rounding.
            Assert.True(c.__createAtlasesRectPacker![i].Width * atlases[0]!.Width >= packed[i] - 0.001f);
        }
    }

    [Fact]
    public void Copy_scales_in_fixed_point_swaps_to_rgb_and_pads_the_edges()
    {
        // A 512-wide source whose blue byte is its column, into 510 columns at x = 512 of a 1024-wide atlas.
        const int sw = 512;
        var src = new TextureData { width = sw, height = 1, size = sw * 3, data = new byte[sw * 3] };
        for (var x = 0; x < sw; x++)
        {
            // Blue holds the low byte of the column and green the high byte, since 512 columns do
            // not fit in one byte. Column 510 is 0x1FE and is stored as blue 0xFE and green 1.
            src.data[x * 3] = (byte)(x & 0xFF);
            src.data[(x * 3) + 1] = (byte)(x >> 8);
            src.data[(x * 3) + 2] = 7;
        }

        const int aw = 1024;
        const int ah = 3;
        // Three rows let the one-row copy land in row 1, with a padding row free on either side.
        var atlas = new uint[aw * ah];
        new TextureCombiner { atlasPadding = 1 }.copyScaledAndTiledToAtlas(new MaterialTextureSlot(src), 512, 1, 510, 1, atlas, aw, ah);
        // Pixels are R, G, B, A bytes in one little-endian word.
        int Red(int ax, int ay) => (int)(atlas[(ay * aw) + ax] & 0xFF);
        // Rebuilds the source column from the packed pixel: blue now sits in bits 16 to 23 and
        // green in bits 8 to 15, because the copy turned blue-green-red into red-green-blue.
        int Column(int ax, int ay) => (int)((atlas[(ay * aw) + ax] >> 16) & 0xFF) | (int)(((atlas[(ay * aw) + ax] >> 8) & 0xFF) << 8);
        Assert.Equal(7, Red(512, 1));
        Assert.Equal(0xFFu, atlas[aw + 600] >> 24);
        Assert.Equal(510, Column(512 + 509, 1)); // step 65793: column 509 takes source column 510
        Assert.Equal(0, Column(512, 1));
        // Each padding column repeats its neighbour: 511 copies the first column at 512, and 1022
        // copies the last one at 512 + 509 = 1021. Without this, filtering at the edge would blend
        // in foreign pixels.
        Assert.Equal(Column(512, 1), Column(511, 1));
        Assert.Equal(Column(1021, 1), Column(1022, 1));
        Assert.Equal(Column(600, 1), Column(600, 0));
        Assert.Equal(Column(600, 1), Column(600, 2));
        Assert.Equal(7, Red(511, 0)); // corner block
        // Column 510 lies two pixels left of the copy, beyond the padding of one, so it must stay
        // untouched.
        Assert.Equal(0u, atlas[aw + 510]);
    }

    [Fact]
    public void An_enlarged_copy_repeats_rows_and_columns_and_can_write_rows_top_first()
    {
        // 2 × 2 source, bottom row first: blue bytes 1, 2 (bottom) and 3, 4 (top).
        var src = new TextureData { width = 2, height = 2, size = 12, data = new byte[] { 1, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0 } };
        // Both row orders must show the same picture. Only the place in the array changes, and
        // Blue undoes that by reading row 3 - y when the top row comes first.
        foreach (var topFirst in new[] { false, true })
        {
            var atlas = new uint[4 * 4];
            new TextureCombiner { atlasPadding = 0 }.copyScaledAndTiledToAtlas(new MaterialTextureSlot(src), 0, 0, 4, 4, atlas, 4, 4, topFirst);
            int Blue(int x, int y) => (int)((atlas[((topFirst ? 3 - y : y) * 4) + x] >> 16) & 0xFF);
            var rows = Enumerable.Range(0, 4).Select(y => string.Concat(Enumerable.Range(0, 4).Select(x => Blue(x, y)))).ToArray();
            // Going from 2 to 4 pixels advances half a source pixel per step, so targets 0, 1, 2,
            // 3 read sources 0, 0, 1, 1 in both directions, with no blending.
            Assert.Equal(new[] { "1122", "1122", "3344", "3344" }, rows);
        }
    }

    [Fact]
    public void Parts_bake_into_one_atlas_with_each_rectangle_showing_its_part()
    {
        var parts = new (string Material, int Edge, byte R, byte G, byte B)[]
        {
            ("1000150_chest", 512, 200, 40, 40),
            ("1000150_head", 256, 40, 200, 40),
            ("1000150_L_hand", 128, 40, 40, 200),
            ("1000002", 256, 200, 200, 40),
            ("wg007", 256, 40, 200, 200),
        };
        var objs = new List<SceneObject?>();
        foreach (var p in parts)
        {
            // The file name is lower-cased while the object keeps the material's spelling, so
            // 1000150_L_hand has to find its file through the combiner's own lower-casing.
            File.WriteAllBytes(Path.Combine(_root, PartTexturePaths.Folder, p.Material.ToLowerInvariant() + ".bytes"), PartTextureFile.Make(p.Edge, p.R, p.G, p.B, false));
            objs.Add(PartObject(p.Material));
        }

        var result = new Material(Shader.Find(ModelShaders.Actor)!) { Name = "avatar" };
        var c = new TextureCombiner { atlasPadding = 1, maxAtlasSize = 1024 };
        var rec = new AtlasesAndRects();
        var res = new CombineTexturesIntoAtlasesResult();
        using var log = new LogCapture();
        c.CombineTexturesIntoAtlases(rec, result, objs, null, res);
        Assert.True(res.success, string.Join("\n", log.Lines));
        Assert.True(res.isFinished);
        Assert.Equal(new[] { "_MainTex", "_OcclusionMap", "_EmissionMap" }, rec.texPropertyNames);
        var atlas = Assert.IsType<Texture2D>(result.GetTexture("_MainTex"));
        // A part file brings two images, which fill the first two properties. Nothing supplies the
        // emission map, so its atlas stays null while its name is still listed.
        Assert.NotNull(rec.atlases[1]);
        Assert.Null(rec.atlases[2]);
        Assert.Equal(parts.Length, rec.mat2rect_map.Count);
        for (var i = 0; i < parts.Length; i++)
        {
            // Relies on the records being in the order of the objects, since index i is used for
            // both.
            var r = rec.mat2rect_map[i].atlasRect;
            // With a padding of 1 the rectangle leaves out a pixel on each side, so the 512 chest
            // is 510 wide.
            Assert.Equal(parts[i].Edge - 2, r.Width * atlas.Width, 3);
            // UV v = 0 is the atlas bottom; GetPixel counts rows from the top. Sample just off the centre grid line.
            var u = r.X + (r.Width * 0.53f);
            var v = r.Y + (r.Height * 0.53f);
            var px = atlas.GetPixel((int)(u * atlas.Width), atlas.Height - 1 - (int)(v * atlas.Height));
            Assert.Equal((parts[i].R, parts[i].G, parts[i].B), (px.R, px.G, px.B));
        }
    }

    /// <summary>
    /// Both names end in _head and share one slot, whose buffer is overwritten by each load. If the
    /// combiner kept a reference instead of the pixels, both rectangles would show the second
    /// part's green.
    /// </summary>
    [Fact]
    public void Two_materials_of_one_slot_keep_their_own_pixels()
    {
        File.WriteAllBytes(Path.Combine(_root, PartTexturePaths.Folder, "1000150_head.bytes"), PartTextureFile.Make(256, 250, 0, 0, false));
        File.WriteAllBytes(Path.Combine(_root, PartTexturePaths.Folder, "1000151_head.bytes"), PartTextureFile.Make(256, 0, 250, 0, false));
        var result = new Material(Shader.Find(ModelShaders.Actor)!);
        var rec = new AtlasesAndRects();
        var res = new CombineTexturesIntoAtlasesResult();
        new TextureCombiner { atlasPadding = 1, maxAtlasSize = 1024 }.CombineTexturesIntoAtlases(rec, result,
            new List<SceneObject?> { PartObject("1000150_head"), PartObject("1000151_head") }, null, res);
        Assert.True(res.success);
        var atlas = (Texture2D)result.GetTexture("_MainTex")!;
        var colours = rec.mat2rect_map.Select(m =>
        {
            var r = m.atlasRect;
            var p = atlas.GetPixel((int)((r.X + (r.Width / 2)) * atlas.Width), atlas.Height - 1 - (int)((r.Y + (r.Height / 2)) * atlas.Height));
            return (p.R, p.G);
        }).ToArray();
        Assert.Equal(new[] { ((byte)250, (byte)0), ((byte)0, (byte)250) }, colours);
    }

    /// <summary>
    /// The number matters only to the tiling and padding kinds. 1 and 4097 must both be refused as
    /// tiling sizes, and -1 as padding; the other kinds fail through the objects chosen in the
    /// switch.
    /// </summary>
    public static TheoryData<string, int, string> SetupFailures => new()
    {
        { "tiling1", 1, "Invalid value for max tiling bake size." },
        { "tiling4097", 4097, "Invalid value for max tiling bake size." },
        { "padding", -1, "Atlas padding must be zero or greater." },
        { "instance", 0, "has been instanced" },
        { "missing", 0, "Texture _MainTex Load failed!" },
        { "empty", 0, "No meshes to combine. Please assign some meshes to combine." },
    };

    [Theory]
    [MemberData(nameof(SetupFailures))]
    public void Bad_settings_and_parts_fail_the_combine(string kind, int value, string error)
    {
        // The face part exists in each case, so the tiling and padding rows can fail only through
        // the setting and not through a missing file.
        File.WriteAllBytes(Path.Combine(_root, PartTexturePaths.Folder, "1000150_face.bytes"), PartTextureFile.Make(128, 1, 2, 3));
        var c = new TextureCombiner { atlasPadding = kind == "padding" ? value : 1, maxAtlasSize = 1024 };
        if (kind.StartsWith("tiling", StringComparison.Ordinal))
        {
            c.maxTilingBakeSize = value;
        }

        var objs = kind switch
        {
            "instance" => new List<SceneObject?> { PartObject("1000150_face (Instance)") },
            "missing" => new List<SceneObject?> { PartObject("1000150_feet") },
            "empty" => new List<SceneObject?>(),
            _ => new List<SceneObject?> { PartObject("1000150_face") },
        };
        using var log = new LogCapture();
        var res = new CombineTexturesIntoAtlasesResult();
        c.CombineTexturesIntoAtlases(new AtlasesAndRects(), new Material(Shader.Find(ModelShaders.Actor)!), objs, null, res);
        Assert.False(res.success);
        // A failed combine still has to count as finished, or a caller waiting on this flag would
        // never stop.
        Assert.True(res.isFinished);
        Assert.True(log.Has(LogLevel.Error, error), string.Join("\n", log.Lines));
    }

    [Fact]
    public void One_set_reuses_the_part_buffer_at_its_own_size()
    {
        File.WriteAllBytes(Path.Combine(_root, PartTexturePaths.Folder, "1000150_face.bytes"), PartTextureFile.Make(128, 10, 20, 30, false));
        var result = new Material(Shader.Find(ModelShaders.Actor)!);
        var rec = new AtlasesAndRects();
        var c = new TextureCombiner { atlasPadding = 1, maxAtlasSize = 1024 };
        var res = new CombineTexturesIntoAtlasesResult();
        c.CombineTexturesIntoAtlases(rec, result, new List<SceneObject?> { PartObject("1000150_face") }, null, res);
        Assert.True(res.success);
        // With one set there are no neighbours to bleed in, so the padding of 1 is dropped and the
        // rectangle covers the whole atlas.
        Assert.Equal(0, c.__step2_CalculateIdealSizesForTexturesInAtlasAndPadding);
        Assert.Equal(new Rect(0, 0, 1, 1), rec.mat2rect_map[0].atlasRect);
        var atlas = (Texture2D)rec.atlases[0]!;
        // The atlas keeps the part's own 128 pixels and does not grow towards the limit of 1024.
        Assert.Equal(128, atlas.Width);
        var px = atlas.GetPixel(5, 5);
        Assert.Equal((10, 20, 30), (px.R, px.G, px.B));
    }

    /// <summary>
    /// Wraps one buffer as a set with a single texture property, zero offset and unit scale. The
    /// sampling rectangles are calculated last, once the material and the tiling flag are in place.
    /// </summary>
    private static AtlasTextureSet Set(TextureData t)
    {
        var set = new AtlasTextureSet(new[] { new MaterialTextureSlot(t) }, Vector2.Zero, Vector2.One);
        set.mats.Add(new MatAndTransformToMerged(new Material()));
        set.allTexturesUseSameMatTiling = true;
        set.CalcInitialFullSamplingRects(false);
        return set;
    }

    /// <summary>
    /// The material name is what counts: it selects both the slot and the part file. The single
    /// triangle only gives the combiner a mesh with UVs inside the unit square.
    /// </summary>
    private static SceneObject PartObject(string material)
    {
        var go = new SceneObject(material + "_go");
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { Vertices = new Vector3[3], Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        smr.sharedMesh = mesh;
        smr.SharedMaterials = new[] { new Material(Shader.Find(ModelShaders.Actor)!) { Name = material } };
        return go;
    }
}
