/*
 * Covers the choice of bundles to load at start and the start itself. SelectPreloadList works from
 * the load types and the manifest's dependencies; AssetBundleInit reads map and manifest, loads
 * that list and reports progress. Tests of the list set both up in memory, while tests of the
 * start need bundlemap.txt and android.ab on disk. A bad map or manifest must be logged, with the
 * completion callback still called once.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

public class BundlePreloadTests
{
    /// <summary>
    /// Of three bundles marked preload, only ui.ab gets in, because shared.ab is a dependency not
    /// loaded yet. lonely.ab has no dependency, and the only one of tmp.ab lies under "tmp/", which
    /// doesn't count. shared.ab comes before its owner, and its type changes from None to Preload.
    /// </summary>
    [Fact]
    public void A_preload_bundle_enters_the_list_only_through_an_unloaded_dependency()
    {
        using var world = new BundleWorld();
        world.AddBundle("lonely.ab");
        world.AddBundle("shared.ab");
        world.AddBundle("ui.ab", "shared.ab");
        world.AddBundle("tmp.ab", "tmp/x.ab");
        world.Map("lonely|lonely.ab|1", "shared|shared.ab|0", "ui|ui.ab|1", "t|tmp.ab|1");
        world.UseManifest();

        var list = world.Manager.SelectPreloadList();

        Assert.Equal(
            [new AssetMap("shared.ab", AssetMap.LoadType.Preload), new AssetMap("ui.ab", AssetMap.LoadType.Preload)],
            list);
        Assert.Equal(AssetMap.LoadType.Preload, world.Manager.bundleLoadTypeMap["shared.ab"].type);
    }

    /// <summary>
    /// With dep.ab already loaded, ui.ab has no unloaded dependency left to bring it in, so the
    /// list is empty although ui.ab itself is not loaded.
    /// </summary>
    [Fact]
    public void A_loaded_dependency_keeps_its_owner_out_of_the_list()
    {
        using var world = new BundleWorld();
        world.AddBundle("dep.ab");
        world.AddBundle("ui.ab", "dep.ab");
        world.Map("ui|ui.ab|1", "dep|dep.ab|0");
        world.UseManifest();
        world.Manager.AddBundleToLoaded("dep.ab", null, true);

        Assert.Empty(world.Manager.SelectPreloadList());
    }

    /// <summary>
    /// dep.ab has no map line and so no load type; being chosen must also create its entry in
    /// bundleLoadTypeMap.
    /// </summary>
    [Fact]
    public void A_dependency_without_a_map_entry_becomes_preload()
    {
        using var world = new BundleWorld();
        world.AddBundle("dep.ab");
        world.AddBundle("ui.ab", "dep.ab");
        world.Map("ui|ui.ab|1");
        world.UseManifest();

        var list = world.Manager.SelectPreloadList();

        Assert.Equal(new AssetMap("dep.ab", AssetMap.LoadType.Preload), list[0]);
        Assert.Equal(new AssetMap("dep.ab", AssetMap.LoadType.Preload), world.Manager.bundleLoadTypeMap["dep.ab"]);
    }

    [Fact]
    public void Init_loads_the_preload_list_one_file_at_a_time_and_reports_progress()
    {
        using var world = new BundleWorld();
        world.AddBundle("dep.ab");
        world.AddBundle("ui.ab", "dep.ab");
        File.WriteAllLines(Path.Combine(world.DataFolder, "bundlemap.txt"), ["ui|ui.ab|1", "dep|dep.ab|0"]);
        WriteManifest(world);
        var reports = new List<float>();
        world.Manager.onProgressChange += reports.Add;
        var done = 0;

        world.Manager.AssetBundleInit(() => done++);
        Assert.True(world.RunUntil(() => done > 0));

        Assert.Equal(1, done);
        Assert.True(world.Manager.IsBundleLoaded("dep.ab"));
        Assert.True(world.Manager.IsBundleLoaded("ui.ab"));
        Assert.NotEmpty(reports);
        // The upper bound for two files is (2 + 1) / 2 * 0.5 = 0.75, so progress isn't expected to
        // reach 1 here.
        Assert.All(reports, p => Assert.InRange(p, 0f, (2 + 1) / 2f * 0.5f));
    }

    /// <summary>
    /// The map is readable but no manifest exists, so there is nothing to preload: no progress is
    /// reported and the callback still runs.
    /// </summary>
    [Fact]
    public void A_missing_manifest_logs_an_error_and_the_start_goes_on()
    {
        using var world = new BundleWorld();
        File.WriteAllLines(Path.Combine(world.DataFolder, "bundlemap.txt"), ["ui|ui.ab|1"]);
        var reports = new List<float>();
        world.Manager.onProgressChange += reports.Add;
        var done = 0;

        world.Manager.AssetBundleInit(() => done++);
        world.RunFrames(3);

        Assert.Equal(1, done);
        Assert.Empty(reports);
        Assert.True(world.Logged(LogLevel.Error, "no manifest file exists in " + world.DataFolder + "android.ab"));
    }

    /// <summary>
    /// Unlike a missing manifest, this file exists but can't be opened. The result is an empty
    /// list, not null, and dependency queries must work on it without throwing.
    /// </summary>
    [Fact]
    public void A_manifest_that_cannot_be_opened_gives_an_empty_list_and_no_dependencies()
    {
        using var world = new BundleWorld();
        File.WriteAllText(Path.Combine(world.DataFolder, "android.ab"), "not a bundle");
        world.Map("ui|ui.ab|1");

        Assert.Empty(world.Manager.LoadManifest()!);
        Assert.Empty(world.Manager.GetAllDependencies("ui.ab"));
    }

    /// <summary>
    /// The cases are no file at all, a repeated key and a type that isn't a number. Each throws
    /// when the map is loaded, so BundleBoot.Init has to catch the error, log it and go on.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("a|a.ab|0\na|b.ab|0")]
    [InlineData("a|a.ab|x")]
    public void The_start_road_goes_on_when_the_bundle_map_cannot_be_read(string? map)
    {
        using var world = new BundleWorld();
        if (map is not null)
        {
            File.WriteAllText(Path.Combine(world.DataFolder, "bundlemap.txt"), map);
        }

        var done = 0;
        BundleBoot.Init(() => done++);
        world.RunFrames(2);

        Assert.Equal(1, done);
        Assert.True(world.Logged(LogLevel.Error, "The bundle map could not be read"));
    }

    /// <summary>
    /// AddBundle also lists android.ab in world.Manifest, as the last entry, so that entry is
    /// removed to keep the manifest from naming itself. Call this after the other bundles are
    /// added, so their entries are in the list.
    /// </summary>
    private static void WriteManifest(BundleWorld world)
    {
        var manifest = world.AddBundle("android.ab");
        world.Manifest.RemoveAt(world.Manifest.Count - 1);
        manifest.With(AssetBundleManifest.AssetName, new AssetBundleManifest(world.Manifest));
    }
}
