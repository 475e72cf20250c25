/*
 * Checks that DelayEnable shrinks a box collider to a unit box, restores its size after the delay
 * and then removes itself. Time advances only through Run, in steps of 0.05 s.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Tests.Boot;

public sealed class DelayEnableTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static void Run(float seconds)
    {
        // The small margin absorbs float rounding in the sum, so Run(0.1f) makes two frames and
        // not a third.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f)
        {
            EngineHost.Current.RunFrames(1, 0.05f);
        }
    }

    [Fact]
    public void The_collider_is_a_unit_box_until_the_delay_has_passed_then_the_component_is_gone()
    {
        var go = new SceneObject("Gate");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 3, 4);
        var delay = go.AddComponent<DelayEnable>();
        delay.delay = 1f;

        Run(0.1f);
        Assert.Equal(Vector3.One, box.size);
        Run(0.7f);
        Assert.Equal(Vector3.One, box.size);
        // Brings the total from 0.8 s to 1.2 s, past the delay of 1 s.
        Run(0.4f);
        Assert.Equal(new Vector3(2, 3, 4), box.size);
        Assert.Null(go.GetComponent<DelayEnable>());
    }

    [Fact]
    public void Without_a_box_collider_nothing_is_scheduled_and_the_log_says_why()
    {
        var go = new SceneObject("Bare");
        go.AddComponent<DelayEnable>().delay = 0.1f;
        Run(0.5f);
        // Only a completed delay removes the component, so here it stays.
        Assert.NotNull(go.GetComponent<DelayEnable>());
        Assert.True(_world.Logged("DelayEnable on \"Bare\" has no box collider"));
    }
}
