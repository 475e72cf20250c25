/*
 * Checks GroundProbe.CastDown against a plain downward Physics.Raycast, which serves as the
 * reference answer. Box builds the colliders, and SameAsTheRay casts both ways from one origin and
 * compares the results. A test keeps one probe across its casts, so whatever the probe holds from
 * an earlier cast is put to the test when the scene changes under it.
 */
using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Tests.Physics;

public sealed class GroundProbeTests
{
    private const int Ground = 3;
    private const int Mask = 1 << Ground;

    private static BoxCollider Box(string name, Vector3 at, Vector3 euler, Vector3 size, int layer = Ground)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.Transform.EulerAngles = euler;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// On a miss the probe must hand back the origin itself as its point, so the expected value
    /// falls back to that.
    /// </summary>
    private static void SameAsTheRay(GroundProbe probe, Vector3 origin, float reach = 6f)
    {
        var rayHit = Vexa.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var hit, reach, Mask);
        Assert.Equal(rayHit, probe.CastDown(origin, reach, Mask, out var point));
        var expected = rayHit ? hit.Point : origin;
        Assert.True(Vector3.Distance(expected, point) < 1e-4f, $"at {origin}: probe {point}, ray {expected}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(0f, 35f, 15f)]
    [InlineData(-25f, 60f, 0f)]
    public void StepsOverAFlatOrSlopedBoxLandWhereTheRayLands(float pitch, float yaw, float roll)
    {
        using var engine = new TestEngine();
        Box("ramp", new Vector3(1, 0.5f, -2), new Vector3(pitch, yaw, roll), new Vector3(8, 0.5f, 6));
        var probe = new GroundProbe();

        // A walk across the box and past its edges, each step next to the last, as a walker's.
        for (var i = 0; i <= 200; i++)
        {
            // x runs from -6 to 8 and z from -6 to 2. The unturned box covers x -3 to 5 and z -5
            // to 1, so steps 43 to 157 are over it and the others miss.
            var x = -6 + (i * 0.07f);
            var z = -6 + (i * 0.04f);
            SameAsTheRay(probe, new Vector3(x, 3.2f, z));
        }
    }

    [Fact]
    public void ChangesToTheLayerWithinAFrameAreSeen()
    {
        using var engine = new TestEngine();
        var floor = Box("floor", Vector3.Zero, Vector3.Zero, new Vector3(10, 1, 10));
        var probe = new GroundProbe();
        var at = new Vector3(1, 3, 1);
        SameAsTheRay(probe, at);
        SameAsTheRay(probe, at + new Vector3(0.1f, 0, 0));

        // No frame runs between these edits and the casts. The floor's top goes from 0.5 to 1.3
        // here, then to 1.8 with the new size.
        floor.Transform.Position = new Vector3(0, 0.8f, 0);
        SameAsTheRay(probe, at);

        floor.size = new Vector3(10, 2, 10);
        SameAsTheRay(probe, at);

        // Another box on the layer over the floor wins where it stands higher.
        var step = Box("step", new Vector3(1, 1.5f, 1), Vector3.Zero, new Vector3(2, 2, 2));
        SameAsTheRay(probe, at);
        Assert.True(probe.CastDown(at, 6, Mask, out var onStep));
        Assert.Equal(2.5f, onStep.Y, 4);

        step.SceneObject.SetActive(false);
        SameAsTheRay(probe, at);

        floor.SceneObject.Layer = SceneObject.DefaultLayer;
        Assert.False(probe.CastDown(at, 6, Mask, out _));
    }

    [Fact]
    public void ABoxThatMovesBetweenFramesAndReachAreHeld()
    {
        using var engine = new TestEngine();
        var floor = Box("floor", Vector3.Zero, Vector3.Zero, new Vector3(10, 1, 10));
        var probe = new GroundProbe();
        SameAsTheRay(probe, new Vector3(2, 3, 2));
        engine.Host.RunFrames(1);
        floor.Transform.Position = new Vector3(0, -2, 0);
        engine.Host.RunFrames(1);
        // The top is now at -1.5, which is 4.5 below the start and within the reach of 6. A reach
        // of 2 ends at y 1, and a start at -1.8 lies inside the box.
        SameAsTheRay(probe, new Vector3(2, 3, 2));

        // Out of reach below, and a start under the top: no ground, as with the ray.
        SameAsTheRay(probe, new Vector3(2, 3, 2), reach: 2f);
        SameAsTheRay(probe, new Vector3(2, -1.8f, 2));
    }
}
