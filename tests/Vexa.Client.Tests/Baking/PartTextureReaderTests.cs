/*
 * Checks how the texture combiner loads a part's two images from one .bytes file into the buffers
 * of its slot, and how it refuses names and files that do not fit. The constructor points the
 * static data path at a fresh folder and prepares the slots, so it must finish before a lookup or
 * load. Build composes a sound or deliberately damaged file; the main theory writes it, loads it,
 * then inspects the buffers and the captured log. The second class runs the packer over the sample
 * avatar and loads its output through the same call.
 */
using System.Buffers.Binary;
using Vexa.Client.Baking;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Pack;

namespace Vexa.Client.Tests.Baking;

/// <summary>Part-texture files generated into a data folder whose name has capital letters.</summary>
public sealed class PartTextureReaderTests
{
    private static readonly List<ShaderTextureProperty> Props = new()
    {
        new("_MainTex", false),
        new("_OcclusionMap", false),
    };

    private readonly string _root;

    public PartTextureReaderTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        // The trailing slash is part of the value: the path test at the end of this class shows
        // the texture folder name being joined straight onto a root that ends in one.
        _root = Path.Combine(TestPaths.NewTempFolder(), "Data Root", "Vexa") + "/";
        Directory.CreateDirectory(Path.Combine(_root, PartTexturePaths.Folder));
        TextureCombiner.PartDataPath = () => _root;
        TextureCombiner.initPartTexs();
    }

    public enum Fixture
    {
        Good,
        /// <summary>
        /// Build has no branch for this value. The file is well formed, and what makes it wrong is
        /// the row's edge of 256 where the chest slot loads 512.
        /// </summary>
        WrongWidth,
        WrongHeight,
        TruncatedSecond,
        FirstLengthPastEnd,
        CorruptPng,
        CorruptJpeg,
    }

    /// <summary>
    /// Columns are material name, file name without extension, image edge, fixture, and the
    /// expected error, where null means the load must succeed. L_hand must load and l_hand must be
    /// refused, although both lead to the same lower-case file.
    /// </summary>
    public static TheoryData<string, string, int, Fixture, string?> Cases => new()
    {
        { "1000150_chest", "1000150_chest", 512, Fixture.Good, null },
        { "1000150_head_ui", "1000150_head", 256, Fixture.Good, null },
        { "WG007", "wg007", 256, Fixture.Good, null },
        { "1000002", "1000002", 256, Fixture.Good, null },
        { "1000150_L_hand", "1000150_l_hand", 128, Fixture.Good, null },
        { "1000150_l_hand", "1000150_l_hand", 128, Fixture.Good, "path0: {path} can't create." },
        { "1000150_chest", "1000150_chest", 256, Fixture.WrongWidth, "path0: {path} can't create." },
        { "1000150_chest", "1000150_chest", 512, Fixture.WrongHeight, "path0: {path} can't create." },
        { "1000150_face", "1000150_face", 128, Fixture.TruncatedSecond, "path1: {path} can't find. " },
        { "1000150_face", "1000150_face", 128, Fixture.FirstLengthPastEnd, "path0: {path} can't find. " },
        { "1000150_feet", "1000150_feet", 128, Fixture.CorruptPng, "path0: {path} can't find. " },
        { "1000150_feet", "1000150_feet", 128, Fixture.CorruptJpeg, "path1: {path} can't find. " },
        { "abc123", "abc123", 128, Fixture.Good, "path0: {path} can't create." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_or_refuses_a_part_file(string material, string file, int edge, Fixture fixture, string? error)
    {
        var path = Path.Combine(_root, PartTexturePaths.Folder, file + ".bytes");
        File.WriteAllBytes(path, Build(edge, fixture));
        var slot = TextureCombiner.FindSlot(PartTexturePaths.CombinerName(material));
        // Copied with ToArray because a load fills the slot's own buffer; holding a reference
        // would compare the buffer with itself. It is null when the name has no slot.
        var before = slot?.datas[0].data.ToArray();

        using var log = new LogCapture();
        var ok = new TextureCombiner().LoadTextureDataArray(Props, new Material { Name = material }, out var datas);

        if (error is null)
        {
            Assert.True(ok);
            // The loader must hand out the slot's own objects and not copies, so a later load into
            // the same slot overwrites what an earlier caller still holds.
            Assert.Same(slot!.datas[0], datas[0]);
            Assert.Same(slot.datas[1], datas[1]);
            // Bottom row first, blue-green-red: pixel (1, 1) off the grid lines is the part colour.
            var i = ((1 * edge) + 1) * 3;
            // For an edge of 512 the index is (512 + 1) * 3 = 1539. Build painted the colour as
            // 10, 20, 30 in red-green-blue order, so the buffer holds it reversed.
            Assert.Equal(new byte[] { 30, 20, 10 }, datas[0]!.data[i..(i + 3)]);
            // The second image is a JPEG, which is lossy, so the grey of 200 is only expected to
            // come back within 10.
            Assert.InRange(datas[1]!.data[i], 190, 210);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        else
        {
            Assert.False(ok);
            Assert.True(log.Has(LogLevel.Error, error.Replace("{path}", path)), string.Join("\n", log.Lines));
            if (before is not null)
            {
                // A refused file must leave the first buffer as it was, even when only the second
                // image is bad.
                Assert.Equal(before, slot!.datas[0].data);
            }
        }
    }

    /// <summary>
    /// A parent step, either kind of slash and a NUL character must each be refused with a logged
    /// error and a false result. No file is written for them, and no exception may escape.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/b_chest")]
    [InlineData("a\\b")]
    [InlineData("bad\0name")]
    public void A_name_that_leaves_the_folder_is_refused(string material)
    {
        using var log = new LogCapture();
        Assert.False(new TextureCombiner().LoadTextureDataArray(Props, new Material { Name = material }, out _));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("ERROR path0: ", StringComparison.Ordinal)
            && l.Message.EndsWith(" can't find. ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_an_io_error_for_the_caller()
    {
        // ThrowsAny also accepts subclasses such as FileNotFoundException. Unlike a damaged file,
        // an absent one is not turned into a false result here.
        Assert.ThrowsAny<IOException>(() =>
            new TextureCombiner().LoadTextureDataArray(Props, new Material { Name = "1000150_hand_missing" }, out _));
    }

    /// <summary>
    /// The characters do not matter, only their count: five give the wings slot, as for wg007, and
    /// seven give the weapon slot, as for 1000002.
    /// </summary>
    [Theory]
    [InlineData(5, "wings")]
    [InlineData(7, "weapon")]
    public void Short_names_map_by_length(int length, string slot) =>
        Assert.Equal(slot, TextureCombiner.FindSlot(new string('x', length))!.partName);

    /// <summary>
    /// The part suffix goes only when the instance marker is present: 1000150_head without the
    /// marker comes back whole.
    /// </summary>
    [Theory]
    [InlineData("1000150_Head (Instance)", "1000150")]
    [InlineData("1000150_ui (Instance)", "1000150")]
    [InlineData("1000150_head", "1000150_head")]
    public void Part_model_names(string material, string expected) =>
        Assert.Equal(expected, PartTexturePaths.PartModelName(material));

    /// <summary>
    /// On a case-sensitive file system, lower-casing the whole path would miss a data folder with
    /// capitals, so the root must keep its spelling.
    /// </summary>
    [Fact]
    public void Only_the_file_name_is_lower_cased()
    {
        var p = PartTexturePaths.FileFor("/Home/User/Data/", "1000150_L_hand");
        Assert.Equal("/Home/User/Data/combinedtextures/1000150_l_hand.bytes", p);
    }

    private static byte[] Build(int edge, Fixture fixture)
    {
        // For the wrong height, an edge of 512 gives a 512 by 256 image: the width still fits, so
        // only a height check can refuse it.
        var main = Fill(edge, fixture == Fixture.WrongHeight ? edge / 2 : edge, 10, 20, 30);
        var png = PartTextureFile.EncodePng(main, edge, fixture == Fixture.WrongHeight ? edge / 2 : edge);
        var jpeg = PartTextureFile.EncodeJpeg(Fill(edge, edge, 200, 200, 200), edge, edge);
        if (fixture == Fixture.CorruptPng)
        {
            // The first 12 bytes are the PNG signature and the length of the first chunk. The file
            // still looks like a PNG, but decoding fails at the zeros that follow.
            png = png[..12].Concat(new byte[64]).ToArray();
        }

        if (fixture == Fixture.CorruptJpeg)
        {
            // Starts with the JPEG start-of-image marker and then holds nothing decodable, so the
            // first image passes and the error must name path1.
            jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 1, 2, 3, 4, 5, 6, 7 };
        }

        var bytes = PartTextureFile.Compose(png, jpeg);
        if (fixture == Fixture.TruncatedSecond)
        {
            // Cuts into the second image only, which is why the expected error is path1.
            bytes = bytes[..(bytes.Length - 10)];
        }

        if (fixture == Fixture.FirstLengthPastEnd)
        {
            // Overwrites the leading length with that of the whole file. As the length field takes
            // four bytes itself, the first image would then end beyond the data.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)bytes.Length);
        }

        return bytes;
    }

    private static byte[] Fill(int w, int h, byte r, byte g, byte b)
    {
        var rgb = new byte[w * h * 3];
        for (var i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }

        return rgb;
    }
}

/// <summary>The packer's part-texture files for the sample avatar read back through the reader.</summary>
public sealed class SamplePartTextureTests
{
    [Fact]
    public void Every_sample_part_file_fills_its_slot()
    {
        EngineHost.Reset(new ManualTimeSource());
        var sample = Path.GetDirectoryName(TestPaths.SampleText)!;
        var outRoot = TestPaths.NewTempFolder();
        new PartTexturesStep().Run(new PackContext(new PackOptions(sample, outRoot)));
        var data = Path.Combine(outRoot, "packaged") + "/";
        TextureCombiner.PartDataPath = () => data;
        var files = Directory.GetFiles(Path.Combine(data, PartTexturePaths.Folder), "*.bytes");
        // Matches the nine materials listed below, so a part added to the sample needs a change in
        // both places.
        Assert.Equal(9, files.Length);
        var props = new List<ShaderTextureProperty> { new("_MainTex", false), new("_OcclusionMap", false) };
        using var log = new LogCapture();
        foreach (var material in new[] { "1000150_head", "1000150_face", "1000150_chest", "1000150_L_hand", "1000150_R_hand", "1000150_feet", "1000002", "1000003", "wg007" })
        {
            // The material name is passed as the assertion message, so a failure tells which part
            // did not load.
            Assert.True(new TextureCombiner().LoadTextureDataArray(props, new Material { Name = material }, out var datas), material);
            Assert.NotNull(datas[1]);
        }

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
