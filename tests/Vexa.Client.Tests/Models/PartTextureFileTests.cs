/*
 * Checks how a player part model finds, decodes and applies the file that holds its main texture
 * and its occlusion map. The constructor points the entity's static data path at a fresh temporary
 * folder, and Write places files there under the name the model should derive from its material.
 * Tests then call LoadTexture for the full path onto a material, LoadTextureData for name handling
 * and decoding, or getTextureData for the buffer alone. Failures are judged by the false result,
 * the logged record and the untouched material.
 */
using System.Buffers.Binary;
using Vexa.Client.Baking;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Pack;

namespace Vexa.Client.Tests.Models;

/// <summary>The single part model's reading of part-texture files.</summary>
public sealed class PartTextureFileTests : IDisposable
{
    private readonly string _data;
    private readonly LogCapture _log = new();
    private readonly CharacterPlayerPartEntity _part;

    public PartTextureFileTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        ModelShaders.Register();

        // Capitals in the data folder stay: only the file name is lower-cased.
        _data = Path.Combine(TestPaths.NewTempFolder(), "Data", "Vexa") + "/";
        Directory.CreateDirectory(Path.Combine(_data, PartTexturePaths.Folder));
        // DataPath is a static delegate, so it is set for each test instance; xUnit builds a new
        // instance, and so a new folder, for each case.
        CharacterPlayerPartEntity.DataPath = () => _data;
        _part = ACharacterEntity.CreateEntity<CharacterPlayerPartEntity>();
    }

    public void Dispose() => _log.Dispose();

    private void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(_data, PartTexturePaths.Folder, name + ".bytes"), bytes);

    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        // Three bytes per pixel with no row padding: an 8 by 8 image takes 192 bytes, and offset 0
        // is the first pixel.
        var px = new byte[w * h * 3];
        for (var i = 0; i < px.Length; i += 3)
        {
            (px[i], px[i + 1], px[i + 2]) = (r, g, b);
        }

        return px;
    }

    private static Material Mat(string name) => new(Shader.Find(ModelShaders.Actor)!) { Name = name };

    [Fact]
    public void An_instanced_part_material_reads_the_file_of_its_part_number_and_keeps_a_red_top_left_texel()
    {
        // One red texel on a blue image shows orientation: a vertical or horizontal flip on the
        // way through encoding and loading would move the red away from (0, 0).
        var main = Solid(8, 8, 0, 0, 255);
        (main[0], main[1], main[2]) = (255, 0, 0);
        // The main image goes first and the occlusion image second. Their sizes differ, 8 and 4,
        // so swapped slots would fail the size checks.
        Write("1000003", PartTextureFile.Compose(PartTextureFile.EncodePng(main, 8, 8), PartTextureFile.EncodeJpeg(Solid(4, 4, 90, 90, 90), 4, 4)));
        // The file name is the part before the underscore, so "1000003_weapon (Instance)" reads
        // 1000003.bytes.
        var mat = Mat("1000003_weapon (Instance)");

        Assert.True(_part.LoadTexture(mat));
        var tex = Assert.IsType<Texture2D>(mat.GetTexture("_MainTex"));
        Assert.Equal((8, 8), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(7, 7));
        var occlusion = Assert.IsType<Texture2D>(mat.GetTexture("_OcclusionMap"));
        Assert.Equal(4, occlusion.Width);
    }

    [Fact]
    public void A_name_without_instance_is_used_whole()
    {
        // Without the "(Instance)" suffix the name is not cut at the underscore, so the file must
        // be called 1000150_head.
        Write("1000150_head", PartTextureFile.Make(16, 1, 2, 3, grid: false));
        Assert.True(_part.LoadTextureData(Mat("1000150_head"), out var textures));
        // The size counts bytes, not pixels: 16 * 16 * 3 = 768.
        Assert.Equal((16, 16 * 16 * 3), (textures[0].width, textures[0].size));
    }

    /// <summary>
    /// Each pair gives the kind of damage and the prefix of the expected record: path0 when the
    /// first image fails, path1 when the first is usable and the second fails.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "second-not-square", "path1: " },
        { "first-not-square", "path0: " },
        { "truncated", "path1: " },
        { "length-past-end", "path0: " },
        { "missing", "path0: " },
        { "not-an-image", "path0: " },
        { "too-large", "path0: " },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void An_unusable_file_logs_its_record_and_leaves_the_material_as_it_was(string kind, string prefix)
    {
        var png = PartTextureFile.EncodePng(Solid(8, 8, 10, 20, 30), 8, 8);
        var jpeg = PartTextureFile.EncodeJpeg(Solid(8, 8, 90, 90, 90), 8, 8);
        byte[]? bytes = kind switch
        {
            "second-not-square" => PartTextureFile.Compose(png, PartTextureFile.EncodeJpeg(Solid(8, 4, 1, 1, 1), 8, 4)),
            "first-not-square" => PartTextureFile.Compose(PartTextureFile.EncodePng(Solid(8, 4, 1, 1, 1), 8, 4), jpeg),
            "truncated" => PartTextureFile.Compose(png, jpeg)[..^10],
            "length-past-end" => LengthPastEnd(png),
            "not-an-image" => PartTextureFile.Compose(new byte[40], jpeg),
            "too-large" => PartTextureFile.Compose(PartTextureFile.EncodePng(Solid(2100, 1, 1, 1, 1), 2100, 1), jpeg),
            _ => null,
        };
        // The "missing" kind yields null and writes no file, so the load meets a path that does
        // not exist.
        if (bytes is not null)
        {
            Write("9", bytes);
        }

        var mat = Mat("9_head (Instance)");
        // A texture already in place makes a partial update visible: even when only the second
        // image is bad, the first must not have been applied.
        var main = Texture2D.Checker(4, 2, new Color32(1, 1, 1, 255), new Color32(2, 2, 2, 255));
        mat.SetTexture("_MainTex", main);
        var occlusion = mat.GetTexture("_OcclusionMap");
        Assert.False(_part.LoadTexture(mat));
        Assert.Same(main, mat.GetTexture("_MainTex"));
        Assert.Same(occlusion, mat.GetTexture("_OcclusionMap"));
        Assert.True(_log.Has(LogLevel.Error, prefix + _data + "combinedtextures/9.bytes can't create."), string.Join("\n", _log.Lines));
    }

    private static byte[] LengthPastEnd(byte[] png)
    {
        var bytes = new byte[4 + png.Length];
        // The prefix claims 100 bytes more than follow it. For a PNG of 500 bytes it says 600,
        // while the array is 504 bytes long.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)png.Length + 100);
        png.CopyTo(bytes, 4);
        return bytes;
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void A_material_name_that_could_leave_the_folder_is_refused(string name)
    {
        // Names with a forward slash, a backslash or parent steps must fail with a logged error
        // and a false result, not with an exception.
        Assert.False(_part.LoadTextureData(Mat(name), out _));
        Assert.True(_log.Has(LogLevel.Error, "can't create."));
    }

    [Fact]
    public void Capitals_in_the_file_name_are_lowered_but_not_in_the_data_folder()
    {
        // The file is written in lower case while the material says ABC, so on a case-sensitive
        // file system the load succeeds only if the name is lowered and the folder is not.
        Write("abc", PartTextureFile.Make(8, 1, 2, 3, grid: false));
        Assert.True(_part.LoadTextureData(Mat("ABC_Head (Instance)"), out _));
        Assert.Contains("/Data/Vexa/", _data, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8, 8, true)]
    [InlineData(8, 4, false)]
    public void Buffers_are_made_for_square_images_only(int w, int h, bool made)
    {
        // The last argument is the byte count for three channels: 192 for 8 by 8 and 96 for 8 by
        // 4. The second shape must give null.
        var buffer = _part.getTextureData("m", "png", w, h, w * h * 3);
        Assert.Equal(made, buffer is not null);
        if (buffer is not null)
        {
            Assert.Equal(w * w * 3, buffer.data.Length);
        }
    }
}
