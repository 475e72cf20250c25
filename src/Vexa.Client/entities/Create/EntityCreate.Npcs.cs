/*
 * Turns add-records for NPCs, monsters, tombs and summoned skill objects into live entities in the
 * scene. AddNpc is a coroutine: it queues a record, waits for the queue and a spawn slot, then
 * builds whichever queued record TakeNearest hands it, through BuildNpc or BuildMonster. Those
 * copy the record into the entity, request its model with a callback, register it and drop its
 * entry from cacheNpcs, the shared table of records still waiting to be built. The model callbacks
 * run later and finish the entity only if it is still registered. AddSummonSkill uses no queue and
 * requests no model.
 */
using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.Models;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>
    /// A monster that reaches the default case of BuildMonster with this shape gets showModel false
    /// and no model request. OnMonsterModelLoaded then does not run for it, so neither do the
    /// script calls made there.
    /// </summary>
    public const int ShapeWithoutModel = 10016;

    /// <summary>The routine that queues an NPC, monster or tomb and builds the nearest one from the entity pool.</summary>
    public IEnumerator AddNpc(S2c_aoi_addnpc record)
    {
        // A refused record ends the routine here, before a slot is asked for or a template loaded.
        if (!Enqueue(record.id, record.x, record.z, CmdNpc, record))
        {
            yield break;
        }

        yield return Yielders.EndOfFrame;
        // The order of the two tests matters: TakeSpawnSlot is called only once distanceItems is
        // empty, so a routine still waiting on the queue does not ask for a slot. Both are tested
        // again each frame.
        while (distanceItems.Count > 0 || !TakeSpawnSlot(CmdNpc))
        {
            yield return null;
        }

        // The id taken may belong to another routine's record, so from here on the code uses id
        // and never the record argument.
        if (!TakeNearest(CmdNpc, out var id, out var taken))
        {
            yield break;
        }

        // A taken object of another type, or one without sync, gives null here, and null == 1 is
        // false. It therefore counts as a monster until the check after loading drops it.
        var isStatic = (taken as S2c_aoi_addnpc)?.sync?.isstatic == 1;
        var path = isStatic ? NPC_PATH : MONSTER_PATH;
        var op = LoadPooledTemplate(path);
        // Stepping the operation once per frame spreads the load over frames. Meanwhile the entry
        // in cacheNpcs can be replaced or removed, which is why it is looked up again below.
        while (op.MoveNext())
        {
            yield return null;
        }

        var template = TemplateOf(op, path);
        if (template is null)
        {
            Log.Error(isStatic ? string.Format("Npc load error!{0} {1}", path, op.assetPath) : string.Format("Monster load error!{0}, {1}", path, op.assetPath));
            // Nothing will build this id now, so its record must not stay in the waiting table.
            cacheNpcs.Remove(id);
            yield break;
        }

        // The record in flight may have been replaced meanwhile; the newest one is built.
        if (!cacheNpcs.TryGetValue(id, out var held) || held is not S2c_aoi_addnpc record2 || record2.sync is null)
        {
            // A missing entry, a record of another type and a record without sync all leave here;
            // removing an id that is already gone does no harm.
            cacheNpcs.Remove(id);
            yield break;
        }

        // The newest record may be of the other kind. If isstatic was 1 when the load began and is
        // 0 now, the NPC template is in hand but the monster one is wanted. When that one is not
        // available the first template is kept, and the component check below decides whether its
        // object can be used.
        if ((record2.sync.isstatic == 1) != isStatic)
        {
            template = TemplateOf(LoadPooledTemplate(record2.sync.isstatic == 1 ? NPC_PATH : MONSTER_PATH), record2.sync.isstatic == 1 ? NPC_PATH : MONSTER_PATH) ?? template;
            isStatic = record2.sync.isstatic == 1;
        }

        var obj = SpawnPooled(template, isStatic ? string.Format("Npc_{0}_{1}", id, record2.sync.npcno) : "Monster_" + id);
        if (obj is null)
        {
            cacheNpcs.Remove(id);
            yield return null;
            yield break;
        }

        // Uses the kind settled above, so the component asked for matches the newest record and
        // not the one first taken.
        EntityBase? entity = isStatic ? obj.GetComponent<Npc>() : obj.GetComponent<Monster>();
        if (entity is null)
        {
            Log.Error(string.Format("Initilize entity error! Type: {0}", isStatic ? EntityBase.EntityType.EntityType_Npc : EntityBase.EntityType.EntityType_Monster));
            Abandon(null, obj, cacheNpcs, id, pooled: true, null);
            yield break;
        }

        // C# allows no yield return inside a try block that has a catch, so the whole build runs
        // within one frame and the routine yields only afterwards.
        try
        {
            if (entity is Npc npc)
            {
                BuildNpc(npc, record2);
            }
            else
            {
                BuildMonster((Monster)entity, record2);
            }
        }
        catch (Exception ex)
        {
            // The entity is passed along because the build may have failed after Register, for
            // instance in an event handler.
            Abandon(entity, obj, cacheNpcs, id, pooled: true, ex);
        }

        yield return null;
    }

    /// <summary>
    /// Relies on the caller having checked that sync is present. The waiting entry is removed only
    /// after Register, so a failure before that point still leaves the record for Abandon to clear.
    /// </summary>
    private void BuildNpc(Npc npc, S2c_aoi_addnpc record)
    {
        var sync = record.sync!;
        SetLayerTree(npc.SceneObject, "Npc");
        npc.id = record.id!;
        npc.name = sync.name ?? string.Empty;
        SetSpeed(npc, sync.speed);
        npc.canHeroAttack = false;
        npc.npcNo = sync.npcno;
        npc.charData.hp = record.hp;
        npc.charData.hpmax = sync.hpmax;
        npc.mapState = 0;
        // Must come before the ResType read below, which together with the shape selects the model
        // path.
        npc.charData.InitEntityData(record);
        npc.showModel = true;
        npc.skillCtrl?.InitSkillController();
        var path = GetNpcPathByResType(npc.charData.GetIntValue("ResType"), sync.shape);
        npc.InitCharRes(path, model => OnNpcModelLoaded(npc, model));
        Register(npc);
        cacheNpcs.Remove(npc.id);
        Place(npc, record.x, record.z, sync.dir);
        // ToArray takes a snapshot, so a handler may add or remove subscriptions during the loop.
        // A handler that throws ends the build, and AddNpc then abandons the NPC although it is
        // already registered.
        foreach (var e in entityCreateEvents.Values.ToArray())
        {
            e.npcEvent?.Invoke(npc, sync);
        }
    }

    /// <summary>
    /// Covers three cases chosen by NpcType: 4 shows a skill area and requests no model, 9 is a
    /// tomb, and anything else is an ordinary monster. Values set before the switch are defaults
    /// that a case may overwrite, so the switch has to stay below them.
    /// </summary>
    private void BuildMonster(Monster monster, S2c_aoi_addnpc record)
    {
        var sync = record.sync!;
        var data = monster.charData;
        SetLayerTree(monster.SceneObject, "Monster");
        monster.id = record.id!;
        monster.npcNo = sync.npcno;
        data.hp = record.hp;
        data.hpmax = sync.hpmax;
        data.shieldHp = record.shieldHp;
        data.shieldHpMax = record.shieldHpMax;
        data.shape = sync.shape;
        data.camp = sync.camp;
        SetSpeed(monster, sync.speed);
        monster.biaoChe = sync.biaoChe;
        monster.canHeroAttack = true;
        data.extend = sync.extend;
        data.InitEntityData(record);
        monster.skillCtrl?.InitSkillController();
        switch (data.GetIntValue("NpcType"))
        {
            case 4:
                // An object from the pool may already carry the component from earlier use, so it
                // is looked for first and a second one is not stacked on top.
                var area = monster.SceneObject.GetComponent<Vexa.Client.Combat.PreSkillArea>() ?? monster.SceneObject.AddComponent<Vexa.Client.Combat.PreSkillArea>();
                area.player = monster.SceneObject;
                monster.preSkillArea = area;
                Util.CallMethod("FIGHTMGR", "ShowFightPreSKill", area, sync.extend);
                // Replaces the camp copied from sync above.
                data.camp = 0;
                monster.ResetModelStatus();
                break;
            case 9:
                monster.showModel = true;
                // Undoes the true set before the switch: the hero cannot attack a tomb.
                monster.canHeroAttack = false;
                monster.entityType = EntityBase.EntityType.EntityType_Tomb;
                // The tomb's model comes from TombBossShape with the fixed resource type 4;
                // sync.shape and ResType play no part in it.
                monster.InitCharRes(GetNpcPathByResType(4, data.GetIntValue("TombBossShape")), model => OnTombModelLoaded(monster, model));
                monster.skillCtrl?.SetTopOffset(0, 2.2f);
                monster.skillCtrl?.SetHeadType(2);
                break;
            default:
                monster.showModel = sync.shape != ShapeWithoutModel;
                if (monster.showModel)
                {
                    monster.InitCharRes(GetNpcPathByResType(data.GetIntValue("ResType"), sync.shape), model => OnMonsterModelLoaded(monster, model));
                }

                monster.skillCtrl?.SetTopOffset(0, data.GetFloatValue("headNameYoffset"));
                monster.skillCtrl?.SetHeadType(data.GetIntValue("BloodSType"));
                break;
        }

        Register(monster);
        cacheNpcs.Remove(monster.id);
        monster.skillCtrl?.RegisterSkillEnd(OnMonsterSkillEnd(monster), 0);
        // Monsters turn the direction round while BuildNpc passes it on as it is: a dir of 30 is
        // placed at 60 here but at 30 for an NPC.
        Place(monster, record.x, record.z, 90 - sync.dir);
        monster.InitCanAttack();
        foreach (var e in entityCreateEvents.Values.ToArray())
        {
            e.npcEvent?.Invoke(monster, sync);
        }
    }

    /// <summary>The skill-end step of monsters.</summary>
    public static Action<bool> OnMonsterSkillEnd(EntityBase monster) => _ => Util.CallMethod("FIGHTMGR", "DoAfterSkill", monster);

    /// <summary>
    /// Runs when the model arrives, by which time the NPC may have been removed; StillRegistered
    /// ends the work in that case. The script call comes last so that scripts receive an NPC with
    /// its model attached, its shadow and its visibility already set.
    /// </summary>
    public void OnNpcModelLoaded(Npc npc, ACharacterEntity model)
    {
        if (!StillRegistered(npc, model))
        {
            return;
        }

        Attach(npc, model, "Npc", npc.charData.GetFloatValue("ModelScale"));
        ApplyTrigger(npc, model);
        ApplyResColor(npc);
        if (npc.showModel)
        {
            npc.AddFastShadow(false);
        }

        npc.ResetModelStatus();
        npc.roleAction?.SetWeaponTrail(model.SceneObject);
        npc.ReflushVisiable();
        RaiseModelLoaded(npc, model, EntityBase.EntityType.EntityType_Npc);
        npc.CheckPostEffect();
        Util.CallMethod(Scripts, "AddNpc", npc);
    }

    public void OnMonsterModelLoaded(Monster monster, ACharacterEntity model)
    {
        if (!StillRegistered(monster, model))
        {
            return;
        }

        // ApplyTrigger's result decides whether the monster needs an NpcTrigger. The component
        // test keeps a reused object from getting a second one.
        if (ApplyTrigger(monster, model) && monster.SceneObject.GetComponent<Vexa.Client.Movement.NpcTrigger>() is null)
        {
            monster.SceneObject.AddComponent<Vexa.Client.Movement.NpcTrigger>();
        }

        Attach(monster, model, "Monster", monster.charData.GetFloatValue("ModelScale"));
        ApplyResColor(monster);
        if (monster.showModel)
        {
            monster.AddFastShadow(false);
        }

        monster.ResetModelStatus();
        monster.roleAction?.SetWeaponTrail(model.SceneObject);
        Util.CallMethod(Scripts, "AddNpc", monster);
        Util.CallMethod("FIGHTMGR", "MonsterBubbleDeal", 1, monster.id, monster.npcNo);
        RaiseModelLoaded(monster, model, EntityBase.EntityType.EntityType_Monster);
        monster.ReflushVisiable();
    }

    /// <summary>
    /// Attaches at scale 1 instead of reading ModelScale, and leaves out the trigger and colour
    /// steps of ordinary monsters. Listeners are told the Monster type, although BuildMonster has
    /// set entityType to Tomb.
    /// </summary>
    public void OnTombModelLoaded(Monster tomb, ACharacterEntity model)
    {
        if (!StillRegistered(tomb, model))
        {
            return;
        }

        Attach(tomb, model, "Monster", 1);
        tomb.AddFastShadow(false);
        tomb.ReflushVisiable();
        Util.CallMethod(Scripts, "AddNpc", tomb);
        RaiseModelLoaded(tomb, model, EntityBase.EntityType.EntityType_Monster);
    }

    /// <summary>Builds and registers a summoned skill object at once.</summary>
    public void AddSummonSkill(S2c_aoi_addnpc record)
    {
        // Takes the prefab the pool already holds and loads one on the spot only when there is
        // none, so the caller never has to wait over frames.
        var template = EntityCache.cache.EntityPool.GetCachePrefabOf(SUMMON_SKILL_PATH) ?? LoadTemplateNow(SUMMON_SKILL_PATH);
        if (template is null || record.sync is null || string.IsNullOrEmpty(record.id))
        {
            // One message serves three causes: no template, no sync part or no id.
            Log.Error("SummonSkill load error!" + SUMMON_SKILL_PATH + " " + record.id);
            return;
        }

        var obj = SpawnPooled(template, "SummonSkill_" + record.id);
        var summon = obj?.GetComponent<SummonSkill>();
        if (summon is null)
        {
            Log.Error(string.Format("Initilize entity error! Type: {0}", EntityBase.EntityType.EntityType_SummonSkill));
            // The table argument is null because a summon is never put in cacheNpcs. The object
            // may be null too, when the pool gave none.
            Abandon(null, obj, null, record.id, pooled: true, null);
            return;
        }

        try
        {
            var sync = record.sync;
            var data = summon.charData;
            SetLayerTree(summon.SceneObject, "Monster");
            summon.id = record.id;
            summon.npcNo = sync.npcno;
            data.hp = record.hp;
            data.hpmax = sync.hpmax;
            data.shape = sync.shape;
            data.camp = sync.camp;
            SetSpeed(summon, sync.speed);
            summon.canHeroAttack = true;
            data.extend = sync.extend;
            summon.ownerid = sync.ownerid ?? string.Empty;
            data.InitEntityData(record);
            // No model is requested for a summon, so it has no load callback and is complete when
            // this method returns.
            summon.showModel = false;
            // This later value is the one that stands, not the true set before InitEntityData.
            summon.canHeroAttack = false;
            summon.skillCtrl?.InitSkillController();
            summon.skillCtrl?.SetTopOffset(0, data.GetFloatValue("headNameYoffset"));
            summon.skillCtrl?.SetHeadType(data.GetIntValue("BloodSType"));
            Register(summon);
            summon.skillCtrl?.RegisterSkillEnd(OnMonsterSkillEnd(summon), 0);
            Place(summon, record.x, record.z, 90 - sync.dir);
            foreach (var e in entityCreateEvents.Values.ToArray())
            {
                e.npcEvent?.Invoke(summon, record.sync);
            }
        }
        catch (Exception ex)
        {
            // A build that stops leaves nothing behind: the object goes back, the id is not registered.
            Abandon(summon, obj, null, record.id, pooled: true, ex);
        }
    }
}
