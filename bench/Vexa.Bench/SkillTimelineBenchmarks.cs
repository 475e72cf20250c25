using BenchmarkDotNet.Attributes;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Client.Skills.Tasks;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Bench;

/// <summary>
/// A frame of 200 monsters each running a skill timeline (PlayAnimator, PlayEffect, HitDetection, restarted each
/// pass), against a plain loop calling the same three task updates directly; the effects go back to the pool
/// after each frame in both. Goal: at most 2× the plain loop, and 0 bytes per frame after warm-up. A skill start
/// from the cache (UseSkillById to its first tick): 0 bytes after warm-up.
/// </summary>
[MemoryDiagnoser]
public class SkillTimelineBenchmarks
{
    private const int Entities = 200;

    private const string Timeline = """
        {"variables":[{"name":"State","type":"String","value":"attack01"}],
         "root":{"task":"Sequence","children":[
           {"task":"PlayAnimator","fields":{"m_State":{"var":"State"},"m_isExecute":{"var":"IsExecute"}}},
           {"task":"PlayEffect","fields":{"m_parentName":"exp_center","index":0,"m_AutoDestroy":false}},
           {"task":"HitDetection"}]}}
        """;

    private readonly List<SkillController> _trees = new();
    private readonly List<(SkillController Ctrl, PlayAnimator A, PlayEffect E, HitDetection H)> _plain = new();
    private EngineHost _host = null!;
    private SkillController _starter = null!;

    [GlobalSetup(Target = nameof(TreeFrame))]
    public void SetupTrees() => Setup(trees: true, plain: false, TreeFrame);

    [GlobalSetup(Target = nameof(PlainFrame))]
    public void SetupPlain() => Setup(trees: false, plain: true, PlainFrame);

    [GlobalSetup(Target = nameof(StartFromCache))]
    public void SetupStart() => Setup(trees: false, plain: false, StartFromCache);

    // Each benchmark's world holds only its own entities and warms up only its own frame: another frame would
    // tick these entities' trees without returning their effects, and the left-over instances slow the rest.
    private void Setup(bool trees, bool plain, Action warmUp)
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        SkillsSetup.RegisterTasks();
        SkillCache.Forget();
        SkillEffectCache.Forget();
        var asset = BehaviourTreeAsset.Parse("1001", Timeline);
        var template = new SceneObject("spark");
        for (var i = 0; i < Entities && trees; i++)
        {
            var ctrl = Make("m" + i);
            ctrl.m_BehaviorTree!.RestartWhenComplete = true;
            ctrl.m_BehaviorTree.Install(asset);
            ctrl.m_BehaviorTree.FindTask<PlayEffect>()!.effectPrefab = template;
            ctrl.m_BehaviorTree.EnableBehavior();
            _trees.Add(ctrl);
        }

        for (var i = 0; i < Entities && plain; i++)
        {
            var ctrl = Make("p" + i);
            ctrl.m_BehaviorTree!.Enabled = false;
            var a = Bind(new PlayAnimator(), ctrl);
            a.m_State.Value = "attack01";
            var e = Bind(new PlayEffect { m_parentName = "exp_center", m_AutoDestroy = false, effectPrefab = template }, ctrl);
            _plain.Add((ctrl, a, e, Bind(new HitDetection(), ctrl)));
        }

        _starter = Make("starter");
        SkillCache.Instance.CacheCommon(asset);
        _starter.m_luaTable = ScriptTable.From(new Dictionary<string, object?> { ["ID"] = 1001, ["SkillResPath"] = "role" });
        _starter.UseSkillById("1001", false);
        for (var i = 0; i < 10; i++)
        {
            warmUp();
        }
    }

    private static SkillController Make(string name)
    {
        var obj = new SceneObject(name);
        var ctrl = obj.AddComponent<SkillController>();
        obj.AddComponent<Monster>();
        var joint = new SceneObject("exp_center");
        joint.Transform.SetParent(obj.Transform, false);
        ctrl.OnStart();
        ctrl.m_curSkill = new Skill("1001", null) { skillLeftTime = 1 };
        ctrl.HitType = SkillController.eBeHitType.ExecuteSkillHit;
        return ctrl;
    }

    private static T Bind<T>(T task, SkillController ctrl)
        where T : SkillTaskBase
    {
        typeof(BehaviourTask).GetProperty("Owner")!.SetValue(task, ctrl.m_BehaviorTree);
        task.OnAwake();
        return task;
    }

    [Benchmark]
    public void TreeFrame()
    {
        _host.RunFrames(1);
        foreach (var ctrl in _trees)
        {
            ctrl.DestroySkillEffect();
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainFrame()
    {
        foreach (var (ctrl, a, e, h) in _plain)
        {
            a.OnUpdate();
            e.OnUpdate();
            h.OnUpdate();
        }

        _host.RunFrames(1);
        foreach (var (ctrl, _, e, _) in _plain)
        {
            SkillEffectCache.Release(e.effectGo);
        }
    }

    [Benchmark]
    public void StartFromCache()
    {
        _starter.StopTreeAndDestroyEffect();
        _starter.UseSkillById("1001", false);
        _host.RunFrames(1);
    }
}
