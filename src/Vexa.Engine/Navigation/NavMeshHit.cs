using System.Numerics;

namespace Vexa.Engine.Navigation;

/// <summary>The answer of a nearest-point query: the point on the mesh, its area, and the triangle it lies in.</summary>
public readonly record struct NavMeshHit(Vector3 Position, int Area, int Triangle, float Distance)
{
    public bool Hit => Triangle >= 0;

    public static NavMeshHit None => new(Vector3.Zero, 0, -1, float.PositiveInfinity);
}
