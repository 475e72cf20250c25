/*
 * Carries a hit on this entity from the script table to its reaction, numbers and flash.
 * ExecuteHit fills hitTable, and ShowDamage shows the number at once or queues a split hit in
 * m_HpList, from which SimulateMulDamage takes segments on a timer. PlayHurt asks CanPlay whether
 * a reaction may start, loads its timeline if m_skillDisc lacks it, and PlayHitHandle makes it the
 * current skill. hitTable and attackerType are shared, so a newer hit changes what pending loads
 * and segments read.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.
#pragma warning disable CA1707

public partial class SkillController
{
    /// <summary>The kinds of hurt a hit carries; the numbers are the server's.</summary>
    public enum eHurtType
    {
        /// <summary>
        /// Script numbers are cast straight to this enum, so a value not listed here passes through
        /// unnamed.
        /// </summary>
        NormalHurt = 0,
        Other = 1,
        CritHurt = 2,
        Miss = 3,
        Invincible = 4,
        Thump = 5,
        FIXEDSHIELD = 6,
        SHIELD = 7,
        SHAPESHIFT = 8,
        Drug = 9,
        Injury = 10,
        ROBOT = 11,
        DAZUO = 12,
        SKILLHP = 13,
        AddHp = 100,
        SubHp = 101,
        BUFF_JIANSU = 102,
        BUFF_DINGSHEN = 103,
        BUFF_XUANYUN = 104,
    }

    /// <summary>The hit state the hit tasks read.</summary>
    public enum eBeHitType
    {
        /// <summary>
        /// ResetSkill leaves NoHit, while a reaction timer that ends during a running skill leaves
        /// None.
        /// </summary>
        None = 0,
        NormalHit = 1,
        ExecuteSkillHit = 2,
        DodgeHit = 3,
        NoHit = 4,
    }

    /// <summary>One hit read from a script hit table.</summary>
    public class HitTable
    {
        public int showHp = 1;
        public eHurtType hpType;
        public int hpNum;
        /// <summary>
        /// A position to be pushed to, not an offset; PlayHitHandle adds the entity's own height.
        /// </summary>
        public float backPosX;
        public float backPosZ;
        public int fdBuff;
        /// <summary>
        /// Runs parallel to divideNum: entry i is the time stamp of share i. Both lists are
        /// consumed from the front as segments are shown.
        /// </summary>
        public List<int> divideTime = new();
        public List<int> divideNum = new();
        public int HurtID = 10001;

        /// <summary>
        /// Both coordinates must be nonzero, so a target with either at 0 does not count as a push
        /// here.
        /// </summary>
        public bool HasKnockBack => backPosX != 0 && backPosZ != 0;
    }

    private readonly List<Action<int, eHurtType>> _damageCallBack = new();

    /// <summary>Every number handed to the damage display, as shown (tests follow split hits with it).</summary>
    internal event Action<int, eHurtType>? NumberShown;

    public HitTable? hitTable;
    /// <summary>
    /// Split hits in order of arrival; each leaves once its last segment is shown.
    /// </summary>
    public List<HitTable> m_HpList = new();
    public string currentHitPath = string.Empty;
    public AnimationCurve? m_LightCurve;
    /// <summary>
    /// Must not be 0, because PlayHurt divides by it to get LightRate.
    /// </summary>
    public float m_LightTime = 0.35f;
    public eBeHitType hitType;
    /// <summary>
    /// Fallback reaction ids: the first for ordinary hits and pet attackers, the second for SKILLHP
    /// hits.
    /// </summary>
    public int[] hitIDs = [10001, 20024];
    public string skillHitPath = "SkillLibrary/common/hit/";
    public string skillHitPrefab = "Prefab/Skill/other/";
    public float m_HitLasttime = -1;
    public WaitForSecondsRealtime? m_WaitHitTime;
    public SkillTask? m_delayHitTask;
    public WaitForSecondsRealtime? m_skillHitTime;
    public SkillTask? m_skillHitTask;
    public WaitForSecondsRealtime? m_HighLighTime;
    public SkillTask? m_HighLighTask;
    public float hitScale = 0.0001f;
    /// <summary>
    /// Turns divideTime stamps into seconds: stamps 0 and 300 lie 0.3 seconds apart.
    /// </summary>
    public float timeScale = 0.001f;
    public bool isHitting;
    public float HighLightTime;
    public float LightRate;
    public int canPlayHit;
    public EntityBase.EntityType attackerType;

    public eBeHitType HitType
    {
        get => hitType;
        set => hitType = value;
    }

    public bool IsHitting => isHitting;

    public void SetHitting(bool hitting) => isHitting = hitting;

    public void RegisterDamage(Action<int, eHurtType>? callback, bool multiple) => Register(_damageCallBack, callback, multiple);

    public void ClearDamageCallBack() => _damageCallBack.Clear();

    public void ExecuteHit(Vexa.Lua.LuaTable? table, int attacker) => ExecuteHit(ScriptTable.From(table), attacker);

    /// <summary>The hit road on the target's side: read, sound, plate, reaction choice, numbers.</summary>
    public void ExecuteHit(ScriptTable? table, int attacker)
    {
        attackerType = (EntityBase.EntityType)attacker;
        Bind();
        currentHitPath = string.Empty;
        // A fresh object for each hit, since m_HpList and reaction records may still hold the
        // earlier ones.
        var hit = new HitTable();
        hitTable = hit;
        // Without a table the defaults go on to ShowDamage: a normal hurt of 0 that is displayed.
        if (table is not null)
        {
            hit.showHp = table.Int("showHp");
            hit.hpType = (eHurtType)table.Int("hpType");
            hit.hpNum = table.Int("hpNum");
            hit.backPosX = (float)table.Number("backPosX");
            hit.backPosZ = (float)table.Number("backPosZ");
            hit.fdBuff = table.Int("fdBuff");
            hit.divideTime = table.List("divideTime")?.Select(d => (int)d).ToList() ?? new List<int>();
            hit.divideNum = table.List("divideNum")?.Select(d => (int)d).ToList() ?? new List<int>();
            if (attackerType == EntityBase.EntityType.EntityType_Pet)
            {
                hit.HurtID = hitIDs[0];
            }
            else if (table.List("HurtType") is { } hurt)
            {
                // SKILLHP hits read the second entry, others the first. With [10005, 20030] a
                // SKILLHP hit gets 20030; with only [10005] the index is out of range, value is 0
                // and hitIDs[1] is used.
                var skillHp = hit.hpType == eHurtType.SKILLHP;
                var index = skillHp ? 1 : 0;
                var value = index < hurt.Count ? (int)hurt[index] : 0;
                hit.HurtID = value > 0 ? value : skillHp ? hitIDs[1] : hitIDs[0];
            }

            if (table.TextList("hitSounds") is { } sounds)
            {
                PlayHitSound(sounds, table.Has("hitSoundVolume") ? (float)table.Number("hitSoundVolume") : 1f);
            }
        }

        // The player's own entity is left out, and a pet counts only when the hero can attack it.
        if (hit.showHp != 0 && m_EntityBase is { } e && e.entityType != EntityBase.EntityType.EntityType_Self
            && (e.entityType != EntityBase.EntityType.EntityType_Pet || e.canHeroAttack))
        {
            DisplayHeadInfo();
        }

        // A hit during a running normal skill is only marked, and it gets an effect path only if
        // its id differs from the default one.
        if (m_curSkill is { m_skillType: eSkillType.NormalSkill, m_isExecute: true })
        {
            hitType = eBeHitType.ExecuteSkillHit;
            if (hit.HurtID != hitIDs[0])
            {
                currentHitPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", skillHitPrefab, hit.HurtID);
            }
        }

        ShowDamage();
    }

    private void PlayHitSound(List<string> sounds, float volume)
    {
        if (soundMgr is null || sounds.Count == 0)
        {
            return;
        }

        var name = sounds[Random.Shared.Next(sounds.Count)];
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        soundMgr.PlaySkillSound(name, volume, 0, Transform.Position, 128, false, 0.6f, 1.2f, "ogg");
    }

    public void ShowDamage()
    {
        if (hitTable is not { } hit)
        {
            return;
        }

        if (hit.divideNum.Count > 0)
        {
            // Lists of unequal length are neither queued nor displayed, yet the callbacks below
            // still receive the hit.
            if (hit.divideNum.Count == hit.divideTime.Count)
            {
                m_HpList.Add(hit);
                if (Entity is not null)
                {
                    // Shows a segment of the first unfinished hit in the queue, which need not be
                    // the one just added.
                    SimulateMulDamage();
                }
            }
        }
        else if (Entity is not null)
        {
            // Damage is negative here, so a positive number plays no reaction unless the hit is of
            // type ROBOT or carries a push.
            if (hit.hpNum < 0 || hit.hpType == eHurtType.ROBOT || hit.backPosX != 0 || hit.backPosZ != 0)
            {
                PlayHurt(hit.HurtID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            if (hit.showHp != 0 && (hit.hpType != eHurtType.SKILLHP || hit.hpNum != 0))
            {
                SkillDamage.Instance.DisplayDamage(hit.hpNum, TopPosition, EntityKind, hit.hpType, attackerType);
                NumberShown?.Invoke(hit.hpNum, hit.hpType);
            }
        }

        // Callbacks get the whole hit once, even when it is split. The index loop lets a callback
        // change the list, where foreach would throw.
        for (var i = 0; i < _damageCallBack.Count; i++)
        {
            _damageCallBack[i](hit.hpNum, hit.hpType);
        }
    }

    private EntityBase.EntityType EntityKind => m_EntityBase?.entityType ?? EntityBase.EntityType.EntityType_None;

    public bool PlayHurt(string id)
    {
        canPlayHit = CanPlay();
        if (canPlayHit == 1)
        {
            // A running skill blocks the reaction, except on a monster that is being pushed. A
            // blocked hit returns before the flash as well.
            var blocked = m_curSkill is { } cur && (m_EntityBase is { entityType: EntityBase.EntityType.EntityType_Monster }
                ? hitTable is not { HasKnockBack: true } && cur.m_isExecute
                : cur.m_isExecute);
            if (blocked)
            {
                return false;
            }

            if (m_skillDisc.TryGetValue(id, out var record))
            {
                if (record is null)
                {
                    // Dropping the empty entry makes the next hit with this id load the timeline
                    // again; the present one plays no reaction.
                    m_skillDisc.Remove(id);
                }
                else
                {
                    PlayHitHandle(record);
                }
            }
            else
            {
                // PlayHitHandle reads hitTable when the load ends, so a hit that lands meanwhile
                // supplies the push.
                StartRoutine(CreateHit(id, PlayHitHandle));
            }
        }

        if (canPlayHit is 1 or 2)
        {
            // Restarts the countdown that PlayTweenLight runs down. At 0.35 seconds the rate is
            // about 2.86 per second, which takes the curve from 0 to 1 in that time.
            HighLightTime = m_LightTime;
            LightRate = 1 / m_LightTime;
            m_EntityBase?.HighLight(0);
        }

        return false;
    }

    /// <summary>1: a reaction may play; 2: only the flash; 3: nothing.</summary>
    public int CanPlay()
    {
        var hit = hitTable;
        if (hit is { hpType: eHurtType.Miss or eHurtType.Invincible })
        {
            return 3;
        }

        var knockBack = hit is { HasKnockBack: true };
        // PlayHitHandle and SkillReset empty this id, so during a reaction the choice falls to the
        // skill's type and the entity's state.
        if (string.IsNullOrEmpty(m_currentID))
        {
            if (knockBack || m_curSkill is null)
            {
                return 1;
            }

            if (m_curSkill.m_skillType == eSkillType.NormalSkill)
            {
                return m_curSkill.m_isExecute ? 2 : 1;
            }

            if (m_EntityBase?.roleAction is not { } action)
            {
                return 2;
            }

            var s = action.curStatus;
            // The conditional binds last: any of the listed states or a controlled one gives 1,
            // the rest give 2.
            return s is RoleAction.state.idle or RoleAction.state.run01 or RoleAction.state.run02 or RoleAction.state.hurt || IsControlled(s) ? 1 : 2;
        }

        // While an id is set, only a pushed monster may be interrupted; others just flash.
        return knockBack && m_EntityBase is { entityType: EntityBase.EntityType.EntityType_Monster } ? 1 : 2;
    }

    /// <summary>Loads a reaction timeline; reaction loads keep no waiting list.</summary>
    public IEnumerator CreateHit(string id, Action<Skill>? callback)
    {
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", skillHitPath, id);
        var cache = SkillCache.Instance;
        if (cache.RecycleToID(id) is { } cached)
        {
            // A timeline from the cache plays at once, without waiting for a load, and the yield
            // comes after the callback.
            var record = InitSkill(id, cached);
            m_skillDisc[id] = record;
            callback?.Invoke(record);
            yield return null;
            yield break;
        }

        var op = Loader(SceneObject, name, ".asset");
        yield return op;
        var timeline = SkillPaths.ToTimeline(op.GetAsset<object>(), id);
        if (timeline is null)
        {
            // Nothing is stored and the callback is not run, so the next hit with this id tries
            // again.
            Log.Error($"Hit timeline load error! {name}");
            yield break;
        }

        cache.CacheCommon(timeline);
        var made = InitHit(id, timeline);
        m_skillDisc[id] = made;
        callback?.Invoke(made);
    }

    public Skill InitHit(string id, BehaviourTreeAsset timeline)
    {
        var record = new Skill(id, timeline);
        if (m_luaTable is not null)
        {
            // The pending script table serves one record only and is cleared below, so the next
            // reaction does not inherit its values.
            var table = SkillTable.LuaToTable(m_luaTable);
            record.m_skillTable = table;
            record.skillCD = table?.CD ?? 0;
            record.CanInterrupt = table?.CanBreak ?? false;
            m_luaTable = null;
        }
        else
        {
            // The tree still holds the earlier timeline here, as PlayHitHandle installs the new
            // one later.
            record.CanInterrupt = m_BehaviorTree?.GetVariable("Interrupt") is SharedBool b && b.Value;
            record.skillCD = 10;
        }

        return record;
    }

    public void PlayHitHandle(Skill? record)
    {
        if (record is null)
        {
            return;
        }

        // The reaction takes over from whatever ran before: the id is emptied and queued skills
        // are dropped.
        m_currentID = string.Empty;
        m_curSkill = record;
        record.hitTable = hitTable;
        hitType = eBeHitType.NormalHit;
        record.m_skillType = eSkillType.NormalHit;
        m_WaitQueue.Clear();
        record.Reset();
        if (m_BehaviorTree is not null)
        {
            m_BehaviorTree.StartWhenEnabled = false;
            // Installed before enabling, so that the tree runs the reaction rather than the
            // timeline it held.
            m_BehaviorTree.Install(record.m_SkillBehaviorTree);
            m_BehaviorTree.EnableBehavior();
        }

        record.IsExecute = true;
        m_IsExecuteEnd = false;
        m_lastTime = Time.Now;
        if (record.hitTable is { HasKnockBack: true } hit)
        {
            var pos = Transform.Position;
            var target = new Vector3(hit.backPosX, pos.Y, hit.backPosZ);
            var dir = target - pos;
            // Normalizing a zero vector gives NaN, hence the check for an entity already at the
            // target. From (1, 0, 1) to (4, 0, 5) the direction is (0.6, 0, 0.8).
            Retreat(target, dir == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(dir));
        }
    }

    /// <summary>Shows the next damage segment of the first unfinished split hit.</summary>
    public void SimulateMulDamage()
    {
        // Take shares 5000, 3000, 2000 at stamps 0, 300, 300 and a hit of -200. The first call
        // shows -100 and arms a 0.3 second wait. The next shows -60, finds no delay and loops to
        // show -40, after which the hit leaves the queue.
        while (true)
        {
            if (m_HpList.Count == 0)
            {
                StopSegmentTask();
                return;
            }

            var table = m_HpList.Find(t => t.divideNum.Count > 0);
            if (table is null)
            {
                return;
            }

            var showNextAtOnce = false;
            if (table.divideNum.Count >= 2)
            {
                var delay = (table.divideTime[1] - table.divideTime[0]) * timeScale;
                if (delay > 0)
                {
                    // Set before the task is made, because ExecuteHitStart yields this field.
                    m_WaitHitTime = new WaitForSecondsRealtime(delay);
                    StopSegmentTask();
                    m_delayHitTask = new SkillTask(ExecuteHitStart(0, 0));
                }
                else
                {
                    // Stamps that do not increase: the next segment follows at once rather than waiting for another hit.
                    showNextAtOnce = true;
                }
            }

            // Floor rounds negative damage away from zero: a share of 3333 of -100 gives -34. The
            // product is taken as a long, so large hits do not overflow.
            var damage = SegmentDamage(table.divideNum[0], table.hpNum);
            PlayHurt(table.HurtID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (table.showHp != 0)
            {
                SkillDamage.Instance.DisplayDamage(damage, TopPosition, EntityKind, table.hpType, attackerType);
                NumberShown?.Invoke(damage, table.hpType);
            }

            // Both fronts go together, which keeps entries 0 and 1 of the two lists matched for
            // the next delay.
            table.divideNum.RemoveAt(0);
            table.divideTime.RemoveAt(0);
            if (table.divideNum.Count == 0)
            {
                m_HpList.Remove(table);
                StopSegmentTask();
            }

            if (!showNextAtOnce)
            {
                return;
            }
        }
    }

    /// <summary>A segment's share of the hit in whole numbers: floor(share × hit / 10000).</summary>
    public static int SegmentDamage(int share, int hpNum) => (int)Math.Floor(share * (long)hpNum / 10000.0);

    private void StopSegmentTask()
    {
        m_delayHitTask?.Stop();
        m_delayHitTask = null;
    }

    public IEnumerator ExecuteHitStart(int a, int b)
    {
        yield return m_WaitHitTime;
        // The controller may have died during the wait.
        if (this.IsAlive())
        {
            SimulateMulDamage();
        }
    }

    /// <summary>Ends the hit reaction after the given seconds of real time; an earlier reset wait is stopped.</summary>
    public void StartHitTask(float duration)
    {
        m_skillHitTask?.Stop();
        // ResetHitTask yields this field, so it is replaced before the new task is made.
        m_skillHitTime = new WaitForSecondsRealtime(duration);
        m_skillHitTask = new SkillTask(ResetHitTask());
    }

    public IEnumerator ResetHitTask()
    {
        yield return m_skillHitTime;
        if (!this.IsAlive())
        {
            yield break;
        }

        // Idle is forced only when no skill is set or running, no buff status is active, and the
        // entity is neither controlled nor dodging. A missing buffMgr counts as no status.
        if (Entity is not null && m_EntityBase is { } e && string.IsNullOrEmpty(m_currentID) && m_curSkill is not { m_isExecute: true }
            && e.buffMgr is not { lastStatusEff: not 0 } && e.roleAction is { } action && !IsControlled(action.curStatus)
            && action.curStatus != RoleAction.state.dodge)
        {
            action.SetActionStatus(RoleAction.state.idle, 1);
        }

        m_skillHitTask = null;
        if (m_curSkill is { m_isExecute: true })
        {
            // ResetSkill would set the tree's IsExecute to false under the running skill, so only
            // the hit state is cleared.
            hitType = eBeHitType.None;
        }
        else
        {
            ResetSkill();
        }

        m_curSkill?.Reset();
    }

    public void PlayHitEffect()
    {
        if (hitTable is { } hit)
        {
            PlayHitEffectWithoutTable(hit.HurtID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The id is appended to the prefix, as in Prefab/Skill/other/10001; a failed load arrives as
    /// null and PlayFreeEffect ignores it.
    /// </summary>
    public void PlayHitEffectWithoutTable(string id) => LoadSkillEffect(skillHitPrefab + id, PlayFreeEffect);

    public void UpdatePopUp(string text, int kind, int attacker)
    {
        // Shared with hits, so a pop-up also changes the attacker type that waiting segments are
        // displayed with.
        attackerType = (EntityBase.EntityType)attacker;
        if (m_EntityBase is null)
        {
            return;
        }

        SkillDamage.Instance.DisplayPopUp(text, TopPosition, EntityKind, (eHurtType)kind, attackerType);
        DisplayHeadInfo();
    }

    /// <summary>The per-frame flash: the curve runs from 0 to 1 over the flash time and keeps its last value.</summary>
    public void PlayTweenLight()
    {
        if (IsMainRole || HighLightTime <= 0)
        {
            return;
        }

        HighLightTime -= Time.DeltaTime;
        if (m_LightCurve is { length: > 0 } curve)
        {
            // With 0.25 of 0.35 seconds left the curve is read at about 0.29. The clamp covers the
            // last frame, where the remaining time can drop below 0.
            var a = Math.Clamp(1 - LightRate * HighLightTime, 0f, 1f);
            m_EntityBase?.HighLight(MathF.Max(0, 3 * curve.Evaluate(a)));
        }
    }

    /// <summary>A timed flash: 0.6 at once, back to 0 after <see cref="HighLightTime"/> seconds of real time.</summary>
    public void PlayHighLigh()
    {
        m_EntityBase?.HighLight(0.6f);

        // A newer flash owns the reset; the older wait must not end it early.
        m_HighLighTask?.Stop();
        // Uses the field as it stands, so HighLightTime has to be set before the call.
        m_HighLighTime = new WaitForSecondsRealtime(HighLightTime);
        m_HighLighTask = new SkillTask(StopHighLigh());
    }

    public IEnumerator StopHighLigh()
    {
        yield return m_HighLighTime;
        m_EntityBase?.HighLight(0);
        m_HighLighTask?.Stop();
        m_HighLighTask = null;
    }
}
