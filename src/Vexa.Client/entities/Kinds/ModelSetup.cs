using System.Collections;
using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>Makes an entity's model component under it and starts its load.</summary>
internal static class ModelSetup
{
    public static T Make<T>(EntityBase entity, string path, Action<ACharacterEntity>? loaded, float weight, bool queued = false, bool keepWorld = false)
        where T : SingleAssetEntity, new()
    {
        var model = ACharacterEntity.CreateEntity<T>();
        model.EntityWeight = weight;

        // Queued models wait for the load balancer; the others load at once.
        Start(entity, model, loaded, keepWorld, () =>
        {
            if (queued)
            {
                model.InitEntity(path);
            }
            else
            {
                model.OnLoad(path);
            }
        });
        return model;
    }

    /// <summary>
    /// Makes an assembled player model under the entity and starts loading the skeleton and the seven parts at
    /// once (avatars do not wait for the load balancer); <paramref name="configure"/> sets it up before the load.
    /// </summary>
    public static CharacterPlayerEntity MakeAvatar(EntityBase entity, AvatarPaths paths, Action<ACharacterEntity>? loaded, Action<CharacterPlayerEntity> configure)
    {
        var model = ACharacterEntity.CreateEntity<CharacterPlayerEntity>();
        configure(model);
        model.skeletonId = entity.charData.skeletonNo;
        Start(entity, model, loaded, keepWorld: false, () =>
            model.InitEntity(paths.Skeleton, paths.Head, paths.Face, paths.Body, paths.Hand, paths.Feet, paths.Weapon, paths.Wings));
        return model;
    }

    private static void Start(EntityBase entity, ACharacterEntity model, Action<ACharacterEntity>? loaded, bool keepWorld, Action load)
    {
        model.Transform.SetParent(entity.Transform, worldPositionStays: keepWorld);
        EntityCreate.SetLayerTree(model.SceneObject, Vexa.Engine.LayerMask.LayerToName(entity.SceneObject.Layer));
        entity.charRes = model;
        var starting = true;
        if (loaded is not null)
        {
            // A template the pool already holds loads inside this call, before the spawn has registered the
            // entity; its loaded step then runs in the next frame, as it would after a real load.
            model.OnLoadFinish += m =>
            {
                if (starting)
                {
                    entity.StartRoutine(Later(loaded, m));
                }
                else
                {
                    loaded(m);
                }
            };
        }

        load();
        starting = false;
    }

    /// <summary>The kind's own finish step and the caller's callback as one load step, in the kind's order.</summary>
    public static Action<ACharacterEntity> Steps(Action<ACharacterEntity> kindStep, Action<ACharacterEntity>? callback, bool kindFirst) =>
        kindFirst
            ? m =>
            {
                kindStep(m);
                callback?.Invoke(m);
            }
    : m =>
    {
        callback?.Invoke(m);
        kindStep(m);
    };

    /// <summary>The skeleton and seven part paths of an avatar; an empty path leaves that part out.</summary>
    public readonly record struct AvatarPaths(string Skeleton, string Head, string Face, string Body, string Hand, string Feet, string Weapon, string Wings);

    private static IEnumerator Later(Action<ACharacterEntity> loaded, ACharacterEntity model)
    {
        yield return null;
        if (model.IsAlive())
        {
            loaded(model);
        }
    }
}
