using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Bench;

/// <summary>
/// 1,000 monster enter records handed over in one frame and stepped until all are registered, against the
/// floor of 1,000 spawns of the same template from a warm entity pool.
/// </summary>
[MemoryDiagnoser]
public class EntitySpawnBenchmarks
{
    private const int Count = 1000;
    private EngineHost _host = null!;
    private RoleManager _registry = null!;
    private SceneObject? _template;

    [IterationSetup]
    public void Setup()
    {
        _host = MonsterGround.Start();
        _registry = RoleManager.Instance!;

        // The whole burst is built at once, as it was before the spawn bound: this measures the spawns, not the spreading.
        CrowdLimits.SpawnsPerFrame = Count;

        // Warm the pool: build and remove as many monsters as the run will make.
        Enter();
        for (var i = 0; i < Count; i++)
        {
            _registry.DeleteObjectsById("m" + i, false);
        }

        _template = EntityCache.cache.EntityPool.GetCachePrefab("Monster");
    }

    [Benchmark]
    public int EnterRecordsUntilRegistered() => Enter();

    [Benchmark(Baseline = true)]
    public int WarmPooledSpawns()
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            n += EntityCache.cache.EntityPool.Spawn(_template, null) is null ? 0 : 1;
        }

        return n;
    }

    private int Enter()
    {
        for (var i = 0; i < Count; i++)
        {
            _registry.AddEntityToScene(new S2c_aoi_addnpc
            {
                id = "m" + i,
                x = (i % 40) - 20,
                z = (i / 40) - 12,
                hp = 1,
                sync = new Aoi_syncnpc { shape = 20001, npcno = 1 },
            });
        }

        _host.RunUntil(() => RoleManager.sceneEntities.Count >= Count, 100, 1f / 30f);
        return RoleManager.sceneEntities.Count;
    }
}
