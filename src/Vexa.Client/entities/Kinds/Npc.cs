using Vexa.Client.Models;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A static NPC, or one that exists only on the client.</summary>
public class Npc : EntityBase
{
    public int npcNo { get; set; }

    public string name { get; set; } = string.Empty;

    public int isClient { get; set; }

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Npc;
        loadWeight = 10;
    }

    public void InitCharRes(string path, Action<ACharacterEntity>? callback) =>
        ModelSetup.Make<CharacterNormalEntity>(this, path, callback, loadWeight);

    public override void Clear()
    {
        base.Clear();
        npcNo = 0;
        name = string.Empty;
        isClient = 0;
    }
}
