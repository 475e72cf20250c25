using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Combat;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Bench;

/// <summary>
/// One frame of combat presentation: 60 live pop-ups (their move, scale and fade tweens), 10 weapon trails
/// sampling swung blades at the frame rate and 50 filling warning indicators, against a plain loop doing the same
/// tween evaluations and vertex writes on bare arrays (a trail row being the point on the spline plus and minus
/// the blade's direction there). Goal: at most 2× the loop, 0 B per frame after warm-up.
/// </summary>
[MemoryDiagnoser]
public class CombatFrameBenchmarks
{
    private const int PopUps = 60;
    private const int Trails = 10;
    private const int Warnings = 50;
    private const float Frame = 1f / 60f;

    private readonly List<Transform> _blades = new();
    private EngineHost _host = null!;
    private int _frame;

    private Vector3[] _positions = null!;
    private Vector3[] _scales = null!;
    private float[] _alphas = null!;
    private Vector3[] _vertices = null!;
    private Vector3[] _fills = null!;
    private Vector3[] _controls = null!;
    private Vector3[] _directions = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        CombatSetup.RegisterComponents();

        // Long steps keep every pop-up alive for the whole run.
        for (var i = 0; i < PopUps; i++)
        {
            var obj = new SceneObject("popup" + i, typeof(RectTransform));
            obj.AddComponent<Text>();
            PopUpTextAndImg.ShowHpText(obj, [new Vector3(1.2f)], [1e6f], [1e6f], [40f], [new RangeDefine { min = -10, max = 10 }],
                [Ease.OutQuad], [Ease.OutBack], [1e6f], [new RangeDefine { min = 1, max = 0 }], [Ease.Linear]);
        }

        for (var i = 0; i < Trails; i++)
        {
            var root = new SceneObject("blade" + i);
            // A blade held out sideways, so the swing about the vertical moves both markers.
            var a = new SceneObject("a");
            a.Transform.SetParent(root.Transform, false);
            a.Transform.LocalPosition = new Vector3(0.3f, 1f, 0);
            var b = new SceneObject("b");
            b.Transform.SetParent(root.Transform, false);
            b.Transform.LocalPosition = new Vector3(1.1f, 1f, 0);
            var trail = root.AddComponent<WeaponTrail>();
            trail.PointStart = a.Transform;
            trail.PointEnd = b.Transform;
            trail.Activate();
            _blades.Add(root.Transform);
        }

        for (var i = 0; i < Warnings; i++)
        {
            var monster = new SceneObject("monster" + i);
            var area = monster.AddComponent<PreSkillArea>();
            area.player = monster;
            var holder = SkillAreaTint.Holder(monster, PreSkillArea.HolderName);
            new SceneObject("Cube").Transform.SetParent(holder.Transform, false);
            new SceneObject("Cube_Fill").Transform.SetParent(holder.Transform, false);
            area.SetSkillAreaType(PreSkillAreaType.Cube, 0, 0, 6, 2, 1e6f, 0, 0);
        }

        _positions = new Vector3[PopUps];
        _scales = new Vector3[PopUps];
        _alphas = new float[PopUps];
        _vertices = new Vector3[Trails * 180];
        _fills = new Vector3[Warnings];
        _controls = new Vector3[14];
        _directions = new Vector3[14];
        for (var i = 0; i < 120; i++)
        {
            CombatFrame();
        }
    }

    [Benchmark]
    public void CombatFrame()
    {
        _frame++;
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frame * 0.1f);
        foreach (var blade in _blades)
        {
            blade.Rotation = swing;
        }

        _host.RunFrames(1, Frame);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _frame++;
        var t = (_frame % 1000) / 1000f;
        for (var i = 0; i < PopUps; i++)
        {
            _positions[i] = Vector3.Lerp(Vector3.Zero, new Vector3(-10, 40, 0), Easing.Evaluate(Ease.OutQuad, t));
            _scales[i] = Vector3.Lerp(Vector3.Zero, new Vector3(1.2f), Easing.Evaluate(Ease.OutBack, t));
            _alphas[i] = 1 - Easing.Evaluate(Ease.Linear, t);
        }

        for (var k = 0; k < _controls.Length; k++)
        {
            _controls[k] = new Vector3(MathF.Sin(_frame * 0.1f + k), 0.4f, MathF.Cos(_frame * 0.1f + k));
            _directions[k] = new Vector3(MathF.Cos(_frame * 0.1f + k), 0, -MathF.Sin(_frame * 0.1f + k)) * 0.8f;
        }

        // Each row is the point on the spline and the blade's direction there, as wide as the blade.
        for (var trail = 0; trail < Trails; trail++)
        {
            for (var row = 0; row < 60; row++)
            {
                var f = row / 60f * (_controls.Length - 2);
                var c = (int)f;
                int c0 = Math.Max(c - 1, 0), c2 = Math.Min(c + 2, _controls.Length - 1);
                var p = CatmullRom(_controls[c0], _controls[c], _controls[c + 1], _controls[c2], f - c);
                var n = CatmullRom(_directions[c0], _directions[c], _directions[c + 1], _directions[c2], f - c);
                var h = Vector3.Normalize(n) * 0.4f;
                var b = (trail * 180) + (3 * row);
                _vertices[b] = p + h;
                _vertices[b + 1] = p;
                _vertices[b + 2] = p - h;
            }
        }

        for (var i = 0; i < Warnings; i++)
        {
            _fills[i] = new Vector3(2, 1, 6) * Math.Clamp(t, 0, 1);
        }
    }

    private static Vector3 CatmullRom(Vector3 t0, Vector3 p0, Vector3 p1, Vector3 t1, float f) =>
        p0 + (f * ((-0.5f * t0) + (0.5f * p1)))
        + (f * f * (t0 - (2.5f * p0) + (2f * p1) - (0.5f * t1)))
        + (f * f * f * ((-0.5f * t0) + (1.5f * p0) - (1.5f * p1) + (0.5f * t1)));
}
