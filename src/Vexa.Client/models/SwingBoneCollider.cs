/*
 * Corrects one particle position at a time against a sphere or capsule placed by this object's
 * transform. Collide reduces a capsule to the nearest point on its inner segment, and Sphere then
 * does the actual push for both shapes.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Models;

/// <summary>A sphere or capsule that swing-bone particles are kept out of (or inside).</summary>
public class SwingBoneCollider : Behaviour
{
    public enum Direction
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public enum Bound
    {
        Outside = 0,
        Inside = 1,
    }

    public Vector3 m_Center;
    public float m_Radius = 0.5f;
    public float m_Height;
    public Direction m_Direction = Direction.X;
    public Bound m_Bound = Bound.Outside;

    /// <summary>Pushes <paramref name="position"/> out of (or into) the collider.</summary>
    public void Collide(ref Vector3 position, float particleRadius)
    {
        var s = MathF.Abs(Transform.LossyScale.X);
        var radius = m_Radius * s;
        // Half the distance between the cap centres in world units: height 2 and radius 0.5 at
        // scale 1 give 0.5. A height of no more than twice the radius leaves a plain sphere.
        var h = (m_Height * s * 0.5f) - radius;
        var toWorld = Transform.LocalToWorld;
        if (h <= 0f)
        {
            Sphere(ref position, Vector3.Transform(m_Center, toWorld), radius + particleRadius);
            return;
        }

        // Divided by the scale because toWorld applies it again; the floor avoids a division by
        // zero.
        var axis = m_Direction switch
        {
            Direction.X => new Vector3(h / MathF.Max(s, 1e-6f), 0, 0),
            Direction.Y => new Vector3(0, h / MathF.Max(s, 1e-6f), 0),
            _ => new Vector3(0, 0, h / MathF.Max(s, 1e-6f)),
        };
        var c0 = Vector3.Transform(m_Center - axis, toWorld);
        var c1 = Vector3.Transform(m_Center + axis, toWorld);
        var r = radius + particleRadius;
        var dir = c1 - c0;
        var t = Vector3.Dot(position - c0, dir);
        var len2 = dir.LengthSquared();
        if (t <= 0f)
        {
            Sphere(ref position, c0, r);
        }
        else if (t >= len2)
        {
            Sphere(ref position, c1, r);
        }
        else if (len2 > 0f)
        {
            Sphere(ref position, c0 + (dir * (t / len2)), r);
        }
    }

    private void Sphere(ref Vector3 p, Vector3 center, float r)
    {
        var d = p - center;
        var len2 = d.LengthSquared();
        // A particle exactly at the centre has no direction to be pushed in, so the outside case
        // leaves it there.
        if (m_Bound == Bound.Outside ? len2 > 0f && len2 < r * r : len2 > r * r)
        {
            p = center + (d * (r / MathF.Sqrt(len2)));
        }
    }
}
