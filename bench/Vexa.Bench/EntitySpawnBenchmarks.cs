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
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        Vexa.Client.Core.AppConst.AssetBundleMode = false;
        EntityBindings.RegisterComponents();
        ComponentRegistry.Register<ScenePrimitive>();
        BuiltinResources.Register("Prefab/Entity/Monster", ObjectTemplate.FromJson("Monster",
            """{"name":"Monster","objects":[{"id":1,"name":"Monster","components":[{"type":"Monster"},{"type":"Move"},{"type":"RoleAction"},{"type":"SkillController"}]}]}"""));
        BuiltinResources.Register(Vexa.Client.Models.ACharacterEntity.BUCKET_PATH, ObjectTemplate.FromJson("bucket",
            """{"name":"bucket","objects":[{"id":1,"name":"bucket","children":[{"id":2,"name":"exp_bottom"}]}]}"""));
        var ground = new SceneObject("NavMesh") { Layer = LayerMask.NameToLayer("NavMesh") };
        ground.AddComponent<Vexa.Engine.Physics.BoxCollider>().size = new Vector3(200, 0.1f, 200);
        ground.AddComponent<NavMeshSurface>().SetMesh(new NavMesh(
            [new(-100, 0, -100), new(-100, 0, 100), new(100, 0, 100), new(100, 0, -100)], [0, 1, 2, 0, 2, 3]));
        _registry = RoleManager.Instance!;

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
                id = "m" + i, x = (i % 40) - 20, z = (i / 40) - 12, hp = 1,
                sync = new Aoi_syncnpc { shape = 20001, npcno = 1 },
            });
        }

        _host.RunUntil(() => RoleManager.sceneEntities.Count >= Count, 100, 1f / 30f);
        return RoleManager.sceneEntities.Count;
    }
}
