using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>The local player.</summary>
public class MainRole : EntityBase
{
    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Self;
        loadWeight = 10;
        screenShow = true;
    }

    /// <summary>Makes the local player's model from its skeleton template (the parts join it with the avatar assembly).</summary>
    public void InitCharRes(string skeletonPath, Action<ACharacterEntity>? callback, string head, string face, string chest, string hand, string feet, string weapon, string wing, int zuji, int guangxiao) =>
        ModelSetup.Make<CharacterCommonEntity>(this, skeletonPath, callback, loadWeight);
}
