using System.Collections;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>
/// One engine frame with 10,000 active behaviours overriding Update and 1,000 routines yielding null, against
/// a plain loop making the same calls. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int Behaviours = 10_000;
    private const int Routines = 1_000;

    private readonly List<Behaviour> _plainTargets = new();
    private readonly List<IEnumerator> _plainRoutines = new();
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        for (var i = 0; i < Behaviours; i++)
        {
            var b = new SceneObject("b" + i).AddComponent<BenchBehaviour>();
            if (i < Routines)
            {
                b.StartRoutine(Spin());
            }
        }

        // Pending starts run in the first frame; measure from steady state.
        _host.RunFrames(3);

        for (var i = 0; i < Behaviours; i++)
        {
            _plainTargets.Add(new SceneObject("p" + i).AddComponent<BenchBehaviour>());
            if (i < Routines)
            {
                _plainRoutines.Add(Spin());
            }
        }

        // The plain targets must not run inside the engine frames measured above.
        foreach (var b in _plainTargets)
        {
            b.Enabled = false;
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var targets = _plainTargets;
        for (var i = 0; i < targets.Count; i++)
        {
            targets[i].Update();
        }

        var routines = _plainRoutines;
        for (var i = 0; i < routines.Count; i++)
        {
            routines[i].MoveNext();
        }
    }

    [Benchmark]
    public void EngineFrame() => _host.RunFrame(1f / 30f);

    private static IEnumerator Spin()
    {
        while (true)
        {
            yield return null;
        }
    }
}
