/*
 * Turns the effect list of EntitiesStep into live objects and checks that they emit as their
 * entries say. Live takes one entry through JSON, a parked template and an instantiated copy, the
 * path that the tests share. One test runs over every entry for particle count, colour and
 * lifetime; the other takes the entries marked Guard and initialises their GuardEffect.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Pack;

namespace Vexa.Client.Tests.Cameras;

public sealed class EffectTemplateTests
{
    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var e in EntitiesStep.Effects)
        {
            data.Add(e.Path);
        }

        return data;
    }

    /// <summary>
    /// Single throws if a path is missing or listed twice, so the paths in EntitiesStep.Effects
    /// must be unique. The component types have to be registered before this call, because it
    /// builds components out of JSON.
    /// </summary>
    private static SceneObject Live(string path)
    {
        var e = EntitiesStep.Effects.Single(x => x.Path == path);
        var json = EntitiesStep.Effect(e.Path, e.Shape, e.Tint, e.Size, e.Life, e.Guard);
        var template = TemplateStore.Park(ObjectTemplate.FromJson(path, json))!;
        var live = EngineObject.Instantiate(template);
        live.SetActive(true);
        return live;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryPackedEffectShowsParticlesOfItsOwnColour(string path)
    {
        using var world = new EntityWorld(ground: false);
        CameraSetup.Attach();
        EntityBindings.RegisterComponents();
        ComponentRegistry.Register<AutoDestroy>();
        var e = EntitiesStep.Effects.Single(x => x.Path == path);
        var effect = Live(path);
        world.Frames(5);

        var systems = effect.GetComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(systems);
        Assert.All(systems, ps => Assert.NotNull(ps.SceneObject.GetComponent<ParticleSystemRenderer>()));
        Assert.True(systems.Sum(ps => ps.particleCount) > 0, "no particle alive after five frames");
        // Only the green channel, Tint[1], is compared, to three decimals.
        Assert.All(systems, ps => Assert.Equal(e.Tint[1], ps.startColor.G, 3));

        // An effect with a lifetime bursts once and is done by then; the others keep emitting.
        world.Frames(90);
        // The equality tests both directions: with Life above 0 all systems must be empty after 95
        // frames in total, and with Life 0 at least one must still hold particles.
        Assert.Equal(e.Life > 0, systems.All(ps => ps.particleCount == 0));
    }

    [Fact]
    public void TheGuardEffectFindsItsMainSystemAmongSeveral()
    {
        using var world = new EntityWorld(ground: false);
        CameraSetup.Attach();
        EntityBindings.RegisterComponents();
        ComponentRegistry.Register<AutoDestroy>();
        // ToList matters: a lazy query would instantiate new effects on each enumeration, and the
        // loop would then get guards that had not lived through the frame below.
        var guards = EntitiesStep.Effects.Where(x => x.Guard).Select(x => Live(x.Path).GetComponent<GuardEffect>()!).ToList();
        Assert.NotEmpty(guards);
        world.Frames(1);

        foreach (var guard in guards)
        {
            guard.InitEffect(System.Numerics.Vector3.Zero, 1f, 1f);
            Assert.NotNull(guard.m_GuardEffectPrt);
        }
    }
}
