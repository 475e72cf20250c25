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

    private static IEnumerator Later(Action<ACharacterEntity> loaded, ACharacterEntity model)
    {
        yield return null;
        if (model.IsAlive())
        {
            loaded(model);
        }
    }
}
