using System.Collections;
using Vexa.Client.Entities.Aoi;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public partial class RoleManager
{
    /// <summary>Builds the local player at once.</summary>
    public void AddEntityToScene(S2c_aoi_addself record) => Factory.AddHero(record);

    public void AddEntityToScene(S2c_aoi_addplayer record)
    {
        if (Admit(record?.id))
        {
            Run(Factory.AddPlayer(record!));
        }
    }

    public void AddEntityToScene(S2c_aoi_addnpc record)
    {
        if (Admit(record?.id))
        {
            Run(Factory.AddNpc(record!));
        }
    }

    public void AddEntityToScene(S2c_aoi_addpet record)
    {
        if (Admit(record?.id))
        {
            Run(Factory.AddPet(record!));
        }
    }

    public void AddEntityToScene(S2c_aoi_additem record)
    {
        if (Admit(record?.id))
        {
            Run(Factory.AddItem(record!));
        }
    }

    /// <summary>Entities in the scene plus the enter records queued or being built.</summary>
    public int HeldEntityCount
    {
        get
        {
            var f = Factory;
            return sceneEntities.Count + f.allcmd.Count + f.cachePlayers.Count + f.cacheNpcs.Count + f.cachePets.Count + f.cacheItem.Count;
        }
    }

    /// <summary>
    /// Whether an enter record for <paramref name="id"/> would be taken now (the scene entity bound), asked before
    /// the record is built: a refusal is counted and logged as a refused enter, so the caller drops the record.
    /// </summary>
    public bool AdmitEnter(string? id) => Admit(id);

    // The scene entity bound: a server cannot make the client hold more than the setting allows.
    private bool Admit(string? id)
    {
        var f = Factory;
        var known = id is not null && (sceneEntities.ContainsKey(id) || f.allcmd.ContainsKey(id) || f.cachePlayers.ContainsKey(id)
            || f.cacheNpcs.ContainsKey(id) || f.cachePets.ContainsKey(id) || f.cacheItem.ContainsKey(id));
        return CrowdLimits.Admit(id, HeldEntityCount, known);
    }

    /// <summary>Builds a preview avatar outside the scene registry and hands it to the callback.</summary>
    public void AddEntityToScene(string path, string name, int skeleton, int head, int face, int chest, int hand,
        Vexa.Engine.Rendering.Color clothesColor, Vexa.Engine.Rendering.Color hairColor, int feet, int weapon, int wing, int zuji, int guangxiao, Action<ShowActor>? callback) =>
        Run(Factory.CreateShowActorModel(path, name, skeleton, head, face, chest, hand, clothesColor, hairColor, feet, weapon, wing, zuji, guangxiao, callback));

    /// <summary>Builds a summoned skill object at once.</summary>
    public void AddSummoSkillEntity(S2c_aoi_addnpc record)
    {
        // Summoned objects are registered entities too, so they come under the same bound.
        if (Admit(record?.id))
        {
            Factory.AddSummonSkill(record!);
        }
    }

    public void AddGuardToScene(string effectPath, EntityBase player, float offset_x, float offset_y, float offset_z, float duration, float interval) =>
        Run(Factory.AddGuard(effectPath, player, offset_x, offset_y, offset_z, duration, interval));

    /// <summary>Client-side drops from a script table with "x", "z", "name" and the list "dropitem".</summary>
    public void AddEntityFakeToScene(LuaTable? table)
    {
        if (table is null)
        {
            return;
        }

        var rows = new List<IReadOnlyDictionary<string, object?>?>();
        if (table["dropitem"] is LuaTable list)
        {
            for (var i = 1; i <= list.Length; i++)
            {
                rows.Add(list.Get(i) is LuaTable row ? ScriptRows.Read(row, "id", "amount", "itemno") : null);
            }
        }
        else
        {
            return;
        }

        AddEntityFake(ScriptRows.Float(table["x"]), ScriptRows.Float(table["z"]), ScriptRows.Text(table["name"]), rows);
    }

    /// <summary>One drop record per row (item type 1, owned by the local player), each spawned as a server drop.</summary>
    public void AddEntityFake(float x, float z, string name, IReadOnlyList<IReadOnlyDictionary<string, object?>?> dropitem)
    {
        foreach (var row in dropitem)
        {
            if (row is null)
            {
                continue;
            }

            var record = new S2c_aoi_additem
            {
                id = ScriptRows.Text(row.GetValueOrDefault("id")),
                x = x,
                z = z,
                itemType = 1,
                name = name,
                sync = new Aoi_syncitem
                {
                    ownerid = mainRole?.id,
                    amount = ScriptRows.Int(row.GetValueOrDefault("amount")),
                    itemno = ScriptRows.Int(row.GetValueOrDefault("itemno")),
                },
            };
            AddEntityToScene(record);
        }
    }

    /// <summary>Builds the client-side NPCs the scripts list, one after the other.</summary>
    public void CreateClientNpcs(LuaTable? table)
    {
        if (table is null)
        {
            return;
        }

        var rows = new List<IReadOnlyDictionary<string, object?>?>();
        for (var i = 1; i <= table.Length; i++)
        {
            rows.Add(table.Get(i) is LuaTable row ? ScriptRows.Read(row, EntityCreate.ClientNpcKeys) : null);
        }

        CreateClientNpcs(rows);
    }

    public void CreateClientNpcs(IReadOnlyList<IReadOnlyDictionary<string, object?>?> rows) => Run(Factory.AddClientNpc(rows, 1));

    private EntityCreate Factory => entityCreate ??= SceneObject.GetOrAddComponent<EntityCreate>();

    // Spawns run on the registry's own component, so they survive scene changes with it.
    private void Run(IEnumerator routine) => StartRoutine(routine);
}
