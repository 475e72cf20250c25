using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Utilities;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The movement agent of every moving entity: walks nav-mesh paths to a point or after another entity, walks
/// by direction for the main role, replays the server's moves for the others with prediction, keeps every
/// position on the walkable mesh and asks the action state machine for run and idle clips.
/// </summary>
public partial class Move : PathAgent
{
    /// <summary>Predicted-position error that forces a movement report.</summary>
    public static float AOI_MOVE_OFFSET = 0.5f;

    /// <summary>Movement smaller than this sends nothing.</summary>
    public static float AOI_STOP_OFFSET = 0.1f;

    /// <summary>Heading change in degrees that forces a report.</summary>
    public static float AOI_MOVE_ROTATE_OFFSET = 60f;

    /// <summary>Received coordinates beyond this are refused.</summary>
    internal const float CoordinateLimit = 100000f;

    /// <summary>The arrived callback of a walk.</summary>
    public delegate void PathFinished();

    /// <summary>The cancelled callback of a walk.</summary>
    public delegate void PathCanceled();

    /// <summary>The last movement record sent or received.</summary>
    public class AoiMove
    {
        public Vector3 pos;
        public float angle;
        public Vector3 dir;
        private float _time;

        // The agent replaying this record: a record given a time has it move again.
        internal Move? Owner;

        public float time
        {
            get => _time;
            set
            {
                _time = value;
                if (value != 0)
                {
                    Owner?.WakeUpdate();
                }
            }
        }

        public void Clear()
        {
            pos = Vector3.Zero;
            angle = 0;
            dir = Vector3.Zero;
            time = 0;
        }
    }

    private readonly List<Vector3> _cornersScratch = new();
    private readonly Vexa.Engine.Physics.GroundProbe _ground = new();
    private Vector3 _facedAlong;
    private Quaternion _facedRotation;
    private int _plotJumpLookedAt = -1;
    private bool _isAutoRunning;
    private bool _isRunnig;
    private bool _hasDestination;
    private bool _repathing;
    private EntityBase? _selfCache;
    private RoleManager.EntityEvent? _onTargetDelete;

    public AoiMove? lastAoiMoveInfo
    {
        get => _lastAoiMoveInfo;
        set
        {
            _lastAoiMoveInfo = value;
            if (value is not null)
            {
                value.Owner = this;
                WakeUpdate();
            }
        }
    }

    private AoiMove? _lastAoiMoveInfo;

    public PathFinished? pathFinished { get; set; }

    public PathCanceled? pathCanceled { get; set; }

    /// <summary>The owning entity; found on the same object unless wired.</summary>
    public EntityBase? _self
    {
        get => _selfCache is { } s && s.IsAlive() ? s : _selfCache = SceneObject?.GetComponent<EntityBase>();
        set
        {
            _selfCache = value;
            WakeUpdate();
        }
    }

    public int MOVE_JUMP_DISTANCE = 5;

    /// <summary>Walking speed in units per second.</summary>
    public float speed { get; set; } = 5f;

    public float speedFactor = 1f;

    public bool isStopping = true;

    public bool isPathFinding { get; set; }

    public float radius = 0.5f;

    public Vector3 destination { get; set; }

    public Vector3 finalDestination { get; set; }

    public Transform? selTrans { get; set; }

    private JumpBase? _plotJumpSystem;

    /// <summary>The entity's scripted jump, found on the object when not wired.</summary>
    public JumpBase? plotJumpSystem
    {
        get
        {
            if (_plotJumpSystem is { } j && j.IsAlive())
            {
                return j;
            }

            // Asked every frame: an object without one is searched again only after its components changed.
            var obj = SceneObject;
            if (_plotJumpLookedAt == obj.ComponentsVersion)
            {
                return _plotJumpSystem = null;
            }

            _plotJumpSystem = obj.GetComponent<PlotJump>();
            _plotJumpLookedAt = _plotJumpSystem is null ? obj.ComponentsVersion : -1;
            return _plotJumpSystem;
        }

        set
        {
            _plotJumpSystem = value;
            _plotJumpLookedAt = -1;
            WakeUpdate();
        }
    }

