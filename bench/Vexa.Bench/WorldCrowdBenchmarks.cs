using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Bench;

/// <summary>
/// One world frame of a crowd of registered monsters on a nav-mesh (registry step, balancer, physics, plates and
/// every entity's components as the engine runs them), a tenth of them walking back and forth; 200 against
/// 2,000 shows whether the cost grows linearly.
/// </summary>
[MemoryDiagnoser]
public class WorldCrowdBenchmarks
{
    private EngineHost _host = null!;
    private readonly List<(Vexa.Client.Movement.Move Move, float X, float Z)> _walkers = new();
    private int _frame;

    [Params(200, 2000)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = MonsterGround.Start();
        Vexa.Client.Models.BalancEntityLoader.FpsSource = static () => 30;
        CrowdLimits.Reset();
        var registry = RoleManager.Instance!;
        registry.AddEntityToScene(new S2c_aoi_addself { id = "me", x = 0, z = 0, sync = new Aoi_syncplayer { shape = 1 } });
        var columns = (int)MathF.Ceiling(MathF.Sqrt(Entities));
        for (var i = 0; i < Entities; i++)
        {
            registry.AddEntityToScene(new S2c_aoi_addnpc
            {
                id = "m" + i,
                x = (i % columns * 0.8f) - 30,
                z = (i / columns * 0.8f) - 30,
                hp = 100,
                sync = new Aoi_syncnpc { shape = 20001, npcno = 1 },
            });
        }

        if (!_host.RunUntil(() => RoleManager.monsters.Count >= Entities, Entities * 4, 1f / 30f))
        {
            throw new InvalidOperationException($"only {RoleManager.monsters.Count} of {Entities} entities registered");
        }

        for (var i = 0; i < Entities; i += 10)
        {
            if (RoleManager.GetSceneEntityById("m" + i)?.move is { } move)
            {
                var p = move.Transform.Position;
                _walkers.Add((move, p.X, p.Z));
            }
        }

        // Models, plates and first frames settle before measuring.
        _host.RunFrames(60);
    }

    [Benchmark(Description = "world frame of the crowd, a tenth walking")]
    public void CrowdFrame()
    {
        // Every 45 frames (1.5 s) the walkers get their next leg, as the server sends them.
        if (_frame++ % 45 == 0)
        {
            var aside = (_frame / 45 % 2) == 0 ? 1f : 0f;
            foreach (var (move, x, z) in _walkers)
            {
                move.MoveStart(x + aside, z, aside > 0 ? 0 : 180, Time.RealtimeSinceStartup);
            }
        }

        _host.RunFrame(1f / 30f);
    }
}
