/*
 * Holds the steps of a skill's timeline other than its effects: clips, end of skill, hit waits,
 * camera, sound and turning. A task finds the SkillController when its tree is prepared and acts
 * on it in OnUpdate; most finish in one update, while the two detection tasks stay Running until
 * the controller reports a hit. The skill and hit clip tasks arm a timed reset on the controller
 * before they play, so the skill's course hangs on that reset and not on the clip. Execution state
 * lives in two places, the skill's IsExecute and a shared tree variable, which the finishing tasks
 * clear.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Behaviours;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;

namespace Vexa.Client.Skills.Tasks;

#pragma warning disable IDE1006 // Parameter names are the ones the tree assets use.
#pragma warning disable CA1051

/// <summary>
/// Selects the branch in ScreenEffect; None, or a value not listed here, plays nothing and still
/// succeeds.
/// </summary>
public enum ScreenEffectType
{
    None = 0,
    CameraShake = 1,
    CameraJump = 2,
}

/// <summary>A task of the skill timelines: it finds the skill controller on the tree's object when the tree is prepared.</summary>
public abstract class SkillTaskBase : ActionTask
{
    /// <summary>
    /// Stays null when the tree's object has no controller, so each task decides for itself whether
    /// that is Failure or simply nothing to do.
    /// </summary>
    public SkillController? controller;

    /// <summary>
    /// An override that uses controller or Current must call this first.
    /// </summary>
    public override void OnAwake() => controller = GetComponent<SkillController>();

    /// <summary>
    /// Read through the controller each time, so it follows a change of skill; null when there is
    /// no controller or no skill.
    /// </summary>
    protected Skill? Current => controller?.m_curSkill;

    /// <summary>
    /// False as well when the controller or its entity is missing.
    /// </summary>
    protected bool CasterIsMainRole => controller?.m_EntityBase is { entityType: EntityBase.EntityType.EntityType_Self };
}

/// <summary>Plays one clip (or action) and arms the skill's reset from its length or the skill's duration.</summary>
public sealed class PlayAnimator : SkillTaskBase
{
    public SharedString m_State = new();
    public SharedFloat m_SkillTime = new();
    public SharedFloat m_animationTime = new();
    public SharedBool m_isExecute = new();
    public bool m_SubOverTime;
    public bool playAnimate = true;
    public bool moveCancelAnimate;
    public eSkillTimeType m_TimeType;
    public int m_overFrame;

    public override void OnAwake()
    {
        base.OnAwake();
        if (Current is { } skill)
        {
            // Tells the skill which clock it runs by, at preparation and only if a skill is
            // already current then.
            skill.m_skillTime = m_TimeType;
        }
    }

    public override BehaviourStatus OnUpdate()
    {
        if (controller is null)
        {
            // Swaps in a new variable where setting the value to 0 would also change it for other
            // tasks that share the old one.
            m_animationTime = new SharedFloat();
            return BehaviourStatus.Failure;
        }

        var state = m_State.Value;
        // Without a state name no reset is armed either.
        if (string.IsNullOrEmpty(state))
        {
            return BehaviourStatus.Success;
        }

        m_isExecute.Value = true;
        var entity = controller.m_EntityBase;
        var model = controller.Entity;

        // The cancel holds for this run only; the asset's playAnimate stays for the next.
        var play = playAnimate;
        float reset;
        // Any state but a playing "idle" cancels the clip, and a missing character resource counts
        // as not idle. The reset is then armed with 0.
        if (moveCancelAnimate && entity is not null && entity.GetCurCharRes()?.IsPlaying("idle") != true)
        {
            play = false;
            reset = 0;
        }
        else if (m_TimeType == eSkillTimeType.SkillTimeType)
        {
            // Filled from the skill only while it is 0, so a time set in the asset wins: 0 with
            // 1.5 left becomes 1.5, whereas a set 2 stays 2.
            if (m_SkillTime.Value == 0)
            {
                m_SkillTime.Value = Current?.skillLeftTime ?? 0;
            }

            reset = m_SkillTime.Value;
        }
        else
        {
            // Without a model the last known length stays in use.
            if (model is not null)
            {
                m_animationTime.Value = model.GetClipLength(state);
            }

            reset = m_animationTime.Value;
        }

        // Armed before the model check, so the reset still comes when there is no model or the
        // clip was cancelled.
        controller.StartTask(reset);
        if (model is null || !play)
        {
            return BehaviourStatus.Success;
        }

        // Stopped first so that a repeat of the same clip starts over.
        if (model.IsPlaying(state))
        {
            model.Stop();
        }

        if (entity is not null)
        {
            // An entity plays through its role action, which keeps its action status in step; the
            // model is driven directly only when there is no entity.
            entity.roleAction?.SetActionStatus(state, 1);
        }
        else
        {
            model.Play(state);
        }

        return BehaviourStatus.Success;
    }
}

/// <summary>Plays clips one after another and arms the reset from their summed lengths or the skill's duration.</summary>
public sealed class PlayAnimatonQueue : SkillTaskBase
{
    public List<string> m_StateList = new();
    public SharedFloat m_SkillTime = new();
    public SharedFloat m_animationTime = new();
    public SharedBool m_isExecute = new();
    public float speed = 1f;
    public eSkillTimeType m_TimeType;

    public override void OnAwake()
    {
        base.OnAwake();
        if (Current is { } skill)
        {
            skill.m_skillTime = m_TimeType;
        }
    }

    public override BehaviourStatus OnUpdate()
    {
        if (controller is null)
        {
            m_animationTime = new SharedFloat();
            return BehaviourStatus.Failure;
        }

        // Also guards the reads of the first entry further down.
        if (m_StateList.Count == 0)
        {
            return BehaviourStatus.Success;
        }

        m_isExecute.Value = true;
        var model = controller.Entity;
        float reset;
        if (m_TimeType == eSkillTimeType.SkillTimeType)
        {
            var left = Current?.skillLeftTime ?? 0;
            // Takes the longer of the two times: a stored 2 with 3 left becomes 3, a stored 5
            // stays 5.
            if (m_SkillTime.Value == 0 || m_SkillTime.Value < left)
            {
                m_SkillTime.Value = left;
            }

            reset = m_SkillTime.Value;
        }
        else
        {
            if (model is not null)
            {
                foreach (var clip in m_StateList)
                {
                    var length = model.GetClipLength(clip);
                    // A clip without a length is logged and adds no time, but it stays in the list
                    // that is played.
                    if (length <= 0)
                    {
                        Log.Error($"PlayAnimatonQueue: no length for clip '{clip}'");
                        continue;
                    }

                    m_animationTime.Value += length;
                }
            }

            reset = m_animationTime.Value;
        }

        // Comes before the model check, so a skill without a model is reset as well.
        controller.StartTask(reset);
        if (model is null)
        {
            return BehaviourStatus.Success;
        }

        // Only the first clip is checked, as it is the one about to start.
        if (model.IsPlaying(m_StateList[0]))
        {
            model.Stop();
        }

        if (controller.m_EntityBase is { } entity)
        {
            // The role action takes the whole list with its speed; speed has no effect on the
            // direct path below.
            entity.roleAction?.SetActionStatusQueue(speed, m_StateList.ToArray());
        }
        else
        {
            // The first clip starts at once and the rest, from index 1, line up behind it.
            model.Play(m_StateList[0]);
            for (var i = 1; i < m_StateList.Count; i++)
            {
                model.PlayQueue(m_StateList[i]);
            }
        }

        return BehaviourStatus.Success;
    }
}

/// <summary>The hit reaction's clip; it arms the hit reset from the clip length.</summary>
public sealed class PlayHitAnimation : SkillTaskBase
{
    public string m_State = string.Empty;
    public bool isCanBreak;
    public float m_animationTime;
    public SharedBool m_isExecute = new();

    public override BehaviourStatus OnUpdate()
    {
        if (controller is null)
        {
            m_animationTime = 0;
            return BehaviourStatus.Failure;
        }

        if (string.IsNullOrEmpty(m_State))
        {
            return BehaviourStatus.Success;
        }

        m_isExecute.Value = true;
        // A breakable reaction lets go of the execution flags, both the skill's and the shared
        // one; an unbreakable one holds both while it lasts.
        if (isCanBreak)
        {
            if (Current is { } cur)
            {
                cur.IsExecute = false;
            }

            m_isExecute.Value = false;
        }
        else if (Current is { } cur)
        {
            cur.IsExecute = true;
        }

        var model = controller.Entity;
        if (model is not null)
        {
            m_animationTime = model.GetClipLength(m_State);
        }

        // Armed before the checks below that may drop the clip, so the hit state is reset even
        // when no clip plays.
        controller.StartHitTask(m_animationTime);
        if (model is null)
        {
            return BehaviourStatus.Success;
        }

        if (model.IsPlaying(m_State))
        {
            model.Stop();
        }

        if (controller.m_EntityBase is { } entity)
        {
            // The reaction gives way to stronger states: a status effect, control, an attack,
            // running or a dodge. A missing buff manager does not block it, a missing role action
            // does. The task still succeeds.
            if (entity.roleAction is not { } action || entity.buffMgr is { lastStatusEff: not 0 } || action.IsUnderControl()
                || action.IsInAttack() || action.IsRun() || action.curStatus == RoleAction.state.dodge)
            {
                return BehaviourStatus.Success;
            }

            action.SetActionStatus(m_State, 1);
        }
        else
        {
            model.Play(m_State);
        }

        return BehaviourStatus.Success;
    }
}

/// <summary>A buff's clip on the tree's own object.</summary>
public sealed class PlayBuffAnimation : SkillTaskBase
{
    public string m_State = string.Empty;
    public Vexa.Engine.Animation.Animator? m_Animator;
    public Vexa.Engine.Animation.Animation? m_Animation;
    public float m_animationTime;

    public override void OnAwake()
    {
        base.OnAwake();
        m_Animator = GetComponent<Vexa.Engine.Animation.Animator>();
        m_Animation = GetComponent<Vexa.Engine.Animation.Animation>();
    }

    public override BehaviourStatus OnUpdate()
    {
        // One of the two players is enough; with neither, the time is cleared and the task fails.
        if (m_Animator is null && m_Animation is null)
        {
            m_animationTime = 0;
            return BehaviourStatus.Failure;
        }

        if (string.IsNullOrEmpty(m_State))
        {
            return BehaviourStatus.Success;
        }

        // The state machine wins over the clip player; its clip of the state's name gives the time.
        if (m_Animator is not null)
        {
            m_Animator.Play(m_State, -1, 0f);
            // The length is found by comparing clip names with the state name; if none matches,
            // the time is 0 although the state was told to play.
            m_animationTime = m_Animator.animationClips.FirstOrDefault(c => c.Name == m_State)?.length ?? 0;
            return BehaviourStatus.Success;
        }

        // Cannot be null here: the first check let through at least one player, and the animator
        // has just been ruled out.
        m_Animation!.Play(m_State);
        m_animationTime = m_Animation.GetClip(m_State)?.length ?? 0;
        return BehaviourStatus.Success;
    }
}

/// <summary>The clip has ended: the skill no longer executes, and a queued skill starts.</summary>
public sealed class AnimationFinish : SkillTaskBase
{
    public SharedBool m_isExecute = new();

    public override BehaviourStatus OnUpdate()
    {
        // Cleared even without a controller, so tasks sharing the variable see the end.
        m_isExecute.Value = false;
        if (controller is not null)
        {
            // Done before the queue is looked at, because starting the next skill may change which
            // one is current.
            if (Current is { } cur)
            {
                cur.IsExecute = false;
            }

            if (controller.m_WaitQueue.Count > 0)
            {
                // Starts the entry at the head of the queue; this method does not remove it.
                controller.UseSkillById(controller.m_WaitQueue[0], true);
            }
        }

        return BehaviourStatus.Success;
    }
}

/// <summary>Returns the begin and skill effects and clears the execute flag.</summary>
public sealed class FinishSkill : SkillTaskBase
{
    public SharedObject BeginEffect = new();
    public SharedObject SkillEffect = new();

    /// <summary>
    /// Needs no controller for the effects; only the execute flag depends on a current skill.
    /// </summary>
    public override BehaviourStatus OnUpdate()
    {
        Release(BeginEffect);
        Release(SkillEffect);
        if (Current is { } cur)
        {
            cur.IsExecute = false;
        }

        return BehaviourStatus.Success;
    }

    private static void Release(SharedObject variable)
    {
        // A variable that is empty or holds something other than a scene object is passed over.
        if (variable.Value is SceneObject effect)
        {
            SkillEffectCache.Release(effect);
        }
    }
}

/// <summary>Runs until a hit lands during the skill or a dodge.</summary>
public sealed class HitDetection : SkillTaskBase
{
    public override BehaviourStatus OnUpdate()
    {
        if (controller is null)
        {
            return BehaviourStatus.Failure;
        }

        // Only reads the hit type. RepeatePlayHitEffect sets it back to None after playing, so if
        // that task runs first, this one no longer sees the hit.
        return controller.HitType is SkillController.eBeHitType.ExecuteSkillHit or SkillController.eBeHitType.DodgeHit
            ? BehaviourStatus.Success
            : BehaviourStatus.Running;
    }
}

/// <summary>
/// Holds the tree until the controller reports that it is hitting, so that the steps after it
/// answer a landed hit.
/// </summary>
public sealed class ScreenEffectDetection : SkillTaskBase
{
    /// <summary>
    /// When true the wait is skipped and the task succeeds at once, even without a controller.
    /// </summary>
    public bool Detection;

    public override BehaviourStatus OnUpdate()
    {
        if (Detection)
        {
            return BehaviourStatus.Success;
        }

        if (controller is null)
        {
            return BehaviourStatus.Failure;
        }

        return controller.IsHitting ? BehaviourStatus.Success : BehaviourStatus.Running;
    }
}

/// <summary>Shakes or widens the main camera, for the main role's skills only.</summary>
public sealed class ScreenEffect : SkillTaskBase
{
    public ScreenEffectType EffectType;
    public float time = 0.1f;
    /// <summary>
    /// time2 and time3 matter to the camera jump only, just as shakeAmount and m_Ease matter to the
    /// shake only.
    /// </summary>
    public float time2;
    public float time3;
    public Vector3 shakeAmount;
    public float delay;
    public Ease m_Ease = Ease.Linear;
    public int jumpOffset;
    public SceneObject? InfluenceObject;

    public override void OnAwake()
    {
        base.OnAwake();
        InfluenceObject = Camera.Main?.SceneObject;
    }

    public override BehaviourStatus OnUpdate()
    {
        // Tries again because there may have been no main camera when the tree was prepared.
        InfluenceObject ??= Camera.Main?.SceneObject;
        // Other players' skills must not move this player's camera; they succeed without doing
        // anything.
        if (InfluenceObject is null || !InfluenceObject.IsAlive() || !CasterIsMainRole || controller is null)
        {
            return BehaviourStatus.Success;
        }

        switch (EffectType)
        {
            case ScreenEffectType.CameraJump:
                {
                    // The component stays on the camera and is reused, so every field is set again
                    // before the start and nothing remains from an earlier skill.
                    var jump = InfluenceObject.GetComponent<SkillJumpCameraEvent>() ?? InfluenceObject.AddComponent<SkillJumpCameraEvent>();
                    jump.delay = delay;
                    jump.time1 = time;
                    jump.time2 = time2;
                    jump.time3 = time3;
                    jump.jumpOffset = jumpOffset;
                    // Jump and shake report their end through the same controller callback.
                    jump.jumpComplete = controller.ShakeCompleteCallBack;
                    jump.PlayerJump();
                    break;
                }

            case ScreenEffectType.CameraShake:
                {
                    var shake = InfluenceObject.GetComponent<SkillShakeCameraEvent>() ?? InfluenceObject.AddComponent<SkillShakeCameraEvent>();
                    shake.delay = delay;
                    shake.time = time;
                    shake.shakeAmount = shakeAmount;
                    shake.m_Ease = m_Ease;
                    shake.ShakeComplete = controller.ShakeCompleteCallBack;
                    // The shake event works through a CameraShake on the same object, which is
                    // added when missing and must be set before the start.
                    shake.cameraShake = InfluenceObject.GetComponent<CameraShake>() ?? InfluenceObject.AddComponent<CameraShake>();
                    shake.PlayerShake();
                    break;
                }
        }

        return BehaviourStatus.Success;
    }
}

/// <summary>Blacks the screen out for a moment, for the main role's skills only.</summary>
public sealed class BlankScreenAction : SkillTaskBase
{
    public float m_time;

    public override BehaviourStatus OnUpdate()
    {
        if (CasterIsMainRole)
        {
            // Does nothing when no camera manager exists yet.
            CameraManager.Instance?.startBlackScreen(m_time);
        }

        return BehaviourStatus.Success;
    }
}

/// <summary>Plays one of its sounds at the caster.</summary>
public sealed class PlaySound : SkillTaskBase
{
    private static SoundManager? _soundManager;

    public float delay;
    public List<string> sounds = new();
    public bool loop;
    public float volume = 1f;
    public int priority = 128;
    public float minPitch = 0.6f;
    public float maxPitch = 1.2f;
    public string extension = "ogg";

    /// <summary>The sound manager every sound task shares.</summary>
    public static SoundManager? soundManager
    {
        // A destroyed manager reads as null, which lets the assignment in OnAwake fetch a new one
        // instead of keeping a dead reference.
        get => _soundManager is { } s && s.IsAlive() ? s : null;
        set => _soundManager = value;
    }

    /// <summary>The sound the last update drew, for the sample's read-back.</summary>
    public string? LastPlayed { get; private set; }

    public override void OnAwake()
    {
        base.OnAwake();
        soundManager ??= AppFacade.Instance.GetManager<SoundManager>();
    }

    public override BehaviourStatus OnUpdate()
    {
        // Sound is optional: without a controller, manager or sounds the tree simply goes on.
        if (controller is null || soundManager is not { } manager || sounds.Count == 0)
        {
            return BehaviourStatus.Success;
        }

        // Draws from the tree's own random source; with 3 sounds the index is 0, 1 or 2. The empty
        // list was ruled out above.
        var name = sounds[Owner.Random.Next(sounds.Count)];
        // Keeps the pitch range in order by raising the upper end: 1.5 and 1.2 become 1.5 and 1.5.
        // The field keeps the new value.
        if (minPitch > maxPitch)
        {
            maxPitch = minPitch;
        }

        // An empty entry works as a chance of silence, and LastPlayed keeps the previous name.
        if (string.IsNullOrEmpty(name))
        {
            return BehaviourStatus.Success;
        }

        LastPlayed = name;
        manager.PlaySkillSound(name, volume, delay, controller.Transform.Position, priority, loop, minPitch, maxPitch, extension);
        return BehaviourStatus.Success;
    }
}

/// <summary>Turns the caster for a while.</summary>
public sealed class PlayRotation : SkillTaskBase
{
    public SharedFloat startDegree = new();
    public SharedFloat rotateSpeed = new() { Value = 2f };
    public SharedFloat rotateTime = new() { Value = 1f };

    public override BehaviourStatus OnUpdate()
    {
        if (controller is null)
        {
            return BehaviourStatus.Failure;
        }

        // A controller without an entity has nothing to turn, which still counts as Success.
        if (controller.m_EntityBase is { } entity)
        {
            var rotator = entity.SceneObject.GetComponent<SkillRotateSelfEvent>() ?? entity.SceneObject.AddComponent<SkillRotateSelfEvent>();
            // Values are copied from the shared variables at this moment, so changing a variable
            // later does not reach a turn already started.
            rotator.startDegree = startDegree.Value;
            rotator.rotateSpeed = rotateSpeed.Value;
            rotator.rotateTime = rotateTime.Value;
            rotator.PlayTargetRotation();
        }

        return BehaviourStatus.Success;
    }
}

/// <summary>
/// Succeeds at once and does nothing else, so a tree that names it passes straight on to its next
/// step.
/// </summary>
public sealed class PlaySkillIndicator : SkillTaskBase
{
    public override BehaviourStatus OnUpdate() => BehaviourStatus.Success;
}
