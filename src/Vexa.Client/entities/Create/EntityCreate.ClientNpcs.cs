/*
 * Builds client-side NPCs from script rows, strictly one after another. AddClientNpc loads the
 * shared template, spawns an instance from the entity pool and hands it to BuildClientNpc, which
 * fills it, requests its model, registers it and places it. Only a finished row starts the routine
 * for the next, so any failure leaves the later rows unbuilt. The model arrives through
 * OnClientNpcModelLoaded, which first checks that the NPC is still registered. Neither the
 * distance queue nor the record caches take part.
 */
using System.Collections;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    /// <summary>Keys of a client NPC row the chain reads.</summary>
    public static readonly string[] ClientNpcKeys = ["Name", "NpcNo", "Speed", "Shape", "Position", "Dir", "AutoWalk", "AutoRadius", "TimeInterval"];

    /// <summary>
    /// Builds the client-side NPC of row <paramref name="index"/> (from 1), then runs itself for the next row on
    /// the factory; a failing row ends the chain.
    /// </summary>
    public IEnumerator AddClientNpc(IReadOnlyList<IReadOnlyDictionary<string, object?>?> rows, int index)
    {
        // The index counts from 1, so three rows end the chain at index 4, and an empty list ends
        // it at once.
        if (rows.Count < index)
        {
            yield return null;
            yield break;
        }

        var op = LoadPooledTemplate(NPC_PATH);
        // The load is stepped by hand, one step a frame, and its asset is read only once MoveNext
        // returns false.
        while (op.MoveNext())
        {
            yield return null;
        }

        var template = TemplateOf(op, NPC_PATH);
        if (template is null)
        {
            Log.Error(string.Format("Npc load error!{0} {1}", NPC_PATH, op.assetPath));
            yield break;
        }

        // Callers must start the chain at 1; an index of 0 would reach before the first row.
        var row = rows[index - 1];
        if (row is null)
        {
            Log.Error($"client NPC row {index} is not a table; the rows after it are not built");
            yield break;
        }

        var obj = SpawnPooled(template, "Npc_-" + ScriptRows.Text(row.GetValueOrDefault("Name")));
        var npc = obj?.GetComponent<Npc>();
        // Reached both when the pool gave no object and when the object has no Npc component;
        // Abandon accepts the null object of the first case.
        if (npc is null)
        {
            Log.Error(string.Format("Initilize entity error! Type: {0}", EntityBase.EntityType.EntityType_Npc));
            Abandon(null, obj, null, string.Empty, pooled: true, null);
            yield break;
        }

        try
        {
            BuildClientNpc(npc, row, index);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidDataException or KeyNotFoundException)
        {
            // Place and the walk settings run after Register, so the NPC may already be registered
            // here. Abandon takes it out of the registry only if the entry is this very NPC, then
            // returns the object to the pool.
            Abandon(npc, obj, null, npc.id, pooled: true, ex);
            yield break;
        }

        // The next row gets a routine of its own and does not wait for this row's model, which may
        // still be loading.
        StartRoutine(AddClientNpc(rows, index + 1));
        yield return null;
    }

    /// <summary>
    /// Position and NpcNo are checked before the NPC is touched; the other values are converted
    /// while it is being filled, and Dir and the walk values only after it is registered. A bad
    /// value there throws, and the caller undoes the build.
    /// </summary>
    private void BuildClientNpc(Npc npc, IReadOnlyDictionary<string, object?> row, int index)
    {
        // The row is read whole first, so a bad row is dropped before anything is announced.
        var pos = row.GetValueOrDefault("Position") as object?[] ?? throw new InvalidDataException($"client NPC row {index} has no \"Position\" list");
        // Only entries 0 and 2 are used, as x and z; the height comes from the ground.
        if (pos.Length < 3)
        {
            throw new InvalidDataException($"client NPC row {index} has a \"Position\" of fewer than three numbers");
        }

        var npcNo = ScriptRows.Int(row.GetValueOrDefault("NpcNo"));
        SetLayerTree(npc.SceneObject, "Npc");
        // Row 3 with NpcNo 1005 gets the id "3-1005", so two rows sharing an NpcNo stay apart.
        npc.id = string.Format("{0}-{1}", index, npcNo);
        npc.name = ScriptRows.Text(row.GetValueOrDefault("Name"));
        // Whole units, to the nearest (halves to even).
        SetSpeed(npc, ScriptRows.Int(row.GetValueOrDefault("Speed")));
        npc.canHeroAttack = false;
        npc.npcNo = npcNo;
        npc.isClient = 1;
        npc.charData.hp = 1;
        npc.charData.hpmax = 1;
        npc.charData.shape = ScriptRows.Int(row.GetValueOrDefault("Shape"));
        npc.charData.InitClientData(npcNo);
        npc.showModel = true;
        npc.skillCtrl?.InitSkillController();
        npc.loadWeight = 8;
        // The path depends on the shape and on ResType, so shape and InitClientData must be set
        // before this call.
        npc.InitCharRes(GetNpcPathByResType(npc.charData.GetIntValue("ResType"), npc.charData.shape), model => OnClientNpcModelLoaded(npc, model));
        Register(npc);
        Place(npc, ScriptRows.Float(pos[0]), ScriptRows.Float(pos[2]), ScriptRows.Float(row.GetValueOrDefault("Dir")));
        if (ScriptRows.Int(row.GetValueOrDefault("AutoWalk")) == 1)
        {
            // A pooled object may still carry the component from an earlier use, so it is reused
            // before one is added.
            var walk = npc.SceneObject.GetComponent<Vexa.Client.Movement.NpcAutoWalk>() ?? npc.SceneObject.AddComponent<Vexa.Client.Movement.NpcAutoWalk>();
            walk.autoRadius = ScriptRows.Int(row.GetValueOrDefault("AutoRadius"));
            walk.TIME_INTERVAL = ScriptRows.Int(row.GetValueOrDefault("TimeInterval"));
            npc.m_partol = walk;
        }
    }

    public void OnClientNpcModelLoaded(Npc npc, ACharacterEntity model)
    {
        if (!StillRegistered(npc, model, ClientNpcRemovedBeforeLoad))
        {
            return;
        }

        Attach(npc, model, "Npc", 1);
        ApplyResColor(npc);
        npc.AddFastShadow(false);
        npc.ResetModelStatus();
        npc.ReflushVisiable();
        // Listeners are told last, so they see the model attached, coloured and with its
        // visibility refreshed.
        RaiseModelLoaded(npc, model, EntityBase.EntityType.EntityType_Npc);
    }
}
