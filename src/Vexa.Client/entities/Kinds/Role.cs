using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>Another player.</summary>
public class Role : EntityBase
{
    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Role;
        loadWeight = 6;
    }

    /// <summary>Type 1: one whole model at the path; type 0: the avatar from its skeleton template.</summary>
    public void InitCharRes(int type, string path, Action<ACharacterEntity>? callback, string head, string face, string chest, string hand, string feet, string weapon, string wing, int zuji, int guangxiao) =>
        ModelSetup.Make<CharacterCommonEntity>(this, path, callback, loadWeight, queued: type == 1);
}
