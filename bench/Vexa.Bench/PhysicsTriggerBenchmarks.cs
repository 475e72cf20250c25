using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Bench;

/// <summary>
/// One physics step of 4,000 kinematic bodies with trigger boxes (a crowd's monsters, nobody listening) and a
/// listening hero: spread on a 0.17-unit grid as the dev server packs a flood (the hero at its corner), and
/// stacked at one point as a hostile server may send them (the hero in the stack, hearing all 4,000). Goal: the
/// stacked crowd costs about what the spread one does, not the square of the pairs nobody listens to; 0 B a step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsTriggerBenchmarks
{
    private const int Crowd = 4000;

    [Params(false, true)]
    public bool Stacked { get; set; }

    private sealed class Hero : Behaviour, ITriggerHandler
    {
        public int Heard;

        public void OnTriggerStay(Collider other) => Heard++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        var side = (int)MathF.Ceiling(MathF.Sqrt(Crowd));
        for (var i = 0; i < Crowd; i++)
        {
            var obj = new SceneObject("m" + i);
            obj.Transform.Position = Stacked ? Vector3.Zero : new Vector3((i % side) * 0.17f, 0, (i / side) * 0.17f);
            obj.AddComponent<Rigidbody>().isKinematic = true;
            var box = obj.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 0.75f, 0);
            box.size = new Vector3(0.8f, 1.5f, 0.8f);
        }

        var hero = new SceneObject("hero");
        hero.Transform.Position = Vector3.Zero;
        hero.AddComponent<Rigidbody>().isKinematic = true;
        hero.AddComponent<SphereCollider>();
        hero.AddComponent<Hero>();
        Step();
    }

    [Benchmark]
    public void Step() => PhysicsWorld.Current.Step(0.02f);
}
