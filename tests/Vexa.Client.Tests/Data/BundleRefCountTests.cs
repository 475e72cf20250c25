/*
 * Checks the counts that decide when a bundle may be closed: direct references, dependency
 * references, live instances per bundle and users per atlas. Loads and enabled owners take
 * references; UnloadAsset and disabled owners or instances give them back. A count of zero closes
 * nothing by itself, as bundles are released in Clear, according to load type. Failed loads must
 * leave the counts as they were. The last tests cover AssetExist, whose kept answers must follow
 * changes to the data folder.
 */
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Data;

public class BundleRefCountTests
{
    /// <summary>ui.ab depends on common.ab, which depends on base.ab; a "tmp/" dependency is never touched.</summary>
    private static BundleWorld Chain(int uiType = 0)
    {
        var world = new BundleWorld();
        world.AddBundle("base.ab");
        world.AddBundle("common.ab", "base.ab");
        var template = TemplateStore.Adopt(new SceneObject("panel"));
        world.AddBundle("ui.ab", "common.ab", "tmp/skip.ab").With("assets/res/ui/panel.prefab", template);
        // Only the type of ui.ab varies. Its dependencies are type 0, so Clear may close them once
        // nothing counts them.
        world.Map($"ui/panel|ui.ab|{uiType}", "common|common.ab|0", "base|base.ab|0");
        world.UseManifest();
        return world;
    }

