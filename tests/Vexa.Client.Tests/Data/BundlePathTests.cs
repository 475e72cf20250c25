/*
 * Checks that a bundle name can only lead to a file below the data folder. SafeBundlePath answers
 * null for a bad name, FullPath turns that into an empty string, and loads by either road end with
 * nothing and a log line.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

public class BundlePathTests
{
    /// <summary>
    /// Backslashes count as separators too, a path may not climb out after first going into a
    /// subfolder, and "." and "./" name the folder itself, not a file in it.
    /// </summary>
    public static TheoryData<string> BadNames => new()
    {
        "",
        "/etc/passwd",
        "\\abs.ab",
        "C:/x.ab",
        "../outside.ab",
        "ui/../../outside.ab",
        "ui\\..\\..\\outside.ab",
        "ui/\0.ab",
        "x.ab\0.txt",
        ".",
        "./",
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_bad_bundle_name_is_refused_with_a_log_line_and_loads_nothing(string name)
    {
        using var world = new BundleWorld();
        var m = world.Manager;
        // Written straight into the table, so the name reaches the loader without passing the map
        // parser.
        m.assetbundleMap["bad/key"] = name;

        Assert.Null(AssetBundleManager.SafeBundlePath(world.DataFolder, name));
        Assert.Equal(string.Empty, AssetBundleManager.FullPath(name));
        Assert.Null(m.TryGetBundle(name));
        var p = m.LoadAssetAsync<SceneObject>("bad/key", "prefab", null);
        Assert.True(world.RunUntil(() => p.State != PromiseState.Pending, 20));

        // A refused name resolves with null and is not rejected, and nothing may stay in the
        // loading queue.
        Assert.Equal(PromiseState.Resolved, p.State);
        Assert.Null(p.Value);
        Assert.False(m.IsBundleLoaded(name));
        Assert.Empty(m.bundleLoadingQueue);
        Assert.True(world.Logged(LogLevel.Error, "Refused bundle path '"));
    }

    [Theory]
    [InlineData("ui.ab")]
    [InlineData("scenes/Town.ab")]
    [InlineData("ui\\deep\\panel.ab")]
    public void A_plain_bundle_name_lands_under_the_data_folder(string name)
    {
        using var world = new BundleWorld();
        // The trailing separator matters: without it a sibling folder whose name merely starts the
        // same would pass the StartsWith check.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(world.DataFolder)) + Path.DirectorySeparatorChar;

        var full = AssetBundleManager.SafeBundlePath(world.DataFolder, name);

        Assert.NotNull(full);
        Assert.StartsWith(root, full, StringComparison.Ordinal);
        Assert.EndsWith(Path.GetFileName(name.Replace('\\', '/')), full, StringComparison.Ordinal);
    }
}
