using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>A ball of <see cref="radius"/> around the local <see cref="center"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center
    {
        get;
        set => Reshape(ref field, value);
    }

    public float radius
    {
        get;
        set => Reshape(ref field, value);
    } = 0.5f;

    /// <summary>The ball's centre in world space.</summary>
    public Vector3 WorldCenter => Vector3.Transform(center, Transform.LocalToWorld);

    /// <summary>The ball's radius in world space.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds bounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        var r = WorldRadius;
        var m = ray.Origin - c;
        var b = Vector3.Dot(m, ray.Direction);
        var q = Vector3.Dot(m, m) - (r * r);

        // A ray that starts inside the ball does not hit it, as with the box.
        if (q <= 0)
        {
            return false;
        }

        var disc = (b * b) - q;
        if (b > 0 || disc < 0)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t > maxDistance)
        {
            return false;
        }

        var point = ray.GetPoint(t);
        var normal = point - c;
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        hit = new RaycastHit(this, point, normal, t);
        return true;
    }
}
