/*
 * Takes entities out of the scene, one by id or all together at a stage change, and edits the
 * buffs of records still waiting to become entities. DeleteObjectsById looks for the id in the
 * factory's queue, then in its caches, and last in sceneEntities, where DeleteRegistered
 * unregisters the entity, tells the remove listeners, clears it and has Release pool or destroy
 * its object. Clear is the bulk path and does not go through DeleteRegistered, so the remove
 * listeners are not called for the entities it drops. The buff methods all reach their list
 * through BuffsOf.
 */
using Vexa.Client.Models;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.UI;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class RoleManager
{
    /// <summary>
    /// Removes whatever is known under the id: a queued record, a record in flight, or the registered entity
    /// (then the scripts hear "UpdateDeleteObjects"). Nothing that goes wrong escapes.
    /// </summary>
    public void DeleteObjectsById(string? id, bool deleteSelf)
    {
        if (id is null)
        {
            return;
        }

        try
        {
            var factory = Factory;
            // A record still queued has not become an entity, so this branch ends without telling
            // the scripts. The caches below end the same way.
            if (factory.allcmd.TryGetValue(id, out var cmd))
            {
                // The record's own kind's queue and its own entry: another kind's record may share the key.
                factory.RemoveQueued(cmd);
                factory.allcmd.Remove(id);
                return;
            }

            // The chain stops at the first cache that held the id, so one call drops one record at
            // most.
            if (factory.cachePlayers.Remove(id) || factory.cacheNpcs.Remove(id) || factory.cachePets.Remove(id) || factory.cacheItem.Remove(id))
            {
                return;
            }

            // With deleteSelf false, the living main role's id is refused here, and the scripts
            // hear nothing because nothing was removed.
            if (!deleteSelf && mainRole is not null && mainRole.IsAlive() && mainRole.id == id)
            {
                return;
            }

            // Passes tellScripts false because the call after the try block reports the id;
            // otherwise the scripts would hear it twice. That call is also reached when the id was
            // unknown or when something above threw.
            DeleteRegistered(id, tellScripts: false);
        }
        catch (Exception ex)
        {
            Log.Error(ex.StackTrace ?? ex.Message);
            Log.Error(ex);
        }

        Util.CallMethod("ENTITYCREATE", "UpdateDeleteObjects", id);
    }

    /// <summary>
    /// Removes a registered entity with its events, clears it and pools or destroys its object; a failing
    /// clear is logged and the object still goes.
    /// </summary>
    internal void DeleteRegistered(string id, bool tellScripts = true)
    {
        if (sceneEntities.TryGetValue(id, out var entity))
        {
            // Unregistered before the listeners run, so a listener that asks GetSceneEntityById
            // for this id gets null, while the entity it is handed has not been cleared yet.
            sceneEntities.Remove(id);
            if (entity is not null)
            {
                // Loops over a copy, so a listener may add or remove listeners, itself included,
                // without breaking the loop.
                foreach (var listener in entityRemoveEventListeners.ToArray())
                {
                    try
                    {
                        listener(entity);
                    }
                    catch (Exception ex)
                    {
                        Log.Error(ex);
                    }
                }

                try
                {
                    entity.Clear();
                }
                catch (Exception ex)
                {
                    Log.Error($"Clear of entity {id} failed: {ex.Message}");
                    Log.Error(ex);
                }

                // Comes after Clear, since the object may go back to the pool here and be handed
                // out again.
                Release(entity);
            }

            if (entity == mainRole)
            {
                mainRole = null;
            }
        }

        if (tellScripts)
        {
            Util.CallMethod("ENTITYCREATE", "UpdateDeleteObjects", id);
        }
    }

    /// <summary>
    /// Pools or destroys the entity's object, and leaves an entity that is no longer alive alone.
    /// </summary>
    private static void Release(EntityBase entity)
    {
        if (!entity.IsAlive())
        {
            return;
        }

        // The tomb test applies to all four classes, as && binds looser than the type pattern: a
        // Monster whose type is Tomb is destroyed, while an ordinary Monster may be pooled.
        var pooled = entity is Npc or Monster or ItemBase or SummonSkill && entity.entityType != EntityBase.EntityType.EntityType_Tomb;
        var pool = EntityCache.cache.EntityPool;
        // An object of a poolable class that this pool did not spawn is destroyed instead of being
        // despawned.
        if (pooled && pool.IsSpawned(entity.SceneObject))
        {
            pool.Despawn(entity.SceneObject);
        }
        else
        {
            DestroyImmediate(entity.SceneObject);
        }
    }

    /// <summary>Empties the scene state at a stage change.</summary>
    public void Clear()
    {
        SceneStageManager.loadingType = 1;
        AppFacade.Instance.GetManager<SoundManager>()?.Clear();
        Existing<CameraManager>()?.Clear();
        EntityBase.ClearSelectEffect();
        entityAddEventListeners.Clear();
        entityRemoveEventListeners.Clear();
        Factory.Clear();
        Factory.ClearEvent();
        // Works on a copy, so a Clear that changes sceneEntities cannot break the loop. Each
        // failure is logged on its own, so one bad entity does not stop the rest of the stage
        // change.
        foreach (var entity in sceneEntities.Values.ToArray())
        {
            if (entity is null)
            {
                continue;
            }

            try
            {
                entity.Clear();
            }
            catch (Exception ex)
            {
                Log.Error($"Clear of an entity failed: {ex.Message}");
                Log.Error(ex);
            }
        }

        sceneEntities.Clear();
        roles.Clear();
        pets.Clear();
        npcs.Clear();
        monsters.Clear();
        Items.Clear();
        jumpGates.Clear();
        Existing<PanelManager>()?.Clear();

        Vexa.Client.Cameras.ParticlePrefabLoader.Clear();
        EntityBase.ClearSelectEffect();
        PlayerTexManager.Peek?.crossSceneClear();
        Vexa.Client.Skills.SkillEffectCache.cache.Destroy();
        Vexa.Client.Skills.SkillCache.Instance.ClearAll();
        EntityCache.cache.Destroy();
        LuaCachePool.cache.Destroy();
        HeadInfoCachePool.cache.Destroy();
        NotifyTextCache.cache.Destroy();
        Vexa.Client.Combat.SkillDamage.PopupCache.cache.Destroy();
        CanRotateCamera = true;
        CanInputKey = true;
        // Has to return to zero together with the emptied roles list; a leftover count would use
        // up places under the screen player limit in the next stage.
        showRoleCount = 0;
        if (!AppConst.AssetBundleMode)
        {
            Util.ClearMemory();
        }

        Util.CallMethod("Game", "ChangeSceneClear");
    }

    /// <summary>A singleton service only when it has been made; a clear must not make one.</summary>
    internal static T? Existing<T>() where T : Singleton<T>, new() =>
        Singleton<T>.LiveAndActive
        ?? (!Singleton<T>.IsDestroyedForGood && SceneObject.Find(Singleton<T>.ObjectName) is not null ? Singleton<T>.Instance : null);

    /// <summary>
    /// Keeps a waiting record's buffs current, so changes that arrive before the entity exists are
    /// not lost. An add appends without looking for the same buffid; an update copies both frame
    /// numbers onto the first buff with that buffid and does nothing if none is held.
    /// </summary>
    public void UpdateUnInitEntityBuff(string id, bool isAdd, Aoi_buff buff)
    {
        if (BuffsOf(id) is not { } buffs || buff is null)
        {
            return;
        }

        if (isAdd)
        {
            buffs.Add(buff);
            return;
        }

        if (buffs.FirstOrDefault(b => b.buffid == buff.buffid) is { } held)
        {
            held.now_frameno = buff.now_frameno;
            held.end_frameno = buff.end_frameno;
        }
    }

    public void UpdateUnInitEntityDelBuff(string id, int buffId)
    {
        // FindIndex gives -1 when the buff is not held, and the pattern then skips the removal.
        // Only the first match goes.
        if (BuffsOf(id) is { } buffs && buffs.FindIndex(b => b.buffid == buffId) is var i and >= 0)
        {
            buffs.RemoveAt(i);
        }
    }

    public void MainRoleMoveCancelAction(bool isRunning)
    {
        if (isRunning)
        {
            Util.CallMethod("COMMONCTRL", "MoveCancelAction");
        }
    }

    /// <summary>The buff list of a record that has not become an entity yet.</summary>
    private List<Aoi_buff>? BuffsOf(string id)
    {
        var f = Factory;
        // A record in the caches wins over a queued one. The queue is asked only when all three
        // caches miss, and only for players, NPCs and pets, so an item's id gives null.
        object? record = f.cachePlayers.GetValueOrDefault(id) ?? f.cacheNpcs.GetValueOrDefault(id) ?? f.cachePets.GetValueOrDefault(id);
        if (record is null && f.allcmd.TryGetValue(id, out var cmd) && cmd.cmdType is EntityCreate.CmdPlayer or EntityCreate.CmdNpc or EntityCreate.CmdPet)
        {
            record = cmd.cmd;
        }

        return record switch
        {
            S2c_aoi_addplayer p => p.sync?.buffs,
            S2c_aoi_addnpc n => n.sync?.buffs,
            S2c_aoi_addpet p => p.sync?.buffs,
            _ => null,
        };
    }
}
