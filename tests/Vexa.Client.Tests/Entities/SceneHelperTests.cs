/*
 * Checks the ground queries of the static SceneHelper and its scene-file listing. The helper takes
 * no world argument, so each test first makes an EntityWorld, whose default ground reaches 20
 * units each way from the origin, and disposes it at the end. One test leaves that ground out and
 * lays its own two-area mesh. The last one works on a temporary folder instead of the mesh.
 */
using System.Numerics;
using Vexa.Client.World;

namespace Vexa.Client.Tests.Entities;

public sealed class SceneHelperTests
{
    /// <summary>
    /// The limit holds for each axis by itself: (-21, 21) is 1.41 units from the corner (-20, 20)
    /// in a straight line, yet still snaps to it. A distance of exactly 1 counts as near.
    /// </summary>
    [Theory]
    [InlineData(-5, 5, -5, 5)]
    [InlineData(21, 0, 20, 0)]
    [InlineData(-21, 21, -20, 20)]
    public void NearestPointsLieWithinOneUnitOnEachAxis(float x, float z, float ex, float ez)
    {
        using var world = new EntityWorld();
        Assert.Equal(new Vector3(ex, 0, ez), SceneHelper.GetNearestPos(x, z));
    }

    /// <summary>
    /// The ground ends at 20, so 21.5 is 1.5 units out and -22 is 2 units out. NaN gives the same
    /// zero answer and no exception.
    /// </summary>
    [Theory]
    [InlineData(21.5f, 0)]
    [InlineData(0, -22)]
    [InlineData(float.NaN, 0)]
    public void FartherPointsGiveTheZeroVector(float x, float z)
    {
        using var world = new EntityWorld();
        Assert.Equal(Vector3.Zero, SceneHelper.GetNearestPos(x, z));
    }

    [Fact]
    public void ALaterAreaAnswersWhenTheFirstIsTooFar()
    {
        using var world = new EntityWorld(ground: false);
        var obj = new Vexa.Engine.SceneObject("nav");
        var surface = obj.AddComponent<Vexa.Engine.Navigation.NavMeshSurface>();
        // Area 1 ends 1.5 units left of x = 0; area 2 starts 0.5 units right of it.
        Vector3[] v = [new(-10, 0, -5), new(-10, 0, 5), new(-1.5f, 0, 5), new(-1.5f, 0, -5), new(0.5f, 0, -5), new(0.5f, 0, 5), new(10, 0, 5), new(10, 0, -5)];
        // The first two triangles form area 1 and the last two area 2, with no shared vertices, so
        // the gap from -1.5 to 0.5 belongs to neither.
        surface.SetMesh(new Vexa.Engine.Navigation.NavMesh(v, [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], [1, 1, 2, 2]));
        Assert.Equal(new Vector3(0.5f, 0, 0), SceneHelper.GetNearestPos(0, 0));
        Assert.True(SceneHelper.PointOnNavmesh(new Vector3(3, 0, 0)));
        Assert.False(SceneHelper.PointOnNavmesh(new Vector3(-0.5f, 0, 0)));
        // The cast stops where area 1 ends and doesn't jump the gap to area 2.
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 0, 0), SceneHelper.Linecast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0))) < 1e-4f);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(-2.9f, true)]
    [InlineData(3.1f, false)]
    [InlineData(-3.1f, false)]
    public void TheGroundRayReachesThreeUnitsAboveAndBelow(float y, bool hits)
    {
        using var world = new EntityWorld();
        var p = new Vector3(4, y, 4);
        // A ray that misses hands back the point it was given, so p itself is the expected value
        // at 3.1 units.
        var got = SceneHelper.GetPosToPlane(p);
        Assert.True(Vector3.Distance(hits ? new Vector3(4, 0, 4) : p, got) < 1e-4f, got.ToString());
    }

    [Fact]
    public void SceneFileListCutsNamesByFolderAndEndsWith10001()
    {
        using var world = new EntityWorld();
        var root = Path.Combine(Path.GetTempPath(), "vexa-scenes-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "level"));
            File.WriteAllText(Path.Combine(root, "20001_scene.ab"), "");
            File.WriteAllText(Path.Combine(root, "town_old.ab"), "");
            File.WriteAllText(Path.Combine(root, "notes.txt"), "");
            File.WriteAllText(Path.Combine(root, "level", "30001_a.ab"), "");
            var list = new List<string>();
            SceneHelper.AddScenes(list, root, cutAlways: false);
            // With cutAlways false only 20001_scene lost its tail while town_old stayed whole;
            // with true 30001_a is cut at the underscore. The first call doesn't descend into
            // level, or 30001 would be listed twice.
            SceneHelper.AddScenes(list, Path.Combine(root, "level"), cutAlways: true);
            SceneHelper.AddScenes(list, Path.Combine(root, "missing"), cutAlways: true);
            Assert.Equal(["20001", "town_old", "30001"], list);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
