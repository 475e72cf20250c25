using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>A sphere for culling groups: centre and radius.</summary>
public record struct BoundingSphere(Vector3 Position, float Radius);
