/*
 * Drives a small PathAgent subclass over a bent strip of mesh to check the path life cycle:
 * request, wait a frame, follow corners, arrive. The engine's frames deliver the path and call
 * Walker.Update, which refreshes the steering target, moves the transform and advances to the next
 * part. A surface with a mesh has to be in the scene before a path is requested.
 */
using System.Numerics;
using Vexa.Engine.Navigation;

namespace Vexa.Engine.Tests.Navigation;

public sealed class PathAgentTests
{
    /// <summary>Walks straight at the steering target at full speed and moves on at each part's end.</summary>
    private sealed class Walker : PathAgent
    {
        public int Arrivals;
        public readonly List<Vector3> Seen = new();

        public override void OnTargetReached() => Arrivals++;

        protected internal override void Update()
        {
            // A negative part index means there is no path to follow, as while a request is
            // pending.
            if (CurrentPartIndex < 0)
            {
                return;
            }

            var position = Transform.Position;
            UpdateTarget(position, NextCorners, out _);
            // Each distinct target is kept once, so the count tells how many points the walk
            // steered at.
            if (!Seen.Contains(steeringTarget))
            {
                Seen.Add(steeringTarget);
            }

            var step = maxSpeed * Time.DeltaTime;
            var to = steeringTarget - position;
            // Landing on the target when it is within one step avoids overshoot, and also keeps a
            // zero vector out of Normalize, which would give NaN.
            Transform.Position = to.Length() <= step ? steeringTarget : position + (Vector3.Normalize(to) * step);
            if (ReachedPartEnd(Transform.Position))
            {
                NextPart();
            }
        }
    }

    /// <summary>
    /// The third triangle lies wholly on the line x = 4. The strip and the last triangle meet at
    /// corner (4, 0, 1), so a route between them turns there.
    /// </summary>
    private static NavMesh Strip() => new(
        [new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(4, 0, 1), new Vector3(4, 0, 0), new Vector3(4, 0, 5), new Vector3(3, 0, 5)],
        [0, 1, 2, 0, 2, 3, 3, 2, 4, 2, 5, 4]);

    [Fact]
    public void AnAgentGetsItsPathAFrameLaterWalksItsCornersAndArrivesOnce()
    {
        using var engine = new TestEngine();
        new SceneObject("ground").AddComponent<NavMeshSurface>().SetMesh(Strip());
        var walker = new SceneObject("walker").AddComponent<Walker>();
        walker.Transform.Position = new Vector3(0.5f, 0, 0.5f);

        Assert.True(walker.StartPath(walker.Transform.Position, new Vector3(3.5f, 0, 4.5f)));
        Assert.True(walker.PathPending);
        engine.Host.RunFrames(1, 0.1f);
        Assert.False(walker.PathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, walker.CurrentPath!.status);

        // Six seconds cover a route of about 7.1 units, and the frames left after arrival must not
        // raise Arrivals again.
        engine.Host.RunFrames(60, 0.1f);

        Assert.Equal(1, walker.Arrivals);
        Assert.True(walker.TargetReached);
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(3.5f, 0, 4.5f)) <= walker.finalReachedDistance);
        Assert.True(walker.Seen.Count >= 2, "the walk turned at a corner");
    }

    [Fact]
    public void ANewRequestDropsThePendingOneAndANearestNodeSnapsOntoTheMesh()
    {
        using var engine = new TestEngine();
        new SceneObject("ground").AddComponent<NavMeshSurface>().SetMesh(Strip());
        var walker = new SceneObject("walker").AddComponent<Walker>();
        walker.StartPath(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 0.5f));
        walker.StartPath(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 4.5f));
        engine.Host.RunFrames(1, 0.1f);

        // The two requests differ only in their end point, so the last corner shows which one was
        // answered.
        Assert.Equal(new Vector3(3.5f, 0, 4.5f), walker.CurrentPath!.Corners[^1]);
        Assert.True(walker.NearestNode(new Vector3(-3, 0, 0.5f), 10f, out var hit));
        Assert.Equal(new Vector3(0, 0, 0.5f), hit.Position);
        Assert.False(walker.IsOnMesh(new Vector3(-3, 0, 0.5f)));
    }
}
