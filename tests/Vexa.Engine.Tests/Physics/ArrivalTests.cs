using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Tests.Physics;

/// <summary>Colliders that come and go between casts of one frame: every cast still sees exactly the colliders there are.</summary>
public sealed class ArrivalTests
{
    private const int Ground = 3;
    private const int Walkers = 4;
    private const int GroundMask = 1 << Ground;

    private static BoxCollider Box(string name, Vector3 at, int layer, Vector3? size = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        return box;
    }

    private static string? Down(Vector3 from, int mask)
    {
        return Vexa.Engine.Physics.Physics.Raycast(from, -Vector3.UnitY, out var hit, 50, mask) ? hit.Collider.Name : null;
    }

    [Theory]
    [InlineData(Ground, GroundMask)]
    [InlineData(Ground, Vexa.Engine.Physics.Physics.DefaultRaycastLayers)]
    [InlineData(Walkers, 1 << Walkers)]
    public void AColliderAddedOrRemovedMidFrameIsSeenByTheNextRayWithoutRebuildingTheTree(int layer, int mask)
    {
        using var engine = new TestEngine();
        for (var i = 0; i < 50; i++)
        {
            Box("floor" + i, new Vector3(i * 2, 0, 40), layer, new Vector3(2, 1, 2));
        }

        var world = PhysicsWorld.Current;
        Assert.Null(Down(new Vector3(0, 10, 0), mask));
        var builds = world.TreeBuilds;

        var added = new List<BoxCollider>();
        for (var i = 0; i < 20; i++)
        {
            added.Add(Box("new" + i, new Vector3(i * 3, 0, 0), layer));
            Assert.Equal("new" + i, Down(new Vector3(i * 3, 10, 0), mask));
            Assert.Contains(Vexa.Engine.Physics.Physics.RaycastAll(new Vector3(i * 3, 10, 0), -Vector3.UnitY, 50, mask), h => h.Collider.Name == "new" + i);
        }

        Assert.Equal(builds, world.TreeBuilds);

        // One removed from the middle of the newcomers: it is gone, the ones after it are still found.
        added[5].Enabled = false;
        Assert.Null(Down(new Vector3(15, 10, 0), mask));
        Assert.Equal("new6", Down(new Vector3(18, 10, 0), mask));
        Assert.Equal("new19", Down(new Vector3(57, 10, 0), mask));
        Assert.Equal(builds, world.TreeBuilds);

        // One removed from those the tree was built over.
        var floor = world.Colliders.First(c => c.Name == "floor3");
        floor.Enabled = false;
        Assert.Null(Vexa.Engine.Physics.Physics.Raycast(new Vector3(6, 10, 40), -Vector3.UnitY, out _, 50, mask) ? "hit" : null);
        Assert.Equal("floor4", Down(new Vector3(8, 10, 40), mask));
        Assert.Equal("new19", Down(new Vector3(57, 10, 0), mask));
    }

    [Theory]
    [InlineData(Ground, GroundMask)]
    [InlineData(Walkers, 1 << Walkers)]
    [InlineData(Walkers, Vexa.Engine.Physics.Physics.DefaultRaycastLayers)]
    public void NewcomersPlacedAfterARayAreSeenWhereTheyStandWithoutRebuildingTheTree(int layer, int mask)
    {
        // A spawn burst: each newcomer casts for the ground, then is moved to its spot, then the next one casts.
        using var engine = new TestEngine();
        Box("ground", new Vector3(0, -20, 0), Ground, new Vector3(800, 1, 800));
        var world = PhysicsWorld.Current;
        Assert.Equal("ground", Down(new Vector3(0, 10, 0), GroundMask));
        var builds = world.TreeBuilds;

        var placed = new List<BoxCollider>();
        for (var i = 0; i < 100; i++)
        {
            var box = Box("new" + i, new Vector3(-100, 0, -100), layer);
            Assert.NotNull(Down(new Vector3(i * 3, 10, 0), GroundMask));
            box.Transform.Position = new Vector3(i * 3, 0, 0);
            placed.Add(box);
        }

        for (var i = 0; i < placed.Count; i++)
        {
            Assert.Equal(layer == Ground ? "new" + i : "ground", Down(new Vector3(i * 3, 10, 0), GroundMask));
            Assert.Equal("new" + i, Down(new Vector3(i * 3, 10, 0), mask | (1 << layer)));
        }

        Assert.Equal("ground", Down(new Vector3(-100, 10, -100), GroundMask));
        Assert.Equal(builds, world.TreeBuilds);

        // A moved newcomer on the walkers' layer is still found by a ray on its own layer, at its new place only.
        placed[7].Transform.Position = new Vector3(50, 0, 50);
        Assert.Equal("new7", Down(new Vector3(50, 10, 50), mask));
        Assert.NotEqual("new7", Down(new Vector3(21, 10, 0), mask));
        Assert.Equal(builds, world.TreeBuilds);
    }

    [Fact]
    public void ManyArrivalsInOneFrameStayExact()
    {
        using var engine = new TestEngine();
        for (var i = 0; i < 600; i++)
        {
            Box("b" + i, new Vector3(i % 30 * 2, 0, i / 30 * 2), Ground);
            var j = i * 7 % (i + 1);
            Assert.Equal("b" + j, Down(new Vector3(j % 30 * 2, 10, j / 30 * 2), GroundMask));
        }
    }

