/*
 * Exercises resource loading through ResourceManager and the batching AssetLoader against a fake
 * bundle world. Each test builds its own BundleWorld; those that need assets add bundles, map
 * short paths to them with "path|bundle|0" lines and call UseManifest before the first load. Load
 * operations are polled: MoveNext returns false once the operation is done, and GetAsset is read
 * after that. AssetLoader moves on only through Update and the frames the world runs, so the tests
 * step both by hand.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

public class LoadResourceTests
{
    [Fact]
    public void Outside_bundle_mode_the_bundle_loads_give_nothing()
    {
        using var world = new BundleWorld();
        // The mode is a static switch, set here after the world is built and before the first
        // load, since the loads below depend on it.
        AppConst.AssetBundleMode = false;
        var owner = new SceneObject("owner");

        Assert.Null(ResourceManager.LoadPrefabBundle("ui/a"));
        Assert.Null(ResourceManager.LoadBytesBundle("ui/a"));
        Assert.Null(ResourceManager.LoadTextureBundle(owner, "ui/a.png"));
        Assert.Null(ResourceManager.LoadTexture2DBundle(owner, "ui/a.png"));
        Assert.Null(ResourceManager.LoadSpriteFromAtlasBundle(owner, "a", "atlas/ui"));
        Assert.Null(ResourceManager.LoadAssetBundle<TextAsset>("ui/a"));
        // The asynchronous audio load still hands back a promise, already resolved with null, so a
        // caller waiting on it is not left hanging.
        var clip = ResourceManager.LoadAudioClipBundleAsync(owner, "Sound/ui/a", "ogg");
        Assert.Equal(PromiseState.Resolved, clip.State);
        Assert.Null(clip.Value);

        // The operation ends at its first MoveNext with no asset, yet still carries the full path:
        // "ui/a" and ".prefab" give "assets/res/ui/a.prefab".
        var op = ResourceManager.LoadBundleAsync("ui/a", ".prefab");
        Assert.False(op.MoveNext());
        Assert.Null(op.GetAsset<SceneObject>());
        Assert.Equal("assets/res/ui/a.prefab", op.assetPath);
        Assert.True(world.Manager.AssetExist("anything"));
    }

    [Fact]
    public void A_pooled_template_is_served_at_once_without_opening_a_bundle()
    {
        using var world = new BundleWorld();
        // The bundle holds a second, separate fx_hit object, so the Assert.Same checks can tell
        // the pooled template from one loaded out of the bundle.
        world.AddBundle("fx.ab").With("assets/res/effect/skill/fx_hit.prefab", TemplateStore.Adopt(new SceneObject("fx_hit")));
        world.Map("effect/skill/fx_hit|fx.ab|0");
        world.UseManifest();
        var pool = new CachePoolAsync("fx");
        var template = TemplateStore.Adopt(new SceneObject("fx_hit"));
        pool.Spawn(template, null);

        var op = ResourceManager.LoadCacheBundleAsync(pool, "effect/skill/fx_hit", ".prefab");
        Assert.False(op.MoveNext());
        Assert.Same(template, op.GetAsset<SceneObject>());
        Assert.Same(template, ResourceManager.LoadCachePrefabBundle(pool, "effect/skill/fx_hit"));
        Assert.Equal(0, world.Loader.OpenCount("fx.ab"));
    }

    [Fact]
    public void A_non_template_extension_logs_and_still_loads()
    {
        using var world = new BundleWorld();
        world.AddBundle("ui.ab").With("assets/res/ui/icon.png", new TextAsset("icon", "x"));
        world.Map("ui/icon|ui.ab|0");
        world.UseManifest();

        // The extension is passed without its dot and is not a prefab one. The error is logged by
        // the call itself, before any MoveNext, and the load still finds "assets/res/ui/icon.png".
        var op = ResourceManager.LoadBundleAsync("ui/icon", "png");
        Assert.True(world.Logged(LogLevel.Error, "no prefab load must pass GameObject value!"));
        Assert.True(world.RunUntil(() => !op.MoveNext()));
        Assert.NotNull(op.GetAsset<TextAsset>());
    }

    [Fact]
    public void A_missing_built_in_resource_logs_the_path_as_passed()
    {
        using var world = new BundleWorld();
        // The path in the log must keep its ".png" and gain no prefix, so that it matches what the
        // caller wrote.
        Assert.Null(ResourceManager.LoadResource("ui/bg.png", typeof(TextAsset)));
        Assert.True(world.Logged(LogLevel.Error, "Cant find resource: ui/bg.png"));
    }

    [Fact]
    public void The_batch_loader_loads_the_highest_weight_first_one_batch_at_a_time()
    {
        using var world = new BundleWorld();
        var bundle = world.AddBundle("m.ab");
        foreach (var n in new[] { "one", "three", "five", "late" })
        {
            bundle.With($"assets/res/m/{n}.prefab", TemplateStore.Adopt(new SceneObject(n)));
            world.Map($"m/{n}|m.ab|0");
        }

        world.UseManifest();
        var host = new SceneObject("host").AddComponent<LoaderHost>();
        var loader = new AssetLoader(host);
        var order = new List<string?>();
        void Request(string name, int weight) =>
            loader.LoadAsset(new AssetWidget("m/" + name, weight, op => order.Add(op.GetAsset<SceneObject>()?.Name)));

        // An Update with an empty queue must not put the loader into its loading state.
        loader.Update();
        Assert.False(loader.isLoading);
        Request("one", 1);
        Request("five", 5);
        Request("three", 3);
        loader.Update();
        // "late" has the highest weight, 9, but the Update above has already taken the other three
        // as a batch. The next Update leaves it queued, hence a count of 1.
        Request("late", 9);
        loader.Update();
        Assert.Equal(1, loader.QueuedCount);

        Assert.True(world.RunUntil(() => !loader.isLoading));
        // Requests went in as 1, 5, 3 and come back by falling weight: 5, 3, 1.
        Assert.Equal(["five", "three", "one"], order);
        loader.Update();
        Assert.True(world.RunUntil(() => order.Count == 4));
        Assert.Equal("late", order[3]);
    }

    [Fact]
    public void Clearing_the_batch_loader_drops_its_callbacks_and_the_host_routines()
    {
        using var world = new BundleWorld();
        world.AddBundle("m.ab").With("assets/res/m/a.prefab", TemplateStore.Adopt(new SceneObject("a")));
        world.Map("m/a|m.ab|0");
        world.UseManifest();
        var host = new SceneObject("host").AddComponent<LoaderHost>();
        // This routine does not come from the loader and never ends by itself, so a count of 0
        // after Clear shows that the host's routines were stopped rather than finished.
        host.StartRoutine(Forever());
        var loader = new AssetLoader(host);
        var fired = 0;
        loader.LoadAsset(new AssetWidget("m/a", 1, _ => fired++));
        loader.Update();

        loader.Clear();
        // Ten frames give the started load time to call back if Clear had left its callback in
        // place.
        world.RunFrames(10);
        Assert.Equal(0, fired);
        Assert.Equal(0, host.RunningRoutineCount);
        Assert.False(loader.isLoading);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Adds nothing to Behaviour; the loader only needs a component on a scene object to run its
    /// routines.
    /// </summary>
    private sealed class LoaderHost : Behaviour
    {
    }
}
