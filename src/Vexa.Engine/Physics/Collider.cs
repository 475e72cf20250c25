using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>
/// Base of the shapes that rays hit. Enabled colliders of active objects are in the host's physics world;
/// a trigger still takes ray hits but reports enters and exits instead of blocking.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _inWorld;
    private bool _inverseValid;
    private Matrix4x4 _inverseOf;
    private Matrix4x4 _toLocal;
    private Matrix4x4 _normalToWorld;

    /// <summary>True when the collider only reports overlaps and does not block.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>On walkable ground, the nav-mesh area the packer's bake gives the upward face (1 when unset).</summary>
    public int NavArea { get; set; } = 1;

    /// <summary>The rigid body on the collider's object or above it; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>Nearest hit of the ray against this shape within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable()
    {
        _inWorld = true;
        PhysicsWorld.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        _inWorld = false;
        PhysicsWorld.Current.Remove(this);
    }

    /// <summary>Sets a shape value; a change tells the world, whose tree holds the old box.</summary>
    protected void Reshape<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Reshaped();
        }
    }

    /// <summary>The shape changed: a world holding this collider builds its tree again.</summary>
    protected void Reshaped()
    {
        if (_inWorld)
        {
            PhysicsWorld.Current.ColliderChanged();
        }
    }

    /// <summary>Casts a world ray in the collider's local space; hits come back in world space.</summary>
    protected bool LocalRaycast(Ray ray, float maxDistance, LocalCast cast, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorld;

        // Most colliders stand still: their inverse (and its transpose, for normals) is kept until the placement changes.
        if (!_inverseValid || toWorld != _inverseOf)
        {
            _inverseOf = toWorld;
            _toLocal = Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
            _normalToWorld = Matrix4x4.Transpose(_toLocal);
            _inverseValid = true;
        }

        var toLocal = _toLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var far = Vector3.Transform(ray.GetPoint(maxDistance), toLocal);
        var dir = far - origin;
        var localLength = dir.Length();
        if (localLength <= 0)
        {
            return false;
        }

        dir /= localLength;
        if (!cast(origin, dir, localLength, out var t, out var localNormal))
        {
            return false;
        }

        var point = Vector3.Transform(origin + (dir * t), toWorld);
        var normal = Vector3.TransformNormal(localNormal, _normalToWorld);
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        hit = new RaycastHit(this, point, normal, Vector3.Distance(ray.Origin, point));
        return true;
    }

    /// <summary>A cast in local space: distance and normal of the nearest hit.</summary>
    protected delegate bool LocalCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>The box of eight local corners taken to world space.</summary>
    protected Bounds WorldBox(Vector3 localMin, Vector3 localMax)
    {
        var m = Transform.LocalToWorld;
        var first = true;
        var b = default(Bounds);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? localMin.X : localMax.X, (i & 2) == 0 ? localMin.Y : localMax.Y, (i & 4) == 0 ? localMin.Z : localMax.Z);
            var w = Vector3.Transform(corner, m);
            if (first)
            {
                b = new Bounds(w, Vector3.Zero);
                first = false;
            }
            else
            {
                b.Encapsulate(w);
            }
        }

        return b;
    }
}
