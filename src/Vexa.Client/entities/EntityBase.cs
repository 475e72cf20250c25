using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Client.Skills;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The component every scene entity carries: identity, data, models, the behaviour components of its
/// template and the flags the scripts read and write. Kinds derive from it and set their kind when made.
/// </summary>
public abstract partial class EntityBase : Behaviour
{
    /// <summary>The kinds of entity.</summary>
    public enum EntityType
    {
        EntityType_None = 0,
        EntityType_Self = 1,
        EntityType_Role = 2,
        EntityType_Npc = 3,
        EntityType_Monster = 4,
        EntityType_Pet = 5,
        EntityType_Item = 6,
        EntityType_SummonSkill = 7,
        EntityType_Tomb = 8,
        EntityType_Ui = 9,
    }

    private const float AttackerMemory = 3f;

    private static SceneObject? _selectGo;

    private bool m_canHeroAttack;
    private int m_evilState;
    private EntityBase? _attacker;
    private bool isQuit;
    private bool _changeModel;
    private SceneObject? speedGo;
    private SceneObject? daZuoEffGo;
    private SceneObject? _jumpLTrailGo;
    private SceneObject? _jumpRTrailGo;
    private SceneObject? changeModelEffectGo;

    public EntityType entityType { get; set; }

    public int entityTypeInt => (int)entityType;

    public string id { get; set; } = string.Empty;

    public EntityData charData { get; set; } = new();

    public string ownerid { get; set; } = string.Empty;

    public ACharacterEntity? charRes { get; set; }

    public Move? move { get; set; }

    public SkillController? skillCtrl { get; set; }

    public RoleAction? roleAction { get; set; }

    public BuffManager? buffMgr { get; set; }

    public RoleStateTransition? roleState { get; set; }

    public Action<bool>? CanHeroAttackChange { get; set; }

    public Color clothesColor { get; set; } = new(1, 1, 1, 1);

    public Color hairColor { get; set; } = new(0, 0, 0, 1);

    public GuardAiScript? mGuardAi { get; set; }

    public bool modelLoadFinish { get; set; }

    public float loadWeight { get; set; }

    public int mapState { get; set; }

    public int buffState { get; set; }

    public int yinShenState { get; set; }

    public bool showModel { get; set; }

    /// <summary>Another player's model type from its record; 0 is the assembled avatar. Host only.</summary>
    public int modelType { get; set; }

    public int rushState { get; set; }

    public Dictionary<string, SceneObject> m_effect { get; } = new(StringComparer.Ordinal);

    public double m_effectTimeKey { get; set; }

    public int biaoChe { get; set; }

    public bool punchAway { get; set; }

    public float autoResetAttackerTimer { get; set; }

    public bool forceShow { get; set; }

    public bool screenShow { get; set; }

    public bool isChangeModelOver { get; set; } = true;

    public ACharacterEntity? changeCharRes { get; set; }

    public int changeRes { get; set; }

    public int changeResType { get; set; }

    public static SceneObject? selectGo => _selectGo;


    public bool isChangeModel
    {
        get => _changeModel;
        set => _changeModel = value;
    }

    public bool canHeroAttack
    {
        get => m_canHeroAttack;
        set
        {
            if (value != m_canHeroAttack)
            {
                CanHeroAttackChange?.Invoke(value);
            }

            m_canHeroAttack = value;
        }
    }

    public int evilState
    {
        get => m_evilState;
        set
        {
            if (value == m_evilState)
            {
                return;
            }

            m_evilState = value;
            skillCtrl?.UpdateNameColor();
        }
    }

    /// <summary>The entity that hit this one last; setting it restarts the 3 s memory.</summary>
    public EntityBase? attacker
    {
        get => _attacker;
        set
        {
            _attacker = value;
            autoResetAttackerTimer = AttackerMemory;
            if (value is not null)
            {
                SetUpdateIdle(false);
            }
        }
    }

    /// <summary>The creation step: new data and the attacker memory; kinds then set their kind and weight.</summary>
    protected override void Awake()
    {
        charData = new EntityData();
        autoResetAttackerTimer = AttackerMemory;
        move ??= SceneObject.GetComponent<Move>();
        skillCtrl ??= SceneObject.GetComponent<SkillController>();
        roleAction ??= SceneObject.GetComponent<RoleAction>();
        buffMgr ??= SceneObject.GetComponent<BuffManager>();
        roleState ??= SceneObject.GetComponent<RoleStateTransition>();
    }

