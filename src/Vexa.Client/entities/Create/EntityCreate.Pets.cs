/*
 * Builds pets from queued records, leaving the waiting and template steps to the shared
 * QueueAndLoad and BuildLoaded. BuildPet fills the pet, gives it a movement script for its kind,
 * requests the model and registers it, after which its entry leaves cachePets. OnPetModelLoaded
 * runs later and completes the pet if it is still registered.
 */
using System.Collections;
using System.Globalization;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.Models;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>The routine that queues a pet and later requests its template.</summary>
    public IEnumerator AddPet(S2c_aoi_addpet record) =>
        QueueAndLoad(record.id, record.x, record.z, CmdPet, record, PET_PATH, OnPetTemplateLoaded);

    /// <summary>
    /// Names the record type, component, waiting table and builder for BuildLoaded, which calls
    /// BuildPet with the record.
    /// </summary>
    public void OnPetTemplateLoaded(ALoadOperation op, string id) =>
        BuildLoaded<S2c_aoi_addpet, Pet>(op, id, PET_PATH, cachePets, "Pet_", EntityBase.EntityType.EntityType_Pet, BuildPet);

    private void BuildPet(Pet pet, S2c_aoi_addpet record)
    {
        // Thrown before the pet is touched, so a record without sync never leaves a partly filled
        // pet.
        var sync = record.sync ?? throw new InvalidOperationException($"pet record {record.id} has no sync part");
        SetLayerTree(pet.SceneObject, "Pet");
        pet.id = record.id!;
        var data = pet.charData;
        data.hp = record.hp;
        data.grade = sync.grade;
        data.score = sync.score;
        data.hpmax = sync.hpmax;
        data.name = sync.name;
        data.camp = sync.camp;
        data.shape = sync.shape;
        data.photo = sync.photo;
        pet.ownerid = sync.ownerid ?? string.Empty;
        SetSpeed(pet, sync.speed);
        pet.mapState = 0;

        // A wild pet (its id starts with the prefix) wanders and flees; any other follows its owner.
        if (pet.id.StartsWith(WildPetPrefix, StringComparison.Ordinal))
        {
            // An existing component is reused, so the object never carries two of these scripts.
            pet.grabAiScript = pet.SceneObject.GetComponent<Vexa.Client.Movement.GrabPetNpcPatrol>() ?? pet.SceneObject.AddComponent<Vexa.Client.Movement.GrabPetNpcPatrol>();
            pet.grabAiScript.SetRoleInfo(pet, RoleManager.Instance?.mainRole?.id, sync.extend);
        }
        else
        {
            pet.aiScript = pet.SceneObject.GetComponent<Vexa.Client.Movement.PetAiScript>() ?? pet.SceneObject.AddComponent<Vexa.Client.Movement.PetAiScript>();
            pet.aiScript.followStatus = record.follow;
            pet.aiScript.SetPetInfo(pet, sync.ownerid);
        }

        pet.InitCanAttack();
        pet.showModel = true;
        // The shape number is both folder and file name: shape 12 gives RoleModels/Pets/12/12.
        pet.InitCharRes(string.Format(CultureInfo.InvariantCulture, "RoleModels/Pets/{0}/{1}", data.shape, data.shape), model => OnPetModelLoaded(pet, model));
        pet.skillCtrl?.RegisterSkillEnd(OnMonsterSkillEnd(pet), 0);
        // Has to precede the reads of ModelScale and headNameYoffset below.
        data.InitEntityData(record);
        Register(pet);
        cachePets.Remove(pet.id);
        Place(pet, record.x, record.z, sync.dir);
        var scale = data.GetFloatValue("ModelScale");
        // One number scales all three axes, so 1.5 gives (1.5, 1.5, 1.5). It is set on the pet's
        // own object, so it applies before the model has arrived.
        pet.Transform.LocalScale = new System.Numerics.Vector3(scale);
        pet.skillCtrl?.SetTopOffset(0, data.GetFloatValue("headNameYoffset"));
        foreach (var e in entityCreateEvents.Values.ToArray())
        {
            e.petEvent?.Invoke(pet, sync);
        }
    }

    /// <summary>Ids of catchable wild pets begin with this.</summary>
    public const string WildPetPrefix = "grabpet_";

    /// <summary>
    /// Passes PetRemovedBeforeLoad to StillRegistered, which the other entity kinds do not.
    /// Visibility is set last, once the model, shadow and status are in place.
    /// </summary>
    private void OnPetModelLoaded(Pet pet, ACharacterEntity model)
    {
        if (!StillRegistered(pet, model, PetRemovedBeforeLoad))
        {
            return;
        }

        // The pet's own object carries its scale; its model stays at unit scale.
        Attach(pet, model, "Pet", 1);
        ApplyTrigger(pet, model);
        if (pet.showModel)
        {
            pet.AddFastShadow(false);
        }

        pet.ResetModelStatus();
        Util.CallMethod(Scripts, "AddPet", pet);
        RaiseModelLoaded(pet, model, EntityBase.EntityType.EntityType_Pet);
        pet.ShowHideEntity(pet.IsShowModel());
    }
}
