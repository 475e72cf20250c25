/*
 * Drives asynchronous asset, prefab and scene loads against a temporary world of bundle files, and
 * checks the reference counts they leave. A load returns a promise, or a loader for scenes, and
 * the world's frames are run until it settles. Main bundles are counted by GetRefCount and
 * dependencies by GetDepCount, and failed or released loads must give back exactly what they took.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

public class BundleAsyncTests
{
    /// <summary>
    /// The dependency list of ui.ab deliberately holds a blank name and a tmp path that have no
    /// bundle here, so loads have to pass over them. The manifest is put in use after the bundles
    /// are added, and tests that add more call UseManifest again. The caller disposes the world.
    /// </summary>
    private static BundleWorld World()
    {
        var world = new BundleWorld();
        world.AddBundle("dep.ab");
        world.AddBundle("ui.ab", "dep.ab", "", "tmp/x.ab")
            .With("assets/res/ui/a.prefab", TemplateStore.Adopt(new SceneObject("a")))
            .With("assets/res/ui/b.prefab", TemplateStore.Adopt(new SceneObject("b")))
            .With("assets/res/ui/data.asset", new TextAsset("data", "{}"))
            .With("assets/res/ui/icon.ogg", "not a clip");
        world.Map("ui/a|ui.ab|0", "ui/b|ui.ab|0", "ui/data|ui.ab|0", "ui/icon|ui.ab|0", "dep|dep.ab|0");
        world.UseManifest();
        return world;
    }

    /// <summary>
    /// Both loads are requested before any frame runs, so the second meets a bundle that is still
    /// opening. Each file is opened once, yet each load takes its own reference, giving 2 on the
    /// bundle and 2 on its dependency. The extension works with or without its dot.
    /// </summary>
    [Fact]
    public void Interleaved_loads_of_one_bundle_open_its_file_once()
    {
        using var world = World();
        var m = world.Manager;
        var a = m.LoadAssetAsync<SceneObject>("ui/a", "prefab", null);
        var b = m.LoadAssetAsync<SceneObject>("ui/b", ".prefab", null);

        Assert.True(world.RunUntil(() => a.State != PromiseState.Pending && b.State != PromiseState.Pending));

        Assert.Equal("a", a.Value!.Name);
        Assert.Equal("b", b.Value!.Name);
        Assert.Equal(1, world.Loader.OpenCount("ui.ab"));
        Assert.Equal(1, world.Loader.OpenCount("dep.ab"));
        Assert.Equal(2, m.GetRefCount("ui.ab"));
        Assert.Equal(2, m.GetDepCount("dep.ab"));
        Assert.Empty(m.bundleLoadingQueue);
    }

    /// <summary>
    /// No frame runs after the asynchronous request, so the bundle is still opening. The
    /// synchronous call returns null with a warning instead of waiting.
    /// </summary>
    [Fact]
    public void A_synchronous_load_refuses_a_bundle_that_is_opening()
    {
        using var world = World();
        var m = world.Manager;
        m.LoadAssetAsync<SceneObject>("ui/a", "prefab", null);

        Assert.Null(m.TryGetBundle("ui.ab"));
        Assert.True(world.Logged(LogLevel.Warning, "资源正在异步加载中: ui.ab"));
    }

    /// <summary>
    /// A blank key, a blank extension and an unmapped key all count as finding nothing: the promise
    /// resolves with null, so callers must check the value and not only the state.
    /// </summary>
    [Theory]
    [InlineData("", "prefab")]
    [InlineData("ui/a", "")]
    [InlineData("no/key", "prefab")]
    public void Loads_that_cannot_find_anything_resolve_with_nothing(string key, string extension)
    {
        using var world = World();
        var p = world.Manager.LoadAssetAsync<SceneObject>(key, extension, null);
        Assert.True(world.RunUntil(() => p.State != PromiseState.Pending, 20));
        Assert.Equal(PromiseState.Resolved, p.State);
        Assert.Null(p.Value);
    }

    /// <summary>
    /// Unlike the plain asset load, a prefab load rejects. The key maps to an existing bundle, so
    /// the failure lies in the asset missing inside it.
    /// </summary>
    [Fact]
    public void A_missing_template_rejects_the_prefab_load()
    {
        using var world = World();
        world.Map("ui/none|ui.ab|0");
        var p = world.Manager.LoadPrefabAsync("ui/none");
        Assert.True(world.RunUntil(() => p.State != PromiseState.Pending));
        Assert.Equal(PromiseState.Rejected, p.State);
        Assert.Equal("load prefab error: assets/res/ui/none.prefab", p.Error!.Message);
    }

    [Fact]
    public void An_asset_load_puts_a_watcher_on_its_owner_that_gives_the_reference_back()
    {
        using var world = World();
        var owner = new SceneObject("owner");
        var p = world.Manager.LoadAssetAsync<TextAsset>("ui/data", ".asset", owner);
        Assert.True(world.RunUntil(() => p.State != PromiseState.Pending));
        Assert.NotNull(p.Value);
        Assert.Equal(1, world.Manager.GetRefCount("ui.ab"));

        EngineObject.Destroy(owner);
        // The reference is checked only after a frame has run, which lets the owner's destruction
        // take effect.
        world.RunFrames(1);
        Assert.Equal(0, world.Manager.GetRefCount("ui.ab"));
    }

    [Fact]
    public void A_missing_main_bundle_file_resolves_with_nothing_and_leaves_the_queue()
    {
        using var world = World();
        // The manifest and the key map still name the bundle; only its file is gone, so the
        // failure appears when it is opened.
        File.Delete(Path.Combine(world.DataFolder, "ui.ab"));
        var p = world.Manager.LoadAssetAsync<SceneObject>("ui/a", "prefab", null);
        Assert.True(world.RunUntil(() => p.State != PromiseState.Pending));
        Assert.Null(p.Value);
        Assert.Empty(world.Manager.bundleLoadingQueue);
        Assert.True(world.Logged(LogLevel.Warning, "ui.ab not exists"));
    }

    /// <summary>
    /// Covers a main bundle whose file is missing and one whose file is present but cannot be
    /// opened. In both cases references already taken must be undone and the queue emptied.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void References_taken_for_a_main_bundle_that_cannot_be_opened_are_rolled_back(bool fileThere)
    {
        using var world = BundleRefCountTests.FailingMain(fileThere);
        var p = world.Manager.LoadAssetAsync<SceneObject>("main", "prefab", null);

        Assert.True(world.RunUntil(() => p.State != PromiseState.Pending));

        Assert.Equal(PromiseState.Resolved, p.State);
        Assert.Null(p.Value);
        Assert.Empty(world.Manager.bundleLoadingQueue);
        BundleRefCountTests.AssertMainLoadLeftNoReference(world, fileThere);
    }

    /// <summary>
    /// A missing dependency only causes a warning and the prefab still loads. Unloading the main
    /// bundle then returns the reference held on a.ab.
    /// </summary>
    [Fact]
    public void A_missing_dependency_is_passed_over_and_the_references_taken_go_back_with_the_bundle()
    {
        using var world = BundleRefCountTests.MainWithTwoDependencies();
        File.Delete(Path.Combine(world.DataFolder, "b.ab"));
        var m = world.Manager;
        var p = m.LoadPrefabAsync("main");

        Assert.True(world.RunUntil(() => p.State != PromiseState.Pending));

        Assert.Equal("main", p.Value!.Name);
        Assert.True(world.Logged(LogLevel.Warning, "b.ab not exists"));
        Assert.Equal(1, m.GetDepCount("a.ab"));
        Assert.False(m.IsBundleLoaded("b.ab"));
        m.UnloadAsset("main.ab");
        Assert.Equal(0, m.GetRefCount("main.ab"));
        Assert.Equal(0, m.GetDepCount("a.ab"));
    }

    [Fact]
    public void A_scene_load_gives_its_dependency_references_back_when_reset()
    {
        using var world = World();
        world.AddBundle("scenes/Town.ab", "dep.ab");
        world.UseManifest();
        AppSystem.Instance!.ToString();
        var m = world.Manager;
        // Opening the dependency beforehand adds no dependency count, so the 1 asserted below
        // comes from the scene load alone.
        m.TryGetBundle("dep.ab");
        var loader = SceneLoader.GetInstance("Town", 0);

        loader.MoveNext();
        Assert.True(world.RunUntil(() => loader.AsyncSceneLoader is not null));
        Assert.Equal(1, m.GetDepCount("dep.ab"));

        loader.Reset();
        Assert.Equal(0, m.GetDepCount("dep.ab"));
        Assert.False(SceneLoader.scenemap.ContainsKey("Town"));
    }

    /// <summary>
    /// Reset must release the references this load actually took, not walk the manifest's list
    /// again. Otherwise late.ab, skipped while its file was missing, would lose a count that
    /// belongs to another user.
    /// </summary>
    [Fact]
    public void A_scene_gives_back_only_what_it_took_even_when_a_missing_dependency_opens_later()
    {
        using var world = World();
        world.AddBundle("late.ab");
        world.AddBundle("scenes/Town.ab", "dep.ab", "late.ab");
        world.UseManifest();
        AppSystem.Instance!.ToString();
        var m = world.Manager;
        m.TryGetBundle("dep.ab");
        var late = Path.Combine(world.DataFolder, "late.ab");
        var bytes = File.ReadAllBytes(late);
        File.Delete(late);
        var loader = SceneLoader.GetInstance("Town", 0);

        loader.MoveNext();
        Assert.True(world.RunUntil(() => loader.AsyncSceneLoader is not null));
        Assert.Equal(1, m.GetDepCount("dep.ab"));
        Assert.False(m.IsBundleLoaded("late.ab"));

        // The bundle arrives afterwards and something else opens it.
        File.WriteAllBytes(late, bytes);
        m.TryGetBundle("late.ab");
        // The count is recorded rather than assumed, since the test only needs Reset to leave it
        // unchanged.
        var lateCount = m.GetDepCount("late.ab");

        loader.Reset();
        Assert.Equal(0, m.GetDepCount("dep.ab"));
        Assert.Equal(lateCount, m.GetDepCount("late.ab"));
    }
}
