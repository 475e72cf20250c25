/*
 * Bakes a small JSON scene into a navigation mesh and checks both the mesh and what the bake does
 * to the object tree. A shared helper parses the scene, runs the bake and wraps the flat result
 * arrays in a NavMesh, so the tests can sample points and search paths on it. The bake edits the
 * tree it is given, which is why each call parses a fresh one.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Navigation;
using Vexa.Pack;

namespace Vexa.Engine.Tests.Navigation;

public sealed class NavMeshBakeTests
{
    // A 10 × 10 floor with a house in the middle and a 4 × 4 island of area 2 off to the side.
    private const string Scene = """
        {
          "name": "Fixture",
          "objects": [
            { "name": "Floor", "layer": "NavMesh", "transform": { "position": [0, -0.05, 0] },
              "components": [ { "type": "BoxCollider", "fields": { "size": [10, 0.1, 10] } } ] },
            { "name": "Island", "layer": "NavMesh", "transform": { "position": [20, 0.95, 0] },
              "components": [ { "type": "BoxCollider", "fields": { "size": [4, 0.1, 4], "NavArea": 2 } } ] },
            { "name": "House", "layer": "Building", "transform": { "position": [0, 1, 0], "scale": [2, 2, 2] },
              "components": [ { "type": "BoxCollider" } ] },
            { "name": "Cloud", "layer": "Building", "transform": { "position": [3, 1, 3] },
              "components": [ { "type": "BoxCollider", "fields": { "isTrigger": true } } ] },
            { "name": "Old", "components": [ { "type": "NavMeshSurface", "fields": { "vertices": [0, 0, 0], "triangles": [], "areas": [] } } ] }
          ]
        }
        """;

    private static (NavMeshBake.Result Result, ObjectTreeDefinition Tree, NavMesh Mesh) Bake()
    {
        var tree = ObjectTreeDefinition.Parse(Scene);
        // The bake returns null for a scene without walkable ground; this scene has a floor, so
        // the result is taken as present.
        var result = NavMeshBake.Bake(tree)!;
        var v = result.Vertices;
        // Vertices arrive as x, y, z runs in one float array, so point 2 is read from elements 6,
        // 7 and 8.
        var points = Enumerable.Range(0, v.Length / 3).Select(i => new Vector3(v[i * 3], v[(i * 3) + 1], v[(i * 3) + 2])).ToArray();
        return (result, tree, new NavMesh(points, result.Triangles, result.Areas));
    }

    [Fact]
    public void TheHouseIsCutOutGrownByTheRadiusAndTheIslandKeepsItsAreaAndHeight()
    {
        var (result, tree, mesh) = Bake();
        Assert.Equal(2, result.AreaCount);
        Assert.Contains(tree.Objects, o => o.Name == "NavMeshBaked");
        // The old object itself must survive; only its surface component goes.
        Assert.DoesNotContain(tree.Objects.Single(o => o.Name == "Old").Components, c => c.Type == nameof(NavMeshSurface));

        // Inside the house and within half a unit of its walls: off the mesh. The trigger cuts nothing.
        Assert.False(mesh.SamplePosition(new Vector3(0, 0, 0), -1, 0.1f, out _));
        // With a search radius of 0.1, the miss here and the hit at 1.7 place the edge of the cut
        // between x = 1.4 and x = 1.8.
        Assert.False(mesh.SamplePosition(new Vector3(1.3f, 0, 0), -1, 0.1f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(1.7f, 0, 0), -1, 0.1f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(3, 0, 3), -1, 0.1f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(20, 1, 0), 1 << 2, 0.1f, out var island));
        // The island's box is centred at 0.95 and is 0.1 high, so its top lies at y = 1.
        Assert.Equal(1f, island.Position.Y, 3);
    }

    [Fact]
    public void PathsGoAroundTheHouseAndNeverReachTheIsland()
    {
        var (_, _, mesh) = Bake();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.CornerCount >= 3);
        // The straight line would be 8 long. Rounding the corners of a hole that reaches 1.5 each
        // way takes about 8.83, so 8.2 proves a detour without fixing its exact shape.
        Assert.True(path.Length > 8.2f);

        // A partial path towards the island is acceptable; only a complete one fails.
        Assert.False(mesh.CalculatePath(new Vector3(-4, 0, 0), new Vector3(20, 1, 0), -1, path) && path.status == NavMeshPathStatus.PathComplete);
    }

    [Fact]
    public void TheSameSceneBakesToTheSameBytes()
    {
        var first = Bake().Tree.ToJson();
        Assert.Equal(first, Bake().Tree.ToJson());
    }

    [Fact]
    public void ASceneWithoutWalkableGroundIsLeftAlone()
    {
        var tree = ObjectTreeDefinition.Parse("""{ "name": "Empty", "objects": [ { "name": "Rock", "layer": "Building", "components": [ { "type": "BoxCollider" } ] } ] }""");
        Assert.Null(NavMeshBake.Bake(tree));
        // The count is still one, so no baked object was added.
        Assert.Single(tree.Objects);
    }
}
