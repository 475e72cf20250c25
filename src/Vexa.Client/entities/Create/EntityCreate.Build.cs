using System.Collections;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Client.Utilities;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>The steps every build shares: loading, placing, registering, giving up and telling listeners.</summary>
    internal const string RemovedBeforeLoad = "怪物资源还未加载完，但是服务端已经删除";
    internal const string PetRemovedBeforeLoad = "宠物资源还未加载完，但是服务端已经删除";
    internal const string ItemRemovedBeforeLoad = "物品资源还未加载完，但是服务端已经删除";
    internal const string ClientNpcRemovedBeforeLoad = "怪物资源还未加载完，但是已经移除了";

    /// <summary>A template load that reuses the entity pool's template; a template the bundles lack comes from the built-in resources.</summary>
    internal static ALoadOperation LoadPooledTemplate(string path)
    {
        var pool = EntityCache.cache.EntityPool;
        if (InBundles(path))
        {
            return ResourceManager.LoadCacheBundleAsync(pool, path, ".prefab");
        }

        var template = pool.GetCachePrefabOf(path) ?? BuiltinTemplate(path);
        return new LoadAssetAsync(template, ResourceManager.ResPrefix + path + ".prefab");
    }

    /// <summary>The template a finished load gave; outside bundle mode the built-in one of that path.</summary>
    internal static SceneObject? TemplateOf(ALoadOperation op, string path) => op.GetAsset<SceneObject>() ?? BuiltinTemplate(path);

    /// <summary>True when the bundles hold the asset; otherwise the built-in copy is the one to use.</summary>
    internal static bool InBundles(string path) =>
        AppConst.AssetBundleMode && AssetBundleManager.Peek is { } manager && manager.AssetExist(path.ToLowerInvariant());

    /// <summary>A template at once: from its bundle when the bundles hold it, else the built-in one.</summary>
    internal static SceneObject? LoadTemplateNow(string path) => InBundles(path) ? ResourceManager.LoadPrefabBundle(path) : BuiltinTemplate(path);

    internal static SceneObject? BuiltinTemplate(string path) => TemplateStore.ParkBuiltin(path);

    /// <summary>An instance from the entity pool, detached to the scene root; null when the pool gives none.</summary>
    internal static SceneObject? SpawnPooled(SceneObject template, string name)
    {
        var t = EntityCache.cache.EntityPool.Spawn(template, null);
        if (t is null)
        {
            return null;
        }

        t.SetParent(null, worldPositionStays: true);
        t.SceneObject.Name = name;
        return t.SceneObject;
    }

    internal static void SetLayerTree(SceneObject obj, string layer)
    {
        var index = LayerMask.NameToLayer(layer);
        if (index < 0)
        {
            return;
        }

        obj.Layer = index;
        foreach (var child in obj.Transform.Children)
        {
            SetLayerTree(child.SceneObject, layer);
        }
    }

    /// <summary>
    /// Puts the entity on the ground at the record's (x, z): the nearest walkable point, or the record's own
    /// point when the nav-mesh has none near it, dropped onto the ground by the entity's agent.
    /// </summary>
    internal static void Place(EntityBase entity, float x, float z, float yaw)
    {
        var nearest = SceneHelper.GetNearestPos(x, z);
        var at = nearest == Vector3.Zero ? new Vector3(x, 0, z) : nearest;
        entity.Transform.Position = entity.move is { } move ? move.GetPosToPlane(at) : SceneHelper.GetPosToPlane(at);
        entity.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathEx.Deg2Rad, 0, 0);
    }

    /// <summary>Registers the entity under its id; an entity already registered there is removed first, with its events.</summary>
    internal static void Register(EntityBase entity)
    {
        if (RoleManager.sceneEntities.TryGetValue(entity.id, out var old) && old != entity)
        {
            RoleManager.Instance?.DeleteRegistered(entity.id);
        }

        RoleManager.sceneEntities[entity.id] = entity;
    }

    // Queues the record, waits out the frame's nearest-first sort (and the drops, and the spawn bound), then
    // loads the template for the nearest of the kind through the batch.
    private IEnumerator QueueAndLoad(string? id, float x, float z, int cmdType, object record, string path, Action<ALoadOperation, string> loaded)
    {
        if (!Enqueue(id, x, z, cmdType, record))
        {
            yield break;
        }

        yield return Yielders.EndOfFrame;
        while (distanceItems.Count > 0 || !TakeSpawnSlot(cmdType))
        {
            yield return null;
        }

        if (!TakeNearest(cmdType, out var nearest, out _))
        {
            yield break;
        }

        LoadThroughBatch(path, op => loaded(op, nearest));
        yield return null;
    }

    // Builds the newest record held for the id from the loaded template (not pooled); a build that stops is undone.
    private void BuildLoaded<TRecord, TEntity>(ALoadOperation op, string id, string path, Dictionary<string, object> cache,
        string namePrefix, EntityBase.EntityType type, Action<TEntity, TRecord> build)
        where TRecord : class
        where TEntity : EntityBase
    {
        var template = TemplateOf(op, path);
        if (template is null)
        {
            Log.Error(string.Format("Role load error!{0}, {1}", path, op.assetPath));
            cache.Remove(id);
            return;
        }

        if (!cache.TryGetValue(id, out var held) || held is not TRecord record)
        {
            return;
        }

        var obj = Instantiate(template);
        obj.Name = namePrefix + id;
        var entity = obj.GetComponent<TEntity>();
        if (entity is null)
        {
            Log.Error(string.Format("Initilize entity error! Type: {0}", type));
            Abandon(null, obj, cache, id, pooled: false, null);
            return;
        }

        try
        {
            build(entity, record);
        }
        catch (Exception ex)
        {
            Abandon(entity, obj, cache, id, pooled: false, ex);
        }
    }

    /// <summary>
    /// Undoes a build that stopped: the cache entry goes, the entity leaves the registry when it got there, and
    /// the object is cleared and returned to the pool (pooled kinds) or destroyed.
    /// </summary>
    internal static void Abandon(EntityBase? entity, SceneObject? obj, Dictionary<string, object>? cache, string id, bool pooled, Exception? error)
    {
        if (error is not null)
        {
            Log.Error($"Build of entity {id} stopped: {error.Message}");
            Log.Error(error);
        }

        cache?.Remove(id);
        if (entity is not null && RoleManager.sceneEntities.TryGetValue(id, out var held) && held == entity)
        {
            RoleManager.sceneEntities.Remove(id);
        }

        if (entity is not null)
        {
            try
            {
                entity.Clear();
            }
            catch (Exception ex)
            {
                Log.Error(ex);
            }
        }

        if (obj is null || !obj.IsAlive())
        {
            return;
        }

        if (pooled && EntityCache.cache.EntityPool.IsSpawned(obj))
        {
            EntityCache.cache.EntityPool.Despawn(obj);
        }
        else
        {
            DestroyImmediate(obj);
        }
    }

    /// <summary>True when the model's entity is still the one registered under its id; otherwise the model goes.</summary>
    internal static bool StillRegistered(EntityBase entity, ACharacterEntity model, string message = RemovedBeforeLoad)
    {
        if (entity.IsAlive() && entity.id.Length > 0 && RoleManager.sceneEntities.TryGetValue(entity.id, out var held) && held == entity)
        {
            return true;
        }

        Log.Info(message);
        if (model.IsAlive())
        {
            DestroyImmediate(model.SceneObject);
        }

        return false;
    }

    /// <summary>Puts a loaded model under its entity at zero, on the kind's layer, at the given scale.</summary>
    internal static void Attach(EntityBase entity, ACharacterEntity model, string layer, float scale)
    {
        SetLayerTree(model.SceneObject, layer);
        model.Transform.SetParent(entity.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = new Vector3(scale <= 0 ? 1 : scale);
        if (entity.skillCtrl is { } skills)
        {
            skills.Entity = model;
        }

        foreach (var injector in model.SceneObject.GetComponentsInChildren<Vexa.Client.Combat.AnimationEventInjector>(true))
        {
            injector.Init();
        }
    }

    internal void RaiseModelLoaded(EntityBase entity, ACharacterEntity model, EntityBase.EntityType kind)
    {
        foreach (var listener in entityModelLoadEvents.Values.ToArray())
        {
            if (listener.entityType == kind && listener.callback is { } cb && model.MeshRoot?.SceneObject is { } obj)
            {
                cb(entity, obj);
            }
        }
    }

    /// <summary>"IsTrigger" 1 turns the model's first box collider into a trigger; a model without one skips the step.</summary>
    internal static bool ApplyTrigger(EntityBase entity, ACharacterEntity model)
    {
        if (entity.charData.GetIntValue("IsTrigger") != 1)
        {
            return false;
        }

        if (model.SceneObject.GetComponentInChildren<Vexa.Engine.Physics.BoxCollider>(includeInactive: true) is not { } box)
        {
            Log.Info($"{entity.Name}: \"IsTrigger\" is set but its model has no box collider");
            return false;
        }

        box.isTrigger = true;
        return true;
    }

    /// <summary>The colour the scripts gave the model ("ResColor"), when they gave one.</summary>
    internal static void ApplyResColor(EntityBase entity)
    {
        if (entity.charData.GetValueByKey("ResColor") is Vexa.Engine.Rendering.Color color)
        {
            entity.SetCommonClothesColor(color);
        }
    }

    /// <summary>A key the record must carry; its absence stops the build with the key and the id in the log.</summary>
    internal static int Required(Dictionary<string, int>? map, string key, string? id) =>
        map is not null && map.TryGetValue(key, out var v)
            ? v
            : throw new KeyNotFoundException($"enter record {id} lacks the required key \"{key}\"");

    internal static int Optional(Dictionary<string, int>? map, string key) =>
        map is not null && map.TryGetValue(key, out var v) ? v : 0;

}
