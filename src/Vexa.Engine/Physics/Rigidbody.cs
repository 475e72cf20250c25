using System.Numerics;

namespace Vexa.Engine.Physics;

/// <summary>Axes a rigid body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the step, divided by mass.</summary>
    Force = 0,

    /// <summary>An instant push, divided by mass.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over the step, mass ignored.</summary>
    Acceleration = 5,
}

/// <summary>
/// A body that the fixed step moves: velocity, gravity, drag, and a push out of the solid colliders it sinks
/// into. There is no contact solver: bodies do not push each other and do not bounce. A kinematic body is moved
/// only by its owner, but still takes part in trigger contacts. Its colliders are those on its object and below.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector3 _velocity;
    private Vector3 _force;

    public bool isKinematic { get; set; }

    // Where the physics world's kept grouping has this body: its index there, valid while the stamp is the grouping's.
    internal long GroupStamp;
    internal int GroupIndex;

    public bool useGravity { get; set; } = true;

    public RigidbodyConstraints constraints { get; set; }

    public float mass { get; set; } = 1f;

    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = Finite(value) ? value : _velocity;
    }

    /// <summary>Turn rate in radians per second around each world axis.</summary>
    public Vector3 angularVelocity { get; set; }

    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force))
        {
            return;
        }

        var m = mass > 0 ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force / m;
                break;
            case ForceMode.Acceleration:
                _force += force;
                break;
            case ForceMode.Impulse:
                _velocity += force / m;
                break;
            case ForceMode.VelocityChange:
                _velocity += force;
                break;
        }
    }

    public void MovePosition(Vector3 target) => Transform.Position = target;

    public void MoveRotation(Quaternion target) => Transform.Rotation = target;

    protected internal override void OnEnable() => PhysicsWorld.Current.AddBody(this);

    protected internal override void OnDisable() => PhysicsWorld.Current.RemoveBody(this);

    /// <summary>One fixed step of free motion; returns whether the body moved.</summary>
    internal bool Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic)
        {
            _force = Vector3.Zero;
            return false;
        }

        var v = _velocity + (_force * dt);
        if (useGravity)
        {
            v += gravity * dt;
        }

        _force = Vector3.Zero;
        if (drag > 0)
        {
            v *= MathF.Max(0f, 1f - (drag * dt));
        }

        var c = constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            v.X = 0;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            v.Y = 0;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            v.Z = 0;
        }

        _velocity = v;
        var moved = false;
        if (v != Vector3.Zero)
        {
            Transform.Position += v * dt;
            moved = true;
        }

        var w = angularVelocity;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            w.X = 0;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            w.Y = 0;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            w.Z = 0;
        }

        angularVelocity = w;
        var turn = w.Length() * dt;
        if (turn > 0)
        {
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), turn) * Transform.Rotation);
            moved = true;
        }

        return moved;
    }

    /// <summary>Moves the body by a push-out and drops the velocity into the surface it left.</summary>
    internal void PushOut(Vector3 push)
    {
        var c = constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            push.X = 0;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            push.Y = 0;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            push.Z = 0;
        }

        var length = push.Length();
        if (length <= 0)
        {
            return;
        }

        Transform.Position += push;
        var n = push / length;
        var into = Vector3.Dot(_velocity, n);
        if (into < 0)
        {
            _velocity -= n * into;
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
