/*
 * Checks the life of a model entity that shows one asset: loading, binding to clips, materials and
 * joints, falling back to the bucket model, replacing, clearing and pool recycling. A test puts
 * templates in the ModelWorld pool, creates an entity and starts it with OnLoad, or with
 * InitEntity to go through the load balancer. Loading needs host frames, so the test runs the host
 * until IsLoaded turns true or a frame count is used up. The template's name is the last segment
 * of the asset path.
 */
using System.Numerics;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Tests.Models;

public class SingleAssetModelTests
{
    private const string Npc = "RoleModels/Npcs/10001/10001";

    /// <summary>
    /// Creates an entity and runs the host until it reports loaded. The result of the wait is not
    /// checked here, so a load that fails still returns an entity and the caller must assert its
    /// state.
    /// </summary>
    private static T Load<T>(ModelWorld world, string path, bool queued = false) where T : SingleAssetEntity, new()
    {
        var entity = ACharacterEntity.CreateEntity<T>();
        if (queued)
        {
            entity.InitEntity(path);
        }
        else
        {
            entity.OnLoad(path);
        }

        world.Host.RunUntil(() => entity.IsLoaded, 30);
        return entity;
    }

    [Fact]
    public void ALoadedModelIsBoundToItsClipsMaterialsAndJoints()
    {
        using var world = new ModelWorld();
        world.AddTemplate("10001");
        var reports = 0;
        var entity = ACharacterEntity.CreateEntity<CharacterNormalEntity>();
        entity.OnLoadFinish = _ => reports++;
        Assert.Equal("CharacterNormalEntity", entity.SceneObject.Name);
        // Before a model is there the clip length is 0; once loaded, a clip the model lacks gives
        // -1.
        Assert.Equal(0f, entity.GetClipLength("idle"));
        entity.InitEntity(Npc);
        world.Host.RunUntil(() => entity.IsLoaded, 30);

        Assert.Equal(1, reports);
        Assert.False(entity.isBucket);
        Assert.Same(entity.Transform, entity.MeshRoot!.Parent);
        // The template has two materials and both are collected. The " (Instance)" suffix shows
        // that they are the renderer's own copies, so changes do not reach the template.
        Assert.Equal(2, entity.MainMaterial.Count);
        Assert.All(entity.MainMaterial.MatArray, m => Assert.EndsWith(" (Instance)", m.Name));
        Assert.All(entity.MainMaterial.MatArray, m => Assert.False(m.GetShaderPassEnabled("Always")));
        Assert.Equal(0.8f, entity.GetClipLength("walk"), 4);
        Assert.Equal(-1f, entity.GetClipLength("fly"));

        // The later of two joints of one name wins; joints under inactive objects count.
        Assert.Equal("hidden", entity.GetJointTransform("exp_center")!.Parent!.SceneObject.Name);
        Assert.NotNull(entity.GetJointTransform("exp_lwpn"));
        Assert.Null(entity.GetJointTransform("exp_horse"));

        entity.Play("walk");
        Assert.True(entity.IsPlaying("walk"));
        entity.Speed = 2f;
        // The speed is checked on the animation state itself, on the clip that is playing.
        Assert.Equal(2f, entity.MeshRoot.SceneObject.GetComponent<Anim>()!["walk"]!.speed);
        Assert.Throws<NotImplementedException>(() => entity.CrossfadeQueue("idle"));
    }

