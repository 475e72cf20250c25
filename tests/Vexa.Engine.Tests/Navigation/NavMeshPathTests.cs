/*
 * Checks path searches over navigation meshes: corners, area masks, partial and failed paths,
 * allocation, repeatability and queued requests. Most tests build a small grid by hand, run one
 * search into a path object and compare its status and corners with values that follow from the
 * geometry. A larger irregular grid is searched hundreds of times and held to recorded totals,
 * then searched again on another thread. The request tests add the frame loop, which delivers the
 * answers.
 */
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

        // Vertices are stored row by row, four to a row, so V(2, 1) is 6.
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

                // Both triangles share the diagonal from (x, z) to (x + 1, z + 1) and wind the
                // same way.
                triangles.AddRange([V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x, z), V(x + 1, z + 1), V(x + 1, z)]);
                var area = topRowArea2 && z == 2 ? 2 : 1;
                // Areas are counted per triangle, so each cell adds its area twice.
                areas.Add(area);
                areas.Add(area);
            }
        }

        if (island)
        {
            // The island gets its own vertices at the end of the list and shares none with the
            // grid, so no edge connects the two.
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
        // The two ways round the hole are equally long, so either corner is a right answer.
        Assert.True(bend == new Vector3(2, 0, 1) || bend == new Vector3(1, 0, 2), $"bend at {bend}");
        // Each leg covers 1.5 along one axis and 0.5 along the other, which is the square root of
        // 2.5.
        Assert.Equal(2 * MathF.Sqrt(2.5f), path.Length, 3);
    }

    [Fact]
    public void AStraightRunInsideOneCorridorHasNoBend()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(0.2f, 0, 0.5f), new Vector3(2.8f, 0, 0.5f), NavMesh.AllAreas, path));

        // The run crosses three cells and the diagonals inside them, yet none of those crossed
        // edges may leave a corner behind.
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
        // Both ends lie in the middle row, in area 1, and the ways above and below the hole are
        // equally long at about 2.41. The mask 1 << 1 admits area 1 only, so the path has to take
        // the lower side, through (1, 0, 1) and (2, 0, 1).
        Assert.All(path.Corners.ToArray(), c => Assert.True(c.Z <= 2f + 1e-4f, $"{c} is in area 2"));
        Assert.Contains(new Vector3(1, 0, 1), path.Corners.ToArray());
        Assert.Contains(new Vector3(2, 0, 1), path.Corners.ToArray());
    }

    [Fact]
    public void AnIslandIsOutOfReachSoThePathIsPartial()
    {
        var mesh = SquareWithHole(island: true);
        var path = new NavMeshPath();

        // A partial path still counts as found; the status is what tells it from a complete one.
        Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(10.2f, 0, 0.2f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.Corners[^1];
        // The grid ends at x = 3, the closest it gets to a goal at x = 10.2.
        Assert.Equal(3f, end.X, 3);
    }

    [Fact]
    public void APartialPathEndsAtTheReachablePointNearestTheGoal()
    {
        // A start cell with two branches: above, a fan whose last entry lies nearer the goal; below, a thin spike
        // entered far from the goal whose tip comes nearest to it. The goal sits on an island.
        Vector3[] v =
        [
            new(0, 0, -1), new(1, 0, -1), new(1, 0, 1), new(0, 0, 1), new(5, 0, 5), new(5, 0, 1), new(9, 0, -1.5f),
            new(10, 0, 0), new(10, 0, 1), new(11, 0, 0),
        ];
        // In order: two triangles for the start cell, two for the fan above it, one for the spike
        // and one for the island.
        int[] t = [0, 3, 2, 0, 2, 1, 3, 4, 2, 2, 4, 5, 0, 1, 6, 7, 8, 9];
        var mesh = new NavMesh(v, t, [1, 1, 1, 1, 1, 1]);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0, 0), new Vector3(10.2f, 0, 0.2f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.Corners[^1];
        // The spike's tip is about 2.08 from the goal, while the fan gets no nearer than about
        // 5.26. The spike is entered across the edge at z = -1, over 9 away, so its distance must
        // be measured to the whole triangle and not to where it was entered.
        Assert.Equal(9f, end.X, 3);
        Assert.Equal(-1.5f, end.Z, 3);
    }

    [Fact]
    public void AStartFarOffTheMeshFindsNoPath()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();

        // The start is about 7 units from the nearest grid corner, too far to be moved onto the
        // mesh.
        Assert.False(mesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void RepeatedSearchesAllocateNothing()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();
        // This first search is left out of the measurement, so buffers that grow on first use do
        // not count.
        mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path);

        // The counter covers the current thread only, so tests running in parallel cannot disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A 16 × 16 grid of unit cells with a scatter of cells left out and uneven heights, diagonals alternating, so
    /// searches meet ties, dead ends, detours and partial paths.
    /// </summary>
    private static NavMesh HoledGrid()
    {
        const int N = 16;
        var vertices = new List<Vector3>();
        for (var z = 0; z <= N; z++)
        {
            for (var x = 0; x <= N; x++)
            {
                // Heights run from 0 to 0.4 in steps of 0.1: vertex (1, 0) gives 7 % 5 = 2, hence
                // 0.2.
                vertices.Add(new Vector3(x, ((x * 7) + (z * 3)) % 5 * 0.1f, z));
            }
        }

        int V(int x, int z) => (z * (N + 1)) + x;
        var triangles = new List<int>();
        for (var z = 0; z < N; z++)
        {
            for (var x = 0; x < N; x++)
            {
                // Leaves out a cell when 5x + 11z divides by 7, unless x divides by 3. Cell (2, 1)
                // gives 21 and is dropped, while (0, 0) gives 0 but stays. Every third column is
                // therefore whole.
                if ((x * 5) + (z * 11) is var k && k % 7 == 0 && x % 3 != 0)
                {
                    continue;
                }

                // Even cells are split from (x, z) to (x + 1, z + 1), odd ones along the other
                // diagonal, with the same winding in both.
                triangles.AddRange((x + z) % 2 == 0
                    ? [V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x, z), V(x + 1, z + 1), V(x + 1, z)]
                    : [V(x, z), V(x, z + 1), V(x + 1, z), V(x + 1, z), V(x, z + 1), V(x + 1, z + 1)]);
            }
        }

        return new NavMesh(vertices.ToArray(), triangles.ToArray());
    }

    [Fact]
    public void ManySearchesOnAHoledGridGiveTheCornersTheyAlwaysGaveAndRepeatTheirAnswers()
    {
        var mesh = HoledGrid();
        // The fixed seed and the ToArray below matter together: the pairs are drawn once, the same
        // on every run, and both passes read the same array.
        var random = new Random(21);
        var pairs = Enumerable.Range(0, 400)
            .Select(_ => (new Vector3((float)random.NextDouble() * 16, 0.2f, (float)random.NextDouble() * 16),
                          new Vector3((float)random.NextDouble() * 16, 0.2f, (float)random.NextDouble() * 16)))
            .ToArray();
        var path = new NavMeshPath();
        var answers = new List<(bool Found, NavMeshPathStatus Status, Vector3[] Corners)>();
        foreach (var (from, to) in pairs)
        {
            var found = mesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            answers.Add((found, path.status, path.corners));
        }

        // Figures of the search before its state was laid out afresh: the same corners, to the float.
        Assert.Equal(PinnedFound, answers.Count(a => a.Found));
        Assert.Equal(PinnedCorners, answers.Sum(a => a.Corners.Length));
        Assert.Equal(PinnedLength, answers.Sum(a => (double)Length(a.Corners)), 9);

        // Asked again in another order, on a fresh thread's search state, every answer is the same.
        var again = new List<(bool Found, NavMeshPathStatus Status, Vector3[] Corners)>();
        // The second pass walks the pairs backwards, so an answer that depends on what was
        // searched before it would differ from the first pass.
        var thread = new Thread(() =>
        {
            var other = new NavMeshPath();
            for (var i = pairs.Length - 1; i >= 0; i--)
            {
                var found = mesh.CalculatePath(pairs[i].Item1, pairs[i].Item2, NavMesh.AllAreas, other);
                again.Add((found, other.status, other.corners));
            }
        });
        thread.Start();
        // Join must come before the list is read, since the other thread fills it without a lock.
        thread.Join();
        // Turns the backward answers round so that index i means the same pair in both lists.
        again.Reverse();
        for (var i = 0; i < pairs.Length; i++)
        {
            Assert.Equal(answers[i].Found, again[i].Found);
            Assert.Equal(answers[i].Status, again[i].Status);
            Assert.Equal(answers[i].Corners, again[i].Corners);
        }
    }

    /// <summary>
    /// These totals belong to this exact grid, seed and number of pairs; changing any of them calls
    /// for new figures. A found count of 400 means that every search succeeded, partial paths
    /// included.
    /// </summary>
    private const int PinnedFound = 400;
    private const int PinnedCorners = 1469;
    private const double PinnedLength = 3450.6231359243393;

    /// <summary>
    /// Adds up the straight pieces between neighbouring corners; an array of no corners or one
    /// gives 0.
    /// </summary>
    private static float Length(Vector3[] corners)
    {
        var length = 0f;
        for (var i = 1; i < corners.Length; i++)
        {
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }

        return length;
    }
}

public sealed class NavMeshPathRequestTests
{
    /// <summary>
    /// A 4 by 1 rectangle without obstacles, so a path along it has just its two ends as corners.
    /// </summary>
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
        // Cancelled before any frame has run, so the request is still waiting in the queue.
        dropped.Cancel();

        // Request only queues the search; its callback must not run before the frame step.
        Assert.Empty(answered);
        engine.Host.RunFrames(1);

        Assert.Equal(["kept 2"], answered);
        Assert.True(kept.IsDone && kept.Found);
        // A cancelled request leaves the queue without ever counting as done, so code that polls
        // IsDone would wait on it forever.
        Assert.False(dropped.IsDone);
        Assert.Equal(0, requests.PendingCount);
    }
}
