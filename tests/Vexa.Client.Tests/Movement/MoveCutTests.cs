/*
 * Raises a navigation mesh cut while a monster is already walking, and checks that it plans a new
 * path only if the cut blocks the way ahead. The path corners are saved before the cut appears and
 * compared after arrival, while each frame is checked for the walker standing inside the bar.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Client.Tests.Movement;

public sealed class MoveCutTests
{
    // A bar of 2 × 10 raised at (x, z) while a monster walks from (-10, 0) to (10, 0).
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3f, 14f, false)]
    public void AWalkerAsksAgainOnlyWhenANewCutLiesAcrossTheRestOfItsPath(float x, float z, bool crosses)
    {
        using var world = new EntityWorld();
        world.Registry.AddEntityToScene(EntityWorld.Npc("m", -10, 0, isStatic: false, shape: 20001));
        world.Frames(4);
        var move = RoleManager.sceneEntities!["m"]!.move!;
        move.speed = 5;
        var arrived = 0;
        Assert.True(move.WalkTo(new Vector3(10, 0, 0), 0.1f, () => arrived++, true, 1, null, "", false));
        // The path must exist before the bar is raised, as its corners are the reference for the
        // later comparison.
        world.Frames(10);
        var first = move.path!.corners;
        Assert.NotEmpty(first);

        // At (0, 0) the bar covers x from -1 to 1 and z from -5 to 5, right across the walk along
        // z = 0. At (3, 14) it starts at z = 9 and leaves that line free.
        var bar = new SceneObject("bar") { Transform = { Position = new Vector3(x, 0, z) } }.AddComponent<NavMeshCut>();
        bar.rectangleSize = new Vector2(2, 10);
        bar.height = 4;
        var inside = 0;
        for (var i = 0; i < 200 && arrived == 0; i++)
        {
            world.Frames(1);
            var p = move.Transform.Position;
            // The half sizes 1 and 5 are each cut by 0.05, so that walking along the edge of the
            // bar does not count as being inside.
            if (MathF.Abs(p.X - x) < 0.95f && MathF.Abs(p.Z - z) < 4.95f)
            {
                inside++;
            }
        }

        Assert.Equal(1, arrived);
        Assert.Equal(0, inside);
        Assert.Equal(crosses, !first.SequenceEqual(move.path!.corners));
        Assert.True(Vector3.Distance(move.Transform.Position, new Vector3(10, 0, 0)) < 0.3f);
    }
}
