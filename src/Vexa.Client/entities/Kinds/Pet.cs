using Vexa.Client.Models;
using Vexa.Client.Platform;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A pet: it follows its owner (and the owner's visibility), or wanders as a catchable wild pet.</summary>
public class Pet : EntityBase
{
    public const int PetLoadWeight = 3;

    /// <summary>The follow behaviour of an ordinary pet; unset for a catchable wild one.</summary>
    public Vexa.Client.Movement.PetAiScript? aiScript { get; set; }

    /// <summary>The aiming indicator of the pet's skills, attached by the scripts.</summary>
    public Vexa.Client.Combat.SkillArea? skillArea { get; set; }

    /// <summary>The wander and flee behaviour of a catchable wild pet.</summary>
    public Vexa.Client.Movement.GrabPetNpcPatrol? grabAiScript { get; set; }

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Pet;
        screenShow = true;
        loadWeight = PetLoadWeight;
    }

    public override void Clear()
    {
        base.Clear();
        loadWeight = PetLoadWeight;
        screenShow = false;
    }

    /// <summary>
    /// A wild pet always shows; the local player's pet by its own flag; other players' pets hide under the
    /// block setting, and with an owner in the scene that is hidden.
    /// </summary>
    public override bool IsShowModel()
    {
        if (aiScript is null || !aiScript.IsAlive())
        {
            return true;
        }

        var localId = RoleManager.Instance?.mainRole?.id;
        if (!string.IsNullOrEmpty(localId) && aiScript.ownerId == localId)
        {
            return showModel;
        }

        if (UserSetting.blockOtherPet == 1)
        {
            return false;
        }

        var owner = RoleManager.GetSceneEntityById(aiScript.ownerId);
        var hidden = owner is not null && owner != this && !owner.IsShowModel();
        return showModel && !hidden;
    }

    public void InitCharRes(string path, Action<ACharacterEntity>? callback) =>
        ModelSetup.Make<CharacterNormalEntity>(this, path, ModelSetup.Steps(OwnStep, callback, kindFirst: false), loadWeight, queued: true);

    private void OwnStep(ACharacterEntity model)
    {
        modelLoadFinish = true;
        var d = KindSteps.ShadowProjectionDir();
        SetLight(new System.Numerics.Vector4(-d.X, -d.Y, -d.Z, 0));
    }

    /// <summary>A timed line in the pet's speech bubble, when it has a plate.</summary>
    public void Speak(string? content, float time) => skillCtrl?.m_headInfo?.ShowTalk(content, time, null);
}
