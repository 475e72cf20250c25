/*
 * Checks how the follow rig places the main camera: its distance and height, the pull-in before
 * walls, the timed switch to the fixed view and placements made by skills. Each test builds a
 * CameraWorld, whose rig starts at distance 10 and height 2, changes the rig or the manager's
 * settings, then advances frames and reads the state back. A frame counts as 1/30 s in the sums
 * below.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Engine;

namespace Vexa.Client.Tests.Cameras;

public sealed class CameraFollowTests
{
    /// <summary>
    /// Of the three values only 1 gives the fixed view. SetCameraType switches at once, whereas
    /// assigning rig.type, as the transition test does, starts the timed change.
    /// </summary>
    [Theory]
    [InlineData(1, CameraFollow.CameraType.TwoD)]
    [InlineData(0, CameraFollow.CameraType.ThreeD)]
    [InlineData(2, CameraFollow.CameraType.ThreeD)]
    public void CameraTypeSettingStartsNoTransition(int value, CameraFollow.CameraType expected)
    {
        using var world = new CameraWorld();
        world.Rig.SetCameraType(value);
        Assert.Equal(expected, world.Rig.type);
        Assert.False(world.Rig.resetToTwoD);
    }

    [Fact]
    public void TheRigBuiltForTheMainRoleTakesTheSettingsAndPlacesTheCameraBehindTheLookPoint()
    {
        using var world = new CameraWorld();
        var rig = world.Rig;
        Assert.Equal((10f, 10f, 2f), (rig.distance, rig.defaultDistance, rig.target_offsety));
        Assert.Same(world.Zoom, world.Hero.moveCtrl!.cameraZoom);
        Assert.Equal(10f, Vector3.Distance(world.Main.Transform.Position, rig.playerTarget), 3);
        Assert.Equal("CameraParent", world.Main.Transform.Parent!.SceneObject.Name);
    }

    /// <summary>
    /// The time step is zero, so the speed of 2 comes from the gap alone.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(0.2f, 2f)]
    public void AStoppedRigStartsFollowingOnlyFromTwoTenths(float gap, float speed)
    {
        using var world = new CameraWorld();
        var rig = world.Rig;
        rig.speed = 0f;
        rig.followTargetRT = new SceneObject("target").Transform;
        rig.followTargetRT.Position = rig.Transform.Position + new Vector3(gap, 0, 0);
        rig.Follow(0f);
        Assert.Equal(speed, rig.speed, 3);
    }

    [Fact]
    public void AHouseBetweenRoleAndCameraPullsInThenTheDistanceGrowsBackAtFivePerSecond()
    {
        using var world = new CameraWorld();
        var rig = world.Rig;
        // This offset lengthens the camera's real distance without changing rig.distance: it is
        // absent while pulled in and gives 10 + 3 = 13 at the end.
        rig.horse_offset_Distance = 3f;

        // The reference point lies behind (−z) and above the role; a wall 3 units behind it is in the way.
        var house = world.House(new Vector3(0, 2, -3), new Vector3(4, 6, 1));

        // The frame that finds the wall placed the camera before the check; the next one stands at the pulled-in distance.
        world.Frames(2);
        Assert.Equal(CameraFollow.CameraStatus.Nearby, rig.status);
        Assert.True(rig.distance < 10f);
        Assert.Equal(10f, rig.defaultDistance);
        Assert.Equal(rig.distance, Vector3.Distance(world.Main.Transform.Position, rig.playerTarget), 2);
        Assert.Equal(rig.distance - world.Zoom.minDistance, world.Zoom.distanceSensitivity, 3);

        // Removed immediately, so that the very next frame finds no wall and turns the status to
        // Reset.
        EngineObject.DestroyImmediate(house);
        world.Frames(1);
        Assert.Equal(CameraFollow.CameraStatus.Reset, rig.status);
        var d = rig.distance;
        world.Frames(3);
        Assert.Equal(d + (3 * 5f / 30f), rig.distance, 3);
        // Sixty frames allow 60 * 5 / 30 = 10 units of growth; the exact 10 below shows that it
        // stops at defaultDistance.
        world.Frames(60);
        Assert.Equal(CameraFollow.CameraStatus.None, rig.status);
        Assert.Equal(10f, rig.distance);
        Assert.Equal(world.Zoom.maxDistance - world.Zoom.minDistance, world.Zoom.distanceSensitivity);
        Assert.Equal(13f, Vector3.Distance(world.Main.Transform.Position, rig.playerTarget), 2);
    }

    [Theory]
    [InlineData("House", true)]
    [InlineData("Untagged", false)]
    public void OnlyWallsTaggedHousePullIn(string tag, bool pulled)
    {
        using var world = new CameraWorld();
        world.House(new Vector3(0, 2, -3), new Vector3(4, 6, 1), tag);
        world.Frames(1);
        Assert.Equal(pulled, world.Rig.status == CameraFollow.CameraStatus.Nearby);
    }

    [Fact]
    public void TheFixedViewTransitionRunsTwoSecondsOnceAndEndsAtTheSettings()
    {
        using var world = new CameraWorld();
        var m = world.Manager;
        m.TwoDDistance = 14f;
        m.TwoDOffsetY = 2.8f;
        m.cameraOffsetY = 1.5f;
        var rig = world.Rig;
        rig.type = CameraFollow.CameraType.TwoD;
        // Thirty frames are one of the two seconds. The second assignment must keep resetTime:
        // with a restarted clock, the 40 frames after it, about 1.33 s, would not finish the
        // transition.
        world.Frames(30);
        var halfway = rig.resetTime;
        rig.type = CameraFollow.CameraType.TwoD;
        Assert.Equal(halfway, rig.resetTime);
        world.Frames(40);
        Assert.False(rig.resetToTwoD);
        Assert.Equal(14f, rig.distance);
        // The height ends at cameraOffsetY (1.5), not at TwoDOffsetY (2.8), while the distance
        // does come from TwoDDistance.
        Assert.Equal(1.5f, rig.target_offsety);

        rig.ResetCF();
        world.Frames(10);
        rig.type = CameraFollow.CameraType.ThreeD;
        Assert.True(rig.resetToDefaultDistance);
    }

    [Fact]
    public void SkillMovesAndAShakesEndPlaceTheOneRigAndKeepThePlayersZoom()
    {
        using var world = new CameraWorld();
        var rig = world.Rig;
        var zoom = world.Zoom;
        // 13 lies within the zoom limits of 6 to 16 but differs from the default 10, so a reset
        // rig would fail the last distance check.
        rig.distance = 13f;
        var skills = world.Hero.skillCtrl!;
        skills.StartMove(Vector3.Zero, Vector3.UnitX, 3f, false, 0.3f);
        world.Frames(12);
        skills.Retreat(new Vector3(1, 0, 1), Vector3.Zero);
        world.Frames(12);
        skills.ShakeCompleteCallBack();
        world.Frames(2);

        Assert.Single(world.World.Host.Scenes.FindObjectsOfType<CameraFollow>(true));
        Assert.Same(rig, world.Manager.cf);
        Assert.Same(zoom, world.Hero.moveCtrl!.cameraZoom);
        Assert.Equal(13f, rig.distance);
        Assert.Equal(world.Hero.Transform.Rotation, rig.Transform.Rotation);
    }

    [Fact]
    public void APlacementWithFollowingOffLeavesTheRigsRotation()
    {
        using var world = new CameraWorld();
        // The switch is static, so the finally block must turn it on again or later tests would
        // run with following off.
        CameraFollow.followEnable = false;
        try
        {
            var before = world.Rig.Transform.Rotation;
            world.Rig.UpdateCFPosition(Vector3.Zero, MathEx.FromEulerDegrees(0, 90, 0));
            Assert.Equal(before, world.Rig.Transform.Rotation);
        }
        finally
        {
            CameraFollow.followEnable = true;
        }
    }
}
