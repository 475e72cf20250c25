/*
 * Checks the wandering and fleeing of a wild pet that can be caught. Make adds the main role 10
 * units away, then a pet whose extend text holds the safe range and the patrol interval, and
 * frames of 0.1 s drive its script.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;

namespace Vexa.Client.Tests.Movement;

public sealed class GrabPetNpcPatrolTests
{
    private static (EntityBase Me, Pet Pet, GrabPetNpcPatrol Ai) Make(EntityWorld world, string extend)
    {
        world.Registry.AddEntityToScene(EntityWorld.Self("me", -10, 0));
        world.Frames(4);
        var record = EntityWorld.Pet("grabpet_1", 0, 0);
        record.sync!.extend = extend;
        record.sync.speed = 2;
        world.Registry.AddEntityToScene(record);
        world.Frames(4);
        var pet = (Pet)RoleManager.sceneEntities!["grabpet_1"]!;
        // A grab pet runs grabAiScript in place of the usual aiScript.
        Assert.Null(pet.aiScript);
        return (RoleManager.sceneEntities["me"]!, pet, pet.grabAiScript!);
    }

    [Fact]
    public void AWildPetWandersAtItsSpeedAndFleesFiveUnitsFastFromANearMainRoleAtMostOncePerSecond()
    {
        using var world = new EntityWorld();
        var (me, pet, ai) = Make(world, "3,4");
        Assert.Equal((3f, 4), (ai.SafeRange, ai.patrolIntervalTime));
        // 4.5 s is just over the interval of 4, so one wander is due.
        world.Host.RunFrames(45, 0.1f);
        Assert.Equal(2f, pet.move!.speed);
        Assert.True(ai.downWalkTime >= 4f);

        // Two units away is inside the safe range of 3. The role stands on the −x side, so the pet
        // runs to +x, 5 units from where it was, and its speed rises from 2 to 10.
        me.Transform.Position = pet.Transform.Position + new Vector3(-2, 0, 0);
        var from = pet.Transform.Position;
        world.Host.RunFrames(1, 0.1f);
        Assert.Equal(10f, pet.move.speed);
        Assert.Equal(from.X + 5, pet.move.destination.X, 1);
        var fled = ai.fleeTime;
        me.Transform.Position = pet.Transform.Position + new Vector3(-1, 0, 0);
        // Half a second is less than the one-second pause between flights, so fleeTime must not
        // change although the role is closer.
        world.Host.RunFrames(5, 0.1f);
        Assert.Equal(fled, ai.fleeTime);
    }

    [Theory]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("a,b")]
    public void SettingsThatAreNotTwoWholeNumbersAreLoggedAndThePetStandsIdle(string extend)
    {
        using var world = new EntityWorld();
        var (_, pet, _) = Make(world, extend);
        var at = pet.Transform.Position;
        // Six seconds would be enough for a wander under the valid settings above.
        world.Host.RunFrames(60, 0.1f);
        Assert.Equal(at, pet.Transform.Position);
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("GrabPetNpcPatrol", StringComparison.Ordinal));
    }
}
