/*
 * Checks the timing of a camera shake and that its offset never builds up in the camera's own
 * transform. Both tests step the engine with a fixed frame time; one counts frames up to the start
 * and completion events, the other moves the camera between frames and measures how far it strays.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class CameraShakeTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// At 0.02 s a frame, one shake takes 10 frames; a 0.1 s delay adds 5. Half time scale doubles
    /// the count to 20 only when the shake follows scaled time.
    /// </summary>
    [Theory]
    // shakes, speed, delay, time scale, scaled: the frames until the completion event (start frame counted)
    [InlineData(1, 50f, 0f, 1f, false, 10)]
    [InlineData(2, 50f, 0f, 1f, false, 20)]
    [InlineData(1, 50f, 0.1f, 1f, false, 15)]
    [InlineData(1, 50f, 0f, 0.5f, true, 20)]
    [InlineData(1, 50f, 0f, 0.5f, false, 10)]
    public void AShakeStartsAfterItsDelayAndEndsAfterItsOscillations(int shakes, float speed, float delay, float timeScale, bool scaled, int frames)
    {
        using var engine = new TestEngine();
        Time.TimeScale = timeScale;
        var cam = new SceneObject("cam");
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shake = cam.AddComponent<CameraShake>();
        // A fixed seed makes the random part repeat from run to run.
        shake.Random = new Random(7);
        var started = -1;
        var ended = -1;
        var frame = 0;
        shake.CameraShakeStarted += () => started = frame;
        shake.AllCameraShakesCompleted += () => ended = frame;

        shake.Shake(shakes, new Vector3(0.5f, 0.5f, 0f), Vector3.Zero, 1f, speed, 1f, delay, 0f, scaled);
        var moved = false;
        // The cap of 200 ends the loop if the completion event never comes; ended then stays -1
        // and the range check fails.
        while (ended < 0 && frame < 200)
        {
            frame++;
            engine.Host.RunFrames(1, Dt);
            moved |= Vector3.Distance(cam.Transform.LocalPosition, new Vector3(1, 2, 3)) > 1e-4f;
        }

        // The time scale is static, so it is put back to 1 for later tests.
        Time.TimeScale = 1f;
        Assert.True(moved);
        Assert.InRange(ended, frames - 1, frames + 1);
        // A 0.1 s delay allows frames 5 to 7; without a delay the start must fall in frame 1.
        Assert.InRange(started, delay > 0 ? (int)(delay / Dt) : 1, delay > 0 ? (int)(delay / Dt) + 2 : 1);
        Assert.True(Vector3.Distance(cam.Transform.LocalPosition, new Vector3(1, 2, 3)) < 1e-5f);
        Assert.False(shake.IsShaking);
    }

    [Fact]
    public void TheOffsetRidesOnTopOfWhateverMovedTheCameraAndStaysWithinTheAmount()
    {
        using var engine = new TestEngine();
        var cam = new SceneObject("cam");
        var shake = cam.AddComponent<CameraShake>();
        shake.Shake(3, new Vector3(0.2f, 0.2f, 0.2f), new Vector3(2, 2, 2), 1f, 50f, 0f, 0f, 0f, false);

        for (var i = 0; i < 20; i++)
        {
            // Something else places the camera each frame before the shake runs.
            cam.Transform.LocalPosition += new Vector3(1, 0, 0);
            engine.Host.RunFrames(1, Dt);
            var expected = new Vector3(i + 1, 0, 0);
            // With up to 0.2 on each axis, the offset is at most 0.2 times the root of 3, about
            // 0.346. Leftovers from earlier frames would soon exceed that.
            Assert.True(Vector3.Distance(cam.Transform.LocalPosition, expected) <= 0.2f * MathF.Sqrt(3) + 1e-4f);
        }

        shake.StopAll();
        // Stopping takes the last offset off, leaving just the 20 steps of 1 along x.
        Assert.True(Vector3.Distance(cam.Transform.LocalPosition, new Vector3(20, 0, 0)) < 1e-4f);
        Assert.True(Quaternion.Dot(cam.Transform.LocalRotation, Quaternion.Identity) > 0.99999f);
    }
}
