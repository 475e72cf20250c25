using System.Globalization;
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The entity's name plate: taken from the plate pool, filled from the entity's data, shown by mode.</summary>
public partial class SkillController
{
    public const float HitDisplaySeconds = 3f;
    public const string HeadPath = "Prefab/Gui/common/HeadInfo";
    public const string HeadPetPath = "Prefab/Gui/common/HeadInfo_pet";

    private Vector2 _topOffset;

    public HeadInfo? m_headInfo { get; set; }

    /// <summary>Plate mode: 0 never shown, 1 shown for a while after each display request, 2 always.</summary>
    public int headType { get; private set; } = 1;

    public int m_headInfoType => headType;

    /// <summary>The plate template of players, monsters and the rest.</summary>
    public string m_HeadPath { get; set; } = HeadPath;

    /// <summary>The plate template of pets.</summary>
    public string m_HeadPetPath { get; set; } = HeadPetPath;

    /// <summary>The callback run once the name plate has just been made ready.</summary>
    public Action? headCallBack { get; private set; }

    public Action? m_headAction => headCallBack;

    public Vector2 m_TopOffset => _topOffset;

    public Vector2 TopOffset => _topOffset;

    private bool IsPet => m_EntityBase is { entityType: EntityBase.EntityType.EntityType_Pet };

    /// <summary>Where damage numbers and pop-ups appear; an unset offset becomes (0, 2) for good.</summary>
    public Vector3 TopPosition
    {
        get
        {
            if (_topOffset == Vector2.Zero)
            {
                _topOffset = new Vector2(0, 2);
            }

            return Transform.Position + new Vector3(_topOffset.X, _topOffset.Y, 0);
        }
    }

    public void SetTopOffset(float x, float y) => _topOffset = new Vector2(x, y);

    public void SetHeadType(int i)
    {
        headType = i;
        if (m_headInfo is { } plate)
        {
            plate.m_Type = i;
            plate.m_groupGo?.SetActive(i > 0);
            plate.m_hpSlider?.SceneObject.SetActive(i > 0 && plate.isstone != 1);
        }

        SetHeadActive(i is 1 or 2, null);
    }

    public void SetHeadCallBack(Action? action) => headCallBack = action;

    /// <summary>Hands a plate over (the hosts' tests and tools); the pending callback runs once.</summary>
    public void AttachHeadInfo(HeadInfo plate)
    {
        m_headInfo = plate;
        RunHeadAction();
    }

    private void RunHeadAction()
    {
        var pending = headCallBack;
        headCallBack = null;
        pending?.Invoke();
    }

    /// <summary>Fills the plate, or loads one first.</summary>
    public void Init()
    {
        if (m_headInfo is not { } plate || !plate.IsAlive())
        {
            LoadHeadinfo(IsPet ? m_HeadPetPath : m_HeadPath);
            return;
        }

        plate.target = Transform;
        if (_topOffset != Vector2.Zero)
        {
            plate.offsetPosition = new Vector3(_topOffset.X, _topOffset.Y, 0);
        }

        plate.entity = m_EntityBase;
        plate.entityType = m_EntityBase?.entityType ?? EntityBase.EntityType.EntityType_None;
        plate.Init();
        Fill(plate, fromLoad: false);
    }

    /// <summary>The kind's plate template, kept once loaded; then a plate is made ready.</summary>
    public void LoadHeadinfo(string? path)
    {
        var cache = SkillCache.Instance;
        var template = IsPet ? cache.headInfoPetCache : cache.headInfoCache;
        if (template is null || !template.IsAlive())
        {
            if (string.IsNullOrEmpty(path))
            {
                Log.Error("headinfo path is null!");
                return;
            }

            if (SkillDamage.Instance.HeadInfoPanel is null)
            {
                return;
            }

            template = LoadPlateTemplate(path);
            if (template is null)
            {
                return;
            }

            if (IsPet)
            {
                cache.headInfoPetCache = template;
            }
            else
            {
                cache.headInfoCache = template;
            }
        }

        LoadHeadCall(template);
    }

