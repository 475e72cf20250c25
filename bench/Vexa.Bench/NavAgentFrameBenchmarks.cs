using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Navigation;
using Vexa.Engine.Physics;

namespace Vexa.Bench;

/// <summary>
/// One engine frame with 200 monsters walking paths on the baked sample world mesh with the game's own agent
/// (<see cref="Move"/>: corners, facing, the ground ray onto the "NavMesh" colliders, the on-mesh check, the
/// position write; each walks back when it arrives) against a plain loop doing the same walkers' work on bare
/// arrays: the same corners, a path search for the way back at each end, the on-mesh check, the facing. Goal: at
/// most 4× the loop, 0 B allocated per frame. <see cref="PointsOnly"/> (points along the corners, reversed at
/// each end, nothing searched or checked) is kept beside it for comparison with older figures.
/// </summary>
[MemoryDiagnoser]
public class NavAgentFrameBenchmarks
{
    private const int Agents = 200;
    private const float Frame = 1f / 30f;

    private readonly List<Move> _walkers = new();
    private EngineHost _host = null!;
    private Vector3[][] _corners = null!;
    private Vector3[] _points = null!;
    private int[] _next = null!;

    // The same-work floor's state: each walker's path and ends, position, facing and last triangle.
    private NavMesh _mesh = null!;
    private NavMeshPath[] _plainPaths = null!;
    private Vector3[] _plainPos = null!;
    private Vector3[] _plainEnds = null!;
    private Quaternion[] _plainFacing = null!;
    private int[] _plainNext = null!;
    private int[] _plainFacedCorner = null!;
    private int[] _plainTriangle = null!;
    private bool[] _plainToB = null!;

    /// <summary>Walks one monster between the two ends of its path, back and forth.</summary>
    private sealed class Shuttle
    {
        private readonly Move _move;
        private readonly Vector3 _a;
        private readonly Vector3 _b;
        private readonly Move.PathFinished _arrived;
        private bool _toB = true;

        public Shuttle(Move move, Vector3 a, Vector3 b)
        {
            (_move, _a, _b) = (move, a, b);
            _arrived = Arrived;
        }

        public void Walk() => _move.WalkTo(_toB ? _b : _a, 0.1f, _arrived, true, 1, null, string.Empty, false);

        private void Arrived()
        {
            _toB = !_toB;
            Walk();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        GameLayers.Install();
        _host = EngineHost.Reset(new ManualTimeSource());
        AddSceneColliders();
        var (points, triangles, areas) = NavPathBenchmarks.SampleMesh();
        var mesh = _mesh = new NavMesh(points, triangles, areas);
        new SceneObject("NavMeshBaked").AddComponent<NavMeshSurface>().SetMesh(mesh);
        var random = new Random(7);
        var path = new NavMeshPath();
        _corners = new Vector3[Agents][];
        _points = new Vector3[Agents];
        _next = new int[Agents];
        _plainPaths = new NavMeshPath[Agents];
        _plainPos = new Vector3[Agents];
        _plainEnds = new Vector3[Agents * 2];
        _plainFacing = new Quaternion[Agents];
        _plainNext = new int[Agents];
        _plainFacedCorner = new int[Agents];
        _plainTriangle = new int[Agents];
        _plainToB = new bool[Agents];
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
            _plainPaths[i] = new NavMeshPath();
            _plainPos[i] = _corners[i][0];
            (_plainEnds[2 * i], _plainEnds[(2 * i) + 1]) = (_corners[i][0], _corners[i][^1]);
            _plainTriangle[i] = -1;
            _plainToB[i] = true;
            _plainNext[i] = PlainSearch(i) ? 1 : 0;
            var obj = new SceneObject("Monster_" + i);
            obj.Transform.Position = _corners[i][0];
            var monster = obj.AddComponent<Monster>();
            var move = obj.AddComponent<Move>();
            monster.move = move;
            move.speed = 5f;
            move.areaMask = 1 << 1;
            _walkers.Add(move);
            new Shuttle(move, _corners[i][0], _corners[i][^1]).Walk();
        }

        // Past the first searches, starts and pools.
        _host.RunFrames(60, Frame);
        if (_walkers.Count(w => w.isAutoRunning) < Agents / 2)
        {
            throw new InvalidOperationException("the monsters do not walk");
        }
    }

    [Benchmark]
    public void AgentFrame() => _host.RunFrame(Frame);

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var step = 5f * Frame;
        for (var i = 0; i < Agents; i++)
        {
            var path = _plainPaths[i];
            var corners = path.Corners;
            if (corners.Length < 2)
            {
                continue;
            }

            var at = _plainPos[i];
            var target = corners[_plainNext[i]];
            var to = new Vector3(target.X - at.X, 0, target.Z - at.Z);
            var distance = to.Length();
            if (distance <= step)
            {
                at = new Vector3(target.X, at.Y, target.Z);
                if (++_plainNext[i] >= corners.Length)
                {
                    _plainPos[i] = at;
                    _plainToB[i] = !_plainToB[i];
                    _plainNext[i] = PlainSearch(i) ? 1 : 0;
                    _plainFacedCorner[i] = 0;
                    continue;
                }
            }
            else
            {
                at += to * (step / distance);

                // The heading only changes at a corner; a walker keeps its facing along a leg.
                if (_plainFacedCorner[i] != _plainNext[i])
                {
                    _plainFacedCorner[i] = _plainNext[i];
                    _plainFacing[i] = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(to.X, to.Z), 0, 0);
                }
            }

            _mesh.IsOnMesh(at, ref _plainTriangle[i]);
            _plainPos[i] = at;
        }
    }

    /// <summary>The walker's search for its next leg, from where it stands to the end it heads for.</summary>
    private bool PlainSearch(int i) =>
        _mesh.CalculatePath(_plainPos[i], _plainEnds[(2 * i) + (_plainToB[i] ? 1 : 0)], 1 << 1, _plainPaths[i]) && _plainPaths[i].CornerCount >= 2;

    [Benchmark]
    public void PointsOnly()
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

    /// <summary>The sample world's solid boxes (the "NavMesh" ground the rays land on, houses, walls), as the scene places them.</summary>
    private static void AddSceneColliders()
    {
        foreach (var def in NavPathBenchmarks.SampleScene().Objects)
        {
            foreach (var c in def.Components)
            {
                if (c.Type != "BoxCollider")
                {
                    continue;
                }

                var obj = new SceneObject(def.Name);
                if (def.Layer is { ValueKind: JsonValueKind.String } layer)
                {
                    obj.Layer = LayerMask.NameToLayer(layer.GetString());
                }

                if (def.Transform is { } t)
                {
                    obj.Transform.Position = Vec(t.Position, Vector3.Zero);
                    obj.Transform.EulerAngles = Vec(t.Rotation, Vector3.Zero);
                    obj.Transform.LocalScale = Vec(t.Scale, Vector3.One);
                }

                var box = obj.AddComponent<BoxCollider>();
                box.center = Field(c, "center", Vector3.Zero);
                box.size = Field(c, "size", Vector3.One);
            }
        }
    }

    private static Vector3 Vec(float[]? v, Vector3 fallback) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    private static Vector3 Field(ComponentDefinition c, string name, Vector3 fallback) =>
        c.Fields is { } f && f.TryGetValue(name, out var e) && e.ValueKind == JsonValueKind.Array
            ? new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle())
            : fallback;
}
