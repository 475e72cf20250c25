using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Entities;
using Vexa.Client.Entities.Aoi;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Bench;

/// <summary>
/// A frame of 500 registered monsters without spawns (the registry's step, the factory's loader step, every
/// entity's own components as the engine runs them), against a plain loop making the same Update and
/// LateUpdate calls on the same behaviours.
/// </summary>
[MemoryDiagnoser]
public class EntityFrameBenchmarks
{
    private const int Count = 500;
    private EngineHost _host = null!;
    private Behaviour[] _updates = Array.Empty<Behaviour>();
    private Behaviour[] _lates = Array.Empty<Behaviour>();

    [GlobalSetup]
    public void Setup()
    {
        _host = MonsterGround.Start();
        var registry = RoleManager.Instance!;
        for (var i = 0; i < Count; i++)
        {
            registry.AddEntityToScene(new S2c_aoi_addnpc
            {
                id = "m" + i,
                x = (i % 25) - 12,
                z = (i / 25) - 10,
                hp = 100,
                sync = new Aoi_syncnpc { shape = 20001, npcno = 1 },
            });
        }

        if (!_host.RunUntil(() => RoleManager.sceneEntities.Count >= Count, 200, 1f / 30f))
        {
            throw new InvalidOperationException($"only {RoleManager.sceneEntities.Count} of {Count} entities registered");
        }

        // Models, plates and first frames settle before measuring.
        _host.RunFrames(30);

        // The floor calls what the engine calls: every live behaviour whose kind has its own Update or LateUpdate.
        var updates = new List<Behaviour>();
        var lates = new List<Behaviour>();
        foreach (var scene in _host.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var b in root.GetComponentsInChildren<Behaviour>())
                {
                    if (!b.IsActiveAndEnabled)
                    {
                        continue;
                    }

                    if (Overrides(b, nameof(Behaviour.Update)))
                    {
                        updates.Add(b);
                    }

                    if (Overrides(b, nameof(Behaviour.LateUpdate)))
                    {
                        lates.Add(b);
                    }
                }
            }
        }

        _updates = updates.ToArray();
        _lates = lates.ToArray();
    }

    private static bool Overrides(Behaviour b, string hook) =>
        b.GetType().GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour);

    /// <summary>How many entities are registered and how many hooks the floor calls (for the report).</summary>
    public (int Entities, int Updates, int Lates, int EngineUpdates) Shape => (RoleManager.sceneEntities.Count, _updates.Length, _lates.Length, _host.Lifecycle.UpdateCount);

    [Benchmark(Description = "frame of 500 registered entities, no spawns")]
    public void EntityFrame() => _host.RunFrame(1f / 30f);

    [Benchmark(Baseline = true, Description = "plain loop of the same Update and LateUpdate calls")]
    public void PlainLoop()
    {
        var updates = _updates;
        for (var i = 0; i < updates.Length; i++)
        {
            updates[i].Update();
        }

        var lates = _lates;
        for (var i = 0; i < lates.Length; i++)
        {
            lates[i].LateUpdate();
        }
    }
}
