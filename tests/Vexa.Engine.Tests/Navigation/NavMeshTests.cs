/*
 * Checks area-aware nearest-point search, on-mesh tests and segment casts against a small flat
 * mesh. TwoAreas builds a fresh mesh for each call, so a test that makes several searches on one
 * instance also checks that nothing is carried over from one search to the next. Expected
 * positions are worked out on the x/z plane, while height comes from the triangle that was found.
 */
using System.Numerics;
using Vexa.Engine.Navigation;

namespace Vexa.Engine.Tests.Navigation;

public sealed class NavMeshTests
{
    // Two squares side by side on x: 0..10 in area 1 and 10..20 in area 2, with a hole of nothing beyond.
    private static NavMesh TwoAreas(float height = 0)
    {
        // Corners 2 and 3, at x = 10, are used by both squares, so the areas meet along a common
        // edge.
        Vector3[] v =
        [
            new(0, height, 0), new(0, height, 10), new(10, height, 10), new(10, height, 0),
            new(20, height, 10), new(20, height, 0),
        ];
        // Three indices make a triangle and one area number belongs to each: triangles 0 and 1 are
        // area 1, triangles 2 and 3 are area 2.
        return new NavMesh(v, [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5], [1, 1, 2, 2]);
    }

    [Theory]
    [InlineData(5, 5, 1, 5, 5, 0)]
    [InlineData(-3, 5, 1, 0, 5, 3)]
    [InlineData(15, 5, 1, 10, 5, 5)]
    [InlineData(15, 5, 2, 15, 5, 0)]
    public void NearestPointIsPerAreaOnTheGroundPlane(float x, float z, int area, float ex, float ez, float distance)
    {
        // The query floats at y = 40 yet the expected distances ignore it: (15, 5) asked for area
        // 1 gives (10, 5) at distance 5.
        var hit = TwoAreas().FindNearest(new Vector3(x, 40, z), area);
        Assert.True(hit.Hit);
        Assert.Equal(area, hit.Area);
        Assert.Equal(ex, hit.Position.X, 3);
        Assert.Equal(ez, hit.Position.Z, 3);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Theory]
    [InlineData(5, 0, 5, true)]
    [InlineData(15, 0, 5, true)]
    [InlineData(25, 0, 5, false)]
    [InlineData(5, 3, 5, false)]
    [InlineData(float.NaN, 0, 5, false)]
    [InlineData(5, float.PositiveInfinity, 5, false)]
    public void TheOnMeshCheckFromTheLastTriangleAgreesWithTheSearch(float x, float y, float z, bool on)
    {
        var mesh = TwoAreas();
        var point = new Vector3(x, y, z);
        Assert.Equal(on, mesh.IsOnMesh(point));
        // The remembered triangle runs from -1 to TriangleCount, one below and one above the valid
        // indices, so a stale or unset value must not change the answer.
        for (var last = -1; last < mesh.TriangleCount + 1; last++)
        {
            var kept = last;
            Assert.Equal(on, mesh.IsOnMesh(point, ref kept));
            Assert.Equal(on, kept >= 0);
        }
    }

    [Fact]
    public void NearestTakesTheTriangleHeightAndRespectsTheSearchLimit()
    {
        var mesh = TwoAreas(height: 2.5f);
        Assert.Equal(2.5f, mesh.FindNearest(new Vector3(3, 0, 3), 1).Position.Y, 3);
        // The mesh starts at x = 0, three units away, which is beyond the limit of 2.
        Assert.False(mesh.FindNearest(new Vector3(-3, 0, 3), 1, maxPlanarDistance: 2).Hit);
        Assert.False(mesh.FindNearest(new Vector3(3, 0, 3), 3).Hit);
        Assert.Equal(2, mesh.LastAreaIndex);
    }

    [Fact]
    public void ANearestSearchSeesOnlyItsOwnCandidatesAfterAWiderOne()
    {
        // The first search gathers every triangle; the next, narrow one beside area 2 must not find area 1's.
        var mesh = TwoAreas();
        Assert.True(mesh.FindNearest(new Vector3(5, 0, 5), 1).Hit);
        // Area 1 ends at x = 10, nine units from this point.
        Assert.False(mesh.FindNearest(new Vector3(19, 0, 5), 1, maxPlanarDistance: 2).Hit);
        var other = TwoAreas(height: 4);
        Assert.True(other.FindNearest(new Vector3(15, 0, 5), 2).Hit);
        // A search on another mesh at height 4 came in between, so a height of 0 shows the result
        // is from this mesh.
        var hit = mesh.FindNearest(new Vector3(15, 0, 5), 2);
        Assert.Equal(0, hit.Position.Y, 3);
        Assert.Equal(15, hit.Position.X, 3);
    }

    [Theory]
    [InlineData(5, 0, 5, true)]
    [InlineData(15, 0.5f, 5, true)]
    [InlineData(25, 0, 5, false)]
    [InlineData(5, 9, 5, false)]
    public void PointOnMesh(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, TwoAreas().IsOnMesh(new Vector3(x, y, z)));

    [Fact]
    public void LinecastFindsWhereTheSegmentLeavesTheMesh()
    {
        var mesh = TwoAreas();
        // False means nothing stopped the segment: crossing from area 1 to area 2 at x = 10 is no
        // obstacle.
        Assert.False(mesh.Linecast(new Vector3(1, 0, 5), new Vector3(19, 0, 5), out _));
        Assert.True(mesh.Linecast(new Vector3(1, 0, 5), new Vector3(30, 0, 5), out var hit));
        Assert.Equal(20f, hit.X, 3);
        Assert.Equal(5f, hit.Z, 3);
        // A segment that starts off the mesh is stopped at its own start.
        Assert.True(mesh.Linecast(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), out hit));
        Assert.Equal(-5f, hit.X, 3);
    }

    [Fact]
    public void ABadIndexIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMesh([Vector3.Zero], [0, 0, 3]));
}
