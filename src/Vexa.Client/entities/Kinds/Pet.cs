using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>A pet; it follows its owner's visibility.</summary>
public class Pet : EntityBase
{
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
        loadWeight = 3;
        screenShow = true;
    }

    public void InitCharRes(string path, Action<ACharacterEntity>? callback) =>
        ModelSetup.Make<CharacterNormalEntity>(this, path, callback, loadWeight);
}
