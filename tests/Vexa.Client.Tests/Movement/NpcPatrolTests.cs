/*
 * Covers three components that move things without the player: NpcPatrol walks an NPC through a
 * list of points, NpcAutoWalk lets it wander around its start, and RandomMove lifts and lowers a
 * prop. The NPC tests add the component by hand, start it and run frames of 0.1 s, with counts
 * chosen to land inside a walk or a wait at speed 5. The RandomMove test fixes the random source
 * so that its heights can be predicted.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;

namespace Vexa.Client.Tests.Movement;

public sealed class NpcPatrolTests
{
    private static Npc MakeNpc(EntityWorld world, float x = 0, float z = 0)
    {
        world.Registry.AddEntityToScene(EntityWorld.Npc("n", x, z));
        world.Frames(4);
        var npc = (Npc)RoleManager.sceneEntities!["n"]!;
        npc.move!.speed = 5;
        return npc;
    }

    [Fact]
    public void AnNpcWalksItsPointsWaitsAtEachAndComesBackToTheFirst()
    {
        using var world = new EntityWorld();
        var npc = MakeNpc(world, 2, 0);
        var patrol = npc.SceneObject.AddComponent<NpcPatrol>();
        // Each call appends one x, y, z triple, so two calls leave six numbers in the list.
        patrol.SetWalkPoints([0, 0, 0], 2);
        patrol.SetWalkPoints([5, 0, 5], 2);
        Assert.Equal(6, patrol.pointList!.Count);
        patrol.Patrol();

        // The first point is 2 units away and reached after about 0.4 s. curPoint already names
        // the next point while the NPC waits, so it reads 1 here.
        world.Host.RunFrames(10, 0.1f);
        Assert.Equal(1, patrol.curPoint);
        var waitAt = npc.Transform.Position;
        world.Host.RunFrames(8, 0.1f);
        Assert.Equal(waitAt, npc.Transform.Position);
        // With a wait of 2 s the NPC leaves at about 2.4 s and needs 1.4 s for the 7.07 units to
        // (5, 5). At 4.8 s it stands there waiting, and curPoint has moved on to 2.
        world.Host.RunFrames(30, 0.1f);
        Assert.Equal(2, patrol.curPoint);
        Assert.True(Vector3.Distance(npc.Transform.Position, new Vector3(5, 0, 5)) < 0.7f);
        world.Host.RunFrames(25, 0.1f);
        Assert.True(Vector3.Distance(npc.Transform.Position, Vector3.Zero) < 0.7f);
        Assert.Equal(1, patrol.curPoint % 2);
    }

    [Fact]
    public void TalkingStopsThePatrolAndItWalksOnToTheSamePointLater()
    {
        using var world = new EntityWorld();
        var npc = MakeNpc(world, -6, 0);
        var patrol = npc.SceneObject.AddComponent<NpcPatrol>();
        patrol.SetWalkPoints([6, 0, 0], 2);
        patrol.Patrol();
        world.Host.RunFrames(5, 0.1f);
        // Stops the NPC in the middle of its walk. It stands for the next 1.8 s and then goes on
        // to the same point, roughly 9.5 units away, which the last 4 s leave ample time for.
        patrol.StartWaitingToGo();
        var stood = npc.Transform.Position;
        world.Host.RunFrames(18, 0.1f);
        Assert.Equal(stood, npc.Transform.Position);
        world.Host.RunFrames(40, 0.1f);
        Assert.True(Vector3.Distance(npc.Transform.Position, new Vector3(6, 0, 0)) < 0.7f);
    }

    [Fact]
    public void APointListOfBrokenTriplesDoesNothing()
    {
        using var world = new EntityWorld();
        var npc = MakeNpc(world);
        var patrol = npc.SceneObject.AddComponent<NpcPatrol>();
        // Two numbers do not make a full triple, so there is no point to walk to and Patrol starts
        // nothing.
        patrol.SetWalkPoints([5, 0], 1);
        patrol.Patrol();
        Assert.False(npc.move!.isPathFinding);
    }

    [Fact]
    public void AnAutoWalkerWandersAroundItsStartAndAResumeWandersAgain()
    {
        using var world = new EntityWorld();
        var npc = MakeNpc(world, 3, 3);
        var walk = npc.SceneObject.AddComponent<NpcAutoWalk>();
        walk.autoRadius = 4;
        walk.TIME_INTERVAL = 1;
        // The resume has to pick a new destination within the call, as no frame runs before it is
        // read.
        walk.StopAutoPatrol();
        walk.ResumePatrol();
        var to = npc.move!.destination;
        Assert.NotEqual(Vector3.Zero, to);
        var r = Vector2.Distance(new(to.X, to.Z), new(3, 3));
        // The destination lies between 0.5 and 0.8 of autoRadius from the start, here 2 to 3.2,
        // with a little room for rounding.
        Assert.InRange(r, 2f - 1e-3f, 3.2f + 1e-3f);
    }
}

public sealed class RandomMoveTests
{
    /// <summary>
    /// Answers each NextDouble with the middle of the range, so the motion is the same in every
    /// run.
    /// </summary>
    private sealed class Half : Random
    {
        public override double NextDouble() => 0.5;
    }

    [Fact]
    public void APropRisesForItsDurationThenSinksAndNeverGoesBelowItsStart()
    {
        using var world = new EntityWorld(ground: false);
        var prop = new Vexa.Engine.SceneObject("prop").AddComponent<RandomMove>();
        prop.duration = 2;
        prop.speedMax = 1;
        prop.Random = new Half();
        prop.Transform.Position = new Vector3(0, 1, 0);
        world.Host.RunFrames(1, 0.1f);
        var heights = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            world.Host.RunFrames(1, 0.1f);
            heights.Add(prop.Transform.Position.Y);
        }

        Assert.All(heights, y => Assert.True(y >= 1f));
        // One frame ran before the list began, so index 17 is the height at 1.9 s, just before the
        // duration of 2 s ends, and index 37 the one at 3.9 s, near the end of sinking.
        Assert.True(heights[17] > 1f, "it rose");
        Assert.True(heights[37] <= heights[17], "then it sank");
        // Pairs neighbours up to index 17, so the height may not drop at any step of the rise.
        Assert.All(heights.Take(18).Zip(heights.Skip(1).Take(17)), p => Assert.True(p.Second >= p.First));
    }
}
