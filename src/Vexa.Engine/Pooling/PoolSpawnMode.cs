namespace Vexa.Engine.Pooling;

/// <summary>How a sub-pool puts despawned instances away.</summary>
public enum PoolSpawnMode
{
    /// <summary>A despawned instance is switched off.</summary>
    Deactivate = 0,

    /// <summary>A despawned instance stays active and is moved far out of view.</summary>
    MoveOutOfScreen = 1,
}
