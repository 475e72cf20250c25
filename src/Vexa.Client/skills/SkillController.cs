/*
 * Turns a skill request into a running behaviour tree. UseSkillByTable parks the script table,
 * positions and target in fields; UseSkillById and UseSkill then take a record from m_skillDisc or
 * start CreateSkill, which gets the timeline from SkillCache or loads it over frames. Both roads
 * end in UseHandle, which copies the parked values into the record, installs its tree and runs the
 * use callbacks. Because a load can outlast its request, m_currentID decides which finished record
 * may still start. OnStart must have bound the tree and entity; both starting methods see to that
 * through Bind, and Clear and Reset undo it.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.
#pragma warning disable CA1707

/// <summary>
/// The per-entity component that plays skills: it finds or loads a skill's timeline, installs it on the
/// entity's tree runner, keeps the one-slot queue behind the common cooldown, resets a skill when its time
/// has run out, stops it on demand, moves the entity during dodges and knock-backs, plays hit reactions and
/// tells the scripts through registered callbacks. It also owns the entity's name plate.
/// </summary>
public partial class SkillController : Behaviour
{
    public const string DodgeName = "dodge";

    private static readonly HostLocal<Func<SceneObject?, string, string, ALoadOperation>> LoaderForHost = new(static () => ResourceManager.LoadBundleAsync);

    /// <summary>Loads a resource over frames (the resource manager; tests put their own in place).</summary>
    public static Func<SceneObject?, string, string, ALoadOperation> Loader
    {
        get => LoaderForHost.Value;
        set => LoaderForHost.Value = value;
    }

    private readonly List<Action<string>> _useSkillNotice = new();
    private readonly List<Action<bool>> _stopCallBack = new();
    private readonly List<Action<bool>> _levitateCallBack = new();
    private readonly List<Action<Vector3, Vector3>> _retreatCallBack = new();
    private readonly List<Action<bool>> _animationEndCallBack = new();
    /// <summary>
    /// The entity whose SkillCache use this controller holds. Reset leaves it set, so binding the
    /// same entity again pushes no second use; Clear pops it and sets it to null.
    /// </summary>
    private EntityBase? _countedEntity;

    public Skill? m_curSkill;
    public bool isInSkill { get; set; }
    public BehaviourTree? m_BehaviorTree;
    /// <summary>
    /// Holds at most one id: UseSkillById clears it before each add, and UseHandle empties it when
    /// a skill starts.
    /// </summary>
    public List<string> m_WaitQueue = new();
    public bool m_Moveing;
    public float m_commonCD = 0.3f;
    public float m_MoveTime = 0.2f;
    public float moveSpeed;
    public float speed = 1f;
    public Vector3 offset;
    public Vector3 m_direction;
    public float m_distance = 10f;
    /// <summary>
    /// Time of the last start, set in UseHandle. The common cooldown and the overdue test in
    /// UseSkill both count from it.
    /// </summary>
    public float m_lastTime;
    public bool m_IsExecuteEnd;
    public bool m_IsTarget;
    public SoundManager? soundMgr;
    public object? m_Target;
    public bool isCanBreak;
    public SkillController? m_TargetSkillCtrl;
    public Vector3 m_Moveto;
    public EntityBase? m_EntityBase;
    public readonly Dictionary<string, Skill?> m_skillDisc = new(StringComparer.Ordinal);
    public SkillTask? m_delayTask;
    public WaitForSecondsRealtime? m_WaitTime;
    public ScriptTable? m_luaTable;
    private ACharacterEntity? m_Entity;
    public Vector3 m_skillPos;
    public Vector3 m_StartPos;
    public object? m_targetGo;
    public float m_skillLeftTime;
    public string skillPath = "SkillLibrary/";
    /// <summary>
    /// The id requested last. UseHandle compares a finished record with it; an empty value lets the
    /// next record in, whichever it is.
    /// </summary>
    private string m_currentID = string.Empty;
    public float m_AnimationTimeOffset = 0.5f;
    public Vector3 m_fromPosition;
    public Vector3 m_toPosition;

    /// <summary>The clip-event injector of the model, once it has bound to this controller.</summary>
    public Vexa.Client.Combat.AnimationEventInjector? eventInjector;
    public float curRetreatTime;
    public float retreatTime = 0.2f;

    /// <summary>The entity on the same object (bound at <see cref="OnStart"/>).</summary>
    public EntityBase? entity => m_EntityBase;

    public string m_CurrentID => m_currentID;

    /// <summary>The entity's model; setting it initialises the plate for the kinds that show one from the start.</summary>
    public ACharacterEntity? Entity
    {
        // A destroyed model reads as null here although m_Entity still refers to it, so go through
        // this property rather than the field.
        get => m_Entity is { } m && m.IsAlive() ? m : null;
        set
        {
            m_Entity = value;
            if (value is not null)
            {
                PlateOnModel();
            }
        }
    }

    public RoleAction.state CurState => m_EntityBase?.roleAction is { } a ? a.curStatus : RoleAction.state.idle;

    private bool IsMainRole => m_EntityBase is { entityType: EntityBase.EntityType.EntityType_Self };

    // ---- binding ----

    /// <summary>Binds the component: tree runner, entity, damage service, cache use, plate, sound manager.</summary>
    public void OnStart()
    {
        m_BehaviorTree = SceneObject.GetComponent<BehaviourTree>();
        if (m_BehaviorTree is null)
        {
            m_BehaviorTree = SceneObject.AddComponent<BehaviourTree>();
            // Switched off just for a runner added here, so it does not start by itself before
            // MoveToTarget has installed a timeline.
            m_BehaviorTree.StartWhenEnabled = false;
        }

        EnsureTreeVariables(m_BehaviorTree);
        m_distance = 0;
        m_EntityBase = SceneObject.GetComponent<EntityBase>();
        SkillDamage.Instance.Init();

        // One use per bound entity: binding again does not count twice, so the bucket can be released.
        if (m_EntityBase is not null && !ReferenceEquals(_countedEntity, m_EntityBase))
        {
            // A controller now bound to another entity gives back the old use first, which keeps
            // pushes and pops paired.
            if (_countedEntity is not null)
            {
                SkillCache.Instance.Pop(_countedEntity);
            }

            SkillCache.Instance.Push(m_EntityBase);
            _countedEntity = m_EntityBase;
        }

        soundMgr = AppFacade.Instance.GetManager<SoundManager>();
        _setUp = true;
        PlateOnStart();
    }

    /// <summary>The spawner's name for the binding.</summary>
    public void InitSkillController()
    {
        // Both tests are needed: Reset drops the tree but leaves _setUp true, while Clear undoes
        // both.
        if (!_setUp || m_BehaviorTree is null)
        {
            OnStart();
        }
    }

    private bool _setUp;

    protected override void Start()
    {
        if (m_BehaviorTree is null)
        {
            OnStart();
        }
    }

    private void Bind()
    {
        // Also binds again when the runner component was destroyed while the field still refers to
        // it.
        if (m_BehaviorTree is null || !m_BehaviorTree.IsAlive())
        {
            OnStart();
        }
    }

    private static void EnsureTreeVariables(BehaviourTree tree)
    {
        // Variables already on the tree keep their values; an "EffectList" of another type is
        // replaced. The new list gets eight null entries, so indexes 0 to 7 can be assigned
        // without adding first.
        if (tree.GetVariable("EffectList") is not SharedObjectList)
        {
            var list = new SharedObjectList();
            for (var i = 0; i < 8; i++)
            {
                list.Value.Add(null);
            }

            tree.SetVariable("EffectList", list);
        }

        if (tree.GetVariable("IsExecute") is null)
        {
            tree.SetVariable("IsExecute", new SharedBool());
        }

        if (tree.GetVariable("StopBehaviors") is null)
        {
            tree.SetVariable("StopBehaviors", new SharedBool());
        }

        if (tree.GetVariable("Interrupt") is null)
        {
            tree.SetVariable("Interrupt", new SharedBool());
        }
    }

    // ---- starting ----

    public bool UseSkillByTabel(Vexa.Lua.LuaTable? table, Vector3 skillPos, Vector3 startPos, bool useCD, EntityBase? target, int calcnt) =>
        UseSkillByTable(ScriptTable.From(table), skillPos, startPos, target, calcnt);

    /// <summary>Starts a skill described by a script table; the cooldown argument of the script form is not used.</summary>
    public bool UseSkillByTable(ScriptTable? table, Vector3 skillPos, Vector3 startPos, EntityBase? target, int calcnt)
    {
        Bind();
        // These values wait in fields because the timeline may take frames to load. UseHandle
        // reads them when the record starts, so a second request made before then overwrites them.
        m_luaTable = table;
        m_skillPos = skillPos;
        m_StartPos = startPos;
        if (target is not null && target.IsAlive())
        {
            // Aims at the target's "exp_center" joint, or at the entity's own object when it has
            // no model or no such joint.
            m_targetGo = target.GetCurCharRes()?.GetJointTransform("exp_center")?.SceneObject ?? target.SceneObject;
        }

        m_skillLeftTime = ComboTime(table, calcnt, out var refused);
        if (refused)
        {
            return false;
        }

        var id = table is null ? string.Empty : table.Int("ID").ToString(System.Globalization.CultureInfo.InvariantCulture);
        return UseSkillById(id, false);
    }

    /// <summary>The duration a start from a table gets; <paramref name="refused"/> when the combo index is past the last step.</summary>
    public static float ComboTime(ScriptTable? table, int calcnt, out bool refused)
    {
        refused = false;
        if (table is null)
        {
            return 0;
        }

        if (calcnt == 0)
        {
            return (float)(table.Number("SkillTime") / 1000);
        }

        var conAtt = table.List("ConAtt");
        if (conAtt is not { Count: > 0 })
        {
            return 0;
        }

        // Steps count from 1. With ConAtt 1000, 2000, 3000 and calcnt 1, a BeforeHurtTime of 0
        // skips the current step and sums steps 2 and 3 to 5 seconds; a positive one includes it
        // and gives 6. With BeforeHurtTime 0 and calcnt 2, first is 3, equal to the count, and the
        // start is refused.
        var first = table.Number("BeforeHurtTime") <= 0 ? calcnt + 1 : calcnt;
        if (first == conAtt.Count)
        {
            refused = true;
            return 0;
        }

        var sum = 0f;
        for (var i = Math.Max(first, 1); i <= conAtt.Count; i++)
        {
            sum += (float)(conAtt[i - 1] / 1000);
        }

        return sum;
    }

    /// <summary>Starts the skill now (true), or queues it behind the common cooldown or drops it (false).</summary>
    public bool UseSkillById(string id, bool useCD)
    {
        Bind();
        if (useCD && m_curSkill is { m_isExecute: true })
        {
            // With the last start at 10.0 and a cooldown of 0.3, a request at 10.2 is dropped,
            // while one at 10.5 replaces whatever is queued. Neither interrupts the running skill.
            if (Time.Now > m_lastTime + m_commonCD)
            {
                m_WaitQueue.Clear();
                m_WaitQueue.Add(id);
            }

            return false;
        }

        UseSkill(id);
        // True means the request was accepted, not that the skill plays: its timeline may still be
        // loading, or the load may fail.
        return true;
    }

    public void UseSkill(string id)
    {
        m_currentID = id;
        // A skill of another entity that is still marked as executing past its time is reset
        // before the next one starts. With a start at 10 and clips of 1.2 seconds that is after
        // 11.7; with no known clip length it is after 11.5. The main role is left out.
        if (m_curSkill is { m_skillType: eSkillType.NormalSkill, m_isExecute: true } cur && !IsMainRole)
        {
            m_AnimationTimeOffset = cur.m_AnimationTime <= 0 ? 1.5f : 0.5f;
            if (Time.Now > m_lastTime + cur.m_AnimationTime + m_AnimationTimeOffset)
            {
                StopDelayTask();
                ResetSkill();
                cur.Reset();
                // ResetSkill and this line leave no id to compare with; UseHandle fills it in
                // again from the record it is given.
                m_currentID = string.Empty;
            }
        }

        if (m_skillDisc.TryGetValue(id, out var record))
        {
            // A null entry is removed and this request starts nothing; the next request for the id
            // goes through CreateSkill.
            if (record is null)
            {
                m_skillDisc.Remove(id);
                return;
            }

            m_curSkill = record;
            UseHandle(record);
        }
        else
        {
            StartRoutine(CreateSkill(id, UseHandle));
        }
    }

    /// <summary>The timeline load: from the cache when another entity loaded it, else one load shared by every waiter.</summary>
    public IEnumerator CreateSkill(string id, Action<Skill>? callback)
    {
        // The timeline path comes from the table last given to UseSkillByTable, so starting a
        // skill by id alone works for records already loaded or after such a call.
        if (m_luaTable is null)
        {
            Log.Error($"Skill {id}: no skill table to find its timeline");
            yield break;
        }

        var path = m_luaTable.Text("SkillResPath");
        // A path ending in ".asset" names the timeline itself: "mage/fire.asset" gives
        // "SkillLibrary/mage/fire". Any other path is a folder and the id is the file: "mage" with
        // id 101 gives "SkillLibrary/mage/101". The extension goes to the loader separately.
        var name = path.EndsWith(".asset", StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", skillPath, path[..^6])
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}/{2}", skillPath, path, id);
        if (!SkillPaths.IsResourceKey(name))
        {
            Log.Error($"Skill {id}: timeline path '{name}' is not a resource key");
            yield break;
        }

        var cache = SkillCache.Instance;
        if (cache.RecycleToID(id) is { } cached)
        {
            var record = InitSkill(id, cached);
            m_skillDisc[id] = record;
            callback?.Invoke(record);
            yield return null;
            yield break;
        }

        // Asked before this request is registered, so the first request does not take itself for a
        // pending load. Later ones just leave their callback and end here.
        var pending = cache.HaveSame(id);
        cache.CacheCall(id, callback);
        if (pending)
        {
            yield break;
        }

        var op = Loader(SceneObject, name, ".asset");
        yield return op;
        var timeline = SkillPaths.ToTimeline(op.GetAsset<object>(), LastPart(name));
        if (timeline is null)
        {
            // Later requests load again instead of waiting for ever on a load that gave nothing.
            Log.Error($"Skill timeline load error! {name}");
            cache.ClearCall(id, name);
            yield break;
        }

        cache.Cache(m_EntityBase, timeline);
        var made = InitSkill(id, timeline);
        // The record is stored before the waiting callbacks run, so a callback asking for the same
        // id finds it instead of loading again.
        m_skillDisc[id] = made;
        cache.StartCacheCall(id, made);
    }

    internal static string LastPart(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash >= 0 ? key[(slash + 1)..] : key;
    }

    /// <summary>
    /// Makes a fresh record with its own run state around the given timeline. The caller must store
    /// it in m_skillDisc. CanInterrupt is read once, from the runner's "Interrupt" variable at this
    /// moment.
    /// </summary>
    public Skill InitSkill(string id, BehaviourTreeAsset timeline) => new(id, timeline)
    {
        CanInterrupt = m_BehaviorTree?.GetVariable("Interrupt") is SharedBool b && b.Value,
        skillCD = 10,
    };

    private void UseHandle(Skill? record)
    {
        if (record is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(m_currentID))
        {
            m_currentID = record.skillId ?? string.Empty;
        }

        // Drops a load that finished too late: if skill A is loading when B is requested,
        // m_currentID is B and A must not start over it. A's record stays in m_skillDisc for later
        // use.
        if (m_currentID != record.skillId)
        {
            return;
        }

        StopHit();
        StopDelayTask();
        m_curSkill = record;
        m_WaitQueue.Clear();
        // Must come before the fields below are filled, since Reset clears the position, target,
        // remaining time and execute flag.
        record.Reset();
        m_Moveing = false;
        if (m_BehaviorTree is not null)
        {
            m_BehaviorTree.StartWhenEnabled = false;
        }

        if (m_luaTable is not null)
        {
            record.m_skillTable = SkillTable.LuaToTable(m_luaTable, record.m_skillTable);
        }

        // Measured when the length is still 0; Reset does not clear it, so a length once found
        // serves later starts too. The clip is named by the tree's first "State" variable, and a
        // value that is not a string ends the search with no clip.
        if (record.m_AnimationTime == 0 && record.m_SkillBehaviorTree is { } tree && Entity is { } model)
        {
            string? state = null;
            var variables = tree.Variables;
            for (var i = 0; i < variables.Count && state is null; i++)
            {
                if (variables[i].Name == "State")
                {
                    state = variables[i].GetValue() as string ?? string.Empty;
                }
            }

            if (!string.IsNullOrEmpty(state))
            {
                record.m_AnimationTime = model.GetClipLength(state);
            }
        }

        m_lastTime = Time.Now;
        record.IsExecute = true;
        m_IsExecuteEnd = false;
        MoveToTarget(record);
        hitType = eBeHitType.None;
        isHitting = false;
        record.m_skillType = eSkillType.NormalSkill;
        record.PosSkill = m_skillPos;
        record.m_StartPos = m_StartPos;
        record.targetGo = m_targetGo;
        record.skillLeftTime = m_skillLeftTime;
        // The target is handed over once, so a later start without a target does not inherit it.
        m_targetGo = null;
        var id = record.skillId ?? string.Empty;
        // The count is read on each pass, so a callback may add to or clear the list; a foreach
        // would throw.
        for (var i = 0; i < _useSkillNotice.Count; i++)
        {
            _useSkillNotice[i](id);
        }
    }

    private void MoveToTarget(Skill record)
    {
        if (m_EntityBase is null || m_BehaviorTree is null)
        {
            return;
        }

        // The record is current before the tree is built, so the tasks' awake steps see it.
        m_BehaviorTree.Install(record.m_SkillBehaviorTree);
        m_BehaviorTree.EnableBehavior();
    }

    private void StopHit()
    {
        // A player entity caught in its hurt action is put back to idle first, so the hit reaction
        // does not run on under the skill.
        if (m_EntityBase is { entityType: EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Role } e
            && e.roleAction is { curStatus: RoleAction.state.hurt } action && Entity is { } model)
        {
            model.Stop();
            action.SetActionStatus(RoleAction.state.idle, 1);
        }
    }

    // ---- lifecycle ----

    protected override void Update()
    {
        MoveStep();
        PlateStep();
        PlayTweenLight();
    }

    /// <summary>The entity leaves the scene: plate back, skill stopped, effects returned, cache use removed.</summary>
    public void Clear()
    {
        ReturnPlate();
        headCallBack = null;
        // Stopping comes before Reset, while the tree, records and callbacks are still there to
        // work on.
        StopSkill(0, 0, string.Empty);
        DestroySkillEffect();
        if (m_BehaviorTree is not null && m_BehaviorTree.IsAlive())
        {
            m_BehaviorTree.DisableBehavior();
            m_BehaviorTree.StopAllRoutines();
        }

        m_Target = null;
        m_IsTarget = false;
        m_HitLasttime = -1;
        if (_countedEntity is not null)
        {
            SkillCache.Instance.Pop(_countedEntity);
            SkillCache.Instance.ReleaseCache(_countedEntity);
            _countedEntity = null;
        }

        Reset();
        m_HighLighTask?.Stop();
        m_HighLighTask = null;
        DestroySkillEffect();
        headType = 1;
        _topOffset = Vector2.Zero;
        _setUp = false;
    }

    /// <summary>Drops the records, waits and bindings; the next entry point binds again. The damage callbacks stay.</summary>
    public void Reset()
    {
        m_IsExecuteEnd = false;
        m_IsTarget = false;
        m_Moveing = false;
        foreach (var record in m_skillDisc.Values)
        {
            // Detroy drops the record's timeline reference, so anyone still holding the record
            // can't run it again. m_luaTable and _countedEntity are kept.
            record?.Detroy();
        }

        m_skillDisc.Clear();
        m_curSkill = null;
        m_currentID = string.Empty;
        StopDelayTask();
        m_delayHitTask?.Stop();
        m_delayHitTask = null;
        m_skillHitTask?.Stop();
        m_skillHitTask = null;
        m_EntityBase = null;
        m_Entity = null;
        m_BehaviorTree = null;
        headCallBack = null;
        _useSkillNotice.Clear();
        _stopCallBack.Clear();
        _levitateCallBack.Clear();
        _retreatCallBack.Clear();
        _animationEndCallBack.Clear();
    }
}
