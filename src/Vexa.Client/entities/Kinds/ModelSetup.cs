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
        model.Transform.SetParent(entity.Transform, worldPositionStays: keepWorld);
        model.SceneObject.Layer = entity.SceneObject.Layer;
        model.EntityWeight = weight;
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

        // Queued models wait for the load balancer; the others load at once.
        if (queued)
        {
            model.InitEntity(path);
        }
        else
        {
            model.OnLoad(path);
        }

        starting = false;
        return model;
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
