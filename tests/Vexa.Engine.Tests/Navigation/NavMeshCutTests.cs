/*
 * Checks that cuts punch holes in a navigation surface while enabled and that the surface recovers
 * when they are disabled. The tests put a cut on a flat two-triangle floor, then ask the surface's
 * current mesh which points are walkable and how paths run. Shape fields are set while the cut is
 * disabled, or are followed by turning it off and on. The ring sector test needs no floor, as it
 * reads the outline directly.
 */
using System.Numerics;
using Vexa.Engine.Navigation;

namespace Vexa.Engine.Tests.Navigation;

public sealed class NavMeshCutTests
{
    private static NavMeshSurface Floor()
    {
        // A 20 × 20 floor of two triangles around the origin.
        var surface = new SceneObject("floor").AddComponent<NavMeshSurface>();
        surface.SetMesh(new NavMesh(
            [new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10)],
            [0, 1, 2, 0, 2, 3]));
        return surface;
    }

    /// <summary>
    /// Disables the new component first, so that its shape, position and height are all set by the
    /// time it is enabled.
    /// </summary>
    private static NavMeshCut Cut(NavMeshCutShape shape, Vector3 at)
    {
        var cut = new SceneObject("cut").AddComponent<NavMeshCut>();
        cut.Enabled = false;
        cut.type = shape;
        cut.Transform.Position = at;
        cut.height = 2;
        cut.Enabled = true;
        return cut;
    }

    [Fact]
    public void ARectangleCutMakesAHolePathsGoAroundAndRemovingItMendsTheMesh()
    {
        using var engine = new TestEngine();
        var surface = Floor();
        var cut = Cut(NavMeshCutShape.Rectangle, Vector3.Zero);
        cut.rectangleSize = new Vector2(4, 4);
        // The helper has already enabled the cut, so it is cycled to be applied with the 4 by 4
        // size.
        cut.Enabled = false;
        cut.Enabled = true;

        var mesh = surface.Mesh!;
        Assert.False(mesh.IsOnMesh(Vector3.Zero));
        // The rectangle reaches 2 from the centre, so x = 3 is still floor.
        Assert.True(mesh.IsOnMesh(new Vector3(3, 0, 0)));
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), -1, path));
        Assert.True(path.CornerCount >= 3);

        cut.Enabled = false;
        Assert.True(surface.Mesh!.IsOnMesh(Vector3.Zero));
        // Two triangles is the floor's original count, so no fragments of the cut remain.
        Assert.Equal(2, surface.Mesh.TriangleCount);
    }

    [Fact]
    public void ACutOutsideItsHeightBandLeavesTheFloor()
    {
        using var engine = new TestEngine();
        var surface = Floor();
        var cut = Cut(NavMeshCutShape.Circle, new Vector3(0, 5, 0));
        cut.Enabled = false;
        cut.circleRadius = 2;
        cut.Enabled = true;
        // The circle lies right above this point, so only the height difference can spare it.
        Assert.True(surface.Mesh!.IsOnMesh(Vector3.Zero));
    }

    [Theory]
    [InlineData(4, 90f)]
    [InlineData(8, 135f)]
    public void ARingSectorSpansItsWholeAngle(int resolution, float angle)
    {
        using var engine = new TestEngine();
        var cut = new SceneObject("arc").AddComponent<NavMeshCut>();
        cut.type = NavMeshCutShape.Arc;
        cut.circleResolution = resolution;
        cut.arcRadius = 2;
        cut.arcThickness = 1;
        cut.arcAngle = angle;
        var outline = cut.LocalOutline();
        // Each of the two arcs has resolution + 1 points: a resolution of 4 gives 10, with 0 to 4
        // at radius 2 and 5 onwards starting at radius 3.
        Assert.Equal(2 * (resolution + 1), outline.Length);
        var last = outline[resolution];
        Assert.Equal(angle, MathF.Atan2(last.Y, last.X) * 180 / MathF.PI, 2);
        Assert.Equal(2f, last.Length(), 3);
        Assert.Equal(3f, outline[resolution + 1].Length(), 3);
    }
}
