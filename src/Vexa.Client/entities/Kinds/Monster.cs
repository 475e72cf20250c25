/*
 * Runs a monster from spawn to reuse: its model, title plate, detached ground shadow and death.
 * InitCharRes starts two independent loads, the model ending in FinishModel and the plate ending
 * in OnPlate, so neither step may count on the other having run. AddFastShadow moves the shadow
 * from the model's joint to copyBottom, an object of the monster's own, and the visibility methods
 * then switch that object. Clear readies the monster for another use and keeps the plate and
 * copyBottom, while OnDestroy lets go of both.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Models;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A monster, a boss, a skill-warning monster or a boss tomb: image title, shadow copy, death with knock-away and dissolve.</summary>
public class Monster : EntityBase
{
    public const string HEADTITLE_PATH = "Prefab/Gui/common/MonsterHeadTitle";
    public const float BossMeltDelay = 2.0f;
    public const float MeltDelay = 1.2f;
    public const string CopyBottomName = "copyExpBottom";

    public int npcNo { get; set; }

    public PreSkillArea? preSkillArea { get; set; }

    public Transform? copyBottom { get; private set; }

    public EntityMelt? entityMelt { get; set; }

    public MonsterHeadTitle? m_title { get; set; }

    public bool isBoss { get; set; }

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Monster;
        loadWeight = 5;
        screenShow = true;
        // A melt component already assigned is kept, and so is an owner it already has; only the
        // gaps are filled.
        entityMelt ??= GetComponent<EntityMelt>();
        if (entityMelt is not null)
        {
            entityMelt.entity ??= this;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (copyBottom is not null && copyBottom.IsAlive())
        {
            Destroy(copyBottom.SceneObject);
        }

        copyBottom = null;
        if (m_title is not null && m_title.IsAlive())
        {
            m_title.Clear();
        }
    }

    /// <summary>
    /// A BloodType of 1 answers to the boss block setting, any other value to the monster one. A
    /// setting of exactly 1 hides the model.
    /// </summary>
    public override bool IsShowModel()
    {
        var setting = charData.GetIntValue("BloodType") == 1 ? UserSetting.blockBoss : UserSetting.blockMonster;
        return showModel && setting != 1;
    }

    public void InitCharRes(string path, Action<ACharacterEntity>? callback)
    {
        // With kindFirst false the caller's callback runs before FinishModel, so during a first
        // load it still sees modelLoadFinish unset.
        var steps = ModelSetup.Steps(_ => FinishModel(), callback, kindFirst: false);
        if (charData.GetIntValue("ResType") == 1)
        {
            ModelSetup.Make<CharacterNormalEntity>(this, path, steps, loadWeight, keepWorld: true);
        }
        else
        {
            ModelSetup.Make<CharacterCommonEntity>(this, path, steps, loadWeight, keepWorld: true);
        }

        // Passing the current m_title lets a plate kept by Clear be set up again without a pool
        // load.
        StartRoutine(KindSteps.SpawnPlate(HEADTITLE_PATH, m_title, OnPlate));
    }

    private void FinishModel()
    {
        modelLoadFinish = true;

        // A turret stands apart from its body: its base leaves the model to stand at the battery.
        SceneObject.GetComponentInChildren<FireTower>(includeInactive: true)?.RemoveRootFormParent();
        KindSteps.ApplyLight(this);
    }

    private void OnPlate(MonsterHeadTitle plate)
    {
        m_title = plate;
        plate.m_owerRT = Transform;
        plate.m_off = new Vector3(0, charData.GetFloatValue("headNameYoffset"), 0);
        plate.UpdatePosition();
        plate.SetName(Name);
        plate.SetImageTitle(charData.GetStringValue("ImageTitle"));
    }

    /// <summary>
    /// With no head plate yet, the talk waits for SetHeadActive's callback, which reads m_headInfo
    /// again. Without a skillCtrl nothing is shown and the action is dropped.
    /// </summary>
    public void Speak(string content, float time, Action? action)
    {
        if (skillCtrl?.m_headInfo is { } plate)
        {
            plate.ShowTalk(content, time, action);
        }
        else
        {
            skillCtrl?.SetHeadActive(true, () => skillCtrl.m_headInfo?.ShowTalk(content, time, action));
        }
    }

    public override void Dead()
    {
        base.Dead();

        // Read through the safe reader: a monster whose scripts never set "IsBoss" dies as an ordinary one.
        var boss = charData.GetIntValue("IsBoss");
        // The knock-away needs all three: IsBoss of 0, the punchAway flag and a PunchAway
        // component. The dissolve follows either way, after 1.2 for an ordinary monster or 2.0 for
        // a boss.
        if (boss == 0 && punchAway && GetComponent<PunchAway>() is { } punch)
        {
            punch.StartPunch();
        }

        entityMelt?.StartMelt(boss != 0 ? BossMeltDelay : MeltDelay);
    }

    public override void AddFastShadow(bool init)
    {
        base.AddFastShadow(init);
        if (charRes?.GetJointTransform(ShadowJoint) is not { } joint)
        {
            return;
        }

        if (copyBottom is null || !copyBottom.IsAlive())
        {
            var obj = new SceneObject(CopyBottomName);
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            obj.Layer = SceneObject.Layer;
            obj.Transform.Position = joint.Position;
            obj.Transform.Rotation = joint.Rotation;
            copyBottom = obj.Transform;
        }

        copyBottom.SceneObject.SetActive(true);
        // Emptying the copy first keeps repeated calls from stacking shadows.
        Util.ClearChild(copyBottom);
        if (joint.Find("shadow") is { } shadow)
        {
            // Keeping the world position leaves the shadow where the joint had it, but from here
            // it moves with the entity, not with the joint's animation.
            shadow.SetParent(copyBottom, worldPositionStays: true);
        }
    }

    public override void SetShadowVisible(bool isVisiable)
    {
        if (copyBottom is not null && copyBottom.IsAlive())
        {
            copyBottom.SceneObject.SetActive(isVisiable);
        }
    }

    public override void ReflushVisiable()
    {
        base.ReflushVisiable();
        // With no PanelManager the comparison is false, so the shadow is hidden.
        SetShadowVisible(PanelManager.Instance?.UiState == EPanelType.NormalUI);
    }

    public override void Clear()
    {
        // The turret's base goes back under its battery before the model returns to the pool.
        SceneObject.GetComponentInChildren<FireTower>(includeInactive: true)?.Reset();
        base.Clear();
        npcNo = 0;
        isBoss = false;
        // Puts back the type Awake set, in case this use of the object had been given another.
        entityType = EntityType.EntityType_Monster;
        preSkillArea?.Clear();
        preSkillArea = null;
        entityMelt?.Clear();
        if (copyBottom is not null && copyBottom.IsAlive())
        {
            copyBottom.SceneObject.SetActive(false);
        }

        // The plate stays for the next use, but without the last monster's title.
        if (m_title is not null && m_title.IsAlive())
        {
            m_title.HideImage();
        }
    }
}
