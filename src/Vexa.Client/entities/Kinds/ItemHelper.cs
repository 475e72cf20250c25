using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Grid queries around a ground point, for laying drops out side by side.</summary>
public static class ItemHelper
{
    public const float gridSize = 1f;

    /// <summary>
    /// How many registered drops stand in the square of side 2 × <paramref name="line"/> × <see cref="gridSize"/>
    /// (2 high) around <paramref name="center"/>; <paramref name="lineCount"/> is the grid that holds them.
    /// </summary>
    public static int GetItemCount(Vector3 center, int line, out int lineCount)
    {
        var half = line * gridSize;
        var count = 0;
        foreach (var item in RoleManager.Items)
        {
            if (item is null || !item.IsAlive())
            {
                continue;
            }

            var p = item.Transform.Position;
            if (MathF.Abs(p.X - center.X) <= half && MathF.Abs(p.Z - center.Z) <= half && MathF.Abs(p.Y - center.Y) <= 1f)
            {
                count++;
            }
        }

        lineCount = GetLineCount(count);
        return count;
    }

    /// <summary>The smallest of the 3, 5 and 7 line grids with a cell for each of <paramref name="count"/> drops (7 beyond).</summary>
    public static int GetLineCount(int count) => count <= 9 ? 3 : count <= 25 ? 5 : 7;

    /// <summary>The centres of the cells of a <paramref name="line"/> × <paramref name="line"/> grid around the point that are walkable and hold no drop.</summary>
    public static List<Vector3> GetFreeCells(Vector3 center, int line)
    {
        var free = new List<Vector3>();
        var first = -(line - 1) / 2f;
        for (var i = 0; i < line; i++)
        {
            for (var j = 0; j < line; j++)
            {
                var cell = center + new Vector3((first + i) * gridSize, 0, (first + j) * gridSize);
                if (SceneHelper.PointOnNavmesh(cell) && !Occupied(cell))
                {
                    free.Add(cell);
                }
            }
        }

        return free;
    }

    private static bool Occupied(Vector3 cell)
    {
        foreach (var item in RoleManager.Items)
        {
            if (item is not null && item.IsAlive())
            {
                var p = item.Transform.Position;
                if (MathF.Abs(p.X - cell.X) < gridSize / 2 && MathF.Abs(p.Z - cell.Z) < gridSize / 2)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
