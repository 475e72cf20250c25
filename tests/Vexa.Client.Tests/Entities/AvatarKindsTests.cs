/*
 * Checks that the local player, other players and the preview actor each get an avatar assembled
 * from skeleton, head, chest and weapon into one skinned mesh. One test calls InitCharRes on bare
 * components; the others spawn entities through the registry, as the game does, and follow them
 * until loaded. Loading is spread over frames, so tests run the world with UntilLoaded before they
 * look at meshes or materials. Script calls are recorded by the EntityWorld and show when the
 * scripts are told of an entity.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Entities;

/// <summary>The local player, other players and the preview actor wear assembled avatars.</summary>
public sealed class AvatarKindsTests
{
    private const string Skeleton = "RoleAnimations/Skeletons/1";
    private const string Head = "RoleModels/Players/1000150/1000150_head";
    private const string Chest = "RoleModels/Players/1000150/1000150_chest";
    private const string Weapon = "RoleModels/Weapons/1000002/1000002";

    /// <summary>
    /// Doubles as a check: it fails unless exactly one skinned renderer sits under the mesh root,
    /// inactive ones included, which means the parts were merged.
    /// </summary>
    private static SkinnedMeshRenderer MergedRenderer(CharacterPlayerEntity model)
    {
        var root = Assert.IsType<Transform>(model.MeshRoot);
        return Assert.Single(root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true));
    }

    // The local player and one other player, spawned and loaded.
    private static (EntityBase Hero, EntityBase Player) SpawnHeroAndPlayer(EntityWorld world)
    {
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Registry.AddEntityToScene(EntityWorld.Player("p1", 2, 2));
        // The entities are looked up only after a few frames, which give the registry time to
        // create them; their avatars may still be loading then, hence the waits below.
        world.Frames(3);
        var hero = world.Registry.mainRole!;
        var player = RoleManager.GetSceneEntityById("p1")!;
        Assert.True(world.UntilLoaded(hero));
        Assert.True(world.UntilLoaded(player));
        return (hero, player);
    }

    /// <summary>
    /// The preview shares the hero's down-sampling and shader but goes without the bone distance
    /// update; other players use a down-sampling of 2 and a shader of their own.
    /// </summary>
    [Theory]
    [InlineData("hero", 1, ModelShaders.Actor, true)]
    [InlineData("player", 2, ModelShaders.ActorPlayer, true)]
    [InlineData("preview", 1, ModelShaders.Actor, false)]
    public void EachPlayerKindAssemblesItsAvatarAndFinishesBeforeTheCallback(string kind, int downSampler, string shader, bool boneDistance)
    {
        using var world = new EntityWorld();
        // A layer set on the owner beforehand lets the test see that the model takes it over.
        var obj = new SceneObject("x") { Layer = LayerMask.NameToLayer("UIModel") };
        EntityBase entity = kind switch
        {
            "hero" => obj.AddComponent<MainRole>(),
            "player" => obj.AddComponent<Role>(),
            _ => obj.AddComponent<ShowActor>(),
        };
        entity.charData.skeletonNo = 1;
        // An avatar that is not shown can wait unloaded, as the uncounted player's does in the
        // last test, so the entity is marked as shown first.
        entity.screenShow = true;
        // Three outcomes stay apart: null if the callback never ran, false if it ran before
        // loading was marked finished, true if the order was right.
        bool? seen = null;
        void Callback(ACharacterEntity _) => seen = entity.modelLoadFinish;
        // InitCharRes differs between the types, Role's taking an extra number in front, so each
        // call goes through the concrete type.
        switch (entity)
        {
            case MainRole hero:
                hero.InitCharRes(Skeleton, Callback, Head, "", Chest, "", "", Weapon, "", 0, 0);
                break;
            case Role role:
                role.InitCharRes(0, Skeleton, Callback, Head, "", Chest, "", "", Weapon, "", 0, 0);
                break;
            case ShowActor actor:
                actor.InitCharRes(Skeleton, Callback, Head, "", Chest, "", "", Weapon, "", 0, 0);
                break;
        }

        // The model object exists as soon as InitCharRes returns; only its parts arrive later.
        var model = Assert.IsType<CharacterPlayerEntity>(entity.charRes);
        // On failure the whole log becomes the message, which shows where loading stopped.
        Assert.True(world.UntilLoaded(entity), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        Assert.Equal(true, seen);
        Assert.Same(entity.Transform, model.Transform.Parent);
        Assert.Equal(obj.Layer, model.SceneObject.Layer);
        Assert.Equal(downSampler, model.downSampler);
        Assert.Equal(shader, model.ShaderName);
        Assert.Equal(boneDistance, model.BoneDistanceUpdate);
        Assert.Equal(1, model.skeletonId);
        Assert.Equal([Skeleton, Head, Chest, Weapon], new[] { model.skeleton, model.Header, model.Body, model.Weapon });
        Assert.False(model.showsUnmerged);

        // One skinned mesh drawn on the skeleton's own bones.
        var smr = MergedRenderer(model);
        Assert.All(smr.bones, b => Assert.True(b!.IsChildOf(model.SkeletonTrans!)));

        // A preview carries its after-post-effect drawing switched off until a panel asks for it.
        var after = model.SceneObject.GetComponent<RenderAfterPostEffect>();
        // Only the preview has this component. For the other kinds it is null, which the next
        // check counts as switched off.
        Assert.Equal(kind == "preview", after is not null);
        Assert.False(after?.Enabled ?? false);
    }

    [Fact]
    public void TheHeroSetsUpItsFootArrowAndTransformedPlayersTakeTheirShapeAgainOnceLoaded()
    {
        using var world = new EntityWorld();

        // The players' shader only in the preloaded shader bundle, not among the engine's.
        const string BundleShader = "Test/BundleOnlyActorPlayer";
        world.Factory.shaderName[1] = BundleShader;
        // It has the same passes as the ActorPlayer shader but is a separate object, so the
        // reference check at the end proves which shader the materials use.
        var bundled = new Shader(BundleShader, Shader.Find(ModelShaders.ActorPlayer)!.Passes);
        Vexa.Client.Data.AssetBundleManager.Instance!.shaderAssets = [bundled];

        // As the scripts do when they fill a transformed player's data.
        RoleManager.AddEntityAddEventListenr(e =>
        {
            // The listener is added before the spawn, so the change is already in the data when
            // the avatars load; it applies to the hero and the other player alike.
            e.isChangeModel = true;
            e.changeResType = 1;
            e.changeRes = 20001;
        });
        var (hero, player) = SpawnHeroAndPlayer(world);

        // Two entities were spawned but one call is expected, because the foot arrow belongs to
        // the hero.
        Assert.Single(world.Scripts.Named("FUBENLOGIC.SetMainRoleArrow"));
        foreach (var entity in new[] { hero, player })
        {
            // The transformed shape is held in changeCharRes beside the assembled avatar in
            // charRes, and changeRes 20001 appears as both folder and file name in its path.
            var transformed = Assert.IsType<CharacterNormalEntity>(entity.changeCharRes);
            Assert.Equal("RoleModels/Monsters/20001/20001", transformed.AssetPath);
        }

        var materials = Assert.IsType<CharacterPlayerEntity>(player.charRes).MainMaterial!.MatArray;
        Assert.NotEmpty(materials);
        Assert.All(materials, m => Assert.Same(bundled, m.Shader));
    }

    [Fact]
    public void SpawnedPlayersWearAvatarsAndTheScriptsHearOfThemOnceAssembled()
    {
        using var world = new EntityWorld();
        var (hero, player) = SpawnHeroAndPlayer(world);

        foreach (var (entity, call, downSampler) in new[] { (hero, "ENTITYCREATE.AddHero", 1), (player, "ENTITYCREATE.AddPlayer", 2) })
        {
            var model = Assert.IsType<CharacterPlayerEntity>(entity.charRes);
            Assert.Equal(downSampler, model.downSampler);
            Assert.Equal(Skeleton, model.skeleton);
            Assert.Equal(Head, model.Header);
            Assert.Equal(Weapon, model.Weapon);
            MergedRenderer(model);
            // The scripts have to hear of each entity exactly once, with the entity itself as the
            // first argument.
            var told = Assert.Single(world.Scripts.ArgsOf(call));
            Assert.Same(entity, told[0]);
        }
    }

    [Fact]
    public void AnUncountedPlayersAvatarWaitsUntilItIsShown()
    {
        using var world = new EntityWorld();
        var count = Vexa.Client.Platform.UserSetting.playerScreenCount;
        // With a count of zero, the spawned player is not among those shown. The setting is
        // static, so the old value is put back even if a check fails.
        Vexa.Client.Platform.UserSetting.playerScreenCount = 0;
        try
        {
            world.Registry.AddEntityToScene(EntityWorld.Player("p1", 2, 2));
            world.Frames(30);
            var player = RoleManager.GetSceneEntityById("p1")!;
            var model = Assert.IsType<CharacterPlayerEntity>(player.charRes);
            // After thirty frames the model object is there but unloaded, and the scripts have not
            // been told of the player.
            Assert.False(model.IsLoaded);
            Assert.Empty(world.Scripts.ArgsOf("ENTITYCREATE.AddPlayer"));

            // Showing the player releases the load. The model fetched earlier is checked again
            // afterwards, so the same object has to be filled, not a new one.
            player.ShowHideEntity(true);
            Assert.True(world.UntilLoaded(player));
            MergedRenderer(model);
        }
        finally
        {
            Vexa.Client.Platform.UserSetting.playerScreenCount = count;
        }
    }
}