    /// <summary>
    /// The sprite's name matches the "icon" under which the tests store and request it.
    /// </summary>
    private static Sprite Icon()
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        sprite.Name = "icon";
        return sprite;
    }

    /// <summary>
    /// Ref counts loads of the bundle itself and Dep counts loads of bundles that need it. Both are
    /// -1 when the bundle isn't loaded.
    /// </summary>
    private static (int Ref, int Dep) Counts(BundleWorld w, string bundle) =>
        (w.Manager.GetRefCount(bundle), w.Manager.GetDepCount(bundle));

    /// <summary>
    /// The dependency reference goes down the whole chain: base.ab is counted although ui.ab only
    /// names common.ab.
    /// </summary>
    [Fact]
    public void Each_synchronous_load_counts_one_direct_and_one_dependency_reference()
    {
        using var world = Chain();
        var m = world.Manager;

        Assert.NotNull(m.TryGetBundle("ui.ab"));
        Assert.Equal((1, 0), Counts(world, "ui.ab"));
        Assert.Equal((0, 1), Counts(world, "common.ab"));
        Assert.Equal((0, 1), Counts(world, "base.ab"));

        Assert.NotNull(m.TryGetBundle("ui.ab"));
        Assert.Equal((2, 0), Counts(world, "ui.ab"));
        Assert.Equal((0, 2), Counts(world, "common.ab"));
        // The second load raises the counts but is served from the cache, so the file is opened
        // once.
        Assert.Equal(1, world.Loader.OpenCount("ui.ab"));
        Assert.Equal(0, world.Loader.OpenCount("tmp/skip.ab"));
    }

    [Fact]
    public void Instances_of_a_template_hold_the_bundle_until_the_last_one_is_disabled()
    {
        using var world = Chain();
        var m = world.Manager;
        var template = m.LoadPrefab("UI/Panel")!;
        // The watcher on the template carries the bundle name, which is how a copy knows which
        // bundle to give back to.
        Assert.Equal("ui.ab", template.GetComponent<AssetWatcher>()!.bundleName);
        Assert.Equal((1, 0), Counts(world, "ui.ab"));

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Instances have their own count: two copies share the single reference taken by
        // LoadPrefab.
        Assert.Equal(2, m.assetIntanceCounts["ui.ab"]);

        // Disabling the first copy takes the instance count from 2 to 1 and leaves the reference
        // alone. The second brings it to 0, which removes the entry and gives back the reference
        // on ui.ab and its dependencies.
        a.SetActive(false);
        Assert.Equal((1, 0), Counts(world, "ui.ab"));
        b.SetActive(false);
        Assert.False(m.assetIntanceCounts.ContainsKey("ui.ab"));
        Assert.Equal((0, 0), Counts(world, "ui.ab"));
        Assert.Equal((0, 0), Counts(world, "common.ab"));

        // Still loaded until the next Clear, which then closes all three.
        Assert.True(m.IsBundleLoaded("ui.ab"));
        m.Clear();
        Assert.False(m.IsBundleLoaded("ui.ab"));
        Assert.False(m.IsBundleLoaded("common.ab"));
        Assert.False(m.IsBundleLoaded("base.ab"));
    }

    /// <summary>
    /// The bundle was opened without any instance, so there is no instance count to lower; the call
    /// must still take the direct count from 1 to 0.
    /// </summary>
    [Fact]
    public void Unloading_an_instance_of_a_bundle_without_a_count_still_gives_back_one_reference()
    {
        using var world = Chain();
        world.Manager.TryGetBundle("ui.ab");
        world.Manager.UnloadAsset("ui.ab", null);
        Assert.Equal((0, 0), Counts(world, "ui.ab"));
        Assert.Equal((0, 0), Counts(world, "common.ab"));
    }

    /// <summary>
    /// None is released only when uncounted, Preload is kept either way, and Limited is released
    /// even while something counts it.
    /// </summary>
    [Theory]
    [InlineData(AssetMap.LoadType.None, true, false)]
    [InlineData(AssetMap.LoadType.None, false, true)]
    [InlineData(AssetMap.LoadType.Preload, false, false)]
    [InlineData(AssetMap.LoadType.Preload, true, false)]
    [InlineData(AssetMap.LoadType.Limited, true, true)]
    [InlineData(AssetMap.LoadType.Limited, false, true)]
    public void Clear_releases_by_load_type_and_counts(AssetMap.LoadType type, bool counted, bool released)
    {
        using var world = Chain((int)type);
        var m = world.Manager;
        m.TryGetBundle("ui.ab");
        if (!counted)
        {
            m.UnloadAsset("ui.ab");
        }

        // Fetched before Clear, so its Unloaded flag can still be read after the manager has let
        // go of the bundle.
        var fake = world.Loader.Bundles.Values.Single(b => b.Name == "ui.ab");
        m.Clear();

        Assert.Equal(!released, m.IsBundleLoaded("ui.ab"));
        Assert.Equal(released, fake.Unloaded);
    }

    [Fact]
    public void A_limited_atlas_is_reopened_after_clear_and_its_sprite_table_goes_with_it()
    {
        using var world = new BundleWorld();
        var sprite = Icon();
        world.AddBundle("atlas.ab").With("icon", sprite);
        world.Map("atlas/ui-0|atlas.ab|2");
        world.UseManifest();
        var owner = new SceneObject("owner");
        var m = world.Manager;

        Assert.Same(sprite, m.LoadSprite(owner, "icon", "atlas/ui"));
        Assert.Null(m.LoadSprite(owner, "missing", "atlas/ui"));
        // Both requests count on the atlas, even the one for a missing sprite, while the bundle is
        // referenced once, for the sprite table.
        Assert.Equal(2, m.atlasMap["atlas.ab"].refCount);
        Assert.Equal(1, m.GetRefCount("atlas.ab"));

        m.Clear();
        // The table must go when the bundle is closed, or the next request would be answered with
        // sprites from a closed bundle. The open count of 2 below shows that the file was really
        // read again.
        Assert.False(m.atlasMap.ContainsKey("atlas.ab"));
        Assert.Same(sprite, m.LoadSprite(owner, "icon", "atlas/ui"));
        Assert.Equal(2, world.Loader.OpenCount("atlas.ab"));
    }

    [Fact]
    public void A_sprite_for_an_inactive_owner_gives_its_references_back_at_once()
    {
        using var world = Chain();
        var sprite = Icon();
        world.AddBundle("atlas.ab", "base.ab").With("icon", sprite);
        world.Map("atlas/ui|atlas.ab|0");
        // The manifest is handed over again because atlas.ab was added after Chain() had set it.
        world.UseManifest();
        var owner = new SceneObject("owner");
        owner.SetActive(false);
        var m = world.Manager;

        m.LoadSprite(owner, "icon", "atlas/ui");
        // The atlas entry stays, with a count of 0, and the bundle and its dependency are
        // uncounted as well.
        Assert.Equal(0, m.atlasMap["atlas.ab"].refCount);
        Assert.Equal((0, 0), Counts(world, "atlas.ab"));
        Assert.Equal((0, 0), Counts(world, "base.ab"));

        // Enabling the owner raises the atlas count only; the bundle's own counts are expected to
        // stay at 0.
        owner.SetActive(true);
        Assert.Equal(1, m.atlasMap["atlas.ab"].refCount);
        Assert.Equal((0, 0), Counts(world, "atlas.ab"));
    }

    /// <summary>
    /// For a plain texture the owner's state moves the bundle's direct count itself: 1 when loaded,
    /// 0 when disabled, 1 again when enabled.
    /// </summary>
    [Fact]
    public void A_texture_owner_holds_the_bundle_while_enabled()
    {
        using var world = new BundleWorld();
        var texture = new Texture2D(2, 2) { Name = "kuoshan" };
        world.AddBundle("tex.ab").With("assets/res/Texture/Effect/kuoshan.png", texture);
        world.Map("texture/effect/kuoshan|tex.ab|0");
        world.UseManifest();
        var owner = new SceneObject("owner");
        var m = world.Manager;

        Assert.Same(texture, m.LoadTexture(owner, "Texture/Effect/kuoshan.png"));
        Assert.Equal(1, m.GetRefCount("tex.ab"));
        owner.SetActive(false);
        Assert.Equal(0, m.GetRefCount("tex.ab"));
        owner.SetActive(true);
        Assert.Equal(1, m.GetRefCount("tex.ab"));
    }

    [Fact]
    public void References_taken_by_a_failed_dependency_step_are_rolled_back()
    {
        using var world = new BundleWorld();
        world.AddBundle("a.ab");
        world.AddBundle("b.ab");
        world.AddBundle("main.ab", "a.ab", "b.ab");
        world.Map("main|main.ab|0");
        world.UseManifest();
        var m = world.Manager;
        // Loading a.ab by itself sets its counts to (1, 0). The failing load of main.ab reaches
        // a.ab before b.ab, so a reference not rolled back would show as (1, 1).
        m.TryGetBundle("a.ab");
        // Deleted after the manifest is set, so main.ab still lists b.ab as a dependency.
        File.Delete(Path.Combine(world.DataFolder, "b.ab"));

        Assert.Null(m.TryGetBundle("main.ab"));

        Assert.True(world.Logged(LogLevel.Warning, "Get Assetbundle Exception, Name: main.ab"));
        Assert.True(world.Logged(LogLevel.Warning, "b.ab not exists"));
        Assert.Equal((1, 0), Counts(world, "a.ab"));
        Assert.False(m.IsBundleLoaded("main.ab"));
    }

    /// <summary>main.ab depends on a.ab (already loaded once) and b.ab (not yet opened).</summary>
    internal static BundleWorld MainWithTwoDependencies()
    {
        var world = new BundleWorld();
        world.AddBundle("a.ab");
        world.AddBundle("b.ab");
        world.AddBundle("main.ab", "a.ab", "b.ab").With("assets/res/main.prefab", TemplateStore.Adopt(new SceneObject("main")));
        world.Map("main|main.ab|0");
        world.UseManifest();
        // The direct reference on a.ab makes a leaked dependency reference visible, and also keeps
        // a.ab open through a later Clear.
        world.Manager.TryGetBundle("a.ab");
        return world;
    }

    /// <summary>The fixture above with main.ab gone from disk, or on disk but unreadable.</summary>
    internal static BundleWorld FailingMain(bool fileThere)
    {
        var world = MainWithTwoDependencies();
        // The loader's table is keyed by full path, so the path is normalised before it is used as
        // a key.
        var path = Path.GetFullPath(Path.Combine(world.DataFolder, "main.ab"));
        if (fileThere)
        {
            // The file stays on disk but the loader no longer knows it, so the existence check
            // passes and the opening fails.
            world.Loader.Bundles.Remove(path);
        }
        else
        {
            File.Delete(path);
        }

        return world;
    }

    /// <summary>Checks a failed load of main.ab left every count as it was and nothing that blocks a later try.</summary>
    internal static void AssertMainLoadLeftNoReference(BundleWorld world, bool fileThere)
    {
        var m = world.Manager;
        Assert.Equal((1, 0), Counts(world, "a.ab"));
        Assert.Equal((0, 0), Counts(world, "b.ab"));
        // When the file exists, an entry for main.ab remains with zero counts; when it is missing,
        // no entry is made, hence -1.
        Assert.Equal(fileThere ? (0, 0) : (-1, -1), Counts(world, "main.ab"));
        Assert.True(world.Logged(LogLevel.Warning, fileThere ? "main.ab could not be opened" : "main.ab not exists"));

        // b.ab was opened for the failed load and is uncounted, so Clear closes it. a.ab stays
        // because of its own reference.
        m.Clear();
        Assert.False(m.IsBundleLoaded("main.ab"));
        Assert.False(m.IsBundleLoaded("b.ab"));
        Assert.True(m.IsBundleLoaded("a.ab"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void References_taken_for_a_main_bundle_that_cannot_be_opened_are_rolled_back(bool fileThere)
    {
        using var world = FailingMain(fileThere);

        Assert.Null(world.Manager.TryGetBundle("main.ab"));

        AssertMainLoadLeftNoReference(world, fileThere);
    }

    [Fact]
    public void A_load_of_a_loaded_bundle_whose_dependency_file_is_gone_keeps_no_reference()
    {
        using var world = Chain();
        var m = world.Manager;
        m.TryGetBundle("ui.ab");
        // Dropping only base.ab from the cache forces the next load of ui.ab to open that file
        // again, while ui.ab and common.ab remain loaded.
        m.bundleCache.Remove("base.ab");
        File.Delete(Path.Combine(world.DataFolder, "base.ab"));

        Assert.Null(m.TryGetBundle("ui.ab"));

        Assert.True(world.Logged(LogLevel.Warning, "base.ab not exists"));
        // A leak from the second load would show as (2, 0) here or (0, 2) on common.ab.
        Assert.Equal((1, 0), Counts(world, "ui.ab"));
        Assert.Equal((0, 1), Counts(world, "common.ab"));
    }

    [Fact]
    public void A_load_of_a_loaded_bundle_whose_dependency_is_opening_keeps_no_reference()
    {
        using var world = Chain();
        var m = world.Manager;
        m.TryGetBundle("ui.ab");
        // Marks base.ab as being opened asynchronously. A synchronous load can't wait for that, so
        // it must give up, log the fact and return its references.
        m.bundleLoadingQueue.Add("base.ab");
        m.bundleCache.Remove("base.ab");

        Assert.Null(m.TryGetBundle("ui.ab"));

        Assert.True(world.Logged(LogLevel.Warning, "资源正在异步加载中: ui.ab"));
        Assert.Equal((1, 0), Counts(world, "ui.ab"));
        Assert.Equal((0, 1), Counts(world, "common.ab"));
    }

    /// <summary>
    /// The first key has no map entry at all. The second is mapped to ui.ab, but the bundle holds
    /// no such asset, so the lookup fails one step later.
    /// </summary>
    [Theory]
    [InlineData("no/such/key", "no/such/key has no assetbundle resource")]
    [InlineData("ui/missing", "Cant find ab: assets/res/ui/missing")]
    public void Missing_assets_log_and_give_nothing(string key, string message)
    {
        using var world = Chain();
        world.Map("ui/missing|ui.ab|0");
        Assert.Null(world.Manager.LoadAssets<SceneObject>(key));
        Assert.True(world.Logged(LogLevel.Warning, message));
    }

    // The answer is kept between calls, so each way the client changes the data folder must be seen at once:
    // a dependency taken away, or brought back after it was found missing.
    public static TheoryData<string, Action<string>, bool> DataFolderChanges => new()
    {
        { "a folder clean-up removes the files", data => FileManager.ClearPath(data), false },
        { "a folder deletion removes everything", data => FileManager.DeleteFolder(data), false },
        { "the patch job writes the missing dependency", data => PatchFiles.WriteFileAtomic(Path.Combine(data, "base.ab"), [1]), true },
        { "a client file write brings the dependency back", data => FileManager.WriteFile(Path.Combine(data, "base.ab"), new byte[] { 1 }), true },
    };

    [Theory]
    [MemberData(nameof(DataFolderChanges))]
    public void Asset_exist_follows_the_files_of_the_bundle_and_its_dependencies(string change, Action<string> act, bool expected)
    {
        using var world = Chain();
        Assert.True(world.Manager.AssetExist("ui/panel"));
        // AssetExist matches the key exactly, whereas LoadPrefab accepts "UI/Panel".
        Assert.False(world.Manager.AssetExist("UI/Panel"));
        if (expected)
        {
            // Start from the dependency missing (and that answer kept) so the change has something to undo.
            File.Delete(Path.Combine(world.DataFolder, "base.ab"));
            // File.Delete goes round the client's own file helpers, so the kept answer has to be
            // dropped by hand.
            AssetBundleManager.DataFolderChanged();
            Assert.False(world.Manager.AssetExist("ui/panel"));
        }

        // No DataFolderChanged call follows: the helper under test must drop the kept answer
        // itself. A single byte is enough for base.ab, because only the file's presence is asked
        // for.
        act(world.DataFolder);
        Assert.True(expected == world.Manager.AssetExist("ui/panel"), change);
    }

    /// <summary>
    /// Moving the path changes no file and sends no notice, so a kept answer must count only for
    /// the folder it was worked out in.
    /// </summary>
    [Fact]
    public void Asset_exist_reads_the_new_data_folder_when_it_moves()
    {
        using var world = Chain();
        Assert.True(world.Manager.AssetExist("ui/panel"));
        AppPaths.PersistentDataPath = TestPaths.NewTempFolder();
        Assert.False(world.Manager.AssetExist("ui/panel"));
    }
}