    [Fact]
    public void APartModelLogsAClipItLacksStillAsksForItAndTimesClipsAsTheNormalModelDoes()
    {
        using var world = new ModelWorld();
        using var log = new LogCapture();
        world.AddTemplate("10001");
        world.AddTemplate("10002", withAnimation: false);
        var part = ACharacterEntity.CreateEntity<CharacterPlayerPartEntity>();
        Assert.Equal(0f, part.GetClipLength("idle"));
        // Before the load this call passes quietly; the same call on the loaded model throws, as
        // the end of this part shows.
        part.CrossfadeQueue("idle");
        part.OnLoad(Npc);
        world.Host.RunUntil(() => part.IsLoaded, 30);

        Assert.Equal(0.8f, part.GetClipLength("walk"), 4);
        Assert.Equal(-1f, part.GetClipLength("fly"));
        part.Play("fly");
        // The entity logs its own error with the asset path, and the engine's warning proves that
        // the clip was still requested.
        Assert.True(log.Has(LogLevel.Error, "animation fly not found ! asset path: " + Npc));
        Assert.True(log.Has(LogLevel.Warning, "The animation state fly could not be played"));

        // Only the clip that plays takes the speed.
        part.Play("walk");
        part.Speed = 2f;
        var anim = part.MeshRoot!.SceneObject.GetComponent<Anim>()!;
        Assert.Equal((2f, 1f), (anim["walk"]!.speed, anim["idle"]!.speed));
        Assert.Throws<NotImplementedException>(() => part.CrossfadeQueue("idle"));

        // A model without an animation component answers -1 like one that lacks the clip, not the
        // 0 of an unloaded model.
        var bare = ACharacterEntity.CreateEntity<CharacterPlayerPartEntity>();
        bare.OnLoad("RoleModels/Npcs/10002/10002");
        world.Host.RunUntil(() => bare.IsLoaded, 30);
        Assert.Equal(-1f, bare.GetClipLength("walk"));
    }

    [Fact]
    public void AMissingAssetShowsTheBucketLyingOnItsSide()
    {
        using var world = new ModelWorld();
        // The bucket is an ordinary pool template and must be registered, or the fallback itself
        // would fail.
        world.AddTemplate("bucket", withAnimation: false);
        ListedNormalEntity.Missing.Add("RoleModels/Monsters/29999/29999");
        var normal = Load<ListedNormalEntity>(world, "RoleModels/Monsters/29999/29999");
        var common = Load<ListedCommonEntity>(world, "RoleModels/Monsters/29999/29999");
        foreach (var e in new SingleAssetEntity[] { normal, common })
        {
            Assert.True(e.IsLoaded);
            Assert.True(e.isBucket);
            // Wrapping brings the angle into one turn first: -90 becomes 270, and 270 - 360 gives
            // -90 again. This way either form of the same rotation passes.
            Assert.Equal(-90f, MathEx.Wrap360(MathEx.ToEulerDegrees(e.MeshRoot!.LocalRotation).X) - 360f, 2);
        }

        Assert.Null(common.Animator);
        // With no animator to ask, the bucket counts as playing.
        Assert.True(common.IsPlaying());
    }

    [Fact]
    public void AListedAssetThatGivesNothingFallsBackToTheBucketOrReportsUnloaded()
    {
        using var world = new ModelWorld();
        world.AddTemplate("bucket", withAnimation: false);
        // No template is registered for this path and it is not in the missing set, so the load is
        // tried, yields nothing, logs the error and only then turns to the bucket.
        var normal = Load<CharacterNormalEntity>(world, "RoleModels/Npcs/404/404");
        Assert.True(world.Logged(LogLevel.Error, "Cant load normal entity ! Path is RoleModels/Npcs/404/404"));
        Assert.True(normal.IsLoaded);
        Assert.True(normal.isBucket);

        var reported = false;
        var common = ACharacterEntity.CreateEntity<CharacterCommonEntity>();
        // The common entity takes no bucket here: its finish callback still runs, and IsLoaded is
        // false at that moment.
        common.OnLoadFinish = e => reported = !e.IsLoaded;
        common.OnLoad("RoleModels/Npcs/404/404");
        world.Host.RunFrames(5);
        Assert.True(reported);
    }

