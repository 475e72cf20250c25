using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static BoxCollider Box(string name, Vector3 at, int layer = SceneObject.DefaultLayer, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void NearestHitWinsAndTheMaskFiltersLayers()
    {
        using var engine = new TestEngine();
        Box("far", new Vector3(0, 0, 10));
        Box("near", new Vector3(0, 0, 5), layer: 1);

        Assert.True(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        Assert.True(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << 1)));
        Assert.Equal("far", hit.Collider.Name);
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirstAndSkipsInactiveOnes()
    {
        using var engine = new TestEngine();
        for (var i = 10; i >= 1; i--)
        {
            Box("b" + i, new Vector3(0, 0, i * 3), trigger: i % 2 == 0);
        }

        Box("gone", new Vector3(0, 0, 1.5f)).SceneObject.SetActive(false);
        var hits = Vexa.Engine.Physics.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "b" + i), hits.Select(h => h.Collider.Name));
    }

    [Fact]
    public void ManyCollidersAreFoundThroughTheTreeAfterTheyMove()
    {
        using var engine = new TestEngine();
        var boxes = new List<BoxCollider>();
        for (var x = 0; x < 20; x++)
        {
            for (var z = 0; z < 20; z++)
            {
                boxes.Add(Box($"c{x}_{z}", new Vector3(x * 2, 0, z * 2)));
            }
        }

        Assert.True(Vexa.Engine.Physics.Physics.Raycast(new Vector3(14, 10, 22), -Vector3.UnitY, out var hit, 20));
        Assert.Equal("c7_11", hit.Collider.Name);
        Assert.Equal(0.5f, hit.Point.Y, 3);

        boxes[0].Transform.Position = new Vector3(14, 3, 22);
        engine.Host.RunFrames(1);
        Assert.True(Vexa.Engine.Physics.Physics.Raycast(new Vector3(14, 10, 22), -Vector3.UnitY, out hit, 20));
        Assert.Equal("c0_0", hit.Collider.Name);
    }

    [Fact]
    public void The_reused_tree_answers_like_a_fresh_one_after_the_world_shrinks_and_grows()
    {
        using var engine = new TestEngine();
        var boxes = Enumerable.Range(0, 60).Select(i => Box("b" + i, new Vector3(i * 2, 0, 0))).ToList();
        Assert.Equal(60, Vexa.Engine.Physics.Physics.RaycastAll(new Vector3(-5, 0, 0), Vector3.UnitX, 500).Length);

        // Fewer colliders than the buffers hold: the tail left from the bigger build must not answer.
        foreach (var b in boxes.Skip(10))
        {
            EngineObject.DestroyImmediate(b.SceneObject);
        }

        engine.Host.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "b" + i), Vexa.Engine.Physics.Physics.RaycastAll(new Vector3(-5, 0, 0), Vector3.UnitX, 500).Select(h => h.Collider.Name));
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(new Vector3(100, 10, 0), -Vector3.UnitY, out _, 20));

        // More than before: the buffers grow and every box is found where it now stands.
        for (var i = 0; i < 100; i++)
        {
            Box("n" + i, new Vector3(i * 2, 0, 10));
        }

        engine.Host.RunFrames(1);
        Assert.Equal(100, Vexa.Engine.Physics.Physics.RaycastAll(new Vector3(-5, 0, 10), Vector3.UnitX, 500).Length);
        Assert.True(Vexa.Engine.Physics.Physics.Raycast(new Vector3(150, 10, 10), -Vector3.UnitY, out var hit, 20));
        Assert.Equal("n75", hit.Collider.Name);
    }

    [Fact]
    public void MeshColliderHitsItsTrianglesInWorldSpace()
    {
        using var engine = new TestEngine();
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, 2, 0);
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane();
        ground.AddComponent<MeshCollider>();

        Assert.True(Vexa.Engine.Physics.Physics.Raycast(new Vector3(9, 5, -9), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(new Vector3(9, 2, -9), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(new Vector3(11, 5, 0), -Vector3.UnitY, out _, 10));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 1f)]
    public void ADegenerateRayHitsNothing(float dx, float dy, float maxDistance)
    {
        using var engine = new TestEngine();
        Box("b", Vector3.Zero);
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), new Vector3(dx, -dy, 0), out _, maxDistance));
    }

    [Fact]
    public void AColliderCastBeforeAndAfterItTurnsAndMovesIsHitWhereItNowStands()
    {
        using var engine = new TestEngine();
        var box = Box("b", new Vector3(0, 0, 5));
        box.size = new Vector3(4, 1, 1);
        Assert.True(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Turned a quarter about y and moved on within the same frame: the long side now faces the ray.
        box.Transform.Position = new Vector3(0, 0, 8);
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        Vexa.Engine.Physics.PhysicsWorld.Current.SyncTransforms();
        Assert.True(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20));
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        box.Transform.Position = new Vector3(3, 0, 8);
        engine.Host.RunFrames(1);
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20));
    }

    public static TheoryData<float, float, float> Rays => new()
    {
        { 0.2f, 10f, -1f },
        { 3.1f, 10f, -1f },
        { 7.9f, 10f, -1f },
        { 20f, 10f, -1f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ATreeRebuiltInPlaceVisitsExactlyTheBoxesTheRayCrosses(float x, float y, float dy)
    {
        // Nine boxes in a row share leaves; a rebuild over fewer, moved boxes must forget the old ones.
        var boxes = Enumerable.Range(0, 9).Select(i => new Bounds(new Vector3(i, 0, 0), new Vector3(0.8f, 1, 1))).ToArray();
        var tree = new Bvh(boxes);
        foreach (var round in new[] { boxes, boxes.Take(5).Select(b => new Bounds(b.Center * 2, b.Size)).ToArray() })
        {
            tree.Rebuild(round);
            var visited = new List<int>();
            tree.Raycast(new Vector3(x, y, 0), new Vector3(0, dy, 0), 100, (item, limit) =>
            {
                visited.Add(item);
                return limit;
            });
            var crossed = Enumerable.Range(0, round.Length).Where(i => round[i].IntersectRay(new Vector3(x, y, 0), new Vector3(0, dy, 0), 100) is not null);
            Assert.Equal(crossed.Order(), visited.Order());
            Assert.Equal(round.Length, tree.Count);
        }
    }
}