    public NavMeshPath? path { get; private set; }

    public bool canDash;

    public string _targetId = string.Empty;

    public Transform? _targetTrans;

    public bool isFollow
    {
        get => _isFollow;
        set
        {
            _isFollow = value;
            if (value)
            {
                WakeUpdate();
            }
        }
    }

    private bool _isFollow;

    /// <summary>Seconds between re-paths while following.</summary>
    public float followOffset { get; set; } = 0.5f;

    /// <summary>Run once when the next path is computed without error, then dropped.</summary>
    public Action? OnPathCompleteCall { get; set; }

    public Vector3 calDir { get; set; }

    /// <summary>The entity walks a computed path.</summary>
    public bool isAutoRunning
    {
        get => _isAutoRunning;
        set
        {
            _isAutoRunning = value;
            NoticeMainRole(value);
        }
    }

    /// <summary>The entity walks by direction or replays received movement.</summary>
    public bool isRunning
    {
        get => _isRunnig;
        set
        {
            _isRunnig = value;
            NoticeMainRole(value);
        }
    }

    /// <summary>The speed multiplier; one of 0 or less is reset to 1.</summary>
    public float SpeedFactor
    {
        get
        {
            if (speedFactor <= 0)
            {
                speedFactor = 1;
            }

            return speedFactor;
        }
    }

    /// <summary>The scripted jump's mode, 0 while none runs.</summary>
    public int jumpMode => plotJumpSystem is { } j && j.IsAlive() && j.Enabled ? j.jumpMode : 0;

    /// <summary>Every point of the last path, in order.</summary>
    public Vexa.Lua.LuaSequence<Vector3> VectorLeftPath => path is { } p ? new Vexa.Lua.LuaSequence<Vector3>(p.corners) : Vexa.Lua.LuaSequence<Vector3>.Empty;

    private bool IsMainRole => _self is { entityType: EntityBase.EntityType.EntityType_Self };

    /// <summary>The main role while <c>Inoperable</c> is set without <c>InoperableAndClientMove</c>: the server drives it.</summary>
    private bool ServerDriven => IsMainRole && _self!.roleState is { } s
        && s.IsInState(RoleStateTransition.Inoperable) && !s.IsInState(RoleStateTransition.InoperableAndClientMove);

    public bool InMoving() => _self?.roleAction is { } a && a.IsRun();

    public Vector3 GetPosToPlane(Vector3 point) => SceneHelper.GetPosToPlane(point);

    /// <summary>Sets the position, kept on the walkable mesh: onto the nearest walkable node when off it, unchanged when there is none.</summary>
    public void MoveOnDir(Vector3 position, bool ignore = false)
    {
        var q = SceneHelper.GetPosToPlane(position, _ground);
        if (IsOnMesh(q))
        {
            Transform.Position = q;
        }
        else if (NearestNode(q, float.PositiveInfinity, out var hit) && hit.Hit)
        {
            Transform.Position = hit.Position;
        }
    }

    public void DealCanDash()
    {
    }

    public void StopJump()
    {
        if (plotJumpSystem is { } j && j.IsAlive() && j.Enabled)
        {
            j.StopJump();
        }
    }

    /// <summary>The base's list of next corners on the current part, the one to head for first.</summary>
    public List<Vector3> GetPathCorner() => NextCorners;

    public void ClearFinalDestination()
    {
        if (destination == finalDestination)
        {
            finalDestination = Vector3.Zero;
        }
    }

    /// <summary>The heading to report: toward the next corner while walking a path, else the facing (90 − yaw).</summary>
    public float GetPathNextDir()
    {
        var corners = GetPathCorner();
        if (!isAutoRunning || corners.Count == 0)
        {
            return 90f - Transform.EulerAngles.Y;
        }

        var d = corners[0] - Transform.Position;
        return MathF.Atan2(d.Z, d.X) * MathEx.Rad2Deg;
    }

