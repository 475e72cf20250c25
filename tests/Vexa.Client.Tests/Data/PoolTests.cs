/*
 * Covers CachePoolAsync and the parts around it: the script pool, timed despawning, the UI pool,
 * the registry of owners and templates loaded from bundles. Each test opens a BundleWorld, which
 * provides bundles, a log to query and frames to step, and disposes it at the end. Most then drive
 * a pool through Spawn and Despawn and check which instance comes back and in what state. The last
 * tests load templates by key into one pool and check that the key, not the shared name, decides
 * which copy is served.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Pooling;

namespace Vexa.Client.Tests.Data;

public class PoolTests
{
    /// <summary>
    /// The name matters: tests look up the template's sub-pool by it, as in
    /// GetPrefabPool("fx_hit").
    /// </summary>
    private static SceneObject Template(string name = "fx_hit") => TemplateStore.Adopt(new SceneObject(name));

    [Fact]
    public void A_pool_made_with_a_name_has_the_defaults()
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx");
        Assert.Equal(100, pool.limitCount);
        Assert.True(pool.isDontDestroy);
        Assert.Equal(PoolSpawnMode.Deactivate, pool.spawnType);
        // The underlying pool is made on demand, so this check must come before MainPool is read
        // below.
        Assert.Null(pool.pool);

        var main = pool.MainPool!;
        Assert.Equal("fxPool", main.SceneObject.Name);
        Assert.Equal(new Vector3(10000f, 10000f, 10000f), main.group.LocalPosition);
        Assert.True(main.SceneObject.IsPersistent);
    }

    [Fact]
    public void Spawning_past_the_limit_is_not_capped()
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx");
        var template = Template();
        // ToList runs the 150 spawns once, here. Without it, each assertion that walks the
        // sequence would spawn another 150.
        var made = Enumerable.Range(0, 150).Select(_ => pool.Spawn(template, null)).ToList();
        Assert.All(made, t => Assert.True(t!.SceneObject.ActiveInHierarchy));
        Assert.Equal(150, made.Distinct().Count());
        // The sub-pool still reports a limit of 100 although 150 distinct instances are live, so
        // the limit does not hold back spawning.
        Assert.Equal(100, pool.GetPrefabPool("fx_hit")!.limitAmount);
    }

    [Fact]
    public void Despawn_before_any_spawn_makes_no_pool()
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx");
        var stray = new SceneObject("stray");
        // Neither call may create the underlying pool as a side effect, and an object the pool
        // never spawned must be left alive.
        pool.Despawn(stray.Transform);
        pool.Recycle();
        Assert.False(pool.IsSpawned(stray.Transform));
        Assert.Null(pool.pool);
        Assert.True(stray.IsAlive());
    }

    [Theory]
    [InlineData(PoolSpawnMode.Deactivate)]
    [InlineData(PoolSpawnMode.MoveOutOfScreen)]
    public void Despawned_instances_are_put_away_and_reused_oldest_first(PoolSpawnMode mode)
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx", null, 100, true, mode);
        var template = Template();
        var a = pool.Spawn(template, null)!;
        var b = pool.Spawn(template, null)!;
        // The order matters: a is put away first, so a is the one the next spawn must return.
        pool.Despawn(a);
        pool.Despawn(b);

        Assert.False(pool.IsSpawned(a));
        // Deactivate mode switches the object off; MoveOutOfScreen leaves it on and moves it to
        // FarPosition instead.
        Assert.Equal(mode == PoolSpawnMode.MoveOutOfScreen, a.SceneObject.ActiveSelf);
        if (mode == PoolSpawnMode.MoveOutOfScreen)
        {
            Assert.Equal(PrefabPool.FarPosition, a.LocalPosition);
        }

        var again = pool.Spawn(template, null)!;
        Assert.Same(a, again);
        Assert.True(again.SceneObject.ActiveSelf);
        // This is the world position, so the instance must have left both the far position and the
        // pool root, which itself sits at 10,000 on each axis.
        Assert.Equal(Vector3.Zero, again.Position);
    }

    // Placed once under its parent: the same instance, switched on, at the reset local placement a spawn followed by
    // a local reset gives, fresh or reused, whatever the pool root's and the parent's placement.
    [Theory]
    [InlineData(PoolSpawnMode.Deactivate)]
    [InlineData(PoolSpawnMode.MoveOutOfScreen)]
    public void A_local_spawn_lands_where_a_spawn_and_a_local_reset_do(PoolSpawnMode mode)
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx", null, 100, true, mode);
        var template = Template();
        // The template's scale and the parent's shift, turn and scale all differ from the reset
        // values, so any of them leaking into the local placement would show.
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var parent = new SceneObject("holder").Transform;
        parent.LocalPosition = new Vector3(3f, -1f, 7f);
        parent.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        // The first round gets a newly made instance. Each spawn is followed by a despawn, so the
        // second round starts with one taken back from the pool.
        foreach (var round in new[] { "fresh", "reused" })
        {
            var placed = pool.SpawnLocal(template, parent)!;
            Assert.True(pool.IsSpawned(placed), round);
            Assert.Same(parent, placed.Parent);
            Assert.True(placed.SceneObject.ActiveInHierarchy, round);
            Assert.Equal(Vector3.Zero, placed.LocalPosition);
            Assert.Equal(Quaternion.Identity, placed.LocalRotation);
            Assert.Equal(Vector3.One, placed.LocalScale);
            // Equal matrices sum up the three checks above: zero offset, no rotation and scale one
            // add nothing to the parent's placement.
            Assert.Equal(parent.LocalToWorld, placed.LocalToWorld);
            pool.Despawn(placed);
            var again = pool.SpawnLocal(template, parent)!;
            Assert.Same(placed, again);
            pool.Despawn(again);
        }
    }

    [Fact]
    public void A_second_release_is_refused_with_a_log_line()
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx");
        var a = pool.Spawn(Template(), null)!;
        pool.Despawn(a);
        pool.Despawn(a);
        Assert.True(world.Logged(LogLevel.Warning, "already despawned"));
        // A single entry shows that the second release did not queue the object again; queued
        // twice, it could be handed to two owners.
        Assert.Single(pool.GetPrefabPool("fx_hit")!.despawned);
    }

    [Fact]
    public void After_destroy_without_objects_the_next_spawn_makes_a_fresh_pool()
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx");
        var template = Template();
        var old = pool.Spawn(template, null)!;
        var first = pool.pool;
        // Passing false keeps spawned objects alive. The old instance survives, but the pool made
        // by the next spawn does not know it.
        pool.Destroy(false);
        world.RunFrames(1);

        var fresh = pool.Spawn(template, null)!;
        Assert.NotSame(first, pool.pool);
        Assert.True(old.SceneObject.IsAlive());
        Assert.False(pool.IsSpawned(old));
        Assert.True(pool.IsSpawned(fresh));
    }

    [Fact]
    public void A_second_live_pool_of_one_name_is_refused()
    {
        using var world = new BundleWorld();
        Assert.NotNull(new CachePoolAsync("dup").MainPool);
        // The first pool still holds the name, so the second gets null and an error in the log,
        // not an exception.
        Assert.Null(new CachePoolAsync("dup").MainPool);
        Assert.True(world.Logged(LogLevel.Error, "A spawn pool named dup already exists"));
    }

    [Fact]
    public void The_script_pool_spawns_at_local_one_and_destroys_what_it_never_spawned()
    {
        using var world = new BundleWorld();
        var template = Template("crate");
        world.AddBundle("crate.ab").With("assets/res/props/crate.prefab", template);
        // The map line ties the load key to its bundle. The asset path is the same key with
        // "assets/res/" in front and ".prefab" behind.
        world.Map("props/crate|crate.ab|0");
        world.UseManifest();
        var parent = new SceneObject("parent");

        var go = LuaCachePool.LoadPrefabDynamical("props/crate", parent.Transform)!;
        // The script pool places its objects at local (1, 1, 1), unlike SpawnLocal, which resets
        // to zero.
        Assert.Equal(Vector3.One, go.Transform.LocalPosition);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(1, world.Loader.OpenCount("crate.ab"));

        // The script pool spawned this object, so the call puts it away: it stays alive but no
        // longer counts as spawned.
        LuaCachePool.cache.DestroyFromLua(go);
        Assert.True(go.IsAlive());
        Assert.False(LuaCachePool.cache.luaPool!.IsSpawned(go));

        // The pooled template is reused without asking the bundle again.
        LuaCachePool.LoadPrefabDynamical("props/crate", parent.Transform);
        Assert.Equal(1, world.Loader.OpenCount("crate.ab"));

        // This object did not come from the pool, so the same call destroys it; the check follows
        // after one frame.
        var other = new SceneObject("other");
        LuaCachePool.cache.DestroyFromLua(other);
        world.RunFrames(1);
        Assert.False(other.IsAlive());
    }

    [Fact]
    public void Auto_destroy_despawns_after_each_spawn_and_fires_its_callback_once()
    {
        using var world = new BundleWorld();
        var pool = new CachePoolAsync("fx");
        var template = Template();
        // The component sits on the template, so each copy made from it carries its own with the
        // same lifetime.
        template.AddComponent<AutoDestroy>().lifetime = 2f;
        var instance = pool.Spawn(template, null)!;
        var auto = instance.SceneObject.GetComponent<AutoDestroy>()!;
        // The component needs to know its pool to give the instance back; without one it destroys
        // the object, as the next test shows.
        auto.cachePool = pool;
        var calls = 0;
        auto.InvokeAutoDestroy(2f, _ => calls++);

        // The 75 frames have to cover the two-second lifetime.
        world.RunFrames(75);
        Assert.False(pool.IsSpawned(instance));
        Assert.Equal(1, calls);

        // The reused instance starts its countdown again without another InvokeAutoDestroy. It is
        // despawned a second time, but the callback is spent, so calls stays at 1.
        Assert.Same(instance, pool.Spawn(template, null));
        world.RunFrames(75);
        Assert.False(pool.IsSpawned(instance));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Auto_destroy_without_a_pool_destroys_its_object()
    {
        using var world = new BundleWorld();
        var obj = new SceneObject("once");
        obj.AddComponent<AutoDestroy>().InvokeAutoDestroy(1f, null);
        world.RunFrames(40);
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void The_ui_pool_hands_out_its_premade_objects_in_order()
    {
        using var world = new BundleWorld();
        // The resource must be registered before the UICachePool component is added, because the
        // pool makes its first objects from it at that point. FakeItem is left unregistered for
        // the failure case at the end.
        BuiltinResources.Register("UI/Cache/Bg", ObjectTemplate.FromJson("Bg", "{\"objects\":[{\"name\":\"Bg\"}]}"));
        var host = new SceneObject("ui");
        host.AddComponent<UICachePool>();

        var first = UICachePool.Spawn(UICachePool.BgName)!;
        var second = UICachePool.Spawn(UICachePool.BgName)!;
        Assert.Same(host.Transform, first.Transform.Parent);
        // Ids grow as objects are created, so the smaller id coming first shows that objects leave
        // in the order they were made.
        Assert.True(first.InstanceId < second.InstanceId);
        // The pool starts with two Bg objects, so the third is made on demand and has no parent,
        // unlike the premade ones under the host.
        var third = UICachePool.Spawn(UICachePool.BgName)!;
        Assert.Null(third.Transform.Parent);
        Assert.Null(UICachePool.Spawn(UICachePool.FakeItemName));
        Assert.True(world.Logged(LogLevel.Error, "Cant find resource: UI/Cache/FakeItem"));
    }

    [Fact]
    public void A_ui_cache_prefab_returns_its_object_once()
    {
        using var world = new BundleWorld();
        BuiltinResources.Register("UI/Cache/Bg", ObjectTemplate.FromJson("Bg", "{\"objects\":[{\"name\":\"Bg\"}]}"));
        var host = new SceneObject("ui");
        host.AddComponent<UICachePool>();
        var before = UICachePool.FreeCount(UICachePool.BgName);
        Assert.Equal(2, before);

        var panel = new SceneObject("panel");
        // The panel is off while the component is added, so prefabName can be set before
        // activation makes it borrow an object.
        panel.SetActive(false);
        var borrower = panel.AddComponent<UICachePrefab>();
        borrower.prefabName = UICachePool.BgName;
        panel.SetActive(true);
        var borrowed = borrower.cachePrefab!;
        Assert.Equal(before - 1, UICachePool.FreeCount(UICachePool.BgName));

        // Off, on and off again must leave the count at 2; returning one object twice would make
        // it 3.
        panel.SetActive(false);
        panel.SetActive(true);
        panel.SetActive(false);
        Assert.Equal(before, UICachePool.FreeCount(UICachePool.BgName));

        // The borrowed object is already back, so recycling it by hand must not raise the count
        // either.
        UICachePool.Recycle(UICachePool.BgName, borrowed);
        Assert.Equal(before, UICachePool.FreeCount(UICachePool.BgName));
        UICachePool.Recycle("Nope", borrowed);
        Assert.True(world.Logged(LogLevel.Error, "回收了不该放在UI对象池的对象:Nope"));
    }

    [Fact]
    public void The_registry_recycles_every_owner_in_order()
    {
        using var world = new BundleWorld();
        var order = new List<int>();
        var a = new RecordingOwner(1, order);
        var b = new RecordingOwner(2, order);
        a.OnInit();
        b.OnInit();
        // Registers the same owner a second time; the expected [1, 2] shows that it is still
        // recycled once per round.
        a.OnInit();
        CacheManager.Instance!.RecycleAll();
        Assert.Equal([1, 2], order);
        // Destroy takes b out of the registry. The list is not cleared between rounds, so the
        // second round adds only a 1 and gives [1, 2, 1].
        b.Destroy();
        CacheManager.Instance!.RecycleAll();
        Assert.Equal([1, 2, 1], order);
    }

    /// <summary>
    /// Both keys end in the same number, which is also the name of both templates, so only the
    /// folder part tells the two kinds apart.
    /// </summary>
    private const string HorseKey = "RoleModels/Horses/30001/30001", PetKey = "RoleModels/Pets/30001/30001";

    // Two kinds' bundles whose templates share the model number as their name.
    private static (SceneObject Horse, SceneObject Pet) TwoKinds(BundleWorld world)
    {
        var horse = Marked("30001", "saddle");
        var pet = Marked("30001", "tail");
        world.AddBundle("horses.ab").With("assets/res/rolemodels/horses/30001/30001.prefab", horse);
        world.AddBundle("pets.ab").With("assets/res/rolemodels/pets/30001/30001.prefab", pet);
        // The mapped keys are lower case while the tests load with mixed case, so these loads also
        // rely on the lookup accepting both.
        world.Map("rolemodels/horses/30001/30001|horses.ab|0", "rolemodels/pets/30001/30001|pets.ab|0");
        world.UseManifest();
        return (horse, pet);
    }

    /// <summary>
    /// Copies of both kinds look alike by name, so a child with a distinct name shows which
    /// template an instance was made from.
    /// </summary>
    private static SceneObject Marked(string name, string mark)
    {
        var t = Template(name);
        new SceneObject(mark).Transform.SetParent(t.Transform, false);
        return t;
    }

    private static SceneObject? LoadTemplate(BundleWorld world, CachePoolAsync pool, string key)
    {
        var op = ResourceManager.LoadCacheBundleAsync(pool, key, ".prefab");
        // Steps frames until MoveNext returns false, which marks the load as finished; only then
        // is the asset read.
        Assert.True(world.RunUntil(() => !op.MoveNext()));
        return op.GetAsset<SceneObject>();
    }

    private static string Mark(Transform instance) => instance.GetChild(0).SceneObject.Name;

    [Fact]
    public void Templates_of_two_kinds_with_one_name_keep_apart_in_one_pool()
    {
        using var world = new BundleWorld();
        TwoKinds(world);
        var pool = new CachePoolAsync("CharacterNormal");

        var horse = pool.Spawn(LoadTemplate(world, pool, HorseKey), null)!;
        var pet = pool.Spawn(LoadTemplate(world, pool, PetKey), null)!;
        Assert.Equal("saddle", Mark(horse));
        Assert.Equal("tail", Mark(pet));

        // Put away and asked for again, each kind gets its own copy back; the pooled template is served at once.
        pool.Despawn(horse);
        pool.Despawn(pet);
        var petOp = ResourceManager.LoadCacheBundleAsync(pool, PetKey, ".prefab");
        // Finishing on the very first MoveNext, without a frame, shows that the template came from
        // the pool and not from a new bundle load.
        Assert.False(petOp.MoveNext());
        Assert.Same(pet, pool.Spawn(petOp.GetAsset<SceneObject>(), null));
        Assert.Same(horse, pool.Spawn(ResourceManager.LoadCachePrefabBundle(pool, HorseKey), null));
        // This key ends in 30001 as well, but its kind was never loaded, so a match by name alone
        // would wrongly return a template here.
        Assert.Null(pool.GetCachePrefabOf("RoleModels/Monsters/30001/30001"));
    }

    [Fact]
    public void A_template_gone_with_its_bundle_gives_way_to_the_one_loaded_again()
    {
        using var world = new BundleWorld();
        var (horse, _) = TwoKinds(world);
        var pool = new CachePoolAsync("CharacterNormal");
        var first = pool.Spawn(LoadTemplate(world, pool, HorseKey), null)!;
        pool.Despawn(first);

        // The stage switch released the bundle and its templates; the long-lived pool still has the sub-pool.
        EngineObject.DestroyImmediate(horse);
        Assert.Null(pool.GetCachePrefabOf(HorseKey));
        var again = Marked("30001", "saddle");
        // Puts a different template under the same asset path, so the next load can be told apart
        // from the destroyed one.
        world.Loader.Bundles.Values.Single(b => b.Name == "horses.ab").With("assets/res/rolemodels/horses/30001/30001.prefab", again);

        var template = LoadTemplate(world, pool, HorseKey);
        Assert.Same(again, template);
        // The instance put away before its template was destroyed is still good and is handed out
        // first.
        Assert.Same(first, pool.Spawn(template, null));
        // The sub-pool has no spare instance left, so this spawn must copy a template. It works
        // only if the reloaded one has replaced the destroyed one.
        var fresh = pool.Spawn(template, null)!;
        Assert.Equal("saddle", Mark(fresh));
        Assert.Same(again, pool.GetCachePrefabOf(HorseKey));
        Assert.False(world.Logged(LogLevel.Error, "Spawn needs a template"));
    }

    /// <summary>
    /// Adds its id at each Recycle, so the shared list shows both the order of the owners and how
    /// often each was called.
    /// </summary>
    private sealed class RecordingOwner(int id, List<int> order) : CacheControl
    {
        public override void Recycle() => order.Add(id);
    }
}
