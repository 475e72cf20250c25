/*
 * Steps a GuardEffect by hand through its loop of playing, hiding and waiting. Make builds the
 * guard over a chosen number of stopped particle systems, and InitEffect supplies the position,
 * duration and interval. The number of systems decides whether there is a main system to play or
 * only an object to move.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Particles;

namespace Vexa.Client.Tests.Cameras;

public sealed class GuardEffectTests
{
    private static GuardEffect Make(int systems)
    {
        var obj = new SceneObject("guard");
        for (var i = 0; i < systems; i++)
        {
            var child = new SceneObject("ps" + i);
            child.Transform.SetParent(obj.Transform, false);
            // Stopped and cleared first, so a system found playing later was started by the guard.
            child.AddComponent<ParticleSystem>().Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        }

        return obj.AddComponent<GuardEffect>();
    }

    [Fact]
    public void AStartedLoopPlaysAtOnceHidesAfterItsDurationAndPlaysAgainAfterTheInterval()
    {
        using var world = new EntityWorld(ground: false);
        var guard = Make(2);
        guard.InitEffect(new Vector3(0, 1, 0), 2f, 1f);
        // The second call must change nothing: the position stays at (0, 1, 0).
        guard.InitEffect(Vector3.Zero, 2f, 1f);
        Assert.Equal(new Vector3(0, 1, 0), guard.Transform.LocalPosition);
        guard.m_startLoop = true;
        // Disabled, so that only the Step calls below advance the loop.
        guard.Enabled = false;
        guard.Step(0.1f);
        Assert.True(guard.m_GuardEffectPrt!.isPlaying);
        // With duration 2 and interval 1, the steps add up to 2.1, past the duration, so the guard
        // moves to m_leaveOffset; one more unit ends the interval and brings it back.
        guard.Step(2f);
        Assert.Equal(guard.m_leaveOffset, guard.Transform.LocalPosition);
        Assert.False(guard.m_GuardEffectPrt.isEmitting);
        guard.Step(1f);
        Assert.Equal(new Vector3(0, 1, 0), guard.Transform.LocalPosition);
        Assert.True(guard.m_GuardEffectPrt.isEmitting);
    }

    [Fact]
    public void ASingleSystemIsNeverPlayedOnlyMovedAndScaleWorksBeforeInit()
    {
        using var world = new EntityWorld(ground: false);
        var guard = Make(1);
        guard.SetScale(new Vector3(0.5f, 0.5f, 0.5f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), guard.prts![0].Transform.LocalScale);
        guard.InitEffect(new Vector3(1, 0, 0), 1f, 1f);
        Assert.Null(guard.m_GuardEffectPrt);
        guard.m_startLoop = true;
        // 1.5 exceeds the duration of 1, so the move away happens although no main system was
        // found.
        guard.Step(1.5f);
        Assert.Equal(guard.m_leaveOffset, guard.Transform.LocalPosition);
        Assert.False(guard.prts[0].isPlaying);
    }
}