    /// <summary>The per-frame step: the attacker is forgotten 3 s after the last hit while alive.</summary>
    protected override void Update()
    {
        if (_attacker is null)
        {
            // The attacker memory is the only per-frame work here: an entity nobody hit leaves the pass until hit
            // (unless its kind adds work of its own to the step).
            if (!KindStepsEachFrame(GetType()))
            {
                SetUpdateIdle(true);
            }

            return;
        }

        if (charData.hp <= 0)
        {
            return;
        }

        autoResetAttackerTimer -= Time.DeltaTime;
        if (autoResetAttackerTimer <= 0)
        {
            _attacker = null;
            autoResetAttackerTimer = AttackerMemory;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_kindSteps = new();

    // Whether a kind overrides the per-frame step (calling this one from its own).
    private static bool KindStepsEachFrame(Type type) => s_kindSteps.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(EntityBase));

    /// <summary>The destruction step: pooled copies still parented here mean a clear was skipped.</summary>
    protected override void OnDestroy()
    {
        if (isQuit)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            if (child.Name.Contains("(Clone)", StringComparison.Ordinal))
            {
                Log.Error("destroy entity without clear cloned object: " + child.Name + " in " + Name);
            }
        }
    }

    protected override void OnApplicationQuit() => isQuit = true;

    public virtual void Dump() =>
        Log.Error(string.Format("Entuty dump info:\n [name:]{0}\n [type:]{1}\n [id:]\n{2}", Name, entityType, id));

    public virtual void UpdateShape()
    {
    }

    public virtual void SetData()
    {
    }

    public virtual void Dead()
    {
        move?.StopPath();
        roleAction?.SetActionStatus(RoleAction.state.die, 1);
        if (entityType is EntityType.EntityType_Self or EntityType.EntityType_Role
            && AppFacade.Instance.GetManager<SoundManager>() is { } sound)
        {
            sound.PlayEffectSound(charData.GetIntValue("sex") == 1 ? "die-male" : "die-female", Transform.Position, false);
        }
    }

    public virtual void Relive() => roleAction?.SetReliveStatus();

    public virtual void Ride(bool isRide, bool clientOnly) => charData.isRide = isRide;

    public virtual void ChangeHorse(int horseId)
    {
    }

    public virtual void SetHorseData(float x, float y, float z, string rideRunAudio)
    {
    }


    /// <summary>The active model: the transform model while transformed, else the main model.</summary>
    public ACharacterEntity? GetCurCharRes() => isChangeModel && isChangeModelOver && changeCharRes is not null ? changeCharRes : charRes;

    /// <summary>The model visibility and shadows act on: the transform model as soon as the change is asked.</summary>
    protected ACharacterEntity? ShownCharRes => isChangeModel && changeCharRes is not null ? changeCharRes : charRes;

    public bool IsCharResLoaded() => GetCurCharRes() is { IsLoaded: true };

    /// <summary>Puts the entity into its resting action after a (re)load.</summary>
    public void ResetModelStatus()
    {
        HighLight(0);
        var born = charData.GetIntValue("PlayBornAni");
        if (move is { isAutoRunning: true })
        {
            roleAction?.SetActionMove();
        }
        else if (born == 1)
        {
            roleAction?.SetActionAppear();
        }
        else
        {
            roleAction?.SetActionIdle();
        }
    }

    public void HighLight(float level) => charRes?.MainMaterial?.SetFloat("_HighLight", level);

    /// <summary>The scripts decide whether the local player may attack this entity.</summary>
    public void InitCanAttack() => Util.CallMethod("ENTITYCREATE", "InitCanAttack", this);

    public void InitGuard(int effectID, float offset_x, float offset_y, float offset_z, float duration, float interval)
    {
        if (effectID > 0)
        {
            var path = "Prefab/SceneEffect/PlayerCorrelation/" + effectID;
            if (mGuardAi is null)
            {
                RoleManager.Instance?.AddGuardToScene(path, this, offset_x, offset_y, offset_z, duration, interval);
            }
            else
            {
                mGuardAi.UpdateGuardInfo(path, offset_x, offset_y, offset_z, duration, interval);
            }
        }
        else if (mGuardAi is not null)
        {
            mGuardAi.Clear();
            mGuardAi = null;
        }
    }

    /// <summary>Makes the entity a blocking trigger volume of 1.1 times the child box.</summary>
    public void AddPhysicalBlock(Vexa.Engine.Physics.BoxCollider? childCollider)
    {
        SceneObject.AddComponent<PhysicalBlock>();
        var box = SceneObject.GetOrAddComponent<Vexa.Engine.Physics.BoxCollider>();
        box.center = childCollider?.center ?? new Vector3(0, 1, 0);
        box.size = (childCollider?.size ?? Vector3.One) * 1.1f;
        box.isTrigger = true;
    }

    public void BreakSkill(int skillId)
    {
        if (skillCtrl?.m_curSkill?.skillId is { } current && current == skillId.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            skillCtrl.StopSkill(0, 0, "idle");
        }
    }

