/*
 * Checks the helpers in Util: paths, text and number conversion, camera letterboxing, MD5 and the
 * store link. The tests call static methods and compare results; BootWorld supplies the folders
 * that the path checks use and is disposed after each test.
 */
using Vexa.Client.Tests.Boot;

namespace Vexa.Client.Tests.Core;

public sealed class UtilTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Data_path_is_the_persistent_folder_with_qel_and_a_trailing_slash()
    {
        var data = Vexa.Client.Core.Util.DataPath;
        Assert.EndsWith("/qel/", data, StringComparison.Ordinal);
        Assert.StartsWith(_world.DataRoot, data, StringComparison.Ordinal);
        // The asset name is appended with no separator, which is why DataPath has to end in a
        // slash.
        Assert.Equal(data + "lua", Vexa.Client.Core.Util.GetAssetPath("lua"));
        Assert.Equal(_world.Root + "/", Vexa.Client.Core.Util.AppContentPath());
        Assert.Equal(_world.PackagedRoot, Vexa.Client.Core.Util.AppAssetsPath);
    }

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("role_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string text, string expected) =>
        Assert.Equal(expected, Vexa.Client.Core.Util.Uid(text));

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2, so code that
    /// expects 2.5 to become 3 would be wrong.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("7", 7)]
    [InlineData(-2.5, -2)]
    public void Int_rounds_half_to_even_and_parses_text(object value, int expected) =>
        Assert.Equal(expected, Vexa.Client.Core.Util.Int(value));

    [Fact]
    public void Float_rounds_to_two_decimals_and_bad_values_fail()
    {
        Assert.Equal(3.14f, Vexa.Client.Core.Util.Float(3.14159));
        Assert.Throws<FormatException>(() => Vexa.Client.Core.Util.Int("seven"));
        // Null fails like unreadable text instead of counting as 0.
        Assert.Throws<FormatException>(() => Vexa.Client.Core.Util.Int(null));
    }

    /// <summary>
    /// At 1280x960 the design height fills 720 / 960 = 0.75 of the screen, and the rest is split
    /// evenly: (1 - 0.75) / 2 = 0.125. At 1281x960 the rect stays full although the screen is
    /// taller, because the width is not exactly the design width.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 1280, 720, true, 0.125f, 0.75f)]
    [InlineData(1281, 960, 1280, 720, false, 0f, 0f)]
    [InlineData(1280, 720, 1280, 720, false, 0f, 0f)]
    public void Letterboxing_only_when_taller_at_the_design_width(int sw, int sh, int dw, int dh, bool changes, float y, float h)
    {
        var camera = new Vexa.Engine.SceneObject("Cam").AddComponent<Vexa.Engine.Rendering.Camera>();
        Vexa.Client.Core.Util.AutoAdjustCameraRect(camera, sw, sh, dw, dh);
        var r = camera.Rect;
        if (changes)
        {
            Assert.Equal(y, r.Y, 5);
            Assert.Equal(h, r.Height, 5);
            Assert.Equal(1f, r.Width, 5);
        }
        else
        {
            Assert.Equal(new Vexa.Engine.Rendering.Rect(0, 0, 1, 1), r);
        }

        // A null camera must be accepted without an exception.
        Vexa.Client.Core.Util.AutoAdjustCameraRect(null, sw, sh, dw, dh);
    }

    [Fact]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes() =>
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Vexa.Client.Core.Util.md5("abc"));

    [Fact]
    public void Md5file_turns_every_failure_into_one_error()
    {
        // Assert.Throws needs the exact type, so the FileNotFoundException of a missing file would
        // not pass; it has to be turned into a plain IOException.
        var ex = Assert.Throws<IOException>(() => Vexa.Client.Core.Util.md5file(Path.Combine(_world.Root, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Store_link_is_empty_for_an_unknown_platform()
    {
        Vexa.Client.Core.User_Config.platform = "elsewhere";
        Assert.Equal(string.Empty, Vexa.Client.Core.Util.GetMarkLink());
        // platform is static and outlives this test, so it is cleared for the tests that follow.
        Vexa.Client.Core.User_Config.platform = string.Empty;
    }
}
