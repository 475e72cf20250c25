/*
 * Measures spatial queries and culling over a field of 10,240 randomly placed widgets. Setup draws
 * the footprints once and uses them three ways: in a quadtree, in a flat array and as mesh
 * renderers in a scene with a camera following a target. The two query benchmarks answer the same
 * rectangle from the tree and the array, while the rest run a host frame, build a render frame or
 * walk the renderers' bounds. FieldFrame alone moves the target, and its angle carries over from
 * call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Bench;

/// <summary>
/// The streamed field's hot paths: a quadtree of 10,240 widget footprints answering a 64 × 64 m query against a
/// linear scan of the same rectangles; and a headless frame of a field of 10,240 mesh renderers with a moving
/// target and no load starting, against a plain pass over the renderers' world bounds.
/// </summary>
[MemoryDiagnoser]
public class WorldStreamingBenchmarks
{
    private const int Widgets = 10_240;
    private const float MapSize = 256f;

    /// <summary>
    /// Reused for each query, so the list's storage is not part of what a query allocates once it
    /// has grown enough.
    /// </summary>
    private readonly List<QTNodeItem<int>> _found = new(512);
    private Rect[] _footprints = Array.Empty<Rect>();
    private QuadTree<int> _tree = null!;
    private Rect _query;
    private EngineHost _host = null!;
    private Transform _target = null!;
    private RenderFrame _frame = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        // A fixed seed gives the same field on each run, which keeps results comparable.
        var random = new Random(11);
        _footprints = new Rect[Widgets];
        // The quadtree scene's cell threshold: leaves of 32 m over the 256 m field.
        _tree = new QuadTree<int>(new Rect(0, 0, MapSize, MapSize), (int)QTConfig.CellSizeThreshold);
        for (var i = 0; i < Widgets; i++)
        {
            // Half sizes run from 0.5 to 2.5, so sides are 1 to 5 m. Only centres are kept inside
            // the map: a centre at 1 with half size 2 covers -1 to 3.
            var half = 0.5f + ((float)random.NextDouble() * 2f);
            var x = (float)random.NextDouble() * MapSize;
            var z = (float)random.NextDouble() * MapSize;
            _footprints[i] = new Rect(x - half, z - half, half * 2, half * 2);
            _tree.Insert(i, _footprints[i]);
        }

        // A sixteenth of the map's area, so about 640 of the 10,240 centres fall inside;
        // footprints reaching in from outside add to the matches.
        _query = new Rect(96, 96, 64, 64);

        _host = EngineHost.Reset(new ManualTimeSource());
        RenderSystem.Current.Backend = new NullRenderBackend();
        var cube = PrimitiveMeshes.Cube();
        var material = new Material();
        for (var i = 0; i < Widgets; i++)
        {
            var obj = new SceneObject("w" + i);
            // The footprint's second axis is the world's Z, hence Center.Y in the third place.
            obj.Transform.Position = new Vector3(_footprints[i].Center.X, 0.5f, _footprints[i].Center.Y);
            obj.AddComponent<MeshFilter>().Mesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        var map = new SceneObject("Map").AddComponent<SuperScene>();
        _target = new SceneObject("Target").Transform;
        map.LookAt(_target);
        var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Shorter than the map's 256 m side, so distance as well as direction limits what the
        // camera sees.
        camera.FarClipPlane = 120f;
        var follow = camera.SceneObject.AddComponent<Vexa.Client.Cameras.CameraFollowTarget>();
        follow.mainCamera = camera;
        follow.target = _target;
        _frame = new RenderFrame();
        _host.RunFrames(3);
    }

    [Benchmark(Description = "quadtree: 64 m query over 10,240 footprints")]
    public int QuadtreeQuery()
    {
        // The query fills the shared list, and the returned count keeps the result in use.
        _tree.OverlapItems(_query, _found);
        return _found.Count;
    }

    [Benchmark(Description = "linear scan: the same query with QTMath.IsOverlaps")]
    public int LinearScan()
    {
        var n = 0;
        var footprints = _footprints;
        for (var i = 0; i < footprints.Length; i++)
        {
            if (QTMath.IsOverlaps(footprints[i], _query))
            {
                n++;
            }
        }

        return n;
    }

    [Benchmark(Description = "field frame: target moving, culling 10,240 renderers")]
    public void FieldFrame()
    {
        _angle += 0.01f;
        // The target circles the map's centre at radius 80, staying between 48 and 208 on both
        // axes. A step of 0.01 rad moves it about 0.8 m per frame.
        _target.Position = new Vector3(128f + (80f * MathF.Cos(_angle)), 0f, 128f + (80f * MathF.Sin(_angle)));
        _host.RunFrames(1);
    }

    [Benchmark(Description = "culled frame build of 10,240 renderers")]
    public int CulledFrameBuild()
    {
        RenderSystem.Current.BuildFrame(_frame);
        // Relies on Setup's camera being the first entry; the count is of renderers left for it
        // after culling.
        return _frame.Cameras[0].Renderers.Count;
    }

    [Benchmark(Baseline = true, Description = "plain pass over the renderers' world bounds")]
    public float PlainBoundsPass()
    {
        var sum = 0f;
        foreach (var renderer in RenderRegistry.Current.Renderers)
        {
            if (renderer.IsActiveAndEnabled)
            {
                sum += renderer.WorldBounds.Center.X;
            }
        }

        // Returning the sum stops the JIT from discarding the loop as unused work.
        return sum;
    }
}
