/*
 * Moves the entity in a straight line during a skill. StartMove fixes the start, the target and
 * the speed, MoveStep then advances by the frame time, and StopMove ends the move early by putting
 * the entity on the target. Retreat builds on StartMove and adds a time limit. Position changes go
 * through Place, which keeps the transform, the movement component and the main role's camera rig
 * together.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Engine;

namespace Vexa.Client.Skills;

// Moving the entity during a skill: dashes, retreats and levitation, kept out of walls.
public partial class SkillController
{
    // ---- displacement ----

    public void StartMove(Vector3 point, Vector3 direction, float distance, bool useAnimtaionTime, float duration)
    {
        curRetreatTime = 0;
        m_delayTask?.Stop();
        m_curSkill?.Reset();
        m_WaitQueue.Clear();
        m_fromPosition = Transform.Position;
        m_direction = direction;
        // A distance of 0 means that point itself is the target; otherwise it is measured along
        // direction, so a unit direction and 5 end 5 units away.
        m_toPosition = distance != 0 ? m_fromPosition + direction * distance : point;
        var npcMask = LayerMask.GetMask("Npc");
        if (npcMask != 0 && Vexa.Engine.Physics.Physics.Linecast(m_fromPosition, m_toPosition, out var hit, npcMask) && hit.Collider.SceneObject.CompareTag("ClubWarGate"))
        {
            m_toPosition = hit.Point;
        }

        var time = duration > 0 ? duration : m_MoveTime;
        // The clip length of the current state outranks both duration and m_MoveTime.
        if (Entity is { } model && useAnimtaionTime)
        {
            time = model.GetClipLength(CurState.ToString());
        }

        var edge = Vexa.Client.World.SceneHelper.Linecast(m_fromPosition, m_toPosition);
        // A zero vector from the linecast is read as nothing in the way, so the target stays.
        if (edge != Vector3.Zero)
        {
            m_toPosition = edge;
        }

        m_EntityBase?.move?.StopPath();
        // Measured after the target was cut short, so a shortened move still takes the full time.
        // With speed 1, 6 units in 0.5 seconds give 12 units per second.
        m_distance = Vector3.Distance(m_toPosition, m_fromPosition);
        moveSpeed = time > 0 ? m_distance * speed / time : 0;
        m_Moveing = true;
    }

    public void StopMove()
    {
        // Stopping does not freeze the entity where it is: it is first set on the target when it
        // is 0.1 or more away.
        PositionVerify();
        m_Moveing = false;
        ExecuteSkillEnd();
        // Tested after ExecuteSkillEnd, so a skill that is executing by then keeps its action, as
        // does a controlled entity.
        if (m_curSkill is not { m_isExecute: true } && m_EntityBase?.roleAction is { } action && !IsControlled(action.curStatus))
        {
            action.SetActionStatus(RoleAction.state.idle, 1);
        }
    }

    private void PositionVerify()
    {
        if (m_distance != 0 && Vector3.Distance(Transform.Position, m_toPosition) >= 0.1f)
        {
            Place(m_toPosition);
        }

        if (curRetreatTime != 0 && Time.Now >= curRetreatTime + retreatTime)
        {
            curRetreatTime = 0;
        }
    }

    private void Place(Vector3 position)
    {
        Transform.Position = position;
        m_EntityBase?.move?.MoveOnDir(position);
        RefreshPostion();
    }

    public void Retreat(Vector3 point, Vector3 direction)
    {
        Bind();
        if (direction == Vector3.Zero)
        {
            direction = -Transform.Forward;
        }

        m_delayTask?.Stop();
        StartMove(point, direction, 0, false, 0);
        if (m_EntityBase?.roleAction is { } action && !IsControlled(action.curStatus))
        {
            action.SetActionStatus(RoleAction.state.idle, 1);
        }

        // Must follow StartMove, which sets this to 0; the other way round the retreat would have
        // no time limit.
        curRetreatTime = Time.Now;
        for (var i = 0; i < _retreatCallBack.Count; i++)
        {
            // Callbacks get the target as StartMove left it, already cut short by a gate or an
            // edge.
            _retreatCallBack[i](m_fromPosition, m_toPosition);
        }
    }

    public void Levitate()
    {
        Bind();
        m_delayTask?.Stop();
        m_curSkill?.Reset();
        m_WaitQueue.Clear();
        Invoke(_levitateCallBack, true);
    }

    private void MoveStep()
    {
        if (!m_Moveing)
        {
            return;
        }

        var next = Transform.Position + m_direction * moveSpeed * Time.DeltaTime;
        // A long frame could carry the entity past its target, so a step that leaves the planned
        // distance lands on the target instead.
        if (Vector3.Distance(next, m_fromPosition) > m_distance)
        {
            next = m_toPosition;
        }

        Place(next);
        // A retreat also ends when its time is up, even short of the target; other moves have
        // curRetreatTime 0 and end by distance alone.
        if (Vector3.Distance(Transform.Position, m_toPosition) < 0.1f || (curRetreatTime != 0 && Time.Now >= curRetreatTime + retreatTime))
        {
            if (curRetreatTime != 0)
            {
                curRetreatTime = 0;
            }

            m_Moveing = false;
        }
    }

    /// <summary>Main role only: the existing follow rig takes the new position and rotation.</summary>
    public void RefreshPostion()
    {
        if (IsMainRole && Vexa.Client.Cameras.CameraManager.GetInstance()?.cf is { } rig && rig.IsAlive())
        {
            rig.UpdateCFPosition(Transform.Position, Transform.Rotation);
        }
    }
}
