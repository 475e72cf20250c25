/*
 * Checks how a pet's follow script places, walks, holds or wanders the pet relative to its owner.
 * Make loads the two entities into a world and returns them with the script; a test then sets
 * positions by hand, runs frames and reads the pet's position and its move component.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;

namespace Vexa.Client.Tests.Movement;

public sealed class PetAiScriptTests
{
    /// <summary>
    /// Its update does nothing, so the owner stays put and jumpMode keeps the value the test gives
    /// it.
    /// </summary>
    private sealed class Hop : JumpBase
    {
        public override void UpdateJump(float deltaTime, System.Numerics.Vector3 finalPosition)
        {
        }
    }

    /// <summary>
    /// Frames must run before the lookups, as the entities, their move components and the pet's
    /// aiScript are read straight afterwards. The pet's position is set last, so a test starts from
    /// petX whatever those frames did.
    /// </summary>
    private static (EntityBase Owner, Pet Pet, PetAiScript Ai) Make(EntityWorld world, float petX)
    {
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Registry.AddEntityToScene(EntityWorld.Pet("p", petX, 0, owner: "me"));
        world.Frames(6);
        var owner = RoleManager.sceneEntities!["me"]!;
        var pet = (Pet)RoleManager.sceneEntities["p"]!;
        owner.move!.speed = 5;
        pet.move!.speed = 5;
        var ai = pet.aiScript!;
        ai.followStatus = 1;
        pet.Transform.Position = new Vector3(petX, 0, 0);
        return (owner, pet, ai);
    }

    [Theory]
    [InlineData(10.5f, true)]
    [InlineData(9.9f, false)]
    public void APetBeyondTenIsPutOnItsOwnerAndANearerOneWalks(float away, bool placed)
    {
        using var world = new EntityWorld();
        var (owner, pet, ai) = Make(world, 0);
        // The limit is 10: at 10.5 one frame puts the pet on its owner and isFollow stays false,
        // while at 9.9 it keeps its distance and starts to follow.
        pet.Transform.Position = owner.Transform.Position + new Vector3(away, 0, 0);
        world.Frames(1);
        Assert.Equal(placed, Vector3.Distance(owner.Transform.Position, pet.Transform.Position) < 0.01f);
        Assert.Equal(!placed, pet.move!.isFollow);
        Assert.Equal("p", ai.self!.id);
    }

    [Fact]
    public void APetWaitsWhileItsOwnerJumps()
    {
        using var world = new EntityWorld();
        var (owner, pet, _) = Make(world, 6);
        var hop = owner.SceneObject.AddComponent<Hop>();
        hop.jumpMode = 1;
        owner.move!.plotJumpSystem = hop;
        world.Frames(10);
        Assert.False(pet.move!.isFollow);
        // Six is far enough to make the pet follow, as the end of the test shows, so it is the
        // jump alone that holds it here.
        Assert.Equal(6f, pet.Transform.Position.X, 3);
        hop.jumpMode = 0;
        world.Frames(2);
        Assert.True(pet.move.isFollow);
    }

    [Fact]
    public void ARestingPetWandersAfterThreeSecondsToWithinItsFollowDistance()
    {
        using var world = new EntityWorld();
        var (owner, pet, ai) = Make(world, 0);
        pet.Transform.Position = owner.Transform.Position + new Vector3(1, 0, 0);
        ai.PET_DISTANCE = 3;
        world.Frames(80);
        Assert.Equal(Vector3.Zero, pet.move!.destination);
        var to = Vector3.Zero;
        // The wander point has to come within 30 more frames, and the loop stops at the first one
        // so that a later pick can't replace it.
        for (var i = 0; i < 30 && to == Vector3.Zero; i++)
        {
            world.Frames(1);
            to = pet.move.destination;
        }

        Assert.NotEqual(Vector3.Zero, to);
        // Measured on the ground plane, without height. For a PET_DISTANCE of 3 the accepted ring
        // of 1.5 to 2.4 is 0.5 to 0.8 of that distance.
        var r = Vector2.Distance(new(to.X, to.Z), new(owner.Transform.Position.X, owner.Transform.Position.Z));
        Assert.InRange(r, 1.5f - 1e-3f, 2.4f + 1e-3f);
    }

    [Fact]
    public void RepeatedOwnerSetsKeepTheFollowDistanceWithinOneOffsetOfTwo()
    {
        using var world = new EntityWorld();
        var (_, _, ai) = Make(world, 0);
        for (var i = 0; i < 50; i++)
        {
            ai.SetPetOwnerInfo("me");
            // An offset added to the previous result, rather than to a fixed base, would drift out
            // of this range over fifty calls.
            Assert.InRange(ai.PET_DISTANCE, 1.5f, 3.5f);
        }
    }
}
