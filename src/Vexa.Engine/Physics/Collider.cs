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

    // The trigger handlers of this collider's object and of its body's object, kept while their components stay
    // the same: the physics step asks every collider each step whether anyone listens.
    private ITriggerHandler[] _handlers = [];
    private int _handlersAt = -1;
    private SceneObject? _bodyObject;
    private ITriggerHandler[] _bodyHandlers = [];
    private int _bodyHandlersAt = -1;

    // The rigid body as the physics step last found it, with the objects it looked through (this one up to the
    // body's, or to the root) and their component counts: a crowd's colliders are looked up again only when one of
    // those objects changed its components or its place, not by a walk over every component each step.
    private Rigidbody? _stepBody;
    private SceneObject[] _bodyPath = [];
    private int[] _bodyPathAt = [];
    private int _bodyPathLength = -1;

    /// <summary>The same body as <see cref="attachedRigidbody"/>, remembered while nothing on the way to it changed.</summary>
    internal Rigidbody? StepBody()
    {
        if (_bodyPathLength >= 0 && BodyPathHolds())
        {
            return _stepBody;
        }

        var n = 0;
        Rigidbody? found = null;
        for (var t = Transform; t is not null && found is null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (n == _bodyPath.Length)
            {
                Array.Resize(ref _bodyPath, Math.Max(4, n * 2));
                Array.Resize(ref _bodyPathAt, _bodyPath.Length);
            }

            _bodyPath[n] = obj;
            _bodyPathAt[n] = obj.ComponentsVersion;
            n++;
            found = obj.GetComponent<Rigidbody>();
        }

        _stepBody = found;
        _bodyPathLength = n;
        return found;
    }

    private bool BodyPathHolds()
    {
        if (_stepBody is { IsDestroyed: true })
        {
            return false;
        }

        var t = Transform;
        for (var i = 0; i < _bodyPathLength; i++)
        {
            if (t is null || !ReferenceEquals(t.SceneObject, _bodyPath[i]) || _bodyPath[i].ComponentsVersion != _bodyPathAt[i])
            {
                return false;
            }

            t = t.Parent;
        }

        // Past the body's object nothing matters; without a body the walk must still end at the root.
        return _stepBody is not null || t is null;
    }

    /// <summary>The step in which the physics world last found a listener on this collider's side.</summary>
    internal long ListenStep = -1;

    /// <summary>Where the physics world lists this collider; -1 while it is not listed.</summary>
    internal int WorldIndex = -1;

    /// <summary>Contacts of this collider the physics world tracks.</summary>
    internal int Contacts;

    /// <summary>Whether a handler that would be told of this collider's contacts (own object, body's object) listens now.</summary>
    internal bool HasListener(Rigidbody? body)
    {
        if (Listens(SceneObject, ref _handlers, ref _handlersAt))
        {
            return true;
        }

        if (body is null || body.SceneObject == SceneObject)
        {
            return false;
        }

        if (!ReferenceEquals(body.SceneObject, _bodyObject))
        {
            _bodyObject = body.SceneObject;
            _bodyHandlersAt = -1;
        }

        return Listens(_bodyObject, ref _bodyHandlers, ref _bodyHandlersAt);
    }

    private static bool Listens(SceneObject obj, ref ITriggerHandler[] handlers, ref int at)
    {
        if (at != obj.ComponentsVersion)
        {
            var found = new List<ITriggerHandler>();
            obj.GetComponents(found);
            handlers = found.Count == 0 ? [] : found.ToArray();
            at = obj.ComponentsVersion;
        }

        foreach (var handler in handlers)
        {
            if (PhysicsWorld.Hears(handler))
            {
                return true;
            }
        }

        return false;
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
