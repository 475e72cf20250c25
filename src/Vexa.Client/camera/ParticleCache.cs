using Vexa.Client.Data;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The holder of the shared effect pool "ParticlePool"; kept for the process, its pool made again after a clear.</summary>
public class ParticleCache : CacheControl
{
    public CachePoolAsync ParticlePool => ParticlePrefabLoader.ParticlePool;

    public override void OnInit()
    {
        base.OnInit();
        _ = ParticlePrefabLoader.ParticlePool;
    }

    public override void Destroy()
    {
        base.Destroy();
        ParticlePrefabLoader.Clear();
    }
}
