using BenchmarkDotNet.Attributes;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Bench;

/// <summary>
/// A 50 MB bundle set (ten 5 MB bundles, each depending on the first) opened and read whole through the bundle
/// manager, against reading the same files from disk (the floor); and 1,000 instances of a template from a pool.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int BundleCount = 10;
    private const int EntriesPerBundle = 5;
    private const int EntryBytes = 1024 * 1024;

    private string _root = string.Empty;
    private string[] _files = Array.Empty<string>();
    private CachePoolAsync? _pool;
    private SceneObject? _template;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        _root = Path.Combine(Path.GetTempPath(), "vexa-bench-bundles");
        var data = Path.Combine(_root, "qel");
        Directory.CreateDirectory(data);
        var random = new Random(7);
        var manifest = new List<(string, IReadOnlyList<string>)>();
        var map = new List<string>();
        for (var b = 0; b < BundleCount; b++)
        {
            var name = $"bench{b}.ab";
            var writer = new BundleWriter();
            for (var e = 0; e < EntriesPerBundle; e++)
            {
                var bytes = new byte[EntryBytes];
                random.NextBytes(bytes);
                writer.Add($"assets/res/bench/b{b}e{e}.bytes", BundleEntryType.Binary, bytes);
                map.Add($"bench/b{b}e{e}|{name}|0");
            }

            writer.Add($"assets/res/bench/cube{b}.prefab", BundleEntryType.Template,
                """{"objects":[{"name":"cube","children":[{"name":"a"},{"name":"b"}]}]}""");
            map.Add($"bench/cube{b}|{name}|0");
            IReadOnlyList<string> deps = b == 0 ? Array.Empty<string>() : new[] { "bench0.ab" };
            foreach (var d in deps)
            {
                writer.AddDependency(d);
            }

            File.WriteAllBytes(Path.Combine(data, name), writer.ToArray());
            manifest.Add((name, deps));
        }

        var manifestBundle = new BundleWriter();
        manifestBundle.Add(AssetBundleManifest.AssetName, BundleEntryType.Manifest, new AssetBundleManifest(manifest).ToText());
        File.WriteAllBytes(Path.Combine(data, "android.ab"), manifestBundle.ToArray());
        File.WriteAllLines(Path.Combine(data, "bundlemap.txt"), map);
        _files = Enumerable.Range(0, BundleCount).Select(b => Path.Combine(data, $"bench{b}.ab")).ToArray();
        AppPaths.PersistentDataPath = _root;
        AppConst.AssetBundleMode = true;
        AssetBundleManager.Loader = new ContainerBundleLoader();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>The floor: the same bytes straight from disk.</summary>
    [Benchmark(Baseline = true)]
    public long ReadFilesFromDisk()
    {
        long total = 0;
        foreach (var f in _files)
        {
            total += File.ReadAllBytes(f).Length;
        }

        return total;
    }

    /// <summary>A fresh manager reads the map and manifest, opens every bundle with its dependency and reads every entry.</summary>
    [Benchmark]
    public long LoadBundleSetThroughManager()
    {
        EngineHost.Reset(new ManualTimeSource());
        var m = AssetBundleManager.Instance!;
        m.LoadAssetbundleMap();
        m.LoadManifest();
        long total = 0;
        for (var b = 0; b < BundleCount; b++)
        {
            for (var e = 0; e < EntriesPerBundle; e++)
            {
                total += m.LoadBytes($"bench/b{b}e{e}")?.Length ?? 0;
            }
        }

        foreach (var info in m.bundleCache.Values)
        {
            info.refCount = 0;
            info.depCount = 0;
        }

        m.Clear();
        return total;
    }

    [IterationSetup(Targets = new[] { nameof(Spawn1000FromColdPool), nameof(Instantiate1000Templates) })]
    public void PoolSetup()
    {
        EngineHost.Reset(new ManualTimeSource());
        var m = AssetBundleManager.Instance!;
        m.LoadAssetbundleMap();
        m.LoadManifest();
        _template = m.LoadPrefab("bench/cube0");
        _pool = new CachePoolAsync("bench");
    }

    /// <summary>A pool whose 1,000 instances have all been returned.</summary>
    [IterationSetup(Target = nameof(Spawn1000FromWarmPool))]
    public void WarmPoolSetup()
    {
        PoolSetup();
        for (var i = 0; i < 1000; i++)
        {
            _pool!.Spawn(_template, null);
        }

        _pool!.Recycle();
    }

    /// <summary>1,000 spawns from an empty pool: each is a new copy, tracked by the pool.</summary>
    [Benchmark]
    public int Spawn1000FromColdPool() => Spawn1000();

    /// <summary>1,000 spawns that reuse returned instances.</summary>
    [Benchmark]
    public int Spawn1000FromWarmPool() => Spawn1000();

    /// <summary>1,000 plain copies of the template, for comparison with the pooled spawns.</summary>
    [Benchmark]
    public int Instantiate1000Templates()
    {
        var count = 0;
        for (var i = 0; i < 1000; i++)
        {
            count += EngineObject.Instantiate(_template!).Transform.Children.Count > 0 ? 1 : 0;
        }

        return count;
    }

    private int Spawn1000()
    {
        var count = 0;
        for (var i = 0; i < 1000; i++)
        {
            count += _pool!.Spawn(_template, null) is null ? 0 : 1;
        }

        return count;
    }
}
