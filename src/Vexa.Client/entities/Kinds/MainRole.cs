using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Models;
using Vexa.Client.Movement;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The local player: its input, mount, meditation sound and healing effect, and the pieces only it has.</summary>
public class MainRole : EntityBase
{
    public const string SitSound = "sit";
    public const string DaZuoHpEffect = "Effect/Prefabs/EntityEffect/Other/dazuohuixue";

    private MoveController? _moveCtrl;
    private Horse? _horse;

    /// <summary>The main role's movement input and reports.</summary>
    public MoveController? moveCtrl
    {
        get => _moveCtrl is { } c && c.IsAlive() ? c : _moveCtrl = SceneObject?.GetComponent<MoveController>();
        set => _moveCtrl = value;
    }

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

    private RenderAfterPostEffect? _afterPost;

    /// <summary>Draws the main role after the post effects while an NPC close-up blurs the view.</summary>
    public RenderAfterPostEffect? m_renderAferPostEffect
    {
        get
        {
            if (_afterPost is null || !_afterPost.IsAlive())
            {
                _afterPost = SceneObject?.GetComponent<RenderAfterPostEffect>();
            }

            return _afterPost;
        }

        set => _afterPost = value;
    }

    public SceneObject? clubArrowGuide { get; set; }

    /// <summary>The aiming indicator the scripts attach while a skill button is held.</summary>
    public Vexa.Client.Combat.SkillArea? skillArea { get; set; }

    public int LoadClubArrowState { get; set; }

    public SceneObject? daZuoHpEffGo { get; private set; }

    /// <summary>True while the meditation sound has been started and not stopped.</summary>
    public bool sitSoundOn { get; private set; }

    private Vexa.Engine.Physics.Rigidbody? _rigidBody;

    /// <summary>The entity object's physics body.</summary>
    public Vexa.Engine.Physics.Rigidbody? rigidBody
    {
        get => _rigidBody is { } b && b.IsAlive() ? b : _rigidBody = SceneObject?.GetComponent<Vexa.Engine.Physics.Rigidbody>();
        set => _rigidBody = value;
    }

    private Vexa.Client.Movement.ArrowRotate? _arrowRotate;

    /// <summary>The footprint arrow toward the nearest monster.</summary>
    public Vexa.Client.Movement.ArrowRotate? arrowRotate
    {
        get => _arrowRotate is { } a && a.IsAlive() ? a : _arrowRotate = SceneObject?.GetComponent<Vexa.Client.Movement.ArrowRotate>();
        set => _arrowRotate = value;
    }

    /// <summary>Shows or hides the footprint arrow; the arrow component runs only while shown.</summary>
    public void ShowFootArrowEffect(bool isshow, float distance)
    {
        if (arrowRotate is { } arrow)
        {
            arrow.IsShowArrow(isshow, distance);
            arrow.Enabled = isshow;
        }
    }

    /// <summary>Inside a blocking volume: the body falls and collides, never turning.</summary>
    public void EnablePhysicalCollision()
    {
        if (rigidBody is { } body)
        {
            body.isKinematic = false;
            body.useGravity = true;
            body.constraints = Vexa.Engine.Physics.RigidbodyConstraints.FreezeRotation;
        }
    }

    /// <summary>Back outside: the movement agent alone places the role.</summary>
    public void DisablePhysicalCollision()
    {
        if (rigidBody is { } body)
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
    }

