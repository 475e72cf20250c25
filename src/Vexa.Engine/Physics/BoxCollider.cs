using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>A box of <see cref="size"/> around the local <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center
    {
        get;
        set => Reshape(ref field, value);
    }

    public Vector3 size
    {
        get;
        set => Reshape(ref field, value);
    } = Vector3.One;

    private LocalCast? _cast;

    public override Bounds bounds => WorldBox(center - (size * 0.5f), center + (size * 0.5f));

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        LocalRaycast(ray, maxDistance, _cast ??= CastBox, out hit);

    private bool CastBox(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var box = new Bounds(center, size);
        normal = Vector3.UnitY;

        // A ray that starts inside the box does not hit it, as with solid bodies (the corners worked out once).
        var e = size * 0.5f;
        var min = center - e;
        var max = center + e;
        var inside = origin.X >= min.X && origin.X <= max.X && origin.Y >= min.Y && origin.Y <= max.Y && origin.Z >= min.Z && origin.Z <= max.Z;
        if (inside || box.IntersectRay(origin, direction, maxDistance) is not { } t)
        {
            distance = 0;
            return false;
        }

        distance = t;

        // The face whose plane the entry point lies on gives the normal (the first axis wins a tie).
        var p = origin + (direction * t) - center;
        var gx = MathF.Abs(MathF.Abs(p.X) - e.X);
        var gy = MathF.Abs(MathF.Abs(p.Y) - e.Y);
        var gz = MathF.Abs(MathF.Abs(p.Z) - e.Z);
        var best = float.MaxValue;
        var axis = -1;
        if (gx < best)
        {
            best = gx;
            axis = 0;
        }

        if (gy < best)
        {
            best = gy;
            axis = 1;
        }

        if (gz < best)
        {
            axis = 2;
        }

        normal = axis switch
        {
            0 => new Vector3(p.X >= 0 ? 1 : -1, 0, 0),
            1 => new Vector3(0, p.Y >= 0 ? 1 : -1, 0),
            2 => new Vector3(0, 0, p.Z >= 0 ? 1 : -1),
            _ => normal,
        };

        return true;
    }
}