    [Fact]
    public void ATemplateWhoseMeshCouldNotBeReadGetsTheBucket()
    {
        using var world = new ModelWorld();
        world.AddTemplate("bucket", withAnimation: false);
        var broken = world.AddTemplate("10001");
        // The mesh is removed from the template already in the pool, so an object does spawn but
        // is rejected for its missing mesh.
        broken.GetComponentInChildren<SkinnedMeshRenderer>(true)!.sharedMesh = null;
        var entity = Load<CharacterNormalEntity>(world, Npc);
        Assert.True(entity.isBucket);
        Assert.True(world.Logged(LogLevel.Error, "Cant load normal entity ! Path is " + Npc));
    }

    [Fact]
    public void ABuiltInTemplateStandsInWhenNoBundleListsTheAsset()
    {
        using var world = new ModelWorld();
        ListedNormalEntity.Missing.Add("RoleModels/Npcs/10009/10009");
        // The built-in template is consulted before the bucket. No bucket is registered here, so
        // only this resource can make the load succeed.
        BuiltinResources.Register("RoleModels/Npcs/10009/10009", ObjectTemplate.FromJson("10009",
            """{"name":"10009","objects":[{"id":1,"name":"10009","children":[{"id":2,"name":"exp_top"}]}]}"""));
        var entity = Load<ListedNormalEntity>(world, "RoleModels/Npcs/10009/10009");
        Assert.False(entity.isBucket);
        // The clone suffix is stripped because an instantiated object may carry it.
        Assert.Equal("10009", entity.MeshRoot!.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal));
        Assert.NotNull(entity.GetJointTransform("exp_top"));
    }

    [Fact]
    public void ABucketThatGivesNothingIsAFailedLoad()
    {
        using var world = new ModelWorld();
        // Both the asset and the bucket are absent, so the error must name the bucket's path: that
        // is the load that failed last.
        ListedNormalEntity.Missing.Add("RoleModels/Npcs/30000/30000");
        var entity = ACharacterEntity.CreateEntity<ListedNormalEntity>();
        entity.OnLoad("RoleModels/Npcs/30000/30000");
        world.Host.RunFrames(5);
        Assert.False(entity.IsLoaded);
        Assert.Null(entity.MeshRoot);
        Assert.True(world.Logged(LogLevel.Error, "Cant load normal entity ! Path is " + ACharacterEntity.BUCKET_PATH));
    }

    [Fact]
    public void ASecondLoadReplacesTheFirstAndClearReturnsTheInstance()
    {
        using var world = new ModelWorld();
        world.AddTemplate("10001");
        world.AddTemplate("20001");
        var entity = ACharacterEntity.CreateEntity<CharacterNormalEntity>();
        entity.OnLoad(Npc);
        // The second request arrives before a frame has run, so the first is still pending and
        // must not add a model of its own.
        entity.OnLoad("RoleModels/Monsters/20001/20001");
        world.Host.RunUntil(() => entity.IsLoaded, 30);
        entity.OnLoad(Npc);
        world.Host.RunUntil(() => entity.IsLoaded, 30);
        // After three requests one child remains, so each replacement has removed the model before
        // it.
        Assert.Equal(1, entity.Transform.ChildCount);

        // The root is kept in a local because Clear takes the model away from the entity, and the
        // pool has to be asked about that very instance.
        var root = entity.MeshRoot!;
        entity.Clear();
        Assert.False(entity.IsLoaded);
        Assert.Equal(0, entity.MainMaterial.Count);
        Assert.False(world.Pool.IsSpawned(root));
        Assert.Equal(0, entity.Transform.ChildCount);
    }

    [Fact]
    public void ALoadAskedWhileInactiveStartsOnceWhenEnabledAndOrderWaitsForIt()
    {
        using var world = new ModelWorld();
        world.AddTemplate("10001");
        var entity = ACharacterEntity.CreateEntity<CharacterNormalEntity>();
        // There is no model to order yet, so the call returns false.
        Assert.False(entity.SetOrderInLayer(7));
        entity.SceneObject.SetActive(false);
        var reports = 0;
        entity.OnLoadFinish = _ => reports++;
        entity.OnLoad(Npc);
        // An inactive entity only remembers the request; frames pass without a load until it is
        // enabled.
        world.Host.RunFrames(5);
        Assert.False(entity.IsLoaded);
        entity.SceneObject.SetActive(true);
        world.Host.RunFrames(5);
        // Enabling starts the remembered load a single time, so one report is expected.
        Assert.Equal(1, reports);
        Assert.True(entity.SetOrderInLayer(7));
        entity.SceneObject.SetActive(false);
        // While the entity is inactive the renderer still shows order 0; enabling it again brings
        // the requested 7.
        Assert.Equal(0, entity.MeshRoot!.GetComponentInChildren<Renderer>(true)!.SortingOrder);
        entity.SceneObject.SetActive(true);
        Assert.Equal(7, entity.MeshRoot!.GetComponentInChildren<Renderer>(true)!.SortingOrder);
    }

    [Fact]
    public void AnAdditiveMaterialKeepsTheAlwaysPassOnEveryMaterial()
    {
        using var world = new ModelWorld();
        world.AddTemplate("10001", ModelShaders.TexturedAdd);
        var entity = Load<CharacterNormalEntity>(world, Npc);
        // Only the first material is additive, yet the Actor material beside it keeps the pass
        // too: the choice is made for the model as a whole.
        Assert.All(entity.MainMaterial.MatArray, m => Assert.True(m.GetShaderPassEnabled("Always")));
    }

    [Fact]
    public void QueuedModelsLoadThroughTheBalancerAndLeaveItWhenCleared()
    {
        using var world = new ModelWorld();
        world.AddTemplate("10001");
        var loaded = Load<CharacterCommonEntity>(world, Npc, queued: true);
        Assert.True(loaded.IsLoaded);
        // Here a real template is loaded but no clip has been started, so IsPlaying is false,
        // unlike the bucket case.
        Assert.True(loaded.IsPlaying() == false);

        var waiting = ACharacterEntity.CreateEntity<CharacterCommonEntity>();
        BalancEntityLoader.FpsSource = () => 5;
        // At 5 frames per second, and with no frame run afterwards, the request stays in the
        // balancer's queue, where Clear must find and remove it.
        waiting.InitEntity(Npc);
        Assert.True(BalancEntityLoader.Instance!.Contains(waiting));
        waiting.Clear();
        Assert.False(BalancEntityLoader.Instance!.Contains(waiting));
    }

    [Fact]
    public void ADestroyedModelIsFarthestAndRecycledPoolsAreMadeAgain()
    {
        using var world = new ModelWorld();
        world.AddTemplate("10001");
        var entity = Load<CharacterNormalEntity>(world, Npc);
        // The transform is fetched while the entity is intact, since it is the object destroyed at
        // the end of the test.
        var mainTransform = entity.MainTransform!;
        BalancEntityLoader.Instance!.Cache.Recycle();
        Assert.True(world.Logged(LogLevel.Warning, "!!!! Character Cache Clear !!!"));
        // One frame lets the destruction of the recycled instance take effect before it is tested.
        world.Host.RunFrames(1);
        Assert.False(entity.MeshRoot is not null && entity.MeshRoot.IsAlive());

        // Recycling dropped the pool together with its template, so the template has to be
        // registered again before the next load.
        world.AddTemplate("10001");
        var again = Load<CharacterNormalEntity>(world, Npc);
        Assert.True(again.IsLoaded);
        Assert.True(world.Pool.IsSpawned(again.MeshRoot!));

        EngineObject.DestroyImmediate(mainTransform.SceneObject);
        // A destroyed entity gives the largest float instead of throwing, so any ordering by
        // distance puts it last.
        Assert.Equal(float.MaxValue, entity.GetDistance(Vector3.Zero));
    }
}
