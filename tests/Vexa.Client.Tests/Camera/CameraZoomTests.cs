/*
 * Checks the gestures that turn and zoom the camera: one-finger drags, pinches, the wheel, and the
 * automatic turns for fights and routes. Tests feed synthetic touches through Step, whose frame
 * lets the zoom component read them, then look at zoomType, the rig and the camera. A gesture
 * therefore takes several steps, Began before Moved, with the same finger id. Some tests call Zoom
 * or the rotation starts directly, to see their result without a frame.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Engine;

namespace Vexa.Client.Tests.Cameras;

public sealed class CameraZoomTests
{
    /// <summary>
    /// The second vector is zero in each touch, so the turns asserted here must come from the
    /// change of position between steps.
    /// </summary>
    private static Touch T(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, y), Vector2.Zero, phase);

    // One frame of touches, then the gesture step.
    private static void Step(CameraWorld world, params Touch[] touches)
    {
        // The list stays in place until the next step replaces it, so a direct call to Zoom after
        // a step still sees the same fingers.
        world.Touches.TouchList = touches.ToList();
        world.Frames(1);
    }

    /// <summary>
    /// The rows leave the region to the left, below and above; the last one, at 320 and 216, still
    /// counts as inside.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(200f, 360f, false)]
    [InlineData(640f, 100f, false)]
    [InlineData(640f, 600f, false)]
    [InlineData(320f, 216f, true)]
    public void AOneFingerDragTurnsTheCameraOnlyFromTheDragRegion(float x, float y, bool turns)
    {
        using var world = new CameraWorld();
        var before = world.Main.Transform.Position;
        Step(world, T(1, x, y, TouchPhase.Began));
        Step(world, T(1, x + 40, y, TouchPhase.Moved));
        Assert.Equal(turns, Vector3.Distance(before, world.Main.Transform.Position) > 0.01f);
        Assert.Equal(turns ? CameraZoom.ZOOMTYPE.Rotating : CameraZoom.ZOOMTYPE.None, world.Zoom.zoomType);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AViewJumpHoldsTheDragTurnUntilItCompletesOrIsRemoved(bool removedMidway)
    {
        using var world = new CameraWorld();
        var jump = world.Main.SceneObject.AddComponent<Vexa.Client.Skills.SkillJumpCameraEvent>();
        jump.jumpOffset = 10;
        jump.time1 = 0.1f;
        jump.time2 = 0.1f;
        jump.time3 = 0.1f;
        world.Frames(1);
        // The jump sets forbidden within this call, before the first touch arrives.
        jump.PlayerJump();
        Assert.True(world.Zoom.forbidden);

        Step(world, T(1, 640, 360, TouchPhase.Began));
        Step(world, T(1, 700, 360, TouchPhase.Moved));
        Assert.Equal(CameraZoom.ZOOMTYPE.None, world.Zoom.zoomType);
        Step(world, T(1, 700, 360, TouchPhase.Ended));

        if (removedMidway)
        {
            // Only three frames, 0.1 s, have passed of the jump's three phases of 0.1 s each, so
            // it is removed while still running. The extra frame lets the deferred destruction
            // happen.
            EngineObject.Destroy(jump);
            world.Frames(1);
        }
        else
        {
            // Twenty frames are about 0.67 s, more than the 0.3 s of the jump, which then removes
            // its own component.
            world.Frames(20);
            Assert.Null(world.Main.SceneObject.GetComponent<Vexa.Client.Skills.SkillJumpCameraEvent>());
        }

        Assert.False(world.Zoom.forbidden);
        // A new finger id starts a fresh gesture, so the turn does not depend on the drag that was
        // held back.
        Step(world, T(2, 640, 360, TouchPhase.Began));
        Step(world, T(2, 700, 360, TouchPhase.Moved));
        Assert.Equal(CameraZoom.ZOOMTYPE.Rotating, world.Zoom.zoomType);
    }

    [Fact]
    public void TheMainRolesRotationStartsReplaceARunningRotationAndItsStopEndsAWaitingOne()
    {
        using var world = new CameraWorld();
        world.Hero.StartAutoFightingRotate(1, 0, 2);
        Assert.Equal(CameraZoom.AutoRotateType.AutoFighting, world.Zoom.autoRotateType);
        Assert.NotEqual(CameraZoom.AutoRotateDirection.None, world.Zoom.autoRotateDir);

        // A route turn that only waits for a larger angle leaves no fight turn running behind it.
        world.Hero.StartPathfindingAutoRotate(179, 5);
        Assert.Equal((CameraZoom.AutoRotateType.Pathfinding, CameraZoom.AutoRotateDirection.None, true),
            (world.Zoom.autoRotateType, world.Zoom.autoRotateDir, world.Zoom.waitForAngle));

        // The waiting turn has no direction yet, so the stop has to clear waitForAngle as well as
        // end a turn under way.
        world.Hero.StopCameraAutoRotate();
        Assert.False(world.Zoom.waitForAngle);
    }

    [Fact]
    public void AFingerThatRestsEndsTheTurnAndLiftingForgetsIt()
    {
        using var world = new CameraWorld();
        Step(world, T(1, 640, 360, TouchPhase.Began));
        Step(world, T(1, 700, 360, TouchPhase.Moved));
        Assert.True(world.Zoom.IsTouchRotate);
        // A resting finger ends the turn but is still down; its entry in inputDic goes only when
        // the Ended touch arrives.
        Step(world, T(1, 700, 360, TouchPhase.Stationary));
        Assert.Equal(CameraZoom.ZOOMTYPE.None, world.Zoom.zoomType);
        Step(world, T(1, 700, 360, TouchPhase.Ended));
        Assert.Empty(world.Zoom.inputDic);
        Assert.False(world.Zoom.IsTouchRotate);
    }

    /// <summary>
    /// The pitch starts at 30 within limits of 10 to 60. A vertical move of 3000 would pass them,
    /// and the step is dropped whole: the pitch stays where it was instead of stopping at a limit,
    /// while the 60 units sideways still turn the camera.
    /// </summary>
    [Fact]
    public void AVerticalDragBeyondThePitchLimitKeepsOnlyTheHorizontalTurn()
    {
        using var world = new CameraWorld();
        var pitch = CameraMath.Signed(world.Main.Transform.EulerAngles.X);
        Step(world, T(1, 640, 300, TouchPhase.Began));
        Step(world, T(1, 700, 300 - 3000, TouchPhase.Moved));
        Assert.Equal(pitch, CameraMath.Signed(world.Main.Transform.EulerAngles.X), 1);
        Assert.NotEqual(0f, world.Zoom.rotateDist);
    }

    /// <summary>
    /// A positive wheel brings the camera nearer. The scroll is large enough to run from 10 to the
    /// limit in one frame, so the distance lands exactly on 6 or 16.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 3f, 2f)]
    [InlineData(-1f, 1f, 3f, 2f)]
    [InlineData(1f, 2f, 2f, 2f)]
    public void TheWheelZoomsWithinTheLimitsAndAnEmptyHeightRangeDividesByNothing(float wheel, float yMin, float yMax, float startHeight)
    {
        using var world = new CameraWorld();
        var zoom = world.Zoom;
        zoom.offsetYMin = yMin;
        zoom.offsetYMax = yMax;
        // Kept equal to the new range. In the last row it is 0, and a float division by it would
        // give infinity or NaN rather than throw, which the IsFinite check would catch.
        zoom.offsetYSensitivity = yMax - yMin;
        world.Rig.target_offsety = startHeight;
        world.Touches.ScrollDelta = new Vector2(0, wheel * 10f);
        world.Frames(1);
        world.Touches.ScrollDelta = Vector2.Zero;
        var d = world.Rig.distance;
        Assert.True(float.IsFinite(d));
        Assert.InRange(d, 6f, 16f);
        Assert.InRange(world.Rig.target_offsety, yMin, yMax);
        Assert.Equal(wheel > 0 ? 6f : 16f, d);
        Assert.Equal(CameraZoom.ZOOMTYPE.Zooming, zoom.zoomType);
    }

    [Fact]
    public void APinchWithAFingerOutsideTheRegionStartsNoZoomButDoesOnceAGestureRuns()
    {
        using var world = new CameraWorld();
        var zoom = world.Zoom;
        var d = world.Rig.distance;
        Step(world, T(1, 500, 360, TouchPhase.Moved), T(2, 1100, 360, TouchPhase.Moved));
        Assert.Equal(d, world.Rig.distance);
        // Setting the type by hand stands for a gesture already running, in which the finger at
        // 1100 no longer blocks the zoom. The spread recorded is 1100 - 500 = 600.
        zoom.zoomType = CameraZoom.ZOOMTYPE.Zooming;
        Assert.True(zoom.Zoom());
        Assert.Equal(600f, zoom.lastDist);
        Assert.True(world.Rig.distance < d);
    }

    [Fact]
    public void PulledInOrInTheFixedViewTheZoomDoesNothing()
    {
        using var world = new CameraWorld();
        world.Rig.SetCameraType(1);
        world.Touches.ScrollDelta = new Vector2(0, 10);
        world.Frames(1);
        // The wheel delta is still set here, so the false result comes from the fixed view and not
        // from missing input.
        Assert.False(world.Zoom.Zoom());
        Assert.Equal(10f, world.Rig.distance);
    }

    [Fact]
    public void AutoFightRotationTowardsNoDirectionDoesNothing()
    {
        using var world = new CameraWorld();
        world.Zoom.StartAutoFightingRotate(0, 0, 5);
        Assert.Equal(CameraZoom.AutoRotateDirection.None, world.Zoom.autoRotateDir);
        world.Zoom.StartAutoFightingRotate(1, 0, 5);
        Assert.Equal(CameraZoom.AutoRotateDirection.Left, world.Zoom.autoRotateDir);
    }
}
