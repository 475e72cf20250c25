/*
 * Marks its entity as a summoned skill when it wakes, and zeroes npcNo after the base clear so no
 * number carries over.
 */
namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A summoned skill object.</summary>
public class SummonSkill : EntityBase
{
    public int npcNo { get; set; }

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_SummonSkill;
    }

    public override void Clear()
    {
        base.Clear();
        npcNo = 0;
    }
}