    private static SceneObject? LoadPlateTemplate(string path)
    {
        if (!PlateTemplates.IsKey(path))
        {
            return null;
        }

        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        return EntityCreate.InBundles(path) ? ResourceManager.LoadCachePrefabBundle(pool, path) : pool.GetCachePrefabOf(path) ?? EntityCreate.BuiltinTemplate(path);
    }

    /// <summary>Takes a plate from the pool when none is held, binds it and fills it.</summary>
    public void LoadHeadCall(SceneObject? template)
    {
        var e = m_EntityBase;
        if (m_headInfo is null || !m_headInfo.IsAlive())
        {
            m_headInfo = null;
            var panel = SkillDamage.Instance.HeadInfoPanel;
            if (template is not null && HeadInfoCachePool.cache.HeadInfoPool.Spawn(template, panel?.Transform) is { } t
                && t.SceneObject.GetComponent<HeadInfo>() is { } fresh)
            {
                m_headInfo = fresh;
                fresh.Reuse();
                t.SceneObject.SetActive(e is null || e.IsShowModel());
                if (panel is not null)
                {
                    t.SetParent(panel.Transform, worldPositionStays: false);
                }

                t.LocalPosition = Vector3.Zero;
                t.LocalScale = Vector3.One;
                if (e is not null)
                {
                    e.CanHeroAttackChange -= fresh.OnCanAttackChange;
                    e.CanHeroAttackChange += fresh.OnCanAttackChange;
                }
            }
        }

        if (m_headInfo is not { } plate)
        {
            return;
        }

        plate.target = Transform;
        if (_topOffset != Vector2.Zero)
        {
            plate.offsetPosition = new Vector3(_topOffset.X, _topOffset.Y, 0);
        }

        if (e is not null)
        {
            plate.entity = e;
            plate.entityType = e.entityType;
            plate.m_canHeroAttack = e.canHeroAttack;
            plate.SceneObject.SetActive(e.yinShenState != 2);
            plate.m_groupGo?.SetActive(headType > 0);
            plate.m_hpSlider?.SceneObject.SetActive(headType > 0);
        }
        else
        {
            plate.SceneObject.SetActive(true);
        }

        plate.Init();
        Fill(plate, fromLoad: true);
        RunHeadAction();
    }

