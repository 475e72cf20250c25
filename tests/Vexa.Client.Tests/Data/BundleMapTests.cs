/*
 * Pins how bundle map lines of the form "key|bundle|type" fill two tables of the manager:
 * assetbundleMap, from key to bundle, and bundleLoadTypeMap, from bundle to load type. Most tests
 * pass lines through world.Map, while the last two call LoadAssetbundleMap, which reads
 * bundlemap.txt from the data folder. Malformed lines are expected to throw.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data;

public class BundleMapTests
{
    /// <summary>
    /// Numbered atlas pages share one key: "atlas/ui-0" and "atlas/ui-1" are both stored as
    /// "atlas/ui", the later line wins, and "atlas/ui-0" itself is absent. Blank lines are skipped
    /// and fields after the third are ignored.
    /// </summary>
    public static TheoryData<string[], string, string?> KeyCases => new()
    {
        // lines, key looked up, expected bundle (null = absent)
        { new[] { "texture/a|tex.ab|0" }, "texture/a", "tex.ab" },
        { new[] { "  texture/a|tex.ab|0  " }, "texture/a", "tex.ab" },
        { new[] { "atlas/ui-0|ui.ab|0", "atlas/ui-1|ui.ab|0" }, "atlas/ui", "ui.ab" },
        { new[] { "atlas/ui-0|ui.ab|0", "atlas/ui-1|ui2.ab|0" }, "atlas/ui", "ui2.ab" },
        { new[] { "atlas/ui-0|ui.ab|0" }, "atlas/ui-0", null },
        { new[] { "atlas/plain|p.ab|0" }, "atlas/plain", "p.ab" },
        { new[] { "atlas|a.ab|0" }, "atlas", "a.ab" },
        { new[] { "", "x|x.ab|2|ignored|fields" }, "x", "x.ab" },
        { new[] { "Scene1|scenes/scene1.ab|0" }, "Scene1", "scenes/scene1.ab" },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_map_to_their_bundle(string[] lines, string key, string? bundle)
    {
        using var world = new BundleWorld();
        world.Map(lines);
        Assert.Equal(bundle, world.Manager.assetbundleMap.GetValueOrDefault(key));
    }

    /// <summary>
    /// Later lines for a known bundle don't change its type and may even lack the third field, as
    /// "b|a.ab" does after "a|a.ab|1".
    /// </summary>
    [Theory]
    [InlineData(new[] { "a|a.ab|0" }, "a.ab", AssetMap.LoadType.None)]
    [InlineData(new[] { "a|a.ab|1" }, "a.ab", AssetMap.LoadType.Preload)]
    [InlineData(new[] { "a|a.ab| 2 " }, "a.ab", AssetMap.LoadType.Limited)]
    [InlineData(new[] { "a|a.ab|2", "b|a.ab|1" }, "a.ab", AssetMap.LoadType.Limited)]
    [InlineData(new[] { "a|a.ab|1", "b|a.ab" }, "a.ab", AssetMap.LoadType.Preload)]
    public void The_first_line_naming_a_bundle_sets_its_load_type(string[] lines, string bundle, AssetMap.LoadType type)
    {
        using var world = new BundleWorld();
        world.Map(lines);
        Assert.Equal(new AssetMap(bundle, type), world.Manager.bundleLoadTypeMap[bundle]);
    }

    /// <summary>
    /// A repeated key throws, and "atlas/ui" collides with "atlas/ui-0" because the page number is
    /// already gone. A type field missing on a bundle's first line also throws.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a|a.ab|0", "a|b.ab|0" }, typeof(ArgumentException), "a is already exists")]
    [InlineData(new[] { "atlas/ui-0|ui.ab|0", "atlas/ui|ui.ab|0" }, typeof(ArgumentException), "atlas/ui is already exists")]
    [InlineData(new[] { "a" }, typeof(IndexOutOfRangeException), null)]
    [InlineData(new[] { "a|a.ab" }, typeof(IndexOutOfRangeException), null)]
    [InlineData(new[] { "a|a.ab|x" }, typeof(FormatException), null)]
    public void Bad_lines_end_the_map_load(string[] lines, Type error, string? message)
    {
        using var world = new BundleWorld();
        var ex = Assert.Throws(error, () => world.Map(lines));
        if (message is not null)
        {
            Assert.Equal(message, ex.Message);
        }
    }

    /// <summary>
    /// The exception leaves LoadAssetbundleMap as it is; BundleBoot.Init is the level that turns it
    /// into a log line.
    /// </summary>
    [Fact]
    public void A_missing_map_file_is_the_platform_error()
    {
        using var world = new BundleWorld();
        Assert.Throws<FileNotFoundException>(() => world.Manager.LoadAssetbundleMap());
    }

    [Fact]
    public void The_map_file_is_read_with_any_line_ending()
    {
        using var world = new BundleWorld();
        File.WriteAllText(Path.Combine(world.DataFolder, "bundlemap.txt"), "a|a.ab|0\r\nb|b.ab|1\rc|c.ab|2\n");
        world.Manager.LoadAssetbundleMap();
        // Keys are sorted because a dictionary promises no order.
        Assert.Equal(["a", "b", "c"], world.Manager.assetbundleMap.Keys.Order());
    }
}
