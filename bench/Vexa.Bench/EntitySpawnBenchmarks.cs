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

        // Sub-pools go by asset key: asking by the template's name finds none, and every spawn would fail at once.
        _template = EntityCache.cache.EntityPool.GetCachePrefabOf("Prefab/Entity/Monster")
            ?? throw new InvalidOperationException("the warm pool holds no monster template");
    }

    [Benchmark]
    public int EnterRecordsUntilRegistered() => Enter();

    [Benchmark(Baseline = true)]
    public int WarmPooledSpawns()
    {
        // What a pooled build does before the entity's own steps: take a put-away copy (switched on by the
        // pool), detach it to the scene root and place it at the record's point.
        var pool = EntityCache.cache.EntityPool;
        for (var i = 0; i < Count; i++)
        {
            var t = pool.Spawn(_template, null) ?? throw new InvalidOperationException("the warm pool gave no copy");
            t.SetParent(null, worldPositionStays: true);
            t.Position = new Vector3((i % 40) - 20, 0f, (i / 40) - 12);
        }

        return Count;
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
