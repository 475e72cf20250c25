/*
 * Keeps the per-kind entity lists, the add and remove listeners and the number of shown players in
 * step with the scene. OnEntityAdded calls the listeners, files the entity by its type and then
 * tells the scripts; OnEntityRemoved undoes the filing. showRoleCount is the shared state to
 * watch: adding, removing, forcing and UpdateScreenRoleCount all change it, and it is compared
 * with UserSetting.ScreenPlayerCount. The remaining methods look entities up or refresh their
 * visibility and shadows.
 */
using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class RoleManager
{
    /// <summary>Called with an entity when one is added to or removed from the scene.</summary>
    public delegate void EntityEvent(EntityBase entity);

    /// <summary>
    /// Both lists are static and are emptied by Clear at a stage change, so a listener that should
    /// outlive the stage has to be added again.
    /// </summary>
    private static readonly List<EntityEvent> entityAddEventListeners = new();
    private static readonly List<EntityEvent> entityRemoveEventListeners = new();

    public static void AddEntityAddEventListenr(EntityEvent? listener) => AddTo(entityAddEventListeners, listener);

    public static void RemoveEntityAddEventListenr(EntityEvent? listener) => RemoveFrom(entityAddEventListeners, listener);

    public static void AddEntityRemoveEventListenr(EntityEvent? listener) => AddTo(entityRemoveEventListeners, listener);

    public static void RemoveEntityRemovedEventListenr(EntityEvent? listener) => RemoveFrom(entityRemoveEventListeners, listener);

    /// <summary>
    /// An entity that is still in the map but no longer alive counts as missing and gives null.
    /// </summary>
    public static EntityBase? GetSceneEntityById(string? rid) =>
        rid is not null && sceneEntities.TryGetValue(rid, out var e) && e.IsAlive() ? e : null;

    public static Npc? GetSceneNpcByNpcNo(int id) => npcs.OfType<Npc>().FirstOrDefault(n => n.npcNo == id);

    /// <summary>A new list of the pets whose owner is that id.</summary>
    public static List<Pet> GetPetsByOwnerId(string? id) => pets.OfType<Pet>().Where(p => p.ownerid == id).ToList();

    /// <summary>The add step: listeners (one that throws is logged, the others still run), the kind's list, the scripts.</summary>
    private static void OnEntityAdded(string key, EntityBase? entity)
    {
        if (entity is null)
        {
            return;
        }

        // Runs before the switch below, so a listener sees the entity before it is in its kind's
        // list and before its shown state is set.
        foreach (var listener in entityAddEventListeners.ToArray())
        {
            try
            {
                listener(entity);
            }
            catch (Exception ex)
            {
                Log.Error($"An entity-added listener failed for {key}: {ex.Message}");
                Log.Error(ex);
            }
        }

        switch (entity.entityType)
        {
            case EntityBase.EntityType.EntityType_Role:
                // Takes a place only if one is free: with a limit of 10 and 9 shown, 9 + 1 <= 10
                // shows this player and makes the count 10; the next one gives 11 and stays
                // hidden, but is still listed in roles.
                var shown = showRoleCount + 1 <= UserSetting.ScreenPlayerCount;
                if (shown)
                {
                    showRoleCount++;
                }

                entity.screenShow = shown;
                entity.showModel = shown;
                roles.Add(entity);
                break;
            // The local player is listed with the others but takes no place under the limit.
            case EntityBase.EntityType.EntityType_Self:
                roles.Add(entity);
                break;
            case EntityBase.EntityType.EntityType_Npc:
                npcs.Add(entity);
                break;
            case EntityBase.EntityType.EntityType_Monster:
                monsters.Add(entity);
                break;
            case EntityBase.EntityType.EntityType_Pet:
                pets.Add(entity);
                break;
            case EntityBase.EntityType.EntityType_Item when entity is ItemBase item:
                Items.Add(item);
                break;
        }

        // Called last, so the scripts find the entity already listed.
        Util.CallMethod("EntityData", "AddSceneEntity", entity);
    }

    /// <summary>The remove step: the kind's list and the shown count, then the scripts with the map key.</summary>
    private static void OnEntityRemoved(string key, EntityBase? entity)
    {
        if (entity is null)
        {
            return;
        }

        switch (entity.entityType)
        {
            case EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Role:
                // Only a player marked as shown gives a place back; a hidden one never took one.
                // The floor of zero guards against the count having been reset in between.
                if (entity.screenShow)
                {
                    showRoleCount = Math.Max(0, showRoleCount - 1);
                }

                roles.Remove(entity);
                break;
            case EntityBase.EntityType.EntityType_Npc:
                npcs.Remove(entity);
                break;
            // The type is read at removal time, so a monster that has turned into a tomb since it
            // was added still leaves the monsters list. Remove does nothing for an entity that is
            // not listed.
            case EntityBase.EntityType.EntityType_Monster or EntityBase.EntityType.EntityType_Tomb:
                monsters.Remove(entity);
                break;
            case EntityBase.EntityType.EntityType_Pet:
                pets.Remove(entity);
                break;
            case EntityBase.EntityType.EntityType_Item when entity is ItemBase item:
                Items.Remove(item);
                break;
        }

        // The map key, not the entity's id: a cleared entity's id already reads empty.
        Util.CallMethod("EntityData", "DeleteScenenEntity", key);
    }

    /// <summary>Re-applies the screen player limit after the setting changed.</summary>
    public void UpdateScreenRoleCount()
    {
        var limit = UserSetting.ScreenPlayerCount;
        foreach (var role in roles.ToArray())
        {
            if (role is null || role == mainRole)
            {
                continue;
            }

            // Walks the roles in list order and stops changing them once the count meets the
            // limit. With a limit of 5 and 3 shown, the first two hidden roles appear; with 8
            // shown, the first three that are not forced disappear. Forced roles stay, so the
            // count can remain above the limit.
            if (showRoleCount < limit && !role.IsShowModel())
            {
                showRoleCount++;
                role.ShowHideEntity(true);
            }
            else if (showRoleCount > limit && role.IsShowModel() && !role.forceShow)
            {
                showRoleCount--;
                role.ShowHideEntity(false);
            }
        }
    }

    public void UpdateBlocksSetting()
    {
        // Leaves out NPCs and items, which UpdateAllEntityVisiable adds on top of this.
        foreach (var list in new[] { roles, pets, monsters })
        {
            foreach (var e in list.ToArray())
            {
                e?.ReflushVisiable();
            }
        }
    }

    public void UpdateAllEntityVisiable()
    {
        UpdateBlocksSetting();
        foreach (var item in Items.ToArray())
        {
            item?.ReflushVisiable();
        }

        foreach (var npc in npcs.ToArray())
        {
            npc?.ReflushVisiable();
        }
    }

    /// <summary>
    /// Raises the count without checking the limit, so a forced entity can push it over: at 5 of 5
    /// it becomes 6, and the next UpdateScreenRoleCount hides one unforced role.
    /// </summary>
    public static void SetEntityForceShow() => showRoleCount++;

    public static void setEntityShadowVisible(IList<EntityBase?>? entitys, bool isVisable)
    {
        if (entitys is null)
        {
            return;
        }

        foreach (var e in entitys)
        {
            e?.SetShadowVisible(isVisable);
        }
    }

    private static void AddTo(List<EntityEvent> set, EntityEvent? listener)
    {
        try
        {
            // Delegates are equal when they have the same target and method, so adding the same
            // method twice still gives one call per event.
            if (listener is not null && !set.Contains(listener))
            {
                set.Add(listener);
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
    }

    private static void RemoveFrom(List<EntityEvent> set, EntityEvent? listener)
    {
        try
        {
            if (listener is not null)
            {
                // The same equality lets a caller remove with a newly made delegate for the same
                // method and target. An unknown listener is ignored.
                set.Remove(listener);
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
    }
}
