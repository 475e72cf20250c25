using Vexa.Client.Models;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A monster, or a boss tomb.</summary>
public class Monster : EntityBase
{
    public int npcNo { get; set; }

    public bool isBoss { get; set; }

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Monster;
        loadWeight = 5;
        screenShow = true;
    }

    public void InitCharRes(string path, Action<ACharacterEntity>? callback) =>
        ModelSetup.Make<CharacterNormalEntity>(this, path, callback, loadWeight);

    public override void Clear()
    {
        base.Clear();
        npcNo = 0;
        isBoss = false;
        entityType = EntityType.EntityType_Monster;
    }
}
