/*
 * Turns drop records into ground items. AddItem queues the record, waits for a spawn slot, takes
 * the nearest queued drop and builds it on a pooled object from the record cacheItem holds for
 * that id. BuildItem fills, registers and places the item and requests its model;
 * OnItemModelLoaded later attaches the model and starts the fall. The cacheItem entry is removed
 * when the build succeeds or fails.
 */
using System.Collections;
using System.Numerics;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.Models;
using Vexa.Client.Utilities;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>
    /// Passed to Attach as the model's scale; a value of 0 or less would be replaced there by 1.
    /// </summary>
    public const float DropModelScale = 1.5f;

    /// <summary>The routine that queues a drop and builds the nearest one; drops go before every other kind.</summary>
    public IEnumerator AddItem(S2c_aoi_additem record)
    {
        if (!Enqueue(record.id, record.x, record.z, CmdItem, record))
        {
            yield break;
        }

        yield return Yielders.EndOfFrame;
        // QueueAndLoad also waits here for distanceItems to empty; drops wait only for their slot,
        // which is what puts them first.
        while (!TakeSpawnSlot(CmdItem))
        {
            yield return null;
        }

        // The id taken may belong to another routine's record: of two waiting drops, the first
        // routine to get a slot builds the nearer one.
        if (!TakeNearest(CmdItem, out var id, out _))
        {
            yield break;
        }

        var op = LoadPooledTemplate(ITEM_PATH);
        while (op.MoveNext())
        {
            yield return null;
        }

        var template = TemplateOf(op, ITEM_PATH);
        if (template is null)
        {
            Log.Error(string.Format("Role load error!{0}, {1}", ITEM_PATH, op.assetPath));
            cacheItem.Remove(id);
            yield break;
        }

        // The record is looked up again after the load, so the newest one held for the id is
        // built, and nothing is built if it has gone meanwhile.
        if (!cacheItem.TryGetValue(id, out var held) || held is not S2c_aoi_additem newest)
        {
            yield break;
        }

        var obj = SpawnPooled(template, "Item_" + id);
        if (obj is null)
        {
            cacheItem.Remove(id);
            yield return null;
            yield break;
        }

        var item = obj.GetComponent<ItemBase>();
        if (item is null)
        {
            Log.Error(string.Format("Initilize entity error! Type: {0}", EntityBase.EntityType.EntityType_Item));
            Abandon(null, obj, cacheItem, id, pooled: true, null);
            yield break;
        }

        try
        {
            BuildItem(item, newest);
        }
        catch (Exception ex)
        {
            Abandon(item, obj, cacheItem, id, pooled: true, ex);
        }

        yield return null;
    }

    private void BuildItem(ItemBase item, S2c_aoi_additem record)
    {
        // A record without its sync part still builds, with no owner, shape 0 and no separate
        // start point.
        var sync = record.sync ?? new Aoi_syncitem();
        SetLayerTree(item.SceneObject, "EntityBase");
        item.id = record.id!;
        item.charData.name = record.name;
        item.charData.skeletonNo = record.itemType;
        item.ownerid = sync.ownerid ?? string.Empty;
        item.curTime = record.curTime;
        item.showModel = true;
        item.canHeroAttack = false;
        item.effectName = record.effectName ?? string.Empty;
        item.canPick = false;
        Vector3 end;
        // With dropx 3, dropz 0 and a record at (10, 5), the item starts at (3, 0) and falls to
        // (10, 5). With both at 0 it starts at (10, 5) and the end stays the zero vector.
        if (sync.dropx != 0 || sync.dropz != 0)
        {
            item.Transform.Position = Ground(sync.dropx, sync.dropz);
            end = Ground(record.x, record.z);
        }
        else
        {
            item.Transform.Position = Ground(record.x, record.z);
            end = Vector3.Zero;
        }

        item.Transform.Rotation = Quaternion.Identity;
        item.endPosition = end;
        // endPosition is set before this call because the callback passes it to StartDrop.
        item.InitCharRes(string.Format("RoleModels/Other/{0}/{0}", sync.shape), model => OnItemModelLoaded(item, model));
        item.charData.InitEntityData(record);
        Register(item);
        // The entry goes only once the item is registered; if an earlier step throws, Abandon
        // removes it instead.
        cacheItem.Remove(item.id);
    }

    private static Vector3 Ground(float x, float z)
    {
        var nearest = SceneHelper.GetNearestPos(x, z);
        // A zero vector from GetNearestPos counts as no walkable point nearby, so the given x and
        // z are dropped onto the ground instead.
        return SceneHelper.GetPosToPlane(nearest == Vector3.Zero ? new Vector3(x, 0, z) : nearest);
    }

    public void OnItemModelLoaded(ItemBase item, ACharacterEntity model)
    {
        if (!StillRegistered(item, model, ItemRemovedBeforeLoad))
        {
            return;
        }

        Attach(item, model, "EntityBase", DropModelScale);
        item.AddFastShadow(false);
        item.CreateHeadInfo();
        item.CreateEffect();
        item.CreateSound();
        // The fall starts here and not in BuildItem, so the item does not move before its model is
        // attached.
        item.StartDrop(item.endPosition);
        RaiseModelLoaded(item, model, EntityBase.EntityType.EntityType_Item);
    }
}
