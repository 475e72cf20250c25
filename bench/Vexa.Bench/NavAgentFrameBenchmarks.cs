using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Navigation;

namespace Vexa.Bench;

/// <summary>
/// One frame with 200 agents walking paths on the baked sample mesh (each turns back when it arrives) against a
/// plain loop moving 200 points along the same corners. Goal: at most 4× the loop, 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class NavAgentFrameBenchmarks
{
    private const int Agents = 200;
    private const float Frame = 1f / 30f;

    private readonly List<Walker> _walkers = new();
    private EngineHost _host = null!;
    private Vector3[][] _corners = null!;
    private Vector3[] _points = null!;
    private int[] _next = null!;

    /// <summary>Walks at the steering target and turns back at the end of its path.</summary>
    private sealed class Walker : PathAgent
    {
        public Vector3 A;
        public Vector3 B;
        public bool ToB = true;

        public override void OnTargetReached()
        {
            ToB = !ToB;
            StartPath(Transform.Position, ToB ? B : A);
        }

        protected internal override void Update()
        {
            if (CurrentPartIndex < 0)
            {
                return;
            }

            var position = Transform.Position;
            UpdateTarget(position, NextCorners, out _);
            var step = maxSpeed * Time.DeltaTime;
            var to = steeringTarget - position;
            Transform.Position = to.Length() <= step ? steeringTarget : position + (Vector3.Normalize(to) * step);
            if (ReachedPartEnd(Transform.Position))
            {
                NextPart();
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        var (points, triangles, areas) = NavPathBenchmarks.SampleMesh();
        var mesh = new NavMesh(points, triangles, areas);
        new SceneObject("ground").AddComponent<NavMeshSurface>().SetMesh(mesh);
        var random = new Random(7);
        var path = new NavMeshPath();
        _corners = new Vector3[Agents][];
        _points = new Vector3[Agents];
        _next = new int[Agents];
        for (var i = 0; i < Agents; i++)
        {
            Vector3 a, b;
            do
            {
                a = new Vector3((float)(random.NextDouble() * 18) - 14, 0, (float)(random.NextDouble() * 28) - 14);
                b = new Vector3((float)(random.NextDouble() * 18) - 14, 0, (float)(random.NextDouble() * 28) - 14);
            }
            while (!mesh.CalculatePath(a, b, 1 << 1, path) || path.status != NavMeshPathStatus.PathComplete || path.CornerCount < 2);

            _corners[i] = path.corners;
            _points[i] = _corners[i][0];
            _next[i] = 1;
            var walker = new SceneObject("walker" + i).AddComponent<Walker>();
            walker.A = _corners[i][0];
            walker.B = _corners[i][^1];
            walker.areaMask = 1 << 1;
            walker.Transform.Position = walker.A;
            walker.StartPath(walker.A, walker.B);
            _walkers.Add(walker);
        }

        // Past the first searches, starts and pools.
        _host.RunFrames(60, Frame);
    }

    [Benchmark]
    public void AgentFrame() => _host.RunFrame(Frame);

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var step = 5f * Frame;
        for (var i = 0; i < Agents; i++)
        {
            var corners = _corners[i];
            var target = corners[_next[i]];
            var to = target - _points[i];
            if (to.Length() <= step)
            {
                _points[i] = target;
                _next[i] = _next[i] + 1 < corners.Length ? _next[i] + 1 : 0;
                if (_next[i] == 0)
                {
                    Array.Reverse(corners);
                    _next[i] = 1;
                }
            }
            else
            {
                _points[i] += Vector3.Normalize(to) * step;
            }
        }
    }
}
