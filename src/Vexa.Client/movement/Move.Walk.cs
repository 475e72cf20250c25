using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Utilities;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class Move
{
    /// <summary>Walks to a point, or follows the entity <paramref name="targetId"/>; false when no walk starts.</summary>
    public bool WalkTo(Vector3 destination, float radius, PathFinished? arrived, bool searchImmediate, float sFactor, PathCanceled? canceled, string? targetId, bool dash)
    {
        if (_self is null || !IsOnMesh(destination))
        {
            return false;
        }

        canDash = dash;
        var reach = MathF.Max(radius, 0.1f);
        if (!string.IsNullOrEmpty(targetId) && RoleManager.sceneEntities?.TryGetValue(targetId, out var target) == true && target.IsAlive())
        {
            _targetId = targetId;
            _targetTrans = target.Transform;

            // A follow walk keeps its own callbacks: the loop must not call an earlier walk's.
            pathFinished = arrived;
            pathCanceled = canceled;
            speedFactor = sFactor;
            if (searchImmediate)
            {
                lastRepath = float.NegativeInfinity;
            }

            velocity2D = Vector2.Zero;
            finalReachedDistance = reach;
            if (isFollow)
            {
                return true;
            }

            isFollow = true;
            RoleManager.AddEntityRemoveEventListenr(_onTargetDelete ??= OnTargetDeleteDeal);
            return true;
        }

        CancelFollow();
        if (_hasDestination && Vector3.Distance(destination, this.destination) < 0.1f)
        {
            pathFinished = arrived;
            pathCanceled = canceled;
            return false;
        }

        if (Vector3.Distance(Transform.Position, destination) < radius)
        {
            CancelFollow();
            StopPath();
            speedFactor = 1;
            arrived?.Invoke();
            return false;
        }

        Clear();
        speedFactor = sFactor;
        if (searchImmediate)
        {
            lastRepath = float.NegativeInfinity;
        }

        velocity2D = Vector2.Zero;
        finalReachedDistance = reach;
        TrySearchPath(destination, arrived, canceled);
        return true;
    }

    public void MoveToTarget(Vector3 position, float radius, PathFinished? arrived, int type, bool searchImmediate) =>
        WalkTo(position, this.radius, arrived, searchImmediate, 1, null, string.Empty, false);

    public void MoveToTarget(SceneObject? target, float radius, PathFinished? arrived, int type, bool searchImmediate)
    {
        if (target is not null && target.IsAlive())
        {
            MoveToTarget(target.Transform.Position, radius, arrived, type, searchImmediate);
        }
    }

    /// <summary>Walks to a point on this map or, over the gates, on another; false when there is no way.</summary>
    public bool SearchPathInWorld(int toMap, Vector3 destination, float radius, PathFinished? arrived, Action? call)
    {
        OnPathCompleteCall = call;
        var curMap = RoleManager.Instance?.curSceneNo ?? 0;
        if (toMap == curMap)
        {
            return WalkTo(destination, radius, arrived, true, 1, null, string.Empty, false);
        }

        if (WorldPathfinding.Instance.FindPath(curMap, toMap) is { Count: >= 2 } route)
        {
            var gate = route[0].Value.FindPoint(route[1].Value.id);
            return WalkTo(gate, 0.1f, null, true, 1, null, string.Empty, false);
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "world path finding error: {0}:{1}, current scene: {2}", toMap, destination, curMap));
        return false;
    }

    public void StopPath()
    {
        var main = IsMainRole;
        if (ServerDriven)
        {
            return;
        }

        if (main && !isFollow)
        {
            Controller?.SendAoiMoveStop();
        }

        lastAoiMoveInfo?.Clear();
        if (InMoving() && !isFollow)
        {
            _self?.roleAction?.SetActionIdle();
        }

        isAutoRunning = false;
        Clear();
    }

    /// <summary>The main role's input component, which sends the reports.</summary>
    private MoveController? Controller => (_self as MainRole)?.moveCtrl;

    /// <summary>One frame of walking by direction (main role).</summary>
    public void WalkOnDirection(Vector3 direction)
    {
        if (isFollow)
        {
            CancelFollow();
        }

        if (_self is not { } self || !(self.roleState?.CanMove() == true || self.mapState == 2))
        {
            return;
        }

        if (isAutoRunning)
        {
            speedFactor = 1;
            StopPath();
            WorldPathfinding.Instance.StopWorldPathfinding();
        }

        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.LengthSquared() < 1e-12f)
        {
            return;
        }

        flat = Vector3.Normalize(flat);
        RotateTowards(flat);
        MoveOnDir(Transform.Position + (flat * speed * SpeedFactor * Time.DeltaTime));
        isRunning = true;
    }

    public void StopMoveByDir()
    {
        Controller?.SendAoiMoveStop();
        lastAoiMoveInfo?.Clear();
    }

    /// <summary>Asks for the path when the re-path interval allows it, else cancels at once; answers the seconds to wait.</summary>
    internal float TrySearchPath(Vector3 destination, PathFinished? arrived, PathCanceled? canceled)
    {
        var elapsed = Time.Now - lastRepath;
        if (elapsed >= repathRate && canSearch)
        {
            pathFinished = arrived;
            pathCanceled = canceled;
            this.destination = destination;
            _hasDestination = true;
            isPathFinding = true;
            UpdatePath();
            return repathRate;
        }

        canceled?.Invoke();
        return MathF.Max(0, repathRate - elapsed);
    }

    private void UpdatePath()
    {
        // A walk to the origin is a walk like any other; only "no goal" asks for nothing.
        if (!_hasDestination)
        {
            return;
        }

        if (!StartPath(Transform.Position, destination))
        {
            // No mesh to search: the walk ends as a failed one would.
            isPathFinding = false;
            DropCanceled();
        }
    }

    public override void OnPathComplete(NavMeshPath path, bool found)
    {
        base.OnPathComplete(path, found);
        this.path = path;
        isPathFinding = false;
        var repath = _repathing;
        _repathing = false;
        if (PathFailed)
        {
            if (repath)
            {
                // The way is cut off: the walk ends where it stands, as a cancelled one.
                StopPath();
                return;
            }

            DropCanceled();
            return;
        }

        var call = OnPathCompleteCall;
        OnPathCompleteCall = null;
        call?.Invoke();
        if (canDash && path.Length < 20f)
        {
            speedFactor = 5;
            Util.CallMethod("HEROSKILLMGR", "StartDashConfirm");
            canDash = false;
        }

        if (!TargetReached && !isAutoRunning)
        {
            isAutoRunning = true;
        }

        if (!IsMainRole && !InMoving())
        {
            _self?.roleAction?.SetActionMove();
        }
    }

    public override void OnTargetReached()
    {
        var arrived = pathFinished;
        speedFactor = 1;
        pathCanceled = null;
        CancelFollow();
        StopPath();
        try
        {
            arrived?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("OnTargetReached callback error!");
            StopPath();
            Log.Error(ex);
        }
    }

    private void Clear()
    {
        speedFactor = 1;
        if (isFollow)
        {
            return;
        }

        isPathFinding = false;
        destination = Vector3.Zero;
        _hasDestination = false;
        ClearPath();
        CancelCurrentPathRequest();
        pathFinished = null;
        DropCanceled();
    }

    private void DropCanceled()
    {
        var canceled = pathCanceled;
        pathCanceled = null;
        canceled?.Invoke();
    }

    private void CancelFollow()
    {
        isFollow = false;
        _targetId = string.Empty;
        _targetTrans = null;
        RoleManager.RemoveEntityRemovedEventListenr(_onTargetDelete ??= OnTargetDeleteDeal);
    }

    private void OnTargetDeleteDeal(EntityBase removed)
    {
        if (removed.id == _targetId)
        {
            _targetId = string.Empty;
            _targetTrans = null;
        }
    }

    /// <summary>One frame of the follow loop: re-paths toward the target when the last request is done and the interval passed.</summary>
    private void FollowStep()
    {
        if (isPathFinding || Time.Now - lastRepath < followOffset)
        {
            return;
        }

        if (string.IsNullOrEmpty(_targetId) || _targetTrans is null || !_targetTrans.IsAlive())
        {
            CancelFollow();
            return;
        }

        var at = _targetTrans.Position;
        if (!_hasDestination || Vector3.Distance(at, destination) > 0.1f)
        {
            destination = at;
            _hasDestination = true;
        }

        if (Vector3.Distance(Transform.Position, destination) < finalReachedDistance)
        {
            var arrived = pathFinished;
            CancelFollow();
            StopPath();
            speedFactor = 1;
            arrived?.Invoke();
        }
        else
        {
            // Record the request time even when no mesh answers, so the loop waits its interval.
            lastRepath = Time.Now;
            UpdatePath();
        }
    }

    /// <summary>One frame of path walking.</summary>
    internal void MovementUpdate(float dt)
    {
        if (CurrentPartIndex < 0)
        {
            return;
        }

        // One read of the position: turning does not move the walker, and each read after a write rebuilds its matrix.
        var here = Transform.Position;

        // A wall raised across the rest of the path: ask again from here, walking on meanwhile.
        if (_hasDestination && !PathPending && PathCrossedByNewCut(here) && StartPath(here, destination))
        {
            _repathing = true;
        }

        var p = ToPlane(UpdateTarget(here, NextCorners, out var last));
        if (NextCorners.Count == 0)
        {
            return;
        }

        // The planar distance to the first corner is the one the target step just worked out.
        var d = ToPlane(NextCorners[0]) - p;
        var distance = distanceToSteeringTarget;
        if (distance > 0)
        {
            d /= distance;
        }

        if (last && NextCorners.Count == 1)
        {
            var t = OnLastPart ? finalReachedDistance : endReachedDistance;
            if (MathF.Floor(distance * 10) <= MathF.Floor(t * 10))
            {
                NextPart();
            }
        }

        if (CurrentPartIndex < 0)
        {
            return;
        }

        var dir = new Vector3(d.X, 0, d.Y);
        RotateTowards(here, dir);

        // Never step past the corner: a fast walker would swing around the end and never arrive.
        var step = MathF.Min(speed * SpeedFactor * dt, distance);
        MoveOnDir(here + (dir * step));
    }

    /// <summary>One frame of replaying received movement, aiming one second past the prediction.</summary>
    internal void MoveSync(float dt)
    {
        var self = _self;
        var action = self?.roleAction;
        if (lastAoiMoveInfo is { time: not 0 } info)
        {
            isStopping = false;
            var now = TimeManager.GetRealTimeSinceStartUp();
            var aim = info.pos + (info.dir * speed * SpeedFactor * (now - info.time + 1));
            var to = new Vector3(aim.X - Transform.Position.X, 0, aim.Z - Transform.Position.Z);
            var stepDir = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : Vector3.Zero;
            var next = Transform.Position + (stepDir * speed * SpeedFactor * dt);
            if (action is not null && !action.IsRun() && self!.skillCtrl is not { isInSkill: true })
            {
                action.SetActionMove();
            }

            RotateTowards(next - Transform.Position);
            MoveOnDir(next);
        }
        else if (!isStopping && action is not null && action.IsRun() && !isAutoRunning)
        {
            isStopping = true;
            action.SetActionIdle();
        }
    }

    /// <summary>A received movement start: x, z map coordinates, angle a heading, time a real-time stamp.</summary>
    public void MoveStart(float x, float z, float angle, float time)
    {
        if (!Received(x) || !Received(z) || !Received(angle))
        {
            Log.Warning($"Move: a movement start for {_self?.id} with x {x}, z {z}, angle {angle} is refused");
            return;
        }

        if (isAutoRunning)
        {
            Clear();
        }

        var p = SceneHelper.GetNearestPos(x, z, 0);
        if (p == Vector3.Zero)
        {
            Log.Warning($"Move: no walkable point near {x}, {z} for the movement start of {_self?.id}; it keeps its place");
        }
        else if (Vector3.Distance(p, Transform.Position) > MOVE_JUMP_DISTANCE)
        {
            Transform.Position = p;
        }

        SetAoiMoveInfo(p == Vector3.Zero ? new Vector3(x, Transform.Position.Y, z) : p, angle, time);
        isRunning = true;
    }

    /// <summary>A received movement stop: walks to the point and stops within <paramref name="r"/> (1 for a pet).</summary>
    public void MoveStop(float x, float z, float angle, float time, float r)
    {
        lastAoiMoveInfo?.Clear();
        if (!Received(x) || !Received(z))
        {
            Log.Warning($"Move: a movement stop for {_self?.id} with x {x}, z {z} is refused");
            return;
        }

        // "No point" is the zero vector before it is put on the ground: ground under the origin must not make it a goal.
        var near = SceneHelper.GetNearestPos(x, z, 0);
        if (near == Vector3.Zero)
        {
            Log.Warning($"Move: no walkable point near {x}, {z} for the movement stop of {_self?.id}; it stops where it is");
            return;
        }

        var p = GetPosToPlane(near);

        if (_self is { entityType: EntityBase.EntityType.EntityType_Pet })
        {
            r = 1;
        }

        if (Vector3.Distance(Transform.Position, p) < r)
        {
            Halt();
            return;
        }

        WalkTo(p, r, _halt ??= Halt, false, 1, null, string.Empty, false);
    }

    /// <summary>A received position correction.</summary>
    public void MoveError(float x, float z)
    {
        if (!Received(x) || !Received(z))
        {
            Log.Warning($"Move: a position correction for {_self?.id} with x {x}, z {z} is refused");
            return;
        }

        StopPath();
        var p = SceneHelper.GetNearestPos(x, z, 0);
        if (p == Vector3.Zero)
        {
            Log.Warning($"Move: no walkable point near {x}, {z} for the position correction of {_self?.id}; it keeps its place");
            return;
        }

        Transform.Position = GetPosToPlane(p);
    }

    /// <summary>Stops and faces a heading (degrees from +x toward +z).</summary>
    public void StopToDir(int angle)
    {
        if (!Received(angle))
        {
            Log.Warning($"Move: a facing for {_self?.id} with angle {angle} is refused");
            return;
        }

        StopPath();
        var h = angle * MathEx.Deg2Rad;
        Transform.LookAt(Transform.Position + new Vector3(MathF.Cos(h), 0, MathF.Sin(h)));
    }

    /// <summary>Main role: sends a movement report now while walking.</summary>
    public void SendAoiMoveUpdate()
    {
        if (isAutoRunning || isRunning)
        {
            Controller?.SendAoiMoveStart();
        }
    }

    // Made once: a server's stop for each leg would otherwise make a new one.
    private PathFinished? _halt;

    private void Halt()
    {
        isRunning = false;
        if (InMoving())
        {
            _self?.roleAction?.SetActionIdle();
        }
    }
}
