/*
 * Exercises ray queries against boxes, spheres and meshes, first through Physics.Raycast and
 * RaycastAll on a live world, then directly on the Bvh tree. Many tests cast, change the scene,
 * and cast again, since the risk lies in the world answering from shapes or tree nodes built
 * before the change. RunFrames or SyncTransforms stands between a change and the next cast in
 * those tests. Expected distances are worked out by hand from the box, sphere or plane dimensions.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The size is left at its default of one unit, so a box at z 5 has its near face at 4.5.
    /// </summary>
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

        // The mask has each bit set but bit 1, the layer of the near box, so the ray passes
        // through that box to the far one.
        Assert.True(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~(1 << 1)));
        Assert.Equal("far", hit.Collider.Name);
        // The reach of 4 ends half a unit short of the near face.
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirstAndSkipsInactiveOnes()
    {
        using var engine = new TestEngine();
        // Created from farthest to nearest, so creation order would give the wrong list. The even
        // ones are triggers and must still be reported.
        for (var i = 10; i >= 1; i--)
        {
            Box("b" + i, new Vector3(0, 0, i * 3), trigger: i % 2 == 0);
        }

        // At 1.5 it would head the list if inactive objects counted.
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
                // Boxes stand two units apart with a gap of one, so a ray straight down at x 14, z
                // 22 can meet only column 7, row 11.
                boxes.Add(Box($"c{x}_{z}", new Vector3(x * 2, 0, z * 2)));
            }
        }

        Assert.True(Vexa.Engine.Physics.Physics.Raycast(new Vector3(14, 10, 22), -Vector3.UnitY, out var hit, 20));
        Assert.Equal("c7_11", hit.Collider.Name);
        Assert.Equal(0.5f, hit.Point.Y, 3);

        // The first box, c0_0, now hangs over c7_11 with its top at 3.5. The ray from y 10 meets
        // it after 6.5 units, before the old hit at 9.5.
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
        // The row runs from x 0 to 118, well inside the reach of 500, so the ray passes through
        // all sixty.
        Assert.Equal(60, Vexa.Engine.Physics.Physics.RaycastAll(new Vector3(-5, 0, 0), Vector3.UnitX, 500).Length);

        // Fewer colliders than the buffers hold: the tail left from the bigger build must not answer.
        foreach (var b in boxes.Skip(10))
        {
            EngineObject.DestroyImmediate(b.SceneObject);
        }

        engine.Host.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "b" + i), Vexa.Engine.Physics.Physics.RaycastAll(new Vector3(-5, 0, 0), Vector3.UnitX, 500).Select(h => h.Collider.Name));
        // x 100 is where b50 stood before it was destroyed.
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(new Vector3(100, 10, 0), -Vector3.UnitY, out _, 20));

        // More than before: the buffers grow and every box is found where it now stands.
        for (var i = 0; i < 100; i++)
        {
            // This row stands at z 10, away from the ten boxes left at z 0, so the ray along it
            // counts only the new ones.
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
        // The plane is 10 by 10, so doubling it in x and z makes it reach from -10 to 10. A ray at
        // x 9 hits it at height 2, and one at x 11 misses.
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane();
        ground.AddComponent<MeshCollider>();

        Assert.True(Vexa.Engine.Physics.Physics.Raycast(new Vector3(9, 5, -9), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(new Vector3(9, 2, -9), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(new Vector3(11, 5, 0), -Vector3.UnitY, out _, 10));
    }

    /// <summary>
    /// The first row gives a direction of zero length and no reach, the second a NaN in the
    /// direction. Both must return false instead of throwing.
    /// </summary>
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
        // No frame runs between the move and the cast, so the transforms are handed to the world
        // here by hand.
        Vexa.Engine.Physics.PhysicsWorld.Current.SyncTransforms();
        Assert.True(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20));
        // After the quarter turn the length of 4 lies along z, so the near end is at 8 - 2 = 6.
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // The turned box is one unit wide in x, so at x 3 it covers 2.5 to 3.5 and leaves the ray
        // at x 0 free.
        box.Transform.Position = new Vector3(3, 0, 8);
        engine.Host.RunFrames(1);
        Assert.False(Vexa.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20));
    }

    /// <summary>Ways a collider's world shape comes to lie under a ray after the tree was built, with the ray's distance to it then.</summary>
    public static TheoryData<string, float> Changes => new()
    {
        { "own position", 7.5f },
        { "parent position", 7.5f },
        { "parent scale", 14.75f },
        { "turned", 9.5f },
        { "own scale", 8.5f },
        { "box size", 8.5f },
        { "box center", 7.5f },
        { "sphere radius", 20f - 10f - MathF.Sqrt(7f) },
        { "mesh swapped", 8f },
        { "mesh edited", 9f },
        { "mesh of the filter swapped", 7f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_collider_changed_after_the_tree_was_built_is_hit_where_it_now_stands_in_later_frames(string change, float distance)
    {
        // A ray straight down at x 3 from y 20, beside a shape under a parent; the tree is built while the ray misses.
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("shape");
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = new Vector3(0, 10, 0);
        BoxCollider? box = null;
        SphereCollider? sphere = null;
        MeshCollider? mesh = null;
        MeshFilter? filter = null;
        if (change.StartsWith("sphere", StringComparison.Ordinal))
        {
            sphere = obj.AddComponent<SphereCollider>();
            sphere.radius = 1f;
        }
        else if (change.StartsWith("mesh", StringComparison.Ordinal))
        {
            filter = obj.AddComponent<MeshFilter>();
            // Shifted to cover x -15 to -5, so the ray at x 3 misses it at first. The collider is
            // given no mesh of its own, and the last case relies on it following the filter's.
            filter.Mesh = Plane(-10f, 0f);
            mesh = obj.AddComponent<MeshCollider>();
        }
        else
        {
            box = obj.AddComponent<BoxCollider>();
            box.size = new Vector3(1, 1, 8);
        }

        var origin = new Vector3(3, 20, 0);
        // Gives null on a miss. The later comparisons turn that into NaN, which equals no expected
        // distance, so a miss fails there.
        float? Cast() => Vexa.Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 50) ? hit.Distance : null;
        Assert.Null(Cast());

        // Quiet frames first: whatever the world keeps between them must still notice the change.
        engine.Host.RunFrames(3);
        Assert.Null(Cast());
        switch (change)
        {
            // The box is one unit high, so its top is at 12.5 and the distance is 20 - 12.5 = 7.5.
            case "own position": obj.Transform.LocalPosition = new Vector3(3, 12, 0); break;
            case "parent position": parent.Transform.Position = new Vector3(3, 2, 0); break;
            // The parent's scale also acts on the child's offset: the centre drops from 10 to 5
            // and the half height to 0.25, so the distance is 20 - 5.25 = 14.75. The width grows
            // to 8 and so reaches x 3.
            case "parent scale": parent.Transform.LocalScale = new Vector3(8, 0.5f, 1); break;
            // The length of 8 swings from z to x and covers -4 to 4; the top stays at 10.5, which
            // gives 9.5.
            case "turned": obj.Transform.EulerAngles = new Vector3(0, 90, 0); break;
            case "own scale": obj.Transform.LocalScale = new Vector3(8, 3, 1); break;
            case "box size": box!.size = new Vector3(8, 3, 8); break;
            case "box center": box!.center = new Vector3(3, 2, 0); break;
            // At x 3 the surface of a sphere of radius 4 is √(16 - 9) = √7 above its centre at y
            // 10.
            case "sphere radius": sphere!.radius = 4f; break;
            case "mesh swapped": mesh!.sharedMesh = Plane(0f, 2f); break;
            // The Mesh object stays the same and only its vertices are replaced, so comparing mesh
            // references would not reveal this change. The surface is then at 11, which gives 9.
            case "mesh edited": filter!.Mesh!.Vertices = Plane(0f, 1f).Vertices; break;
            case "mesh of the filter swapped": filter!.Mesh = Plane(0f, 3f); break;
        }

        engine.Host.RunFrames(1);
        Assert.Equal(distance, Cast() ?? float.NaN, 3);

        // Moved once more after the tree was built again: seen again.
        parent.Transform.Position += Vector3.UnitY;
        engine.Host.RunFrames(2);
        // The parent went up by one, so the shape is one unit nearer to the ray's start.
        Assert.Equal(distance - 1f, Cast() ?? float.NaN, 3);
    }

    /// <summary>The primitive plane (10 × 10 about its middle), shifted along x and lifted.</summary>
    private static Mesh Plane(float x, float y)
    {
        var plane = PrimitiveMeshes.Plane();
        plane.Vertices = plane.Vertices.Select(v => v + new Vector3(x, y, 0)).ToArray();
        return plane;
    }

    /// <summary>
    /// Boxes are 0.8 wide. In the first round x 3.1 is inside box 3 (2.6 to 3.4), but in the
    /// second, with centres at 0, 2, 4, 6 and 8, it falls in a gap. x 7.9 crosses item 8 first and
    /// item 4 after the rebuild, and x 20 crosses nothing.
    /// </summary>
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
            // Returning the limit unchanged keeps the search from being cut short at a near box,
            // so the callback sees every item the ray reaches.
            tree.Raycast(new Vector3(x, y, 0), new Vector3(0, dy, 0), 100, (item, limit) =>
            {
                visited.Add(item);
                return limit;
            });
            var crossed = Enumerable.Range(0, round.Length).Where(i => round[i].IntersectRay(new Vector3(x, y, 0), new Vector3(0, dy, 0), 100) is not null);
            // Both sides are sorted because only the set of visited items matters here. An index
            // of 5 or more in the second round would be left over from the first.
            Assert.Equal(crossed.Order(), visited.Order());
            Assert.Equal(round.Length, tree.Count);
        }
    }
}
