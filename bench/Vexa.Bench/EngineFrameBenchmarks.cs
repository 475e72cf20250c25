using System.Collections;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>
/// One engine frame with 10,000 active behaviours overriding Update and 1,000 routines yielding null, against
/// a plain loop making the same calls on the same objects (each benchmark runs in a process of its own, so the
/// plain loop's calls never meet the engine's frames). Steady state must allocate nothing.
/// </summary>
/// <remarks>
/// Both sides walk one set of objects: a second set made for the plain loop sits elsewhere in the heap, and on a
/// shared machine where a set lands (its lines, pages, which cache they come from) moved the plain loop by as
/// much as a fifth against the same loop over the engine's own objects.
/// </remarks>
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
            _plainTargets.Add(b);
            if (i < Routines)
            {
                var body = Spin();
                _plainRoutines.Add(body);
                b.StartRoutine(body);
            }
        }

        // Pending starts run in the first frame; measure from steady state.
        _host.RunFrames(3);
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
