/*
 * Checks who is drawn and with what: the limit on shown players, invisibility, and the kind of
 * shadow. Limit sets the static settings, Enter brings players in one after another, and the tests
 * then read each player's flags next to RoleManager.showRoleCount, which has to stay in step with
 * them. The settings are restored after each test.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Entities;

public sealed class VisibilityTests : IDisposable
{
    private readonly float _count = UserSetting.playerScreenCount;
    private readonly int _steps = UserSetting.MaxPlayerScreen;

    public void Dispose()
    {
        UserSetting.playerScreenCount = _count;
        UserSetting.MaxPlayerScreen = _steps;
    }

    /// <summary>
    /// Sets both static settings, because together they decide the limit; with MaxPlayerScreen at 1
    /// it comes to n players.
    /// </summary>
    private static void Limit(int n)
    {
        UserSetting.playerScreenCount = n;
        UserSetting.MaxPlayerScreen = 1;
    }

    /// <summary>
    /// Players enter singly with three frames each, so p0 is surely the first to claim a place.
    /// Only shown ones are waited for, since a hidden avatar doesn't load until it is shown. The
    /// returned list is a copy and keeps its order when players are deleted later.
    /// </summary>
    private static List<EntityBase> Enter(EntityWorld world, int count, int modeltype = 0)
    {
        for (var i = 0; i < count; i++)
        {
            world.Registry.AddEntityToScene(EntityWorld.Player("p" + i, i, 1, modeltype));
            world.Frames(3);
            if (RoleManager.GetSceneEntityById("p" + i) is { screenShow: true } shown)
            {
                Assert.True(world.UntilLoaded(shown));
            }
        }

        return RoleManager.roles.ToList();
    }

    [Fact]
    public void TheScreenLimitShowsTheFirstPlayersAndALeaveDoesNotShowAnother()
    {
        using var world = new EntityWorld();
        Limit(3);
        var players = Enter(world, 5);
        Assert.Equal([true, true, true, false, false], players.Select(p => p.screenShow));
        Assert.Equal(3, RoleManager.showRoleCount);
        // The leave frees a place and the count falls to 2, but p3 stays hidden: nothing hands the
        // place on until UpdateScreenRoleCount is called.
        world.Registry.DeleteObjectsById("p0", false);
        Assert.Equal(2, RoleManager.showRoleCount);
        Assert.False(players[3].IsShowModel());
    }

    [Fact]
    public void UpdateScreenRoleCountFollowsARaisedAndALoweredLimitAndSparesForceShown()
    {
        using var world = new EntityWorld();
        Limit(3);
        var players = Enter(world, 5);
        Limit(4);
        world.Registry.UpdateScreenRoleCount();
        Assert.Equal([true, true, true, true, false], players.Select(p => p.IsShowModel()));
        Assert.Equal(4, RoleManager.showRoleCount);

        players[0].SetForceShow(true, false);
        // The player already held a place, so forcing it must not count it a second time.
        Assert.Equal(4, RoleManager.showRoleCount);
        Limit(2);
        // Going from four to two, the pass hides p1 and p2, the earliest that aren't force-shown,
        // and skips p0.
        world.Registry.UpdateScreenRoleCount();
        Assert.True(players[0].IsShowModel());
        Assert.False(players[1].IsShowModel());
        Assert.False(players[2].IsShowModel());
        Assert.Equal(2, RoleManager.showRoleCount);

        // Forcing a hidden player shows it past the limit of 2, and the count rises to 3.
        players[4].SetForceShow(true, true);
        Assert.Equal(3, RoleManager.showRoleCount);
        Assert.True(players[4].IsShowModel());
    }

    [Fact]
    public void TheCountNeverGoesBelowZero()
    {
        using var world = new EntityWorld();
        Limit(3);
        Enter(world, 2);
        // Puts the count out of step on purpose: two shown players leave while it reads 0, and
        // plain subtraction would end at -2.
        RoleManager.showRoleCount = 0;
        world.Registry.DeleteObjectsById("p0", false);
        world.Registry.DeleteObjectsById("p1", false);
        Assert.Equal(0, RoleManager.showRoleCount);
    }

    [Fact]
    public void SemiTransparentInvisibilityKeepsTheModelAndThePlate()
    {
        using var world = new EntityWorld();
        var player = Enter(world, 1)[0];
        var plate = player.SceneObject.AddComponent<HeadInfo>();
        player.skillCtrl!.m_headInfo = plate;
        player.SetYinShen(true, 1);
        Assert.Equal(3000, player.charRes!.MainMaterial.MatArray[0].RenderQueue);
        Assert.True(player.charRes.MeshRoot!.SceneObject.ActiveSelf);
        Assert.True(plate.shown);
        // Switching off returns the state to 0 and the material to its queue of 2001, though the
        // second argument differs from the one used to switch on.
        player.SetYinShen(false, 2);
        Assert.Equal(2001, player.charRes.MainMaterial.MatArray[0].RenderQueue);
        Assert.Equal(0, player.yinShenState);
    }

    [Fact]
    public void HiddenInvisibilityOfAnUncountedPlayerStaysHiddenButGivesThePlateBack()
    {
        using var world = new EntityWorld();
        Limit(0);

        // A whole model loads while hidden (an avatar would wait until shown).
        var player = Enter(world, 1, modeltype: 1)[0];
        // Enter waits for shown players only, so this hidden one needs its own wait before charRes
        // can be inspected.
        Assert.True(world.UntilLoaded(player));
        var plate = player.SceneObject.AddComponent<HeadInfo>();
        player.skillCtrl!.m_headInfo = plate;
        player.SetYinShen(true, 2);
        Assert.False(plate.shown);
        player.SetYinShen(false, 0);
        // Ending the invisibility must not undo the screen limit: the mesh and the exp_bottom
        // joint stay off, and only the plate returns.
        Assert.False(player.charRes!.MeshRoot!.SceneObject.ActiveSelf);
        Assert.False(player.charRes!.GetJointTransform("exp_bottom")!.SceneObject.ActiveSelf);
        Assert.True(plate.shown);
    }

    /// <summary>
    /// Level 0 gives nobody a projected shadow, level 1 only the own role, level 2 the other player
    /// too. Another player without a projector has the blob under exp_bottom instead, never both.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void ShadowKindFollowsTheQualityLevel(int quality, bool selfProjected, bool otherProjected)
    {
        using var world = new EntityWorld();
        QualityManager.Instance.SetQuality(quality);
        world.Registry.AddEntityToScene(EntityWorld.Self("me", 0, 0));
        world.Registry.AddEntityToScene(EntityWorld.Player("p", 3, 3));
        world.Frames(6);
        var self = world.Registry.mainRole!;
        var other = RoleManager.roles.Single(r => r != self);
        self.AddFastShadow(true);
        other.AddFastShadow(true);
        world.Frames(1);
        Assert.Equal(selfProjected, self.charRes!.SceneObject.GetComponent<ShadowProjector>() is not null);
        Assert.Equal(otherProjected, other.charRes!.SceneObject.GetComponent<ShadowProjector>() is not null);
        Assert.Equal(!otherProjected, other.charRes.GetJointTransform("exp_bottom")!.Find("shadow")!.SceneObject.GetComponent<BlobShadow>() is not null);
    }

    [Fact]
    public void AnEntityWithoutRenderersGetsABlobMeasureOfOne()
    {
        using var world = new EntityWorld();
        var obj = new SceneObject("bare");
        var npc = obj.AddComponent<Npc>();
        // With no model there is nothing to measure, and the answer is 1 and not 0.
        Assert.Equal(1f, npc.CalculateShadowBounds(null));
        // These two calls have nothing to assert; the test passes if they get by without a model
        // and don't throw.
        npc.SetShadowVisible(false);
        npc.AddFastShadow(false);
    }
}