    /// <summary>The scripts' way to set the move callback.</summary>
    public void SetMoveLuaCB(MoveController.MoveLuaCB? callback) => moveCtrl?.SetLuaCB(callback);

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Self;
        loadWeight = 10;
        screenShow = true;
    }

    /// <summary>The NPC close-up's camera draws the main role after its blur.</summary>
    public void OpenRenderAfterPostEffect(Engine.Rendering.Camera? camera)
    {
        if (m_renderAferPostEffect is not { } after)
        {
            return;
        }

        after.curCamera = camera;
        after.Enabled = true;
        Log.Info("----------------------------------------- MainRole Start Npc Talk! -------------------------------------------");
    }

    public void CloseRenderAfterPostEffect()
    {
        if (m_renderAferPostEffect is not { Enabled: true } after)
        {
            return;
        }

        Log.Info("----------------------------------------- MainRole End Npc Talk! -------------------------------------------");
        after.Enabled = false;
        after.curCamera = null;
    }

    private CameraZoom? Zoom => moveCtrl?.cameraZoom is { } zoom && zoom.IsAlive() ? zoom : null;

    /// <summary>The camera turns behind the role along its path; any running turn stops first.</summary>
    public void StartPathfindingAutoRotate(float angle, float speed)
    {
        StopCameraAutoRotate();
        Zoom?.StartPathfindingAutoRotate(angle, speed);
    }

    /// <summary>The camera turns toward the fight's axis; any running turn stops first.</summary>
    public void StartAutoFightingRotate(float toAxisX, float toAxisZ, float speed)
    {
        StopCameraAutoRotate();
        Zoom?.StartAutoFightingRotate(toAxisX, toAxisZ, speed);
    }

    public void StopCameraAutoRotate() => Zoom?.StopAutoRotating();

    /// <summary>No block setting applies to the local player.</summary>
    public override bool IsShowModel() => showModel;

    public override void Dead()
    {
        base.Dead();
        roleState?.AddState(RoleStateTransition.Dead);
    }

    public override void Relive()
    {
        base.Relive();
        roleState?.RemoveState(RoleStateTransition.Dead);
    }

    /// <summary>Makes the local player's model; the kind's finish step runs before the caller's callback.</summary>
    public void InitCharRes(string skeletonPath, Action<ACharacterEntity>? callback, string head, string face, string chest, string hand, string feet, string weapon, string wing, int zuji, int guangxiao)
    {
        modelLoadFinish = false;

        // The local player's avatar keeps its atlas at full size; its swing chains rest when far from the camera's centre.
        ModelSetup.MakeAvatar(this, new ModelSetup.AvatarPaths(skeletonPath, head, face, chest, hand, feet, weapon, wing),
            ModelSetup.Steps(_ => KindSteps.FinishPlayer(this, zuji, guangxiao), callback, kindFirst: true), model =>
            {
                model.BoneDistanceUpdate = true;
                model.downSampler = 1;
                model.ShaderName = ModelShaders.Actor;
            });
        if (horseScript is { } horse)
        {
            horse.m_isHero = true;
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

    public bool CanSkill() => roleState?.CanSkill() ?? false;

    public override void AddFastShadow(bool init) => AddRiderShadow(init, horseScript?.charRes);

    /// <summary>While riding the shadow is the mount's; without a mount model or its bottom joint nothing changes.</summary>
    public override void SetShadowVisible(bool isVisiable) => SetRiderShadowVisible(isVisiable, horseScript?.charRes);

    public override void Ride(bool isRide, bool clientOnly)
    {
        if (charData.isRide == isRide)
        {
            return;
        }

        base.Ride(isRide, false);
        (horseScript ??= SceneObject.AddComponent<Horse>()).m_isHero = true;
        horseScript.RideHorse(isRide, clientOnly);
        UpdateBodyEffectTransWithRide();
    }

    /// <summary>A rider puts its mount away for the jump and takes it again at the end, then tells the scripts.</summary>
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
            Util.CallMethod("FIGHTMGR", "DoAfterJumping");
        }, isMainRole);
    }

    public override void ChangeHorse(int horseId) => (horseScript ??= SceneObject.AddComponent<Horse>()).ChangeHorse(horseId);

    public override void SetHorseData(float x, float y, float z, string rideRunAudio) =>
        (horseScript ??= SceneObject.AddComponent<Horse>()).SetHorseData(x, y, z, rideRunAudio);

    /// <summary>Meditation: the looping "sit" sound starts once and stops when it ends.</summary>
    public override void SetDaZuo(bool dazuo)
    {
        base.SetDaZuo(dazuo);
        var sound = AppFacade.Instance.GetManager<SoundManager>();
        if (dazuo && !sitSoundOn)
        {
            sitSoundOn = true;
            if (sound is not null && !sound.IsPlaying(SitSound, SoundManager.SoundType.EFFECT, "ogg"))
            {
                sound.PlayEffectSound(SitSound, Transform.Position, true);
            }
        }
        else if (!dazuo && sitSoundOn)
        {
            sitSoundOn = false;
            sound?.StopSound(SitSound, SoundManager.SoundType.EFFECT);
        }
    }

    public void Speak(string content, float time) => skillCtrl?.m_headInfo?.ShowTalk(content, time, null);

    /// <summary>Shows the meditation healing effect under the feet for a second; each call schedules its own hide.</summary>
    public void ShowDaZuoHpEffect()
    {
        if (daZuoHpEffGo is null || !daZuoHpEffGo.IsAlive())
        {
            daZuoHpEffGo = ParticlePrefabLoader.LoadSceneParticleDynamical(DaZuoHpEffect, charRes?.GetJointTransform(ShadowJoint) ?? Transform);
            if (daZuoHpEffGo is not null)
            {
                daZuoHpEffGo.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                daZuoHpEffGo.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            }
        }

        daZuoHpEffGo?.SetActive(true);
        Invoke(nameof(HideDaZuoHpEffect), 1f);
    }

    public void HideDaZuoHpEffect() => daZuoHpEffGo?.SetActive(false);

    public void ClearDaZuoHpEffect()
    {
        ParticlePrefabLoader.ClearParticlePrefab(daZuoHpEffGo);
        daZuoHpEffGo = null;
    }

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
        ClearDaZuoHpEffect();
        CancelInvoke(nameof(HideDaZuoHpEffect));
        horseScript?.Recycle();
        sitSoundOn = false;
        Log.Info("----->MainRole , Clear !!");
    }
}
