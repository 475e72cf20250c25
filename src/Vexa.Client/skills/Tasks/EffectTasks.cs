/*
 * Plays the visual effects of skill trees: a task finds a parent transform, gets an effect object,
 * places and scales it, then arranges its removal. Skill effects, beams and buffs come from the
 * shared pool in SkillEffectCache, while a hit that names its own effect is loaded and
 * instantiated, and PlayHitEffect instantiates in either case. That difference decides how an
 * effect is given back, by pool release or by destruction. The tasks take the current skill,
 * caster and hit path from the controller found in OnAwake, except PlayBuff, which works without
 * one. RepeatePlayHitEffect alone keeps running; the others finish in one update.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Skills.Tasks;

#pragma warning disable IDE1006 // Parameter names are the ones the tree assets use.
#pragma warning disable CA1051

/// <summary>The placement options every effect task declares.</summary>
public abstract class EffectTaskBase : SkillTaskBase
{
    /// <summary>
    /// Name of the joint to attach to. Empty means the tree's own transform for PlayEffect and
    /// PlayLinewaveEffect, but makes PlayHitEffect play nothing.
    /// </summary>
    public string m_parentName = string.Empty;
    public bool particleMoveWithParent;
    public bool particleRotateWithParent = true;
    public bool m_AutoDestroy = true;
    /// <summary>
    /// Goes into the play time calculation, except in PlayLinewaveEffect, which overwrites it with
    /// the beam's computed lifetime.
    /// </summary>
    public float m_LeftTime = 2f;
    public Vector3 distance;
    public Transform? myTransform;
    public SceneObject? effectGo;

    /// <summary>
    /// A missing entity counts as EntityType_None, so callers need no null check.
    /// </summary>
    protected static EntityBase.EntityType KindOf(EntityBase? e) => e?.entityType ?? EntityBase.EntityType.EntityType_None;

    /// <summary>
    /// Only roles and pets can count as hidden; a null entity or one of another type gives false,
    /// and its effects play.
    /// </summary>
    protected static bool HiddenModel(EntityBase? e) =>
        e is { entityType: EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Pet } && !e.IsShowModel();

    /// <summary>
    /// The value arrives untyped, so a number may be a float, double or int. A missing entity, a
    /// missing value or another type gives 0, which callers read as "no scale set".
    /// </summary>
    protected static float BuffScale(EntityBase? e) => e?.charData.GetValueByKey("BuffScale") switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => 0,
    };

    /// <summary>
    /// Takes an instance from the shared pool, which must later go back there and not be destroyed.
    /// A null template or an empty answer from the pool gives null.
    /// </summary>
    protected static SceneObject? Spawn(SceneObject? template) =>
        template is null ? null : SkillEffectCache.cache.SkillEffectPool.Spawn(template, null)?.SceneObject;

    /// <summary>
    /// Puts the effect in its slot of the tree's "EffectList" variable. The list is not grown: with
    /// 3 slots, indexes 0 to 2 are stored and 3 or -1 is ignored, as is a tree without the list.
    /// </summary>
    protected static void Record(BehaviourTree? tree, int index, SceneObject effect)
    {
        if (tree?.GetVariable("EffectList") is SharedObjectList list && index >= 0 && index < list.Value.Count)
        {
            list.Value[index] = effect;
        }
    }

    /// <summary>
    /// Falls back to the zero vector when there is no controller or no current skill.
    /// </summary>
    protected Vector3 SkillPoint => Current?.PosSkill ?? Vector3.Zero;
}

/// <summary>The skill's own effect: pooled, on a joint or at the skill point, listed for the stop, returned after its play time.</summary>
public sealed class PlayEffect : EffectTaskBase
{
    public bool particleMoveAlive;
    /// <summary>
    /// An asset can fix the time here; at 0 or less it is worked out on the first play and then
    /// kept for later runs.
    /// </summary>
    public SharedFloat m_playEffectTime = new();
    public int index;
    public SceneObject? effectPrefab;
    public BehaviourTree? m_BehaviorTree;

    public override void OnAwake()
    {
        base.OnAwake();
        // Depends on the base call having found the controller. Without a controller's tree, the
        // tree this task belongs to supplies the effect list.
        m_BehaviorTree = controller?.m_BehaviorTree ?? Owner;
    }

    public override BehaviourStatus OnUpdate()
    {
        // Nothing to play counts as Success, so a missing effect does not fail the tree.
        if (controller is null || effectPrefab is null)
        {
            return BehaviourStatus.Success;
        }

        var entity = controller.m_EntityBase;
        // Looks at screenShow, not at the model check that the beam and hit tasks use.
        if (entity is { entityType: EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Pet, screenShow: false })
        {
            return BehaviourStatus.Success;
        }

        // A summoned entity follows its owner's visibility. The pattern also matches a null
        // lookup, so a summon whose owner is not in the scene shows no effect either.
        if (entity is { entityType: EntityBase.EntityType.EntityType_SummonSkill }
            && RoleManager.GetSceneEntityById(entity.ownerid) is not { screenShow: true })
        {
            return BehaviourStatus.Success;
        }

        // An empty name picks the tree's transform; a name that cannot be resolved gives null and
        // fails the task before anything is taken from the pool.
        var parent = string.IsNullOrEmpty(m_parentName) ? Transform : EffectRules.FindParent(Transform, controller, m_parentName);
        if (parent is null)
        {
            return BehaviourStatus.Failure;
        }

        var effect = Spawn(effectPrefab);
        if (effect is null)
        {
            return BehaviourStatus.Failure;
        }

        effectGo = effect;
        myTransform = effect.Transform;
        EffectRules.SetLayer(effect);
        Record(m_BehaviorTree, index, effect);
        if (m_playEffectTime.Value <= 0)
        {
            m_playEffectTime.Value = EffectRules.PlayTime(effect, m_LeftTime, m_LeftTime, true, true, true);
        }

        // With particleMoveAlive set, the skill point is withheld and a zero vector passed in its
        // place.
        EffectRules.Place(effect.Transform, parent, particleMoveWithParent, particleRotateWithParent, distance, particleMoveAlive ? Vector3.Zero : SkillPoint);
        if (entity is not null)
        {
            var f = BuffScale(entity);
            // A buff scale is taken at 0.8 of its value: 1.5 gives 1.2, and none (0) gives plain
            // 0.8. Without an entity the scale is left alone.
            EffectRules.Scale(effect, f > 0 ? f * 0.8f : 0.8f);
        }

        if (m_AutoDestroy)
        {
            if (effect.GetComponent<Vexa.Client.Data.AutoDestroy>() is { } auto)
            {
                // An effect with its own AutoDestroy times itself; giving it the pool lets it go
                // back there. Others get a scheduled removal below.
                auto.cachePool = SkillEffectCache.cache.SkillEffectPool;
            }
            else
            {
                SkillAutoDestroy.Schedule(effect, m_playEffectTime.Value);
            }
        }

        return BehaviourStatus.Success;
    }

    /// <summary>
    /// Only logs the change; the effect and its timer are not touched.
    /// </summary>
    public override void OnPause(bool paused) => Log.Error("PlayEffect paused: " + paused);

    /// <summary>
    /// Drops both references after the hand-over, because the pool may give the same object to
    /// another task.
    /// </summary>
    public void Release()
    {
        SkillEffectCache.Release(effectGo);
        effectGo = null;
        myTransform = null;
    }
}

/// <summary>A beam from the caster toward the skill's target, returned when the skill's time is up.</summary>
public sealed class PlayLinewaveEffect : EffectTaskBase
{
    public bool particleMoveAlive;
    public int index;
    public SceneObject? effectPrefab;
    /// <summary>
    /// How long before the end of the skill's left time the beam goes away.
    /// </summary>
    public float offsetTime = 1f;
    public BehaviourTree? m_BehaviorTree;

    public override void OnAwake()
    {
        base.OnAwake();
        m_BehaviorTree = controller?.m_BehaviorTree ?? Owner;
    }

    public override BehaviourStatus OnUpdate()
    {
        if (controller is null || effectPrefab is null || HiddenModel(controller.m_EntityBase))
        {
            return BehaviourStatus.Success;
        }

        // The lookup is tried even with an empty name, and only then does the tree's transform
        // step in. A named joint that is missing still ends in Failure.
        var parent = EffectRules.FindParent(Transform, controller, m_parentName) ?? (string.IsNullOrEmpty(m_parentName) ? Transform : null);
        if (parent is null)
        {
            return BehaviourStatus.Failure;
        }

        var effect = Spawn(effectPrefab);
        if (effect is null)
        {
            return BehaviourStatus.Failure;
        }

        effectGo = effect;
        EffectRules.SetLayer(effect);
        Record(m_BehaviorTree, index, effect);
        EffectRules.Place(effect.Transform, parent, particleMoveWithParent, particleRotateWithParent, distance, particleMoveAlive ? Vector3.Zero : SkillPoint);
        var f = BuffScale(controller.m_EntityBase);
        // Unlike PlayEffect, the beam keeps its own size when no buff scale is set.
        if (f > 0)
        {
            EffectRules.Scale(effect, f);
        }

        if (effect.GetComponent<SkillLineWave>() is { } wave)
        {
            // The target may be held as a scene object or as a transform; anything else gives
            // null. It is assigned in every case, so a pooled beam does not keep the target of its
            // previous use.
            wave.target = (Current?.targetGo as SceneObject)?.Transform ?? (Current?.targetGo as Transform);
        }

        // With 3 left on the skill and the default offset of 1, the beam is scheduled to go after
        // 2. This replaces the value from the asset on each run.
        m_LeftTime = (Current?.skillLeftTime ?? 0) - offsetTime;
        SkillAutoDestroy.Schedule(effect, m_LeftTime);
        return BehaviourStatus.Success;
    }

    public override void OnPause(bool paused) => Log.Error("PlayLinewaveEffect paused: " + paused);
}

/// <summary>A hit reaction's effect on a joint of the hit entity; a hit that named its own effect plays that one.</summary>
public sealed class PlayHitEffect : EffectTaskBase
{
    public float m_playEffectTime;
    public SceneObject? effectPrefab;
    public Transform? parentTran;

    public override BehaviourStatus OnUpdate()
    {
        if (controller is null || string.IsNullOrEmpty(m_parentName) || effectPrefab is null || HiddenModel(controller.m_EntityBase))
        {
            return BehaviourStatus.Success;
        }

        // Kept in a field because Play may run later, from the load callback.
        parentTran = EffectRules.FindParent(Transform, controller, m_parentName);
        if (parentTran is null)
        {
            return BehaviourStatus.Failure;
        }

        if (!string.IsNullOrEmpty(controller.currentHitPath))
        {
            // The callback holds this local, so it clears the path on the controller that asked,
            // whatever the field holds by then.
            var ctrl = controller;
            ctrl.LoadSkillEffect(ctrl.currentHitPath, template =>
            {
                if (template is not null)
                {
                    Play(EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity));
                }

                // Cleared even when the load gave nothing, so the next hit without a path of its
                // own returns to effectPrefab.
                ctrl.currentHitPath = string.Empty;
            });
        }
        else
        {
            Play(EngineObject.Instantiate(effectPrefab));
        }

        // Success does not wait for the load; the effect may appear after the task has finished.
        return BehaviourStatus.Success;
    }

    private void Play(SceneObject? effect)
    {
        if (effect is null)
        {
            Log.Error("特效为空");
            return;
        }

        effectGo = effect;
        EffectRules.SetLayer(effect);
        m_playEffectTime = EffectRules.PlayTime(effect, m_LeftTime, -1, true, true, true);
        // The joint can be destroyed while a load is pending. The effect is then not placed, but
        // is still scaled and timed for removal.
        if (parentTran is not null && parentTran.IsAlive())
        {
            EffectRules.Place(effect.Transform, parentTran, particleMoveWithParent, particleRotateWithParent, distance, SkillPoint);
        }

        var f = BuffScale(controller?.m_EntityBase);
        if (f > 0)
        {
            EffectRules.Scale(effect, f);
        }

        // An effect that carries AutoDestroy is left to it; a second timer would compete for the
        // same object.
        if (m_AutoDestroy && effect.GetComponent<Vexa.Client.Data.AutoDestroy>() is null)
        {
            SkillAutoDestroy.Schedule(effect, m_playEffectTime);
        }
    }

    /// <summary>
    /// Destroys instead of releasing to the pool, since this task's effects are made with
    /// Instantiate.
    /// </summary>
    public void Release()
    {
        if (effectGo is not null)
        {
            EngineObject.Destroy(effectGo);
        }

        effectGo = null;
    }
}

/// <summary>While a skill runs: an effect for every hit that lands on the caster, or a dodge.</summary>
public sealed class RepeatePlayHitEffect : EffectTaskBase
{
    public float m_playEffectTime;
    public SceneObject? effectPrefab;
    public Transform? parentTran;

    public override void OnAwake()
    {
        base.OnAwake();
        // Looked up once, as the task runs over many updates; it needs the controller set by the
        // base call.
        parentTran = EffectRules.FindParent(Transform, controller, m_parentName);
    }

    public override BehaviourStatus OnUpdate()
    {
        if (controller is null || effectPrefab is null)
        {
            return BehaviourStatus.Success;
        }

        if (parentTran is null)
        {
            return BehaviourStatus.Failure;
        }

        if (controller.HitType is SkillController.eBeHitType.ExecuteSkillHit or SkillController.eBeHitType.DodgeHit)
        {
            PlayOne();
            // Uses the hit up, so one hit gives one effect and not one per update. HitDetection
            // reads the same field without clearing it, so in a shared tree their order matters.
            controller.HitType = SkillController.eBeHitType.None;
        }

        // Does not finish by itself while controller, prefab and joint are there; the tree has to
        // end it.
        return BehaviourStatus.Running;
    }

    private void PlayOne()
    {
        // OnUpdate has already ruled out a null controller.
        var ctrl = controller!;
        if (string.IsNullOrEmpty(ctrl.currentHitPath))
        {
            Play(Spawn(effectPrefab), pooledPath: true);
            return;
        }

        ctrl.LoadSkillEffect(ctrl.currentHitPath, template =>
        {
            Play(template is null ? null : EngineObject.Instantiate(template), pooledPath: false);
            // Until this runs the path stays set, so another hit in the meantime loads the same
            // effect again.
            ctrl.currentHitPath = string.Empty;
        });
    }

    /// <summary>
    /// pooledPath tells whether the effect came from the pool or was instantiated from a loaded
    /// template.
    /// </summary>
    private void Play(SceneObject? effect, bool pooledPath)
    {
        if (effect is null || parentTran is null || !parentTran.IsAlive())
        {
            return;
        }

        effectGo = effect;
        EffectRules.SetLayer(effect);
        m_playEffectTime = EffectRules.PlayTime(effect, m_LeftTime, -1, true, false, true);
        EffectRules.Place(effect.Transform, parentTran, particleMoveWithParent, particleRotateWithParent, distance, SkillPoint);
        if (m_AutoDestroy)
        {
            if (effect.GetComponent<Vexa.Client.Data.AutoDestroy>() is { } auto)
            {
                // An instantiated effect does not belong to the pool, so its AutoDestroy gets no
                // pool from here.
                if (pooledPath)
                {
                    auto.cachePool = SkillEffectCache.cache.SkillEffectPool;
                }
            }
            else
            {
                SkillAutoDestroy.Schedule(effect, m_playEffectTime);
            }
        }
    }
}

/// <summary>A buff effect under a named child of the tree's object.</summary>
public sealed class PlayBuff : EffectTaskBase
{
    public float m_playEffectTime;
    public int m_BuffId;
    public SceneObject? m_BuffEffect;

    /// <summary>
    /// Leaves out the base lookup on purpose of the buff's nature: it needs no skill controller,
    /// and OnUpdate passes null for it.
    /// </summary>
    public override void OnAwake()
    {
    }

    public override BehaviourStatus OnUpdate()
    {
        if (m_BuffEffect is null)
        {
            return BehaviourStatus.Success;
        }

        var parent = EffectRules.FindParent(Transform, null, m_parentName, jointFallback: false);
        // Spawned only once the parent is known, so a missing child takes nothing from the pool.
        var effect = parent is null ? null : Spawn(m_BuffEffect);
        if (effect is null || parent is null)
        {
            return BehaviourStatus.Failure;
        }

        effectGo = effect;
        m_playEffectTime = EffectRules.PlayTime(effect, m_LeftTime, -1, false, true, false);
        EffectRules.Place(effect.Transform, parent, particleMoveWithParent, particleRotateWithParent, distance, Vector3.Zero);
        if (m_playEffectTime >= 0)
        {
            Log.Error("===" + m_playEffectTime);
        }

        if (m_AutoDestroy)
        {
            SkillAutoDestroy.Schedule(effect, m_playEffectTime);
        }

        return BehaviourStatus.Success;
    }

    /// <summary>
    /// Pooled like PlayEffect's effect, so it goes back through the cache.
    /// </summary>
    public void Release()
    {
        SkillEffectCache.Release(effectGo);
        effectGo = null;
    }
}
