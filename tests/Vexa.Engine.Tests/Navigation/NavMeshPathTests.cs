using System.Numerics;
using Vexa.Engine.Navigation;

namespace Vexa.Engine.Tests.Navigation;

public sealed class NavMeshPathTests
{
    /// <summary>
    /// A 3 × 3 grid of unit cells on y = 0 without its centre cell; cells of the top row (z 2..3) are area 2 when
    /// asked, and a lone island triangle sits at x 10..11.
    /// </summary>
    private static NavMesh SquareWithHole(bool topRowArea2 = false, bool island = false)
    {
        var vertices = new List<Vector3>();
        for (var z = 0; z <= 3; z++)
        {
            for (var x = 0; x <= 3; x++)
            {
                vertices.Add(new Vector3(x, 0, z));
            }
        }

        int V(int x, int z) => (z * 4) + x;
        var triangles = new List<int>();
        var areas = new List<int>();
        for (var z = 0; z < 3; z++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && z == 1)
                {
                    continue;
                }

                triangles.AddRange([V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x, z), V(x + 1, z + 1), V(x + 1, z)]);
                var area = topRowArea2 && z == 2 ? 2 : 1;
                areas.Add(area);
                areas.Add(area);
            }
        }

        if (island)
        {
            var i = vertices.Count;
            vertices.AddRange([new Vector3(10, 0, 0), new Vector3(10, 0, 1), new Vector3(11, 0, 0)]);
            triangles.AddRange([i, i + 1, i + 2]);
            areas.Add(1);
        }

        return new NavMesh(vertices.ToArray(), triangles.ToArray(), areas.ToArray());
    }

    [Fact]
    public void APathAcrossTheHoleBendsAtOneOfItsCorners()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(3, path.CornerCount);
        var bend = path.Corners[1];
        Assert.True(bend == new Vector3(2, 0, 1) || bend == new Vector3(1, 0, 2), $"bend at {bend}");
        Assert.Equal(2 * MathF.Sqrt(2.5f), path.Length, 3);
    }

    [Fact]
    public void AStraightRunInsideOneCorridorHasNoBend()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(0.2f, 0, 0.5f), new Vector3(2.8f, 0, 0.5f), NavMesh.AllAreas, path));

        Assert.Equal([new Vector3(0.2f, 0, 0.5f), new Vector3(2.8f, 0, 0.5f)], path.Corners.ToArray());
    }

    [Fact]
    public void AnAreaLeftOutOfTheMaskIsWalkedRound()
    {
        var mesh = SquareWithHole(topRowArea2: true);
        var path = new NavMeshPath();

        // From the top-left cell to the top-right cell without area 2: the target cell itself is area 2,
        // so the nearest allowed point is the best the walk can do.
        Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0, 1.5f), new Vector3(2.5f, 0, 1.5f), 1 << 1, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.All(path.Corners.ToArray(), c => Assert.True(c.Z <= 2f + 1e-4f, $"{c} is in area 2"));
        Assert.Contains(new Vector3(1, 0, 1), path.Corners.ToArray());
        Assert.Contains(new Vector3(2, 0, 1), path.Corners.ToArray());
    }

    [Fact]
    public void AnIslandIsOutOfReachSoThePathIsPartial()
    {
        var mesh = SquareWithHole(island: true);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(10.2f, 0, 0.2f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.Corners[^1];
        Assert.Equal(3f, end.X, 3);
    }

    [Fact]
    public void AStartFarOffTheMeshFindsNoPath()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();

        Assert.False(mesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void RepeatedSearchesAllocateNothing()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();
        mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class NavMeshPathRequestTests
{
    private static NavMesh Strip() => new(
        [new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(4, 0, 1), new Vector3(4, 0, 0)],
        [0, 1, 2, 0, 2, 3]);

    [Fact]
    public void ARequestIsAnsweredAtTheNextFrameStepAndACancelledOneNever()
    {
        using var engine = new TestEngine();
        var answered = new List<string>();
        var requests = NavMeshPathRequests.Current;
        var kept = requests.Request(Strip(), new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 0.5f), NavMesh.AllAreas, r => answered.Add($"kept {r.Path.CornerCount}"));
        var dropped = requests.Request(Strip(), new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 0.5f), NavMesh.AllAreas, _ => answered.Add("dropped"));
        dropped.Cancel();

        Assert.Empty(answered);
        engine.Host.RunFrames(1);

        Assert.Equal(["kept 2"], answered);
        Assert.True(kept.IsDone && kept.Found);
        Assert.False(dropped.IsDone);
        Assert.Equal(0, requests.PendingCount);
    }
}
