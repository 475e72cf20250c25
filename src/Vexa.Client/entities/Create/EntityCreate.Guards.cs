/*
 * Gives an owner entity a guard companion: AddGuard checks the effect path, loads the guard
 * template, spawns an instance from the entity pool and passes the owner and settings to its
 * GuardAiScript. The guard is neither queued nor put in the entity registry here.
 */
using System.Collections;
using Vexa.Client.Movement;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>The routine that gives an entity its guard companion from the entity pool.</summary>
    public IEnumerator AddGuard(string effectPath, EntityBase owner, float x, float y, float z, float duration, float interval)
    {
        // The effect path is a bundle key; anything else never reaches the loaders.
        if (!PlateTemplates.IsKey(effectPath))
        {
            Log.Warning("guard effect path is not a bundle key: " + effectPath);
            yield break;
        }

        var op = LoadPooledTemplate(GUARD_PATH);
        while (op.MoveNext())
        {
            yield return null;
        }

        var template = TemplateOf(op, GUARD_PATH);
        if (template is null)
        {
            Log.Error(string.Format("Guard load error!{0}, {1}", GUARD_PATH, op.assetPath));
            yield break;
        }

        // Loading can take several frames, in which the owner may have gone. Checking before the
        // spawn means there is no object to give back.
        if (owner is null || !owner.IsAlive())
        {
            yield break;
        }

        var obj = SpawnPooled(template, "Guard_" + owner.id);
        if (obj is not null)
        {
            obj.Transform.Position = owner.Transform.Position;
            var guard = obj.GetComponent<GuardAiScript>();
            if (guard is null)
            {
                Log.Error(string.Format("Initilize Guard error! Type: {0}", owner.entityTypeInt));
                // No guard script was found to clean up, so the object goes straight back to the
                // pool.
                EntityCache.cache.EntityPool.Despawn(obj);
                yield break;
            }

            // The guard takes the owner's layer, passed by name because SetLayerTree looks layers
            // up by name.
            SetLayerTree(obj, LayerMask.LayerToName(owner.SceneObject.Layer));
            guard.SetGuardInfo(owner, effectPath, x, y, z, duration, interval);
        }

        yield return null;
    }
}
