using BenchmarkDotNet.Attributes;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>
/// One world frame of the headless client on the packed sample with the dev server's crowd on map 1001: the
/// map's real player and monster templates, their models from the bundles, head plates, clips playing, the
/// crowd flow's scripts, a tenth walking on the nav-mesh; 200 against 2,000 shows whether the cost grows
/// linearly. Measured once every model is built, the walkers have walked a few legs and the runtime's tier-up is behind.
/// </summary>
[MemoryDiagnoser]
public class WorldCrowdBenchmarks
{
    private readonly List<(Vexa.Client.Movement.Move Move, float X, float Z)> _walkers = new();
    private CrowdClient _client = null!;
    private int _frame;

    [Params(200, 2000)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The server's own walk runs on the wall clock; here the walkers get their legs on the frame clock.
        _client = CrowdClient.Start(Entities, crowdWalks: false);
        _client.WarmUp(0);
        for (var i = 0; i < Entities; i += 10)
        {
            if (RoleManager.GetSceneEntityById(Vexa.DevServer.WorldMap.CrowdId(i))?.move is { } move)
            {
                var p = move.Transform.Position;
                _walkers.Add((move, p.X, p.Z));
            }
        }

        if (_walkers.Count < Entities / 10)
        {
            throw new InvalidOperationException($"only {_walkers.Count} of {Entities / 10} walkers found");
        }

        // The dev server's map lives for ≈ 10 s of wall time after the enter (walks, a leave and a return, deaths,
        // a ride), ending with the two dead monsters leaving; then only its patrolling monster walks. A small
        // crowd boots faster than that, so the frames are measured once it is over, as a large one's are.
        var lived = System.Diagnostics.Stopwatch.StartNew();
        while (RoleManager.GetSceneEntityById("3001") is not null || RoleManager.GetSceneEntityById("3003") is not null)
        {
            if (lived.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException("the map's scripted steps did not end (monsters 3001 and 3003 still there)");
            }

            CrowdFrame();
            Thread.Sleep(1);
        }

        // A few legs walked, so each walker's path buffers, the plates' first placements and the patrol's first
        // legs are behind us.
        var legs = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 45 * 6 || legs.Elapsed < TimeSpan.FromSeconds(4); i++)
        {
            CrowdFrame();
        }

        // The runtime tiers the frame's code up in the background over the first seconds of wall time (a small
        // crowd's frame gets 5-10x faster meanwhile): frames for a while first, so both sizes are measured steady.
        var steady = System.Diagnostics.Stopwatch.StartNew();
        while (steady.Elapsed < SteadyAfter)
        {
            CrowdFrame();
        }
    }

    /// <summary>How long the set-up runs frames after the legs, past the runtime's tier-up.</summary>
    internal static readonly TimeSpan SteadyAfter = TimeSpan.FromSeconds(6);

    [GlobalCleanup]
    public void Cleanup() => _client.Dispose();

    /// <summary>How many entities are in the scene, walking, with models and with plates (for the report).</summary>
    public string Shape()
    {
        var kinds = new SortedDictionary<string, (int All, int Models, int Plates)>();
        foreach (var e in RoleManager.sceneEntities.Values)
        {
            var k = e.entityType.ToString();
            var (all, models, plates) = kinds.GetValueOrDefault(k);
            kinds[k] = (all + 1,
                models + (e.SceneObject.GetComponentsInChildren<Vexa.Engine.Rendering.Renderer>().Length > 0 ? 1 : 0),
                plates + (e.skillCtrl?.m_headInfo is { } h && h.SceneObject.ActiveInHierarchy ? 1 : 0));
        }

        return $"{RoleManager.sceneEntities.Count} entities, {_walkers.Count} walkers; by kind (all, with renderers, plates shown): "
            + string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value}"));
    }

    [Benchmark(Description = "world frame of the crowd, a tenth walking")]
    public void CrowdFrame()
    {
        Legs();
        _client.Host.RunFrames(1, 1f / 30f);
    }

    /// <summary>Every 45 frames (1.5 s) the walkers get their next leg, one unit aside and back, as the server sends them.</summary>
    internal void Legs()
    {
        if (_frame++ % 45 == 0)
        {
            var aside = (_frame / 45 % 2) == 0 ? 1f : 0f;
            foreach (var (move, x, z) in _walkers)
            {
                move.MoveStart(x + aside, z, aside > 0 ? 0 : 180, Time.RealtimeSinceStartup);
            }
        }
    }

    /// <summary>The frame without the legs (for the allocation probe).</summary>
    internal void FrameOnly() => _client.Host.RunFrames(1, 1f / 30f);
}
