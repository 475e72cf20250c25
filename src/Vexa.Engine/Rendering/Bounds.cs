using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Rendering;

/// <summary>Box helpers the renderer needs.</summary>
public static class BoundsMath
{
    /// <summary>The axis-aligned box around a box moved by a matrix (the hull of its corners).</summary>
    public static Bounds TransformBy(this Bounds bounds, in Matrix4x4 m)
    {
        var center = Vector3.Transform(bounds.Center, m);
        var e = bounds.Extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M21), MathF.Abs(m.M31));
        var y = new Vector3(MathF.Abs(m.M12), MathF.Abs(m.M22), MathF.Abs(m.M32));
        var z = new Vector3(MathF.Abs(m.M13), MathF.Abs(m.M23), MathF.Abs(m.M33));
        var extents = new Vector3(Vector3.Dot(x, e), Vector3.Dot(y, e), Vector3.Dot(z, e));
        return new Bounds(center, extents * 2f);
    }
}

/// <summary>A sphere for culling groups: centre and radius.</summary>
public record struct BoundingSphere(Vector3 Position, float Radius);