    [Fact]
    public void AChangeOnAnotherLayerKeepsTheLayersContentAndOneOnItsLayerDropsIt()
    {
        using var engine = new TestEngine();
        Box("ground", new Vector3(0, -0.5f, 0), Ground, new Vector3(40, 1, 40));
        var probe = new GroundProbe();
        Assert.True(probe.CastDown(new Vector3(1, 5, 1), 20, GroundMask, out var point));
        Assert.Equal(0f, point.Y, 4);
        var world = PhysicsWorld.Current;
        var content = world.Layer(GroundMask).ContentVersion;

        // Walkers arriving and leaving, and the tree rebuilt over them, leave the ground layer as it was.
        var walker = Box("walker", new Vector3(5, 1, 5), Walkers);
        Assert.True(probe.CastDown(new Vector3(1, 5, 1), 20, GroundMask, out _));
        Assert.Equal(content, world.Layer(GroundMask).ContentVersion);
        world.SyncTransforms();
        Assert.True(probe.CastDown(new Vector3(1, 5, 1), 20, GroundMask, out _));
        Assert.Equal(content, world.Layer(GroundMask).ContentVersion);
        walker.Enabled = false;
        Assert.True(probe.CastDown(new Vector3(1, 5, 1), 20, GroundMask, out _));
        Assert.Equal(content, world.Layer(GroundMask).ContentVersion);

        // A step put on the ground layer is stood on at once.
        Box("step", new Vector3(1, 0.5f, 1), Ground, new Vector3(2, 1, 2));
        Assert.True(probe.CastDown(new Vector3(1, 5, 1), 20, GroundMask, out point));
        Assert.Equal(1f, point.Y, 4);
        Assert.NotEqual(content, world.Layer(GroundMask).ContentVersion);
    }

    [Theory]
    [InlineData(Ground, GroundMask)]
    [InlineData(Walkers, 1 << Walkers)]
    public void CollidersThatMoveAreFoundWhereTheyAreWithTheTreeRefitAndRebuiltOnlyNowAndThen(int layer, int mask)
    {
        using var engine = new TestEngine();
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 40; i++)
        {
            boxes.Add(Box("b" + i, new Vector3(i * 3, 0, 0), layer));
        }

        var world = PhysicsWorld.Current;
        Assert.Equal("b0", Down(new Vector3(0, 10, 0), mask));
        var builds = world.TreeBuilds;
        var refits = world.TreeRefits;

        // Every frame one box walks across the row, another is moved under a parent that moves: each ray finds the
        // boxes where they stand now, never where they stood when the tree was built.
        var parent = new SceneObject("parent");
        boxes[7].Transform.SetParent(parent.Transform, worldPositionStays: true);
        for (var frame = 1; frame <= PhysicsWorld.MaxRefits + 5; frame++)
        {
            engine.Host.RunFrames(1, 1f / 30f);
            boxes[3].Transform.Position = new Vector3(9, 0, frame * 2);
            parent.Transform.Position = new Vector3(0, 0, -frame * 2);
            Assert.Equal("b3", Down(new Vector3(9, 10, frame * 2), mask));
            Assert.Equal("b7", Down(new Vector3(21, 10, -frame * 2), mask));
            Assert.Null(Down(new Vector3(9, 10, 0), mask));
            Assert.Null(Down(new Vector3(21, 10, 0), mask));
            Assert.Equal("b8", Down(new Vector3(24, 10, 0), mask));

            // A box reshaped in place is found by its new size.
            boxes[20].size = new Vector3(1, 1, 1 + frame);
            Assert.Equal("b20", Down(new Vector3(60, 10, (frame / 2f) + 0.4f), mask));
        }

        // Two changes a frame: refits for nearly all of them, a full build once per MaxRefits.
        var changes = 2 * (PhysicsWorld.MaxRefits + 5);
        Assert.InRange(world.TreeBuilds - builds, 1, (changes / PhysicsWorld.MaxRefits) + 1);
        Assert.InRange(world.TreeRefits - refits, changes - 4, changes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AfterSeededMovesLeavesAndArrivalsEveryColliderIsFoundWhereItStands(int seed)
    {
        // Only the moved colliders' boxes are read again at a refit: a row of boxes, some in pairs on one object,
        // some under moving parents, walks about while others leave and come; every ray finds each where it is.
        using var engine = new TestEngine();
        var random = new Random(seed);
        var live = new List<Collider>();
        var parents = new List<SceneObject>();
        var next = 0;
        Vector3 Spot() => new(next++ * 4, 0, 0);
        void Add()
        {
            var box = Box("c" + next, Spot(), Walkers);
            if (next % 5 == 0)
            {
                box.SceneObject.AddComponent<SphereCollider>().radius = 0.3f;
            }

            if (next % 7 == 0)
            {
                var parent = new SceneObject("p" + next);
                parent.Transform.Position = box.Transform.Position;
                box.Transform.SetParent(parent.Transform, worldPositionStays: true);
                parents.Add(parent);
            }

            live.Add(box);
        }

        for (var i = 0; i < 60; i++)
        {
            Add();
        }

        for (var frame = 0; frame < 3 * PhysicsWorld.MaxRefits; frame++)
        {
            engine.Host.RunFrames(1, 1f / 30f);
            for (var m = 0; m < 3; m++)
            {
                live[random.Next(live.Count)].Transform.Position = Spot();
            }

            if (parents.Count > 0)
            {
                parents[random.Next(parents.Count)].Transform.Position += new Vector3(0, 0, 50);
            }

            if (frame % 4 == 1)
            {
                var gone = live[random.Next(live.Count)];
                live.Remove(gone);
                EngineObject.DestroyImmediate(gone.SceneObject);
                Add();
            }

            foreach (var c in live)
            {
                var at = c.Transform.Position;
                Assert.Equal(c.Name, Down(at + new Vector3(0, 10, 0), 1 << Walkers));
            }
        }
    }
}
