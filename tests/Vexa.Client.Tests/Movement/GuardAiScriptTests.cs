/*
 * Checks how a guard follows its owner, spins beside a resting one and is recognised as a pick-up
 * guard. Make loads an owner with speed 5 and ties a guard to it through SetGuardInfo; the tests
 * then place the guard by hand and run frames.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Movement;

public sealed class GuardAiScriptTests
{
    private static (EntityBase Owner, GuardAiScript Guard) Make(EntityWorld world, string path = "Effect/guard/74001")
    {
        world.Registry.AddEntityToScene(EntityWorld.Npc("m", 0, 0, isStatic: false, shape: 20001));
        world.Frames(4);
        var owner = RoleManager.sceneEntities!["m"]!;
        owner.move!.speed = 5;
        var guard = new SceneObject("guard").AddComponent<GuardAiScript>();
        guard.SetGuardInfo(owner, path, 0, 0, 0, 1, 1);
        return (owner, guard);
    }

    [Fact]
    public void AFarGuardIsPutOnItsOwnerAndALeftBehindOneSpeedsUpToTheOwnersSpeed()
    {
        using var world = new EntityWorld();
        var (owner, guard) = Make(world);
        // At 11 units the guard is put straight on its owner; at 9 it has to catch up by moving.
        guard.Transform.Position = owner.Transform.Position + new Vector3(11, 0, 0);
        world.Frames(1);
        Assert.Equal(owner.Transform.Position, guard.Transform.Position);

        guard.Transform.Position = owner.Transform.Position + new Vector3(9, 0, 0);
        world.Host.RunFrames(1, 0.1f);
        // One frame of 0.1 s adds 0.8 to the starting 1.5. At that rate 2.3 passes the owner's 5
        // on the fourth further frame, at 5.5.
        Assert.Equal(1.5f + 0.8f, guard.speed, 3);
        world.Host.RunFrames(5, 0.1f);
        Assert.True(guard.speed >= 5f);
        Assert.True(guard.Transform.Position.X < owner.Transform.Position.X + 9);
    }

    [Fact]
    public void AGuardAtARestingOwnerSpinsEveryTenSeconds()
    {
        using var world = new EntityWorld();
        var (owner, guard) = Make(world);
        guard.Transform.Position = owner.Transform.Position;
        // The first frame gives curInterval its starting value, so the later rise can be put down
        // to a spin.
        world.Host.RunFrames(1, 0.1f);
        var first = guard.curInterval;
        // 101 frames make 10.1 s, just past the ten-second wait.
        world.Host.RunFrames(101, 0.1f);
        Assert.True(guard.curInterval > first);
        Assert.NotEqual(Quaternion.Identity, guard.Transform.LocalRotation);
        var spun = guard.curInterval;
        // Five seconds is half the wait, so no new spin may start.
        world.Host.RunFrames(50, 0.1f);
        Assert.Equal(spun, guard.curInterval);
    }

    [Theory]
    [InlineData("Effect/guard/74002", true)]
    [InlineData("x74002y", true)]
    [InlineData("Effect/guard/7400", false)]
    public void APickUpGuardIsOneWhoseEffectPathNamesIt(string path, bool picks)
    {
        using var world = new EntityWorld();
        var (_, guard) = Make(world, path);
        // The path counts if 74002 appears anywhere in it, even between other letters; 7400 is too
        // short to match.
        Assert.Equal(picks, guard.canPick);
    }
}
