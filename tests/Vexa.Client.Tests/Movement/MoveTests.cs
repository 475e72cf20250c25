/*
 * Exercises Move, the component that walks entities along paths, replays movement received from
 * the server and follows other entities. Spawn puts a monster, a pet or the main role into a fresh
 * world and gives it a speed of 5; a test then calls Move directly, runs frames and looks at
 * position, flags, callbacks and log lines. Several tests rest on two conventions: a destination
 * of Vector3.Zero means no walk, and a received heading of 0 points along +x and turns towards +z.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Movement;

public sealed class MoveTests
{
    /// <summary>
    /// Each kind has one fixed id ("m", "p" or "me"), and any kind other than "monster" or "pet"
    /// gives the main role. The frames run here also pass for entities already in the world, so a
    /// second Spawn lets an earlier one move or go idle.
    /// </summary>
    private static EntityBase Spawn(EntityWorld world, string kind, float x = 0, float z = 0)
    {
        switch (kind)
        {
            case "monster":
                world.Registry.AddEntityToScene(EntityWorld.Npc("m", x, z, isStatic: false, shape: 20001));
                break;
            case "pet":
                world.Registry.AddEntityToScene(EntityWorld.Pet("p", x, z));
                break;
            default:
                world.Registry.AddEntityToScene(EntityWorld.Self("me", x, z));
                break;
        }

        world.Frames(4);
        var id = kind switch { "monster" => "m", "pet" => "p", _ => "me" };
        var entity = RoleManager.sceneEntities![id]!;
        Assert.NotNull(entity.move);

        // The fixture's records carry no speed.
        entity.move.speed = 5;
        return entity;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void AFactorOfZeroOrLessReadsAsOneAndIsStoredAsOne(float stored)
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster").move!;
        move.speedFactor = stored;
        Assert.Equal(1f, move.SpeedFactor);
        // The corrected 1 is left in speedFactor itself and not only returned by SpeedFactor, so
        // code that reads the raw value gets 1 as well.
        Assert.Equal(1f, move.speedFactor);
    }

    [Fact]
    public void WalkToKeepsTheWalkForANearDestinationArrivesAtOnceInsideTheRadiusAndReachesAtLeastATenth()
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster").move!;
        var first = 0;
        var second = 0;
        Assert.True(move.WalkTo(new Vector3(6, 0, 0), 0, () => first++, true, 1, null, "", false));
        // A requested radius of 0 is raised to 0.1.
        Assert.Equal(0.1f, move.finalReachedDistance);

        // The new point is only 0.05 from the current one, so WalkTo returns false and keeps the
        // old destination, yet it takes over the new callback. That is why only the second one has
        // run after arrival.
        Assert.False(move.WalkTo(new Vector3(6.05f, 0, 0), 0, () => second++, true, 1, null, "", false));
        Assert.Equal(new Vector3(6, 0, 0), move.destination);
        world.Frames(90);
        Assert.Equal((0, 1), (first, second));

        var here = 0;
        // 0.3 away lies within the radius of 0.5, so the callback runs inside the call and no walk
        // starts, hence false.
        Assert.False(move.WalkTo(move.Transform.Position + new Vector3(0.3f, 0, 0), 0.5f, () => here++, true, 1, null, "", false));
        Assert.Equal(1, here);
        // x = 30 lies beyond the walkable mesh, which ends at x = 20, so no walk is accepted.
        Assert.False(move.WalkTo(new Vector3(30, 0, 0), 0.5f, null, true, 1, null, "", false));
    }

    [Fact]
    public void APathArrivesOnceWithinTwoTenthsAndTheWalkerStopsThere()
    {
        using var world = new EntityWorld();
        var monster = Spawn(world, "monster", -5, -5);
        var move = monster.move!;
        var arrived = 0;
        Assert.True(move.WalkTo(new Vector3(5, 0, 3), 0.1f, () => arrived++, true, 1, null, "", false));
        world.Frames(1);
        Assert.True(move.isAutoRunning);
        // The last point still to be walked is the requested destination itself.
        Assert.Equal(new Vector3(5, 0, 3), move.VectorLeftPath[^1]);
        world.Frames(150);

        Assert.Equal(1, arrived);
        Assert.False(move.isAutoRunning);
        Assert.True(Vector2.Distance(new(move.Transform.Position.X, move.Transform.Position.Z), new(5, 3)) < 0.2f);
        // Arrival resets the destination to zero, the value that stands for having none.
        Assert.Equal(Vector3.Zero, move.destination);
    }

    /// <summary>
    /// The limit is exclusive: from x = -10, a walk to 9.9 dashes and one to 10 does not.
    /// </summary>
    [Theory]
    [InlineData(19.9f, true)]
    [InlineData(20f, false)]
    public void ADashWalkBelowTwentyUnitsSpeedsUpFiveTimesAndAsksTheScriptsOnce(float length, bool dashes)
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster", -10, 0).move!;
        // Clearing the recorder after spawning means that the count below comes from this walk
        // alone.
        world.Scripts.Clear();
        move.WalkTo(new Vector3(-10 + length, 0, 0), 0.1f, null, true, 1, null, "", true);
        world.Frames(2);
        Assert.Equal(dashes ? 5f : 1f, move.speedFactor);
        Assert.Equal(dashes ? 1 : 0, world.Scripts.ArgsOf("HEROSKILLMGR.StartDashConfirm").Count());
        // canDash matters only in the row that dashes, where the dash has used it up.
        Assert.False(dashes && move.canDash);
    }

    /// <summary>
    /// The limit is exclusive as well: 5.0 away the entity stays and runs on from where it is, 5.01
    /// away it is placed at the reported point. Both rows leave it running.
    /// </summary>
    [Theory]
    [InlineData(5.01f, true)]
    [InlineData(5.0f, false)]
    public void AReceivedStartBeyondFiveUnitsSnapsToTheReportedPoint(float away, bool snaps)
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster", 0, 0).move!;
        var before = move.Transform.Position;
        move.MoveStart(before.X + away, before.Z, 0, Time.RealtimeSinceStartup);
        // Comparing with 4 instead of the exact distance leaves room for the small move that
        // placing a point on the mesh may cause.
        Assert.Equal(snaps, Vector3.Distance(before, move.Transform.Position) > 4f);
        Assert.True(move.isRunning);
    }

    /// <summary>
    /// Each text must match a case in the test's switch. A text without one would bring no
    /// movement, and the distance check at the end would fail.
    /// </summary>
    public static TheoryData<string> Wakes => new()
    {
        "a walk", "a received start", "a movement record", "a record given a time", "a record handed over", "a follow", "switched off and on",
    };

    // A monster standing long enough to have left the frame's update pass, then each way movement comes to it.
    [Theory]
    [MemberData(nameof(Wakes))]
    public void AStandingEntityMovesAgainWhenMovementComes(string wake)
    {
        using var world = new EntityWorld();
        var monster = Spawn(world, "monster", -8, 0);
        var move = monster.move!;
        world.Frames(5);
        // Makes sure that the entity really has gone idle; without this the test could pass on one
        // that was still being updated.
        Assert.True(move.UpdateIdle);
        var before = move.Transform.Position;
        switch (wake)
        {
            case "a walk":
                Assert.True(move.WalkTo(new Vector3(0, 0, 0), 0, null, true, 1, null, "", false));
                break;
            case "a received start":
                move.MoveStart(0, 0, 0, Time.RealtimeSinceStartup);
                break;
            case "a movement record":
                move.SetAoiMoveInfo(before, 0, Time.RealtimeSinceStartup);
                break;
            case "a record given a time":
                // A record with time 0 is held but not replayed, so the entity stays put. Setting
                // a time on that same record object later must be noticed, although no method of
                // Move is called.
                move.SetAoiMoveInfo(before, 0, 0);
                world.Frames(3);
                Assert.Equal(before, move.Transform.Position);
                move.lastAoiMoveInfo!.time = Time.RealtimeSinceStartup;
                break;
            case "a record handed over":
                move.lastAoiMoveInfo = new Move.AoiMove { pos = before, dir = Vector3.UnitX, time = Time.RealtimeSinceStartup };
                break;
            case "a follow":
                // Spawning the pet runs frames too, so the monster is given time and checked again
                // for idleness before the follow starts.
                var pet = Spawn(world, "pet", 8, 0);
                world.Frames(5);
                Assert.True(move.UpdateIdle);
                Assert.True(move.WalkTo(pet.Transform.Position, 1f, null, true, 1, null, "p", false));
                break;
            case "switched off and on":
                move.Enabled = false;
                move.Enabled = true;
                // Switching the component back on ends the idle state by itself; the record that
                // follows then gives it something to move for.
                Assert.False(move.UpdateIdle);
                move.SetAoiMoveInfo(before, 0, Time.RealtimeSinceStartup);
                break;
        }

        world.Frames(20);
        Assert.True(Vector3.Distance(before, move.Transform.Position) > 0.5f, $"moved from {before} to {move.Transform.Position}");
    }

    [Fact]
    public void AReplayedEntityAimsOneSecondPastThePredictionOfItsRecord()
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster", 0, 0).move!;
        move.Transform.Position = new Vector3(15, 0, -5);

        // Stamped 2 s ago at the origin heading +x: the aim is 3 s of travel on, at (15, 0, 0), straight ahead along +z.
        move.SetAoiMoveInfo(Vector3.Zero, 0, Time.RealtimeSinceStartup - 2);
        // One step of 0.1 s at speed 5 covers 0.5 units, which takes z from -5 to -4.5 and leaves
        // x alone.
        move.MoveSync(0.1f);
        var p = move.Transform.Position;
        Assert.Equal(15f, p.X, 3);
        Assert.Equal(-4.5f, p.Z, 2);
    }

    [Fact]
    public void APetStopsWithinOneUnitWhateverStopRadiusIsReported()
    {
        using var world = new EntityWorld();

        // Away from the origin: a nearest point there reads as "none".
        var pet = Spawn(world, "pet", 5, 5);
        var move = pet.move!;
        var at = move.Transform.Position;
        move.isRunning = true;
        // The stop is 0.9 away with a reported radius of only 0.1. For a pet a distance under 1
        // counts as arrived, so it stops without walking the rest.
        move.MoveStop(at.X + 0.9f, at.Z, 0, 0, 0.1f);
        Assert.False(move.isRunning);
        Assert.False(move.isPathFinding);
    }

    /// <summary>
    /// The rows cover a value that is not a number, an infinite one, a finite one far outside the
    /// world, and one a little off the mesh. Each goes through all three ways a received point can
    /// arrive, and the entity must keep its exact position while a log line is written.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(200000f, 0f)]
    [InlineData(30f, 30f)]
    public void AReceivedPointThatIsNotFiniteOrHasNoWalkableGroundNeverMovesTheEntityToTheOrigin(float x, float z)
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster", 3, 3).move!;
        var before = move.Transform.Position;
        move.MoveStart(x, z, 0, Time.RealtimeSinceStartup);
        move.MoveError(x, z);
        move.MoveStop(x, z, 0, 0, 0.5f);
        Assert.Equal(before, move.Transform.Position);
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("Move: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AStopOverNoGroundDoesNotWalkToTheOriginWhenGroundStandsThere()
    {
        using var world = new EntityWorld();
        // A small walkable box at the origin makes (0, 0, 0) a valid destination. If the failed
        // ground lookup were taken as that point, the monster would now walk there and the test
        // would notice.
        var raised = new SceneObject("raised") { Layer = LayerMask.NameToLayer("NavMesh") };
        raised.Transform.Position = new Vector3(0, 0.1f, 0);
        raised.AddComponent<Vexa.Engine.Physics.BoxCollider>().size = new Vector3(2, 0.2f, 2);
        var move = Spawn(world, "monster", 5, 5).move!;
        var before = move.Transform.Position;
        move.MoveStop(400, -400, 0, 0, 0.5f);
        world.Frames(30);
        Assert.Equal(before, move.Transform.Position);
        Assert.False(move.isPathFinding);
        // -1 means that there is no current path section.
        Assert.Equal(-1, move.CurrentPartIndex);
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("for the movement stop of m", StringComparison.Ordinal));
    }

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so a range check built on Math.Abs would
    /// throw for it; the value has to be refused like the other one.
    /// </summary>
    [Theory]
    [InlineData(1_000_000_000, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(90, true)]
    public void AReceivedFacingBeyondAnyHeadingIsRefusedAndKeepsTheWalk(int angle, bool turns)
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster", 0, 0).move!;
        Assert.True(move.WalkTo(new Vector3(6, 0, 0), 0.1f, null, true, 1, null, "", false));
        world.Frames(3);
        var facing = move.Transform.Forward;
        move.StopToDir(angle);
        // An accepted facing ends the walk, which drops the part index below zero. A refused one
        // leaves both the walk and the facing as they were.
        Assert.Equal(turns, move.CurrentPartIndex < 0);
        if (turns)
        {
            // 90 degrees from +x is +z.
            Assert.True(Vector3.Distance(new Vector3(0, 0, 1), move.Transform.Forward) < 1e-4f);
        }
        else
        {
            Assert.Equal(facing, move.Transform.Forward);
            Assert.Contains(world.Log.Lines, l => l.Message.Contains("is refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void FollowingRepathsEveryHalfSecondKeepsANearlyStillTargetAndEndsWhenTheTargetLeaves()
    {
        using var world = new EntityWorld();
        var monster = Spawn(world, "monster", -8, 0);
        var pet = Spawn(world, "pet", 8, 0);
        var move = monster.move!;
        var arrived = 0;
        // Passing the id "p" turns the walk into a follow. The two start 16 units apart, about
        // three seconds at speed 5, so the walker is still under way while the rules are checked.
        Assert.True(move.WalkTo(pet.Transform.Position, 1f, () => arrived++, true, 1, null, "p", false));
        Assert.True(move.isFollow);
        var requests = new List<float>();
        var last = move.lastRepath;
        for (var i = 0; i < 45; i++)
        {
            world.Frames(1);
            // A changed lastRepath marks a new path request and is also its time, so the list
            // gives the gaps between requests.
            if (move.lastRepath != last)
            {
                last = move.lastRepath;
                requests.Add(last);
            }
        }

        Assert.True(requests.Count >= 2, "the follow loop re-paths");
        Assert.All(requests.Zip(requests.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 0.5f - 1e-4f));

        var kept = move.destination;
        // A shift of 0.05 is too small to be worth a new destination, even though the re-path
        // interval passes meanwhile.
        pet.Transform.Position += new Vector3(0, 0, 0.05f);
        world.Frames(20);
        Assert.Equal(kept, move.destination);

        world.Registry.DeleteObjectsById("p", true);
        world.Frames(20);
        Assert.False(move.isFollow);
        // Losing the target ends the follow without counting as an arrival.
        Assert.Equal(0, arrived);
    }

    [Fact]
    public void AFollowWalkCallsItsOwnArrivedCallbackNotAnEarlierWalks()
    {
        using var world = new EntityWorld();
        var monster = Spawn(world, "monster", -2, 0);
        var pet = Spawn(world, "pet", 2, 0);
        var move = monster.move!;
        var earlier = 0;
        var own = 0;
        move.WalkTo(new Vector3(-2, 0, 6), 0.1f, () => earlier++, true, 1, null, "", false);
        world.Frames(2);
        // Replaces a walk that is still under way, so its callback is dropped. The pet stands 4
        // units away and the radius is 1.5, so the follow soon ends by arriving.
        move.WalkTo(pet.Transform.Position, 1.5f, () => own++, true, 1, null, "p", false);
        world.Frames(120);
        Assert.Equal((0, 1), (earlier, own));
        Assert.False(move.isFollow);
    }

    [Fact]
    public void AFailingArrivedCallbackIsLoggedAndTheWalkStops()
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster", 0, 0).move!;
        // The exception must not escape into the frame loop: it is logged, and the walk still ends
        // as after a normal arrival.
        move.WalkTo(new Vector3(2, 0, 0), 0.1f, () => throw new InvalidOperationException("boom"), true, 1, null, "", false);
        world.Frames(60);
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("OnTargetReached callback error!", StringComparison.Ordinal));
        Assert.False(move.isAutoRunning);
    }

    [Fact]
    public void TheMainRoleDrivenByTheServerIgnoresStopPathAndReportsItsFacingWhileWalkingByDirection()
    {
        using var world = new EntityWorld();
        var me = Spawn(world, "self", 0, 0);
        var move = me.move!;
        move.WalkTo(new Vector3(8, 0, 8), 0.1f, null, true, 1, null, "", false);
        world.Frames(2);
        Assert.True(move.isAutoRunning);

        me.roleState!.AddState(RoleStateTransition.Inoperable);
        // While the server drives the main role, StopPath has no effect, so the path and its
        // destination stay.
        move.StopPath();
        Assert.True(move.isAutoRunning);
        Assert.NotEqual(Vector3.Zero, move.destination);

        me.roleState.RemoveState(RoleStateTransition.Inoperable);
        var yawStart = me.Transform.Position;
        // Walking by direction drops the path but sets the running flag, and it moves the role
        // within the call, before any frame runs.
        move.WalkOnDirection(new Vector3(1, 0, 0));
        Assert.False(move.isAutoRunning);
        Assert.True(move.isRunning);
        Assert.True(me.Transform.Position.X > yawStart.X);
        // The reported heading is 90 minus the engine's yaw. Facing +x is a yaw of 90, which gives
        // 0.
        Assert.Equal(90f - me.Transform.EulerAngles.Y, move.GetPathNextDir(), 3);
        Assert.Equal(0f, move.GetPathNextDir(), 1);
    }

    [Fact]
    public void APositionOffTheMeshLandsOnTheNearestWalkablePoint()
    {
        using var world = new EntityWorld();
        var move = Spawn(world, "monster", 0, 0).move!;
        // The mesh ends at x = 20, so x is pulled back from 25 while z, which is within the mesh,
        // stays at 3.
        move.MoveOnDir(new Vector3(25, 0, 3));
        Assert.Equal(20f, move.Transform.Position.X, 3);
        Assert.Equal(3f, move.Transform.Position.Z, 3);
    }
}