    public virtual void UpdateName()
    {
        if (skillCtrl?.m_headInfo is not { } plate)
        {
            return;
        }

        plate.SetNameText(charData.name);
        plate.UpdateSexPosition();
        skillCtrl.UpdateNameColor();
    }

    public virtual void UpdateMarriayName() => skillCtrl?.m_headInfo?.SetMarryText(charData.GetStringValue("matetitle"));

    public virtual void SetKF3v3BuffTagImg(bool isshow) => skillCtrl?.m_headInfo?.SetKF3v3BuffTagImg(isshow);

    /// <summary>The plate's buff timer, counted from this call even when the plate comes later.</summary>
    public virtual void SetBuffNormalTime(bool show, int time, string timeStr)
    {
        var start = Time.NowDouble;
        if (skillCtrl is null)
        {
            return;
        }

        if (skillCtrl.m_headInfo is { } plate)
        {
            plate.SetBuffNormalTime(show, time, start, timeStr);
            return;
        }

        skillCtrl.SetHeadCallBack(() => skillCtrl.m_headInfo?.SetBuffNormalTime(show, time, start, timeStr));
    }

    // The player kinds' own setters store the fields; these only tint the model and record the colour.
    public virtual void SetClothesColor(Color color)
    {
        charRes?.MainMaterial?.SetColor("_MainColor", color);
        charData.SetKeyValue("clothesColor", color);
    }

    public virtual void SetHairColor(Color color)
    {
        charRes?.MainMaterial?.SetColor("_MainColorHair", color);
        charData.SetKeyValue("hairColor", color);
    }

    public void SetCommonClothesColor(Color color)
    {
        charRes?.MainMaterial?.SetColor("_MainColor", color);
        charData.SetKeyValue("clothesColor", color);
    }

    /// <summary>Resets the entity so its object can go back to the pool and be reused.</summary>
    public virtual void Clear()
    {
        id = string.Empty;
        ownerid = string.Empty;
        CanHeroAttackChange = null;
        clothesColor = new Color(1, 1, 1, 1);
        hairColor = new Color(0, 0, 0, 1);
        autoResetAttackerTimer = AttackerMemory;
        m_canHeroAttack = false;
        punchAway = false;
        _attacker = null;
        changeRes = 0;
        changeResType = 0;
        isChangeModel = false;
        showModel = true;
        isChangeModelOver = true;
        screenShow = true;
        ReturnEffect(ref speedGo);
        ReturnEffect(ref daZuoEffGo);
        if (charData.GetColorValue("OrgResColor") is { } original)
        {
            SetCommonClothesColor(original);
        }

        charData.Clear();
        if (mGuardAi is not null)
        {
            mGuardAi.Clear();
            mGuardAi = null;
        }

        if (changeCharRes is not null)
        {
            RoleManager.otherModelList.Remove(changeCharRes);

            // A transformed shape may be a turret whose base stands apart: it goes back before the model does.
            SceneObject.GetComponentInChildren<Vexa.Client.Cameras.FireTower>(includeInactive: true)?.Reset();
            changeCharRes.Clear();
            if (changeCharRes.IsAlive())
            {
                DestroyImmediate(changeCharRes.SceneObject);
            }

            changeCharRes = null;
        }

        if (charRes is not null)
        {
            SetShadowVisible(true);
            charRes.Clear();
            if (charRes.IsAlive())
            {
                DestroyImmediate(charRes.SceneObject);
            }

            charRes = null;
        }

        skillCtrl?.Clear();
        roleAction?.Clear();
        buffMgr?.Recycle();
        ReturnEffect(ref _jumpLTrailGo);
        ReturnEffect(ref _jumpRTrailGo);
        foreach (var effect in m_effect.Values)
        {
            ParticlePrefabLoader.ClearParticlePrefab(effect);
        }

        m_effect.Clear();
        m_effectTimeKey = 0;
        if (_selectGo is not null && _selectGo.IsAlive() && _selectGo.Transform.Parent == Transform)
        {
            ParticlePrefabLoader.ClearParticlePrefab(_selectGo);
            _selectGo = null;
        }

        ReturnChangeModelEffect();
        modelLoadFinish = false;
        modelType = 0;
    }

    /// <summary>Returns the shared selection ring to the effect pool.</summary>
    public static void ClearSelectEffect()
    {
        if (_selectGo is not null)
        {
            ParticlePrefabLoader.ClearParticlePrefab(_selectGo);
            _selectGo = null;
        }
    }

    private static void ReturnEffect(ref SceneObject? effect)
    {
        if (effect is not null)
        {
            ParticlePrefabLoader.ClearParticlePrefab(effect);
            effect = null;
        }
    }
}
