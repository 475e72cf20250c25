/*
 * Checks the parsing of the development server's command line: the defaults for no arguments, each
 * option with a value that differs from its default, and the refusal of bad input.
 */
namespace Vexa.DevServer.Tests;

public sealed class DevServerOptionsTests
{
    [Fact]
    public void DefaultsAreTheDevPortsAndSettings()
    {
        var o = DevServerOptions.Parse([]);
        Assert.Equal((18080, 18090, 1L, 0, 0), (o.HttpPort, o.GamePort, o.ResourceVersion, o.ProductId, o.PackVersion));
        Assert.Equal(24, o.SignSalt.Length);
        Assert.Equal(16 * 1024 * 1024, o.MaxFrameLength);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The version is larger than 2147483647, the highest 32-bit integer, so it gets through
        // only if it is parsed and kept as a 64-bit number.
        var o = DevServerOptions.Parse(["--root", "out/pack/server", "--http-port", "1", "--game-port", "2", "--version", "30000000000",
            "--pack-version", "4", "--pid", "5", "--salt", "s", "--max-frame", "6"]);
        Assert.Equal(("out/pack/server", 1, 2, 30000000000L, 4, 5, "s", 6),
            (o.ResourceRoot, o.HttpPort, o.GamePort, o.ResourceVersion, o.PackVersion, o.ProductId, o.SignSalt, o.MaxFrameLength));
    }

    /// <summary>
    /// The three cases are an unknown option, an option without its value and a port that is not a
    /// number. Any exception type will do, so callers should not rely on a particular one.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--version")]
    [InlineData("--http-port", "x")]
    public void BadArgumentsAreRefused(params string[] args)
    {
        Assert.ThrowsAny<Exception>(() => DevServerOptions.Parse(args));
    }
}
