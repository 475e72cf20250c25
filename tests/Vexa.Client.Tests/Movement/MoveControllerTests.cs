/*
 * Checks when a main role's movement is reported to the server. The helper spawns the role "me",
 * adds a MoveController and switches it off, so the tests decide when a step happens: they set
 * position, state or running flag, call ReportStep, and count the "Network." calls the world's
 * script recorder holds. World time moves only through the frames a test runs, so time limits are
 * reached by running frames between steps. The heading and key theories call static functions and
 * need no world.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Movement;

public sealed class MoveControllerTests
{
    /// <summary>
    /// The frames run before the lookup, since the role is expected in sceneEntities only after
    /// them. Speed is set to 0 so that running frames adds no travel to the positions a test sets,
    /// and the recorder is cleared last so that counts start at zero after spawning.
    /// </summary>
    private static (MainRole Role, MoveController Ctrl) MainRole(EntityWorld world)
    {
        world.Registry.AddEntityToScene(EntityWorld.Self("me"));
        world.Frames(4);
        var role = (MainRole)RoleManager.sceneEntities!["me"]!;
        var ctrl = role.SceneObject.AddComponent<MoveController>();

        // The tests take the physics step's decision themselves.
        ctrl.Enabled = false;
        role.move!.speed = 0;
        world.Scripts.Clear();
        return (role, ctrl);
    }

    private static int Sent(EntityWorld world, string name) => world.Scripts.ArgsOf("Network." + name).Count;

    /// <summary>
    /// A report is due when the shorter way round the circle between the two headings is at least
    /// 60 degrees. 300.1 against 0 is only 59.9 apart the other way, so it stays silent; -250
    /// against 170 differs by 420, which is 60 after a full turn, and sends; -300 against 60 is the
    /// same heading.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 0f, false)]
    [InlineData(60f, 0f, true)]
    [InlineData(300f, 0f, true)]
    [InlineData(300.1f, 0f, false)]
    [InlineData(-250f, 170f, true)]
    [InlineData(80f, -100f, true)]
    [InlineData(-300f, 60f, false)]
    public void AHeadingChangeCountsAroundTheCircle(float facing, float reported, bool sends) =>
        Assert.Equal(sends, MoveController.HeadingForcesReport(facing, reported));

    [Fact]
    public void AltZSwitchesTheInterfaceCameraAndZAloneDoesNot()
    {
        using var world = new EntityWorld();
        var (_, ctrl) = MainRole(world);
        ctrl.Enabled = true;
        var keys = new SyntheticInput();
        Input.Source = keys;
        try
        {
            var camera = Vexa.Client.UI.PanelManager.Instance!.uiCamera;
            // Holds the key for one run of frames and releases it for another, so that the next
            // tap counts as a new press and not as a key still held.
            void Tap(KeyCode key)
            {
                keys.SetKey(key, true);
                world.Frames();
                keys.SetKey(key, false);
                world.Frames();
            }

            Tap(KeyCode.Z);
            Assert.True(camera.Enabled);
            // Alt stays down for both following taps, so the first switches the camera off and the
            // second switches it on again.
            keys.SetKey(KeyCode.LeftAlt, true);
            Tap(KeyCode.Z);
            Assert.False(camera.Enabled);
            Tap(KeyCode.Z);
            Assert.True(camera.Enabled);
        }
        finally
        {
            // Input.Source is static, so it is put back even when an assert fails; otherwise later
            // tests would read this test's keys.
            Input.Source = new NullInput();
        }
    }

    [Fact]
    public void TheFirstStepReportsThenSmallMovesStaySilentUntilThePredictionIsOffOrFourSecondsPass()
    {
        using var world = new EntityWorld();
        var (role, ctrl) = MainRole(world);
        var move = role.move!;
        move.isRunning = true;
        ctrl.ReportStep();
        Assert.Equal(1, Sent(world, "sendMove"));
        var args = (Vexa.Lua.LuaSequence<float>)world.Scripts.ArgsOf("Network.sendMove")[0][0]!;
        Assert.Equal(3, args.Count);

        // With speed 0 the predicted position stays at the reported point, so the offset from it
        // is the prediction error: 0.1 and 0.3 are tolerated, 0.5 is reported.
        var at = move.lastAoiMoveInfo!.pos;
        role.Transform.Position = at + new Vector3(0, 0, 0.1f);
        ctrl.ReportStep();
        role.Transform.Position = at + new Vector3(0, 0, 0.3f);
        ctrl.ReportStep();
        Assert.Equal(1, Sent(world, "sendMove"));

        role.Transform.Position = at + new Vector3(0, 0, 0.5f);
        ctrl.ReportStep();
        Assert.Equal(2, Sent(world, "sendMove"));

        at = move.lastAoiMoveInfo!.pos;
        role.Transform.Position = at + new Vector3(0.3f, 0, 0);
        // 41 frames of 0.1 s make 4.1 s, just past the four-second limit, while the 0.3 offset
        // alone would stay silent. Clearing the recorder afterwards leaves only what the next step
        // sends.
        world.Host.RunFrames(41, 0.1f);
        world.Scripts.Clear();
        ctrl.ReportStep();
        Assert.Equal(1, Sent(world, "sendMove"));
    }

    [Fact]
    public void ExactlyOneStopFollowsASeriesOfReports()
    {
        using var world = new EntityWorld();
        var (role, ctrl) = MainRole(world);
        var move = role.move!;
        // Stopping before anything was reported sends no stop. After two reports the first
        // StopPath sends one, and the second finds nothing left to end.
        move.StopPath();
        Assert.Equal(0, Sent(world, "sendMoveStop"));
        move.isRunning = true;
        ctrl.ReportStep();
        ctrl.SendAoiMoveStart();
        move.StopPath();
        move.StopPath();
        Assert.Equal(1, Sent(world, "sendMoveStop"));
    }

    [Fact]
    public void ADashReportsAtMostEveryTenthOfASecondNeverAMoveAndNoStopWithoutAnEarlierMove()
    {
        using var world = new EntityWorld();
        var (role, ctrl) = MainRole(world);
        var move = role.move!;
        role.roleState!.AddState(RoleStateTransition.Dash);
        move.isRunning = true;
        // Ten steps 0.05 s apart cover times 0 to 0.45, so a limit of one per 0.1 s lets five
        // through, or four when rounding pushes one a step later.
        for (var i = 0; i < 10; i++)
        {
            ctrl.ReportStep();
            world.Host.RunFrames(1, 0.05f);
        }

        Assert.InRange(Sent(world, "sendMoveDash"), 4, 5);
        Assert.Equal(0, Sent(world, "sendMove"));
        // Dash reports do not count as a move that needs ending, so stopping here sends nothing.
        move.StopPath();
        Assert.Equal(0, Sent(world, "sendMoveStop"));
    }

    [Fact]
    public void NothingIsReportedWhileTheServerDrivesTheRole()
    {
        using var world = new EntityWorld();
        var (role, ctrl) = MainRole(world);
        role.move!.isRunning = true;
        role.roleState!.AddState(RoleStateTransition.Inoperable);
        ctrl.ReportStep();
        Assert.Equal(0, Sent(world, "sendMove"));
        // The second state is added without removing the first, and it lets the client report
        // again.
        role.roleState.AddState(RoleStateTransition.InoperableAndClientMove);
        ctrl.ReportStep();
        Assert.Equal(1, Sent(world, "sendMove"));
    }

    /// <summary>
    /// The angle runs clockwise from the camera's forward. When opposite keys are held, up wins
    /// over down (0) and left wins over right (-90); two neighbouring keys give the diagonal, such
    /// as down and left at -135.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, 0f)]
    [InlineData(false, false, true, true, -90f)]
    [InlineData(true, false, false, true, 45f)]
    [InlineData(false, true, true, false, -135f)]
    [InlineData(false, true, false, false, 180f)]
    public void HeldKeysTurnTheWalkFromTheCameraForward(bool up, bool down, bool left, bool right, float angle) =>
        Assert.Equal(angle, MoveController.KeyAngle(up, down, left, right));
}
