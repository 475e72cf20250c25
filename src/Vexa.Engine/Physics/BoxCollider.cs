using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>A box of <see cref="size"/> around the local <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    private LocalCast? _cast;

    public override Bounds bounds => WorldBox(center - (size * 0.5f), center + (size * 0.5f));

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        LocalRaycast(ray, maxDistance, _cast ??= CastBox, out hit);

    private bool CastBox(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var box = new Bounds(center, size);
        normal = Vector3.UnitY;

        // A ray that starts inside the box does not hit it, as with solid bodies.
        if (box.Contains(origin) || box.IntersectRay(origin, direction, maxDistance) is not { } t)
        {
            distance = 0;
            return false;
        }

        distance = t;

        // The face whose plane the entry point lies on gives the normal.
        var p = origin + (direction * t) - center;
        var e = size * 0.5f;
        var best = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var gap = MathF.Abs(MathF.Abs(p[axis]) - e[axis]);
            if (gap < best)
            {
                best = gap;
                var n = Vector3.Zero;
                n[axis] = p[axis] >= 0 ? 1 : -1;
                normal = n;
            }
        }

        return true;
    }
}
