/*
 * Ends a skill by timer, by report or by force. StartTask arms a ResetRun that waits in real time
 * and then calls SkillReset, which acts only while the skill it was armed for is still current.
 * ExecuteSkillEnd runs the end callbacks once, guarded by a flag on the skill, or on the
 * controller when there is no skill. StopSkill and StopTreeAndDestroyEffect cut a skill short and
 * share StopTail, which releases effects, halts the tree and runs the stop callbacks.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

// How a skill ends: the timed reset, the end report and stopping on demand.
public partial class SkillController
{
    // ---- reset and end ----

    /// <summary>Arms the reset of the current skill after the given seconds of real time.</summary>
    public void StartTask(float duration)
    {
        StopDelayTask();

        // A stopped reset lingers until its wait would have ended, so a few runs take turns; once one has
        // ended it serves the next skill without allocating.
        ResetRun? run = null;
        foreach (var candidate in _resetRuns)
        {
            if (candidate.Task is null || !candidate.Task.task.InFlight)
            {
                run = candidate;
                break;
            }
        }

        if (run is null)
        {
            run = new ResetRun(this);
            _resetRuns.Add(run);
        }

        // Arm has to come before the restart, since it rewinds the run and sets its wait. The id
        // is taken now, so a timer that outlives its skill cannot reset the next one.
        run.Arm(m_curSkill?.skillId ?? string.Empty, duration);
        m_WaitTime = run.Wait;
        if (run.Task is null || !run.Task.TryRestart(run))
        {
            run.Task = new SkillTask(run);
        }

        m_delayTask = run.Task;
    }

    /// <summary>
    /// Grows only when every held run is still in flight.
    /// </summary>
    private readonly List<ResetRun> _resetRuns = new(2);

    // ResetTask's steps as a reusable routine: wait, then reset the skill it was armed for.
    private sealed class ResetRun(SkillController owner) : IEnumerator
    {
        public readonly WaitForSecondsRealtime Wait = new(0);
        public SkillTask? Task;
        private string _id = string.Empty;
        /// <summary>
        /// 0 is armed, 1 is waiting, 2 is finished.
        /// </summary>
        private int _step;

        public object? Current => _step == 1 ? Wait : null;

        public void Arm(string id, float duration)
        {
            _id = id;
            Wait.Seconds = duration;
            _step = 0;
        }

        public bool MoveNext()
        {
            // The first call goes from 0 to 1 and returns true, so the wait in Current is served.
            // The second goes to 2, resets the skill and returns false. The step is set before
            // SkillReset runs, so an Arm made from inside that call would not be overwritten.
            switch (_step)
            {
                case 0:
                    _step = 1;
                    return true;
                case 1:
                    _step = 2;
                    owner.SkillReset(_id);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }

    public IEnumerator ResetTask(string id)
    {
        // Reads the shared wait when the routine first advances, so m_WaitTime must be set by
        // then.
        yield return m_WaitTime;
        SkillReset(id);
    }

    public void SkillReset(string id)
    {
        if (m_curSkill is null || m_curSkill.skillId != id)
        {
            return;
        }

        if (Entity is not null)
        {
            ExecuteSkillEnd();
            // Idle is forced only on an entity that is not executing a skill, not running by hand
            // or automatically, and not in a controlled state. A missing move component counts as
            // standing still.
            if (m_EntityBase is { } e && m_curSkill is { m_isExecute: false } && e.move is not { isRunning: true } && e.move is not { isAutoRunning: true }
                && e.roleAction is { } action && !IsControlled(action.curStatus))
            {
                action.SetActionStatus(RoleAction.state.idle, 1);
            }
        }

        // The end callbacks ran inside ExecuteSkillEnd and may have changed the current skill, so
        // the id is checked again before anything is cleared.
        if (m_curSkill?.skillId == id)
        {
            StopDelayTask();
            ResetSkill();
            m_curSkill.Reset();
            m_currentID = string.Empty;
        }
    }

    /// <summary>
    /// States that idle must not cut off; CanPlay also uses them to let a further reaction play.
    /// </summary>
    internal static bool IsControlled(RoleAction.state s) =>
        s is RoleAction.state.down01 or RoleAction.state.down02 or RoleAction.state.standup or RoleAction.state.hurtfly or RoleAction.state.stun;

    /// <summary>Reports the end of the current skill once.</summary>
    public void ExecuteSkillEnd()
    {
        if (m_curSkill is { } cur)
        {
            if (cur.m_IsExecuteEnd)
            {
                return;
            }

            ResetSkill();
            // Set before the callbacks, so a nested call for the same skill returns early.
            cur.m_IsExecuteEnd = true;
            Invoke(_animationEndCallBack, true);
        }
        else if (!m_IsExecuteEnd)
        {
            ResetSkill();
            Invoke(_animationEndCallBack, true);
            m_IsExecuteEnd = true;
        }
    }

    public void ResetSkill()
    {
        // Clears only the execution state. The tree, its effects and the pending timer keep going,
        // and callers that want those stopped do it themselves.
        if (eventInjector is { } injector)
        {
            injector.Moveing = false;
        }

        m_BehaviorTree?.SetVariableValue("IsExecute", false);
        m_curSkill?.BeforehandReset();
        hitType = eBeHitType.NoHit;
    }

    private void StopDelayTask()
    {
        m_delayTask?.Stop();
        m_delayTask = null;
    }

    // ---- stopping ----

    public void StopSkill(float x, float z, string? name)
    {
        Bind();
        var pos = Transform.Position;
        // Zero for both x and z means no target, so the entity's own position is used. With x 3
        // and z 0 the target is (3, pos.Y, 0).
        m_Moveto = x != 0 || z != 0 ? new Vector3(x, pos.Y, z) : pos;
        m_IsExecuteEnd = false;
        ResetSkill();
        // False without a current skill; the value is only passed on to the stop callbacks.
        var stopBehaviors = m_curSkill is not null && m_BehaviorTree?.GetVariable("StopBehaviors") is SharedBool sb && sb.Value;
        if (m_EntityBase?.roleAction is { } action && !string.IsNullOrEmpty(name))
        {
            action.SetActionStatus(name, speed);
            if (name == DodgeName)
            {
                LoadSkillEffect(skillHitPrefab + "dodge_effect", template =>
                {
                    if (template is null || !this.IsAlive())
                    {
                        return;
                    }

                    // This effect comes from the pool, unlike the copies PlayFreeEffect
                    // instantiates.
                    var t = SkillEffectCache.cache.SkillEffectPool.Spawn(template, null);
                    if (t is null)
                    {
                        return;
                    }

                    var effect = t.SceneObject.GetComponent<SkillOtherEffect>() ?? t.SceneObject.AddComponent<SkillOtherEffect>();
                    effect.controller = this;
                    effect.StartPlay();
                });
            }
        }

        if (m_BehaviorTree is null)
        {
            return;
        }

        StopTail(stopBehaviors);
    }

    public void StopTreeAndDestroyEffect()
    {
        m_IsExecuteEnd = false;
        if (m_BehaviorTree is not null)
        {
            StopTail(true);
        }
    }

    private void StopTail(bool stopBehaviors)
    {
        // Callers must have checked the tree for null. Effects go first, and the callbacks come
        // last so that they find the timer stopped and the queue empty.
        DestroySkillEffect();
        m_BehaviorTree!.DisableBehavior();
        StopAllRoutinesOfTree();
        StopDelayTask();
        m_curSkill?.Reset();
        m_WaitQueue.Clear();
        Invoke(_stopCallBack, stopBehaviors);
    }

    private void StopAllRoutinesOfTree() => m_BehaviorTree?.StopAllRoutines();

    /// <summary>Returns every effect the timeline listed to the pool; the list keeps its length.</summary>
    public void DestroySkillEffect()
    {
        if (m_BehaviorTree?.GetVariable("EffectList") is not SharedObjectList list)
        {
            return;
        }

        var slots = list.Value;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] is SceneObject effect)
            {
                SkillEffectCache.Release(effect);
            }

            // Emptying the slot keeps a second call from releasing the same effect twice.
            slots[i] = null;
        }
    }
}