    private void Fill(HeadInfo plate, bool fromLoad)
    {
        if (m_EntityBase is not { } e)
        {
            return;
        }

        var data = e.charData;
        var kind = e.entityType;
        plate.UpdateHp(data.hp, data.hpmax, false);
        if (kind != EntityBase.EntityType.EntityType_Tomb)
        {
            plate.SetNameText(data.name);
        }

        plate.SetNameLevelColor(data.grade.ToString(CultureInfo.InvariantCulture));
        UpdateNameColor();
        if (data.vip != 0)
        {
            plate.ShowVip(true);
        }

        if (data.GetValueByKey("title") is not null)
        {
            plate.SetTitleText(data.GetStringValue("title"));
        }

        if (data.GetValueByKey("titleImg") is not null)
        {
            if (data.GetValueByKey("title") is not null)
            {
                plate.SetTitleText(data.GetStringValue("title"));
            }

            var img = data.GetStringValue("titleImg");
            plate.SetTitleImg(!string.IsNullOrEmpty(img), img, data.GetValueByKey("titleEffect") is not null ? data.GetStringValue("titleEffect") : string.Empty);
        }

        if (data.GetValueByKey("matetitle") is not null)
        {
            plate.SetMarryText(data.GetStringValue("matetitle"));
        }

        if (data.GetValueByKey("bossowner") is { } owner && Convert.ToString(owner, CultureInfo.InvariantCulture) == e.id)
        {
            plate.SetOwnerImg(true);
        }
        else if (data.GetIntValue("clubWarPentakill") == 1)
        {
            plate.SetClubWarPentakillImg(true);
        }

        if (kind == EntityBase.EntityType.EntityType_Pet)
        {
            var master = RoleManager.GetSceneEntityById(e.ownerid);
            plate.SetOwnerText(master is null || master == RoleManager.Instance?.mainRole ? string.Empty : "<" + master.charData.name + ">");
            if (data.GetValueByKey("sex") is not null)
            {
                plate.SetSexSprite(data.GetIntValue("sex"));
            }
        }
        else
        {
            plate.SetOwnerText(string.Empty);
        }

        var clubId = data.GetValueByKey("clubid") is not null ? data.GetStringValue("clubid") : null;
        var clubName = data.GetStringValue("clubname");
        if (!string.IsNullOrEmpty(clubId) && (!fromLoad || kind == EntityBase.EntityType.EntityType_Role))
        {
            plate.SetGuildText(clubId, clubName, data.GetStringValue("clubpost"));
        }
        else if (clubId is null && !string.IsNullOrEmpty(clubName) && (!fromLoad || kind == EntityBase.EntityType.EntityType_Monster))
        {
            plate.SetGuildText(string.Empty, clubName, string.Empty);
        }

        if (kind == EntityBase.EntityType.EntityType_Tomb)
        {
            if (data.GetValueByKey("TombBossNo") is not null)
            {
                Util.CallMethod("MainUIBossPanel", "AddTomb", e.id, data.GetIntValue("TombBossNo"));
            }

            plate.ShowHideHPBar(false);
        }

        plate.RefreshPosition();
    }

    /// <summary>Shows the plate (loading one when needed) or hides and returns it.</summary>
    public void SetHeadActive(bool state, Action? action)
    {
        if (state)
        {
            if (m_headInfo is { } plate && plate.IsAlive())
            {
                if (plate.SceneObject.ActiveSelf)
                {
                    return;
                }

                plate.SceneObject.SetActive(m_EntityBase?.yinShenState != 2);
                action?.Invoke();
                return;
            }

            if (m_EntityBase?.charRes is null)
            {
                return;
            }

            if (IsPet)
            {
                LoadHeadinfo(m_HeadPetPath);
            }
            else
            {
                headCallBack = action;
                LoadHeadinfo(m_HeadPath);
            }

            return;
        }

        if (m_headInfo is not { } held)
        {
            return;
        }

        if (!held.IsAlive() || held.JudgeBubbleShow())
        {
            if (held.IsAlive())
            {
                held.HideWithOutBubble();
            }

            return;
        }

        ReturnPlate();
    }

    /// <summary>Resets the plate and gives it back to the pool.</summary>
    private void ReturnPlate()
    {
        if (m_headInfo is not { } plate)
        {
            return;
        }

        m_headInfo = null;
        if (!plate.IsAlive())
        {
            return;
        }

        if (m_EntityBase is { } e)
        {
            e.CanHeroAttackChange -= plate.OnCanAttackChange;
        }

        plate.Clear();
        var pool = HeadInfoCachePool.cache.HeadInfoPool;
        if (pool.IsSpawned(plate.SceneObject))
        {
            pool.Despawn(plate.SceneObject);
        }
    }

    /// <summary>A hit or a request shows the plate by its mode; mode 1 hides it again after a while.</summary>
    public void DisplayHeadInfo()
    {
        switch (headType)
        {
            case 0:
                SetHeadActive(false, null);
                break;
            case 2:
                SetHeadActive(true, null);
                break;
            case 1:
                SetHeadActive(true, null);
                if (!m_IsTarget)
                {
                    m_HitLasttime = Time.Now;
                }

                break;
        }
    }

