using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the templates use.

/// <summary>
/// Flings a dying monster up and away from its attacker: it climbs, falls back under gravity, slides out on
/// the ground and stops against walls, never leaving the space above walkable ground.
/// </summary>
public class PunchAway : Behaviour, ITriggerHandler
{
    public const float RayLength = 200f;

    public enum Status
    {
        None = 0,
        Up = 1,
        Down = 2,
        Ground = 3,
    }

    public float upSpeed = 6f;
    public float horizStartSpeed = 8f;
    public float horizDeceleration = 10f;
    public float gravity = 9.80665f;
    public float curUpSpeed;
    public float curHorizStartSpeed;
    public float curHorizDeceleration;
    private Status _status;

    /// <summary>Where the fling is; the physics step is told when it starts or stops, as it listens only meanwhile.</summary>
    public Status status
    {
        get => _status;
        set
        {
            var listened = _status != Status.None;
            _status = value;
            if (listened != (value != Status.None))
            {
                PhysicsWorld.TriggerListenersChanged();
            }
        }
    }
    public EntityBase? self;
    public Transform? selfTrans;

    private static readonly HostLocal<Func<Vector3, bool>> WalkableForHost = new(static () => SceneHelper.PointOnNavmesh);

    /// <summary>Whether the nav-mesh is walkable at a ground point; tests put their own ground here.</summary>
    public static Func<Vector3, bool> Walkable
    {
        get => WalkableForHost.Value;
        set => WalkableForHost.Value = value;
    }

    /// <summary>True once a fling has started and until the component is disabled.</summary>
    public bool isPunching => status != Status.None;

    /// <summary>Flings started by this component (read back by the samples).</summary>
    public int punches { get; private set; }

    public void StartPunch()
    {
        status = Status.Up;
        punches++;
    }

    /// <summary>Stops the horizontal motion and any climb; a fall keeps its speed.</summary>
    public void ClearSpeed()
    {
        curHorizStartSpeed = 0;
        curHorizDeceleration = 0;
        if (curUpSpeed > 0)
        {
            curUpSpeed = 0;
        }
    }

    protected override void Start() => self = GetComponent<EntityBase>();

    protected override void OnEnable()
    {
        curUpSpeed = upSpeed;
        curHorizStartSpeed = horizStartSpeed;
        curHorizDeceleration = horizDeceleration;
    }

    protected override void OnDisable() => status = Status.None;

    // One fixed step per rendered frame: a slow frame rate makes the flight last longer, not jump further.
    protected override void Update() => Step(Time.FixedDeltaTime);

    /// <summary>One motion step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (status == Status.None)
        {
            return;
        }

        if (status == Status.Ground)
        {
            curHorizStartSpeed -= curHorizDeceleration * dt;
        }
        else
        {
            curUpSpeed -= gravity * dt;
        }

        if (curUpSpeed <= 0 && status == Status.Up)
        {
            status = Status.Down;
        }

        var dy = curUpSpeed * dt;
        selfTrans ??= (self ?? GetComponent<EntityBase>())?.Transform ?? Transform;
        var pos = selfTrans.Position;
        Vector3 candidate;
        if (curHorizStartSpeed >= 0)
        {
            var dir = -selfTrans.Forward;
            var attacker = (self ?? GetComponent<EntityBase>())?.attacker;
            if (attacker is not null && attacker.IsAlive())
            {
                var d = pos - attacker.Transform.Position;
                dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : dir;
            }

            var s = dir * (curHorizStartSpeed * dt);
            candidate = new Vector3(pos.X + s.X, pos.Y + dy, pos.Z + s.Z);
        }
        else
        {
            candidate = new Vector3(pos.X, pos.Y + dy, pos.Z);
        }

        var navMesh = LayerMask.NameToLayer("NavMesh");
        foreach (var hit in Physics.RaycastAll(candidate, -Vector3.UnitY, RayLength))
        {
            if (hit.Collider.SceneObject.Layer == navMesh && Walkable(hit.Point))
            {
                selfTrans.Position = candidate;
                return;
            }
        }

        ClearSpeed();
    }

    // At rest the contact rule does nothing, so a standing crowd of monsters asks the physics world for no pairs.
    bool ITriggerHandler.ListensToTriggers => status != Status.None;

    public void OnTriggerEnter(Collider other)
    {
        if (status == Status.None)
        {
            return;
        }

        if (other.SceneObject.Layer == LayerMask.NameToLayer("NavMesh") && status == Status.Down)
        {
            status = Status.Ground;
            curUpSpeed = 0;
        }
        else if (other.SceneObject.CompareTag("Wall"))
        {
            ClearSpeed();
        }
    }
}
