using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// Frustum planes and box tests. Planes point inward: a point p is inside a plane when
/// <c>Vector3.Dot(normal, p) + d &gt;= 0</c>. The order is left, right, bottom, top, near, far.
/// </summary>
public static class GeometryUtility
{
    /// <summary>Fills six planes from a camera's projection and world-to-camera matrices; nothing is allocated.</summary>
    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CalculateFrustumPlanes(camera.WorldToCameraMatrix * camera.ProjectionMatrix, planes);
    }

    /// <summary>Fills six planes from a world-to-clip matrix (row vectors, clip z from 0 to w).</summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 m, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
        {
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        }

        // Row-vector convention: clip = p * M, so each plane is a combination of M's columns.
        planes[0] = Normalize(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        planes[1] = Normalize(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        planes[2] = Normalize(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        planes[3] = Normalize(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        planes[4] = Normalize(m.M13, m.M23, m.M33, m.M43);
        planes[5] = Normalize(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    /// <summary>True when the box is at least partly on the inner side of every plane.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        foreach (var p in planes)
        {
            var n = p.Normal;
            // Written out (not Vector3.Dot) so the renderer cull, eight boxes at a time, gets the same sums.
            var r = (e.X * MathF.Abs(n.X)) + (e.Y * MathF.Abs(n.Y)) + (e.Z * MathF.Abs(n.Z));
            var dot = (n.X * c.X) + (n.Y * c.Y) + (n.Z * c.Z);
            if (dot + p.D + r < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static Plane Normalize(float a, float b, float c, float d)
    {
        var length = MathF.Sqrt((a * a) + (b * b) + (c * c));
        return length > 0f ? new Plane(a / length, b / length, c / length, d / length) : new Plane(a, b, c, d);
    }
}