    /// <summary>On the main role's controller: the selected target keeps its plate shown.</summary>
    public void SetTarget(SkillController? sc)
    {
        if (!IsMainRole)
        {
            return;
        }

        if (m_TargetSkillCtrl is { } old && old.IsAlive())
        {
            old.m_IsTarget = false;
            old.DisplayHeadInfo();
        }

        m_TargetSkillCtrl = sc;
        if (sc is not null)
        {
            sc.m_IsTarget = true;
            sc.DisplayHeadInfo();
        }
    }

    /// <summary>The 3 s display of mode 1 ends.</summary>
    private void PlateStep()
    {
        if (!m_IsTarget && m_headInfo is not null && m_HitLasttime >= 0 && Time.Now - m_HitLasttime > HitDisplaySeconds)
        {
            SetHeadActive(false, null);
            m_HitLasttime = -1;
        }
    }

    /// <summary>Right after binding, players and pets show their plate always.</summary>
    private void PlateOnStart()
    {
        if (m_EntityBase?.entityType is EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Pet)
        {
            headType = 2;
            Init();
        }
    }

    /// <summary>When the model arrives, the kinds that show a plate from the start fill it.</summary>
    private void PlateOnModel()
    {
        var kind = m_EntityBase?.entityType;
        if (kind is EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Pet
                or EntityBase.EntityType.EntityType_Tomb
            || (kind == EntityBase.EntityType.EntityType_Monster && headType == 2))
        {
            Init();
        }
    }

    public void UpdateNameColor()
    {
        if (m_headInfo is not { } plate || m_EntityBase is not { } e)
        {
            return;
        }

        switch (e.entityType)
        {
            case EntityBase.EntityType.EntityType_Monster:
                if (e.charData.GetValueByKey("ColorType") is not null)
                {
                    plate.SetNameColor(e.charData.GetStringValue("ColorType"));
                }

                break;
            case EntityBase.EntityType.EntityType_Role:
            case EntityBase.EntityType.EntityType_Self:
                plate.SetNameColor(e.evilState.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    public void UpdateHP(double hp, double max) => m_headInfo?.UpdateHp(Math.Min(hp, max), max, true);

    public void SetText(string? sName, string? sGuild, string? sMarry, string? sTitle, string? sClubPost, string? sClubName) =>
        m_headInfo?.SetText(sName, sGuild, sMarry, sTitle, sClubName, sClubPost);

    public void SetGuildText(string? sGuild, string? sClubName, string? sClubPost) => m_headInfo?.SetGuildText(sGuild, sClubName, sClubPost);

    public void SetMarryText(string? s) => m_headInfo?.SetMarryText(s);

    public void SetTitleText(string? s) => m_headInfo?.SetTitleText(s);

    public void SetTitleImg(string? sImgname, string? sEffectname) => m_headInfo?.SetTitleImg(!string.IsNullOrEmpty(sImgname), sImgname, sEffectname);

    /// <summary>Shows the name held in the entity's data (the argument is not used), its level and colour.</summary>
    public void SetNameText(string? sName)
    {
        if (m_headInfo is not { } plate || m_EntityBase is not { } e)
        {
            return;
        }

        plate.SetNameText(e.charData.name);
        plate.SetNameLevelColor(e.charData.grade.ToString(CultureInfo.InvariantCulture));
        UpdateNameColor();
    }

    public void SetOwnerImg(bool isShow) => m_headInfo?.SetOwnerImg(isShow);

    public void SetPetOwnerName(string? name)
    {
        PetOwnerName = name;
        m_headInfo?.SetOwnerText(name);
    }

    /// <summary>The owner name last given, kept for a plate made later.</summary>
    public string? PetOwnerName { get; private set; }

    public void ShowBeforNameState(int type, bool show, string? iconStr, string? atlas) => m_headInfo?.ShowBeforNameState(type, show, iconStr, atlas);

    public void ShowVip(bool show) => m_headInfo?.ShowVip(show);

    public void SetHeadSignFightShow(bool show) => m_headInfo?.goSignFight?.SetActive(show);
}
