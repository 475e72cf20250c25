using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Another player: honours the block settings, rides, and passes its visibility to its pets.</summary>
public class Role : EntityBase
{
    private Horse? _horse;

    public Horse? horseScript
    {
        get => _horse is { } h && h.IsAlive() ? h : _horse = SceneObject?.GetComponent<Horse>();
        set => _horse = value;
    }

    private EmotionAction? _emotion;

    /// <summary>The emote side of the actions, wired in the template.</summary>
    public EmotionAction? m_emotion
    {
        get => _emotion is { } e && e.IsAlive() ? e : _emotion = SceneObject?.GetComponent<EmotionAction>();
        set => _emotion = value;
    }

    /// <summary>The emote prop the scripts load for this player.</summary>
    public EmotionObject? m_emotionObject { get; set; }

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Role;
        loadWeight = 6;
    }

    /// <summary>Blocked when every player is, or when friendly players are and this one may not be attacked.</summary>
    public override bool IsShowModel() =>
        showModel && UserSetting.blockAllUser != 1 && (canHeroAttack || UserSetting.blockFriendUser != 1);

    /// <summary>Type 1: one whole model at the path (queued); type 0: the assembled avatar on that skeleton; any other type: no model.</summary>
    public void InitCharRes(int type, string path, Action<ACharacterEntity>? callback, string head, string face, string chest, string hand, string feet, string weapon, string wing, int zuji, int guangxiao)
    {
        modelLoadFinish = false;
        // A whole model runs the caller's callback first; an avatar its own finish step first.
        if (type == 1)
        {
            var model = ModelSetup.Make<CharacterCommonEntity>(this, path, ModelSetup.Steps(_ => KindSteps.FinishPlayer(this, zuji, guangxiao), callback, kindFirst: false), loadWeight, queued: true);
            model.screenShow = screenShow;
        }
        else if (type == 0)
        {
            // Others' atlases are baked at half size.
            ModelSetup.MakeAvatar(this, new ModelSetup.AvatarPaths(path, head, face, chest, hand, feet, weapon, wing),
                ModelSetup.Steps(_ => KindSteps.FinishPlayer(this, zuji, guangxiao), callback, kindFirst: true), model =>
                {
                    model.EntityWeight = loadWeight;
                    model.downSampler = 2;
                    model.BoneDistanceUpdate = true;
                    model.ShaderName = ModelShaders.ActorPlayer;
                    model.screenShow = screenShow;
                    model.SetBoneEntityType(SwingBoneEntityType.RoleType);
                });
        }

        if (horseScript is { } horse)
        {
            horse.m_isHero = false;
        }
    }

    /// <summary>Kept always; applied only once the model has loaded (a later load applies the kept colour).</summary>
    public override void SetClothesColor(Engine.Rendering.Color color)
    {
        clothesColor = color;
        if (modelLoadFinish)
        {
            base.SetClothesColor(color);
        }
    }

    /// <summary>Kept always; applied only once the model has loaded (a later load applies the kept colour).</summary>
    public override void SetHairColor(Engine.Rendering.Color color)
    {
        hairColor = color;
        if (modelLoadFinish)
        {
            base.SetHairColor(color);
        }
    }

    public override void AddFastShadow(bool init) => AddRiderShadow(init, horseScript?.charRes);

    public override void SetShadowVisible(bool isVisiable) => SetRiderShadowVisible(isVisiable, horseScript?.charRes);

    /// <summary>Unlike the local player's, always applied: the server's state wins.</summary>
    public override void Ride(bool isRide, bool clientOnly)
    {
        base.Ride(isRide, false);
        (horseScript ??= SceneObject.AddComponent<Horse>()).RideHorse(isRide, clientOnly);
        UpdateBodyEffectTransWithRide();
    }

    /// <summary>As the local player's, without telling the scripts.</summary>
    public override void StartPlotJump(int doorNo, int endMap, Action? onJumpFinished, bool isMainRole)
    {
        if (charData.isRide)
        {
            horseScript?.RideHorse(false, true);
        }

        base.StartPlotJump(doorNo, endMap, () =>
        {
            if (charData.isRide)
            {
                horseScript?.RideHorse(true, true);
            }

            onJumpFinished?.Invoke();
        }, isMainRole);
    }

    public override void ChangeHorse(int horseId) => (horseScript ??= SceneObject.AddComponent<Horse>()).ChangeHorse(horseId);

    public override void SetHorseData(float x, float y, float z, string rideRunAudio) =>
        (horseScript ??= SceneObject.AddComponent<Horse>()).SetHorseData(x, y, z, rideRunAudio);

    public override void ShowHideEntity(bool visiable)
    {
        base.ShowHideEntity(visiable);
        foreach (var pet in RoleManager.GetPetsByOwnerId(id))
        {
            pet.ShowHideEntity(visiable);
        }
    }

    public override void ReflushVisiable()
    {
        base.ReflushVisiable();
        var v = IsShowModel();
        if (charData.isRide && horseScript?.horseGo is { } mount && mount.IsAlive())
        {
            mount.SetActive(v);
        }

        skillCtrl?.m_headInfo?.ReflushVisiable();
    }

    public void Speak(string content, float time) => skillCtrl?.m_headInfo?.ShowTalk(content, time, null);

    /// <summary>The avatar's per-frame swing-bone hook; nothing for a whole model.</summary>
    public void updateSwingBone() => (charRes as CharacterPlayerEntity)?.updateBone();

    /// <summary>The avatar's late swing-bone hook; nothing for a whole model.</summary>
    public void lateUpdateSwingBone() => (charRes as CharacterPlayerEntity)?.lateUpdateBone();

    public override void Clear()
    {
        foreach (var pet in RoleManager.GetPetsByOwnerId(id))
        {
            if (pet.aiScript is not null)
            {
                pet.aiScript.owner = null;
            }
        }

        base.Clear();
        horseScript?.Recycle();
    }
}