    public void SetAoiMoveInfo(Vector3 pos, float angle, float time)
    {
        lastAoiMoveInfo ??= new AoiMove { Owner = this };
        var h = angle * MathEx.Deg2Rad;
        lastAoiMoveInfo.pos = pos;
        lastAoiMoveInfo.angle = angle;
        lastAoiMoveInfo.dir = new Vector3(MathF.Cos(h), 0, MathF.Sin(h));
        lastAoiMoveInfo.time = time;
    }

    /// <summary>Turns at once to look along the direction, about the vertical axis only.</summary>
    public void RotateTowards(Vector3 direction) => RotateTowards(Transform.Position, direction);

    /// <summary>The same turn for a walker known to stand at <paramref name="position"/>.</summary>
    private void RotateTowards(Vector3 position, Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0, direction.Z);
        var length2 = flat.LengthSquared();
        if (length2 <= 1e-12f)
        {
            return;
        }

        // A walker heads the same way for many steps: no turn while it already faces there and nothing else turned it.
        var along = flat / MathF.Sqrt(length2);
        var t = Transform;
        if (Vector3.DistanceSquared(along, _facedAlong) < 1e-12f && t.Rotation == _facedRotation)
        {
            return;
        }

        t.LookAt(position + flat);
        _facedAlong = along;
        _facedRotation = t.Rotation;
    }

    protected override void Awake()
    {
        base.Awake();
        selTrans = Transform;
    }

    protected override void Start()
    {
        finalReachedDistance = 0.1f;
        radius = 0.5f;
    }

    protected override void OnDisable()
    {
        // Enabled again, it looks afresh at what it has to do.
        SetUpdateIdle(false);
        CancelCurrentPathRequest();
        ClearPath();
        velocity2D = Vector2.Zero;
        verticalVelocity = 0;
        lastCorner = false;
        distanceToSteeringTarget = float.PositiveInfinity;
        isAutoRunning = false;
        _isRunnig = false;
        speed = 5f;
        speedFactor = 1f;
        radius = 0.5f;
        canDash = false;
        destination = Vector3.Zero;
        _hasDestination = false;
        finalDestination = Vector3.Zero;
        path = null;
        OnPathCompleteCall = null;
        isPathFinding = false;
        _repathing = false;
        CancelFollow();
    }

    protected override void Update()
    {
        if (isFollow)
        {
            FollowStep();
        }

        if (jumpMode != 0)
        {
            plotJumpSystem!.UpdateJump(Time.DeltaTime, Vector3.Zero);
            return;
        }

        if (_self is not { } self)
        {
            return;
        }

        var main = self.entityType == EntityBase.EntityType.EntityType_Self;
        if (!main || self.roleState?.CanMove() == true || self.mapState == 2)
        {
            var dt = Time.DeltaTime;
            MovementUpdate(dt);
            if (!main || ServerDriven)
            {
                MoveSync(dt);
            }
        }

        // Another player or a monster standing: nothing to do until a path, a movement record, a follow or a jump
        // comes, each of which wakes this again.
        if (!main && !isFollow && CurrentPartIndex < 0 && isStopping && lastAoiMoveInfo is not { time: not 0 } && plotJumpSystem is null)
        {
            SetUpdateIdle(true);
        }
    }

    /// <summary>Puts the per-frame step back in the frame (a path, a movement record, a follow or a jump came).</summary>
    internal void WakeUpdate() => SetUpdateIdle(false);

    private void NoticeMainRole(bool value)
    {
        if (IsMainRole)
        {
            RoleManager.Instance?.MainRoleMoveCancelAction(value);
        }
    }

    private static bool Received(float value) => float.IsFinite(value) && MathF.Abs(value) <= CoordinateLimit;
}
