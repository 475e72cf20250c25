/*
 * Drives the main role through jump gates, scripted jumps and blocking volumes, and checks the
 * calls that reach the scripts and the state left on the role. MainRole must run first to give a
 * loaded, idle role 5 units from the origin, where Gate puts its trigger box. Scripted jumps take
 * their flight table from the static PlotJumpLogic.LoadTable, which the tests replace and put back
 * in a finally block. PhysicalBlockTests steps the physics directly instead of running frames.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Lua;

namespace Vexa.Client.Tests.Movement;

public sealed class GateAndJumpTests
{
    private static EntityBase MainRole(EntityWorld world)
    {
        world.Registry.curSceneNo = 1001;
        world.Registry.AddEntityToScene(EntityWorld.Self("me", -5, 0));
        // The entity is not ready at once, so frames run before mainRole is used. The clip model
        // is attached before SetActionIdle, and the check below stops a test early if the role did
        // not become idle.
        world.Frames(4);
        var role = world.Registry.mainRole!;
        role.move!.speed = 5;
        role.charRes = role.SceneObject.AddComponent<RoleActionTests.ClipModel>();
        role.roleAction!.SetActionIdle();
        world.Frames(1);
        Assert.True(role.roleAction.IsIdle());
        return role;
    }

    private static JumpGate Gate(int type)
    {
        var obj = new SceneObject("gate");
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The box reaches 1 unit from the origin along x and z, so the role is inside at zero and
        // outside at x = −5.
        box.size = new Vector3(2, 4, 2);
        var gate = obj.AddComponent<JumpGate>();
        gate.Type = type;
        gate.DoorNo = 1;
        gate.EndMap = 1002;
        return gate;
    }

    private static int Sent(EntityWorld world, string name) => world.Scripts.Calls.Count(c => c.Name == name);

    // Seconds inside, then seconds outside before the check at 2 s after entering.
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(3f, 1)]
    public void ATypeOneGateSendsOneSecondAfterTheEntryUnlessLeftAfterTheFirstFifth(float inside, int sends)
    {
        // Leaving after 0.1 s is too early to cancel, so the send still comes; leaving after 0.5 s
        // cancels it. In the 3 s case the role is never moved out and one send is expected, not
        // one per second.
        using var world = new EntityWorld();
        var role = MainRole(world);
        Gate(1);
        world.Frames(2);
        role.Transform.Position = Vector3.Zero;
        // The stay is turned into whole frames, and the wait further down is shortened by the same
        // number, so the check falls at the same time after entry in both short cases.
        var frames = (int)MathF.Round(inside / EntityWorld.Frame);
        world.Frames(frames);
        if (inside < 2)
        {
            role.Transform.Position = new Vector3(-5, 0, 0);
        }

        world.Frames(60 - frames + 2);
        Assert.Equal(sends, Sent(world, "Network.SendJumpGate"));
        if (sends > 0)
        {
            var call = world.Scripts.Calls.First(c => c.Name == "Network.SendJumpGate");
            Assert.Equal(new object?[] { 1, 1002, 0 }, call.Args);
        }
    }

    [Fact]
    public void AJumpGateWithoutAComputedPathOnlyReportsTheStartOncePerEntry()
    {
        using var world = new EntityWorld();
        var role = MainRole(world);
        Gate(2);
        world.Frames(2);
        role.Transform.Position = Vector3.Zero;
        world.Frames(3);
        Assert.Equal(1, Sent(world, "Network.SendPlotJump"));
        role.Transform.Position = new Vector3(-5, 0, 0);
        // The frames outside let the gate notice the exit; without them the next move in would not
        // count as a new entry.
        world.Frames(10);
        role.Transform.Position = Vector3.Zero;
        world.Frames(3);
        Assert.Equal(2, Sent(world, "Network.SendPlotJump"));
        Assert.Null(role.GetComponent<PlotJumpLogic>());
    }

    /// <summary>
    /// Evaluates the text as a Lua expression and casts the first result, so a text that is not a
    /// table makes the cast throw.
    /// </summary>
    private static LuaTable Table(LuaState lua, string body) => (LuaTable)lua.DoString("return " + body)[0]!;

    [Fact]
    public void AJumpAddedAfterTheWalkerLookedForOneIsFoundAndAGoneOneIsDropped()
    {
        using var world = new EntityWorld();
        var role = MainRole(world);
        var move = role.move!;
        // Looking while nothing is there matters: a lookup that remembered its first empty answer
        // would miss the component added below.
        Assert.Null(move.plotJumpSystem);
        world.Frames(2);
        Assert.Null(move.plotJumpSystem);

        var plot = role.SceneObject.AddComponent<PlotJump>();
        Assert.Same(plot, move.plotJumpSystem);

        Vexa.Engine.EngineObject.DestroyImmediate(plot);
        Assert.Null(move.plotJumpSystem);
        Assert.Equal(0, move.jumpMode);
    }

    [Fact]
    public void TheWorkedStepLandsOnItsPointAndTheEndIsReportedOnce()
    {
        using var world = new EntityWorld();
        using var lua = new LuaState();
        var role = MainRole(world);
        role.Transform.Position = Vector3.Zero;
        var plot = role.SceneObject.AddComponent<PlotJump>();
        // The asked name is built from the scene and the jump number, so jump 2 in scene 1001 asks
        // for PlotJump/1001_2. Another name gets null, which would fail the test.
        PlotJumpLogic.LoadTable = name => name == "PlotJump/1001_2"
            ? Table(lua, "{ targetPosition = { {10, 2, 0} }, time = {2}, horizAccSpeed = {0}, vertAccSpeed = {0}, action = { {'jump01'} }, showAirburst = { {'', '0,0,0'} } }")
            : null;
        try
        {
            var finished = 0;
            role.StartPlotJump(2, 1001, () => finished++, true);
            // The target is 10 along and 2 up in 2 s with no extra acceleration. The horizontal
            // speed is 10 / 2 = 5; the vertical one must also make up for gravity, (2 + 0.5 ×
            // 9.80665 × 2²) / 2 = 10.80665.
            Assert.Equal(5f, plot.startHorizSpeed, 4);
            Assert.Equal(10.80665f, plot.startVertSpeed, 4);
            Assert.True(role.roleState!.IsInState(RoleStateTransition.Jumping));
            Assert.Equal((int)JumpBase.JumpMode.Jump, role.move!.jumpMode);

            var fell = false;
            // Seventy frames is a ceiling so that a jump that never ends fails the test instead of
            // hanging it.
            for (var i = 0; i < 70 && role.GetComponent<PlotJumpLogic>() is not null; i++)
            {
                world.Frames(1);
                // Fall lasts for part of the flight, from about 10.8 / 9.8 = 1.1 s on, so it is
                // collected on the way and not read at the end.
                fell |= plot.jumpMode == (int)JumpBase.JumpMode.Fall;
            }

            Assert.True(fell);
            // Exact equality holds only if the role is set on the target at the end, since summed
            // frame steps would leave a small error.
            Assert.Equal(new Vector3(10, 2, 0), role.Transform.Position);
            Assert.Equal(1, finished);
            Assert.Equal(0, plot.jumpMode);
            Assert.False(role.roleState.IsInState(RoleStateTransition.Jumping));
            var report = world.Scripts.Calls.Single(c => c.Name == "Network.SendPlotJump");
            Assert.Equal(new object?[] { 2, 1001, 2 }, report.Args);
            world.Frames(1);
            Assert.Null(role.GetComponent<PlotJumpLogic>());
        }
        finally
        {
            // The loader is static, so a table left here would be seen by later tests, even after
            // a failed assertion.
            PlotJumpLogic.LoadTable = static _ => null;
        }
    }

    [Theory]
    [InlineData("{ targetPosition = { {1, 0} }, time = {1}, horizAccSpeed = {0}, vertAccSpeed = {0}, action = { {} }, showAirburst = { {''} } }")]
    [InlineData("{ targetPosition = { {1, 0, 1}, {2, 0, 2} }, time = {1}, horizAccSpeed = {0, 0}, vertAccSpeed = {0, 0}, action = { {}, {} }, showAirburst = { {''}, {''} } }")]
    [InlineData("nil")]
    public void ATableThatCannotFlyIsRefusedWithNoFlagAndNoReport(string table)
    {
        // The three tables fail in different ways: a point with two coordinates, one time for two
        // points, and no table at all. In each case the jump must be refused before the Jumping
        // flag is set or a report is sent.
        using var world = new EntityWorld();
        using var lua = new LuaState();
        var role = MainRole(world);
        role.SceneObject.AddComponent<PlotJump>();
        // The soft cast turns Lua nil into null, which is the missing-table case.
        PlotJumpLogic.LoadTable = _ => lua.DoString("return " + table)[0] as LuaTable;
        try
        {
            role.StartPlotJump(2, 1001, null, true);
            world.Frames(3);
            Assert.False(role.roleState!.IsInState(RoleStateTransition.Jumping));
            Assert.Equal(0, Sent(world, "Network.SendPlotJump"));
            Assert.Null(role.GetComponent<PlotJumpLogic>());
            Assert.True(world.Log.Has(LogLevel.Error, "PlotJump/1001_2"));
        }
        finally
        {
            PlotJumpLogic.LoadTable = static _ => null;
        }
    }

    [Fact]
    public void StopJumpClearsTheFlagOnlyForTheMainRolesOwnJump()
    {
        using var world = new EntityWorld();
        var role = MainRole(world);
        world.Registry.AddEntityToScene(EntityWorld.Npc("m", 3, 3, isStatic: false, shape: 20001));
        world.Frames(4);
        var monster = RoleManager.sceneEntities!["m"]!;
        var other = monster.SceneObject.AddComponent<PlotJump>();
        role.roleState!.AddState(RoleStateTransition.Jumping);
        // The monster has its own PlotJump, and stopping that must not touch the flag on the main
        // role.
        other.StopJump();
        Assert.True(role.roleState.IsInState(RoleStateTransition.Jumping));
        role.SceneObject.AddComponent<PlotJump>().StopJump();
        Assert.False(role.roleState.IsInState(RoleStateTransition.Jumping));
    }
}

public sealed class PhysicalBlockTests
{
    [Fact]
    public void TheMainRolesBodyIsDynamicOnlyWhileInsideABlockingVolume()
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Self("me", -5, 0));
        world.Registry.AddEntityToScene(EntityWorld.Npc("n", 0, 0));
        world.Frames(4);
        var role = (MainRole)world.Registry.mainRole!;
        role.SceneObject.Tag = "Self";
        var body = role.SceneObject.GetOrAddComponent<Rigidbody>();
        // The body starts kinematic and without gravity, the state it must return to after leaving
        // the volume.
        body.isKinematic = true;
        body.useGravity = false;
        role.SceneObject.GetOrAddComponent<SphereCollider>().center = new Vector3(0, 0.5f, 0);
        RoleManager.sceneEntities!["n"]!.AddPhysicalBlock(null);

        role.Transform.Position = Vector3.Zero;
        PhysicsWorld.Current.Step(0.02f);
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        // Frozen rotation keeps the body upright while it is dynamic.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.constraints);

        role.Transform.Position = new Vector3(-5, 0, 0);
        // Speed gathered while dynamic is cleared so that it plays no part in the step that
        // detects the exit.
        body.velocity = Vector3.Zero;
        PhysicsWorld.Current.Step(0.02f);
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);
    }
}
