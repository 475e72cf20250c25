using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>Ray and line casts against the enabled colliders of active objects, filtered by layer mask.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    // Casts farther than this lose all float precision in local space anyway.
    private const float FarLimit = 1e7f;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the mask's layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (direction.LengthSquared() <= 0 || !(maxDistance > 0))
        {
            return false;
        }

        var ray = new Ray(origin, direction);
        var world = PhysicsWorld.Current;
        var limit = float.IsFinite(maxDistance) ? Math.Min(maxDistance, FarLimit) : FarLimit;
        if (layerMask != DefaultRaycastLayers)
        {
            // A ray onto a few layers walks only their colliders' tree.
            var tree = world.TreeFor(layerMask, out var items);
            var onLayers = new NearestHit(world.Colliders, ray, layerMask, items);
            tree.Raycast(ray.Origin, ray.Direction, limit, ref onLayers);
            hit = onLayers.Best;
            return onLayers.Found;
        }

        var nearest = new NearestHit(world.Colliders, ray, layerMask, null);
        world.Tree().Raycast(ray.Origin, ray.Direction, limit, ref nearest);
        hit = nearest.Best;
        return nearest.Found;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Whether anything on the mask's layers lies along the ray within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray meets within the distance, nearest first (one hit per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (direction.LengthSquared() <= 0 || !(maxDistance > 0))
        {
            return Array.Empty<RaycastHit>();
        }

        var ray = new Ray(origin, direction);
        var world = PhysicsWorld.Current;
        var colliders = world.Colliders;
        var hits = new List<RaycastHit>();
        var limit = float.IsFinite(maxDistance) ? Math.Min(maxDistance, FarLimit) : FarLimit;
        world.Tree().Raycast(ray.Origin, ray.Direction, limit, (i, max) =>
        {
            var c = colliders[i];
            if (Eligible(c, layerMask) && c.Raycast(ray, max, out var h))
            {
                hits.Add(h);
            }

            return max;
        });
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    /// <summary>The first hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask);
    }

    // The layer bit first: it rules most colliders out without looking up the object's activity.
    private static bool Eligible(Collider c, int layerMask) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.IsActiveAndEnabled;

    /// <summary>Keeps the nearest hit of the colliders the tree hands over.</summary>
    private struct NearestHit(IReadOnlyList<Collider> colliders, Ray ray, int layerMask, int[]? items) : IRayVisitor
    {
        public bool Found;
        public RaycastHit Best;

        public float Visit(int item, float limit)
        {
            var c = colliders[items is null ? item : items[item]];
            if (Eligible(c, layerMask) && c.Raycast(ray, limit, out var h) && (!Found || h.Distance < Best.Distance))
            {
                Found = true;
                Best = h;
                return h.Distance;
            }

            return limit;
        }
    }
}
