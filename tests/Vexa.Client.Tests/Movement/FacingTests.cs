/*
 * Checks a component that spins its object by a fixed step per frame, and the static lookup that
 * asks the current camera area whether a point lies in its box.
 */
using System.Numerics;
using Vexa.Client.Movement;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Movement;

public sealed class FacingTests
{
    [Fact]
    public void SelfRotateTurnsAFixedAmountPerFrameTheOtherWayWhenNotClockwise()
    {
        using var world = new EntityWorld(ground: false);
        var spin = new SceneObject("spin").AddComponent<SelfRotate>();
        spin.ySpeed = 2;
        spin.headClockwise = false;
        world.Frames(1);
        world.Frames(3);
        var yaw = spin.Transform.LocalEulerAngles.Y;
        // Four frames of 2 degrees backwards make −8, which may be read back as −8 or as 352, so
        // negative angles are wrapped first.
        Assert.Equal(360f - 8f, yaw < 0 ? yaw + 360 : yaw, 2);
    }

    [Fact]
    public void TheCurrentCameraAreaAnswersByItsBoxAndAnOlderAreaGoingLeavesItInPlace()
    {
        using var world = new EntityWorld(ground: false);
        Assert.False(CameraArea.IsIncludeArea(Vector3.Zero));
        var older = new SceneObject("older").AddComponent<CameraArea>();
        var current = new SceneObject("current").AddComponent<CameraArea>();
        Assert.True(CameraArea.IsIncludeArea(new Vector3(0, 13, 0)));
        Assert.False(CameraArea.IsIncludeArea(new Vector3(0, 14, 0)));

        // The newer area has taken over mCamArea, so destroying the older one must not clear it;
        // destroying the current one makes the lookup answer false again.
        EngineObject.DestroyImmediate(older.SceneObject);
        Assert.Same(current, CameraArea.mCamArea);
        EngineObject.DestroyImmediate(current.SceneObject);
        Assert.False(CameraArea.IsIncludeArea(Vector3.Zero));
    }
}
