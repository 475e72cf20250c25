/*
 * Checks how a player track group assembles its actor from avatar parts, taking them from the main
 * role where a part is bound and from its own paths otherwise. AvatarWorld provides the kit and
 * the frames. Each test builds a group, calls Optimize to start the load, and runs ten frames
 * before it looks at the finished model.
 */
using Vexa.Client.Cutscene;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Tests.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Cutscene;

/// <summary>Player actors of a cutscene, assembled from the avatar kit, with and without a main role to copy.</summary>
public sealed class PlayerActorTests : IDisposable
{
    /// <summary>
    /// The two colours differ, so clothes and hair that were swapped or mixed up would show in the
    /// material check.
    /// </summary>
    private static readonly Color Clothes = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Color Hair = new(0.9f, 0.1f, 0.1f, 1f);

    private readonly AvatarWorld _world = new();

    public PlayerActorTests()
    {
        TimelineBindings.Install();
        EntityBindings.RegisterComponents();
        _world.WriteTexture("1000160_chest", 512);
    }

    public void Dispose() => _world.Dispose();

    private static PlayerTrackGroup Group(bool bindChest)
    {
        var root = new SceneObject("1002");
        root.AddComponent<Vexa.Client.Cutscene.Cutscene>().duration = 4f;
        var o = new SceneObject("Player");
        o.Transform.SetParent(root.Transform, false);
        var group = o.AddComponent<PlayerTrackGroup>();
        group.actorType = PlayerTrackGroup.PlayerType.Detail;
        group.skeleton = new PlayerTrackGroup.AssetBinding { AssetPath = AvatarWorld.Skeleton };
        group.header = new PlayerTrackGroup.AssetBinding { AssetPath = AvatarWorld.Head };
        // Only the chest can be bound. Skeleton and head have the same paths here and on the main
        // role, so the chest path alone tells whose part was used.
        group.chest = new PlayerTrackGroup.AssetBinding { AssetPath = AvatarWorld.Chest, IsBinding = bindChest };
        return group;
    }

    // A main role wearing the other chest, with its colours in its entity data.
    private static MainRole WearingOtherChest()
    {
        var role = new SceneObject("Self_1").AddComponent<MainRole>();
        var avatar = AvatarWorld.Avatar();
        avatar.Transform.SetParent(role.Transform, false);
        avatar.skeleton = AvatarWorld.Skeleton;
        avatar.Header = AvatarWorld.Head;
        avatar.Body = AvatarWorld.OtherChest;
        role.charRes = avatar;
        role.charData.SetKeyValue("clothesColor", Clothes);
        role.charData.SetKeyValue("hairColor", Hair);
        RoleManager.Instance!.mainRole = role;
        return role;
    }

    /// <summary>
    /// The main role's chest and colours need both a role and a binding. With a role but no
    /// binding, or a binding but no role, the actor falls back to the group's own chest.
    /// </summary>
    [Theory]
    [InlineData(true, true, AvatarWorld.OtherChest, true)]
    [InlineData(true, false, AvatarWorld.Chest, false)]
    [InlineData(false, true, AvatarWorld.Chest, false)]
    public void The_actor_assembles_the_bound_parts_on_the_plot_layer_with_a_shadow(bool mainRole, bool bindChest, string chest, bool coloured)
    {
        if (mainRole)
        {
            WearingOtherChest();
        }

        var group = Group(bindChest);
        group.Optimize();
        _world.Frames(10);

        var model = Assert.IsType<CharacterPlayerEntity>(group.ActerEntity);
        Assert.True(model.IsLoaded, string.Join("\n", _world.Lines));
        Assert.NotNull(model.MeshRoot);
        Assert.Same(group.Actor, model.Transform);
        Assert.Equal("_Entity", model.SceneObject.Name);
        Assert.Equal((1, LoadedActorTrackGroup.PlotShader, true), (model.downSampler, model.ShaderName, model.bSingleLoad));
        Assert.Equal((AvatarWorld.Skeleton, AvatarWorld.Head, chest), (model.skeleton, model.Header, model.Body));

        var plot = LayerMask.NameToLayer("Plot");
        // Guards the next check: without a real layer index the comparison would prove nothing.
        Assert.True(plot >= 0);
        Assert.All(model.SceneObject.GetComponentsInChildren<Transform>(true), t => Assert.Equal(plot, t.SceneObject.Layer));
        var joint = model.GetJointTransform("exp_bottom");
        // The shadow is looked up beneath this joint, so it moves with the skeleton and not only
        // with the root.
        Assert.NotNull(joint?.Find("shadow"));

        // Colours follow the main role only when a part is bound to it.
        var material = model.MainMaterial.MatArray[0];
        Assert.Equal(coloured, material.GetColor("_MainColor") == Clothes);
        Assert.Equal(coloured, material.GetColor("_MainColorHair") == Hair);
    }

    [Fact]
    public void A_second_optimise_loads_nothing_again()
    {
        var group = Group(bindChest: false);
        var finished = 0;
        group.Optimize();
        var model = (CharacterPlayerEntity)group.ActerEntity!;
        var first = model.OnLoadFinish;
        // Wraps the callback that is already there and still calls it, so the load ends as usual.
        // This has to happen after Optimize, which creates the entity, and before the frames in
        // which the load finishes.
        model.OnLoadFinish = m =>
        {
            finished++;
            first?.Invoke(m);
        };
        _world.Frames(10);
        group.Optimize();
        _world.Frames(10);

        Assert.Equal(1, finished);
        Assert.Same(model, group.ActerEntity);
        // Inactive objects are searched too, so a hidden second model would also fail the test.
        Assert.Single(group.SceneObject.GetComponentsInChildren<CharacterPlayerEntity>(true));
    }
}
