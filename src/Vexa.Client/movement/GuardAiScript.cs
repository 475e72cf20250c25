using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The guard companion of an entity: follows its owner (the effect comes with the effect spawner).</summary>
public class GuardAiScript : Behaviour
{
    private static readonly Vector3 Offset = new(-1f, 0, -1f);

    public EntityBase? owner { get; private set; }

    public string effectPath { get; private set; } = string.Empty;

    public bool canPick { get; private set; }

    public void SetGuardInfo(EntityBase? owner, string effectPath, float x, float y, float z, float duration, float interval)
    {
        if (owner is null)
        {
            return;
        }

        this.owner = owner;
        owner.mGuardAi = this;
        canPick = effectPath.Contains("74002", StringComparison.Ordinal);
        this.effectPath = effectPath;
    }

    public void UpdateGuardInfo(string effectPath, float x, float y, float z, float duration, float interval)
    {
        if (owner is not null)
        {
            this.effectPath = effectPath;
        }
    }

    protected override void LateUpdate()
    {
        if (owner is not null && owner.IsAlive())
        {
            Transform.Position = owner.Transform.Position + Offset;
        }
    }

    /// <summary>Releases the guard and returns its object to the entity pool.</summary>
    public void Clear()
    {
        owner = null;
        effectPath = string.Empty;
        EntityCache.cache.EntityPool.Despawn(Transform);
    }
}
