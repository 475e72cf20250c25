/*
 * Checks the planner that links maps by their gates, finds routes between them and walks the main
 * role to a target. The first tests fill the planner with links and compare routes; the later ones
 * use MainRoleOnMap to put a role on map 1001, begin a route and follow it through the role's move
 * component, its AutoPathfinding flag and the calls recorded for the scripts. A target on another
 * map isn't walked to at once: the scripts get a retry to call after the change of map.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Movement;

public sealed class WorldPathfindingTests
{
    /// <summary>
    /// Gives the map ids along a route. FindPath returns null for a map it doesn't know, shown here
    /// as [-1], which keeps it apart from the empty route between known maps that aren't linked.
    /// </summary>
    private static int[] Route(WorldPathfinding planner, int from, int to) =>
        planner.FindPath(from, to)?.Select(n => n.Value.id).ToArray() ?? [-1];

    [Fact]
    public void GatesLinkMapsOnceKeepTheFirstPointAndRoutesTakeTheFewestCrossings()
    {
        using var world = new EntityWorld();
        var p = WorldPathfinding.Instance;
        // The last three numbers are X, Z and height, so 10, 20, 5 becomes the point (10, 5, 20).
        p.AddWorldPathfindingInfo(1, 2, 10, 20, 5);
        p.AddWorldPathfindingInfo(1, 2, 99, 99, 99);
        // The way back stores its own point on map 2 but adds no second link, so map 1 still has
        // two neighbours, 2 and 9.
        p.AddWorldPathfindingInfo(2, 1, 3, 4, 0);
        p.AddWorldPathfindingInfo(2, 3, 0, 0, 0);
        p.AddWorldPathfindingInfo(1, 9, 0, 0, 0);

        Assert.Equal(new Vector3(10, 5, 20), p.worldmaps[1].Value.gates[2]);
        Assert.Equal(new Vector3(3, 0, 4), p.worldmaps[2].Value.gates[1]);
        Assert.Equal(2, p.worldmaps[1].Neighbours.Count);
        Assert.Equal([1, 2, 3], Route(p, 1, 3));
        Assert.Equal([1], Route(p, 1, 1));
        // On the same map there is no gate to head for, so the point is zero. For a farther map it
        // is the gate to the next map on the route, here the one from 1 to 2.
        Assert.Equal(Vector3.Zero, p.GetTeleporter(1, 1));
        Assert.Equal(new Vector3(10, 5, 20), p.GetTeleporter(1, 3));
        Assert.Equal([-1], Route(p, 1, 77));

        // Made after the first search, a new map still joins the next one.
        p.AddWorldPathfindingInfo(3, 4, 0, 0, 0);
        Assert.Equal([1, 2, 3, 4], Route(p, 1, 4));
        // Maps 8 and 7 are linked to each other and to nothing else, so map 7 is known but can't
        // be reached from 1.
        p.AddWorldPathfindingInfo(8, 7, 0, 0, 0);
        Assert.Empty(p.FindPath(1, 7)!);

        p.Dump();
        // Maps are listed in the order they were first named. Map 9 lists 1 although just the link
        // from 1 to 9 was given, so a link counts both ways.
        Assert.True(world.Log.Has(LogLevel.Info, "[1]:2,9\n[2]:1,3\n[3]:2,4\n[9]:1\n[4]:3\n[8]:7\n[7]:8\n"));

        Assert.Equal(Vector3.Zero, p.worldmaps[3].Value.FindPoint(1));
        Assert.True(world.Log.Has(LogLevel.Error, "cross map pathfinding error! no path to 1 exists in mapId 3"));
    }

    /// <summary>
    /// In the third row map 1 was linked to 2 first, but map 4 was linked to 3 first, and the route
    /// goes through 3. The order of links at the finish decides, not the order at the start.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 1, 3, 2, 4, 3, 4 }, new[] { 1, 2, 4 })]
    [InlineData(new[] { 1, 3, 1, 2, 3, 4, 2, 4 }, new[] { 1, 3, 4 })]
    [InlineData(new[] { 1, 2, 1, 3, 3, 4, 2, 4 }, new[] { 1, 3, 4 })]
    public void AmongEqualRoutesTheFirstLinkOfTheFinishWalkingBackWins(int[] links, int[] route)
    {
        using var world = new EntityWorld();
        var p = WorldPathfinding.Instance;
        for (var i = 0; i < links.Length; i += 2)
        {
            p.AddWorldPathfindingInfo(links[i], links[i + 1], 0, 0, 0);
        }

        Assert.Equal(route, Route(p, 1, 4));
    }

    /// <summary>
    /// The scene number is set before the role is added. The frames must run before mainRole and
    /// its move component are used, and the speed is set so that the role can walk.
    /// </summary>
    private static (EntityBase Role, WorldPathfinding Planner) MainRoleOnMap(EntityWorld world)
    {
        world.Registry.curSceneNo = 1001;
        world.Registry.AddEntityToScene(EntityWorld.Self("me", 0, 0));
        world.Frames(4);
        var role = world.Registry.mainRole!;
        role.move!.speed = 5;
        return (role, WorldPathfinding.Instance);
    }

    private static int Calls(EntityWorld world, string name) => world.Scripts.Calls.Count(c => c.Name == name);

    [Fact]
    public void ARouteOnThisMapWalksArrivesAndClearsItself()
    {
        using var world = new EntityWorld();
        var (role, p) = MainRoleOnMap(world);
        var arrived = 0;
        Move.PathFinished done = () => arrived++;
        // The target is x 6, height 0, z 2 on the map the role is already on, so the walk starts
        // at once.
        Assert.True(p.BeginWorldPathfinding(1001, 6, 0, 2, 0.2f, done, false, 0, null));
        Assert.True(role.roleState!.IsInState(RoleStateTransition.AutoPathfinding));
        Assert.True(p.IsInWorldPathfinding());
        var cache = world.Scripts.Calls.Single(c => c.Name == "MAPLOGIC.CachePathfinding");
        Assert.Equal(0f, p.targetInfo!.destination.Y);
        Assert.Equal(6f, cache.Args[1]);

        // The same target again keeps the first radius and callback, and the walk under way.
        Assert.False(p.BeginWorldPathfinding(1001, 6, 0, 2, 3f, done, false, 0, null));
        // False here means that no new route was begun, not that none is running: the flag is
        // still up and the first radius of 0.2 holds.
        Assert.Equal(0.2f, p.targetInfo.radius);
        Assert.True(role.roleState.IsInState(RoleStateTransition.AutoPathfinding));

        world.Frames(120);
        Assert.Equal(1, arrived);
        Assert.False(role.roleState.IsInState(RoleStateTransition.AutoPathfinding));
        Assert.False(p.IsInWorldPathfinding());
        Assert.Equal(2, Calls(world, "MAPLOGIC.ClearCachePathfinding"));
        // The walk may end anywhere within its radius of 0.2; the limit of 0.3 leaves some room
        // beyond that.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 2), role.Transform.Position) < 0.3f);
    }

    [Fact]
    public void AnotherMapAsksTheScriptsToWaitAndTheRetryBeginsAgain()
    {
        using var world = new EntityWorld();
        var (_, p) = MainRoleOnMap(world);
        // The begin returns false and keeps no target. The request lives on in the action passed
        // to the scripts as their third argument.
        Assert.False(p.BeginWorldPathfinding(1002, 3, 0, 3, 0.5f, null, false, 0, null));
        var wait = world.Scripts.Calls.Single(c => c.Name == "MAPLOGIC.ShowJumpMapWaiting");
        Assert.Equal(1002, wait.Args[0]);
        Assert.Null(p.targetInfo);

        // The map has to change before the retry runs, since the retry makes the same request
        // again and would otherwise be sent to wait once more.
        world.Registry.curSceneNo = 1002;
        ((Action)wait.Args[2]!)();
        Assert.True(p.IsInWorldPathfinding());
        Assert.Equal(1, Calls(world, "MAPLOGIC.CachePathfinding"));
    }

    /// <summary>
    /// A map number of 0 is refused, and so is a destination of zero even on the current map. Both
    /// cases leave the role's flag down.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, "toMap == 0")]
    [InlineData(1001, 0f, 0f, "dest == Vector3.zero")]
    public void ABeginWithoutATargetIsRefusedWithALogLine(int map, float x, float z, string line)
    {
        using var world = new EntityWorld();
        var (role, p) = MainRoleOnMap(world);
        Assert.False(p.BeginWorldPathfinding(map, x, 0, z, 1, null, false, 0, null));
        Assert.True(world.Log.Has(LogLevel.Info, line));
        Assert.False(role.roleState!.IsInState(RoleStateTransition.AutoPathfinding));
    }

    [Fact]
    public void AWalkThatCannotStartLeavesNoRouteAndTellsTheScripts()
    {
        using var world = new EntityWorld();
        var (role, p) = MainRoleOnMap(world);

        // Far off the nav-mesh: no path.
        Assert.False(p.BeginWorldPathfinding(1001, 500, 0, 500, 0.5f, null, false, 0, null));
        Assert.False(role.roleState!.IsInState(RoleStateTransition.AutoPathfinding));
        Assert.Null(p.targetInfo);
        // The scripts are told to clear their stored route, and they were given none to store, so
        // a route is handed to them just when its walk has started.
        Assert.Equal(1, Calls(world, "MAPLOGIC.ClearCachePathfinding"));
        Assert.Equal(0, Calls(world, "MAPLOGIC.CachePathfinding"));
    }

    [Fact]
    public void ResumingHeadsForTheStoredDestinationAndStoppingClearsFlagsEvenWithoutARoute()
    {
        using var world = new EntityWorld();
        var (role, p) = MainRoleOnMap(world);
        Assert.False(p.CheckWorldPathfinding());
        // With no route there is nothing to stop, but the scripts are still told to clear theirs.
        p.StopWorldPathfinding();
        Assert.Equal(1, Calls(world, "MAPLOGIC.ClearCachePathfinding"));

        Assert.True(p.BeginWorldPathfinding(1001, 10.7f, 0.5f, -4.9f, 0.5f, null, false, 0, null));
        // Stops the walk but leaves the planner's target in place, which is what lets the check
        // below take it up again with the exact destination, height included.
        role.move!.StopPath();
        Assert.True(p.CheckWorldPathfinding());
        Assert.Equal(new Vector3(10.7f, 0.5f, -4.9f), p.targetInfo!.destination);
        Assert.Equal(new Vector3(10.7f, 0.5f, -4.9f), role.move.destination);

        // Raised by hand so that the stop meets a second flag besides AutoPathfinding.
        role.roleState!.AddState(RoleStateTransition.Jumping);
        p.StopWorldPathfinding();
        Assert.False(p.IsInWorldPathfinding());
        Assert.False(role.roleState.IsInState(RoleStateTransition.AutoPathfinding | RoleStateTransition.Jumping));
    }

    [Fact]
    public void ACallbackThatFailsIsLogged()
    {
        using var world = new EntityWorld();
        // An exception that got out of DoCallBack would fail the test here, before the log is
        // looked at.
        WorldPathfinding.Instance.DoCallBack(() => throw new InvalidOperationException("no"));
        Assert.True(world.Log.Has(LogLevel.Error, "WorldPathfinding DoCallBack Error! "));
    }
}
