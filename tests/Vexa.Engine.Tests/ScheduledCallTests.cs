/*
 * Checks calls scheduled by method name: when they fire, what cancels them and how names resolve.
 * Target records the frame number of each Fire call, so a schedule is compared as a list of
 * frames. Frames are stepped with a fixed length, and nothing fires until RunFrames is called.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class ScheduledCallTests
{
    /// <summary>
    /// An exact binary fraction, so adding it up reaches 0.25 and 0.5 without rounding error and
    /// the expected frames are exact.
    /// </summary>
    private const float Dt = 0.125f;

    public class Target : Behaviour
    {
        public List<int> Fired { get; } = new();

        public int Other { get; private set; }

        private void Fire() => Fired.Add(Time.FrameCount);

        protected void Ping() => Other++;
    }

    public sealed class Derived : Target
    {
    }

    /// <summary>
    /// The repeat case starts at frame 4 and adds 0.25 s, or 2 frames, each time; the run stops
    /// after 10 frames. At half time scale a frame counts as 0.0625 s, so 0.5 s takes 8. Inactive
    /// objects and disabled behaviours still get their calls.
    /// </summary>
    public static TheoryData<string, int[]> Cases => new()
    {
        // delay 0.5 s = 4 frames of 0.125 s
        { "once", new[] { 4 } },
        { "once-zero-delay", new[] { 1 } },
        { "repeat", new[] { 4, 6, 8, 10 } },
        { "inactive-object", new[] { 4 } },
        { "disabled-behaviour", new[] { 4 } },
        { "destroyed", Array.Empty<int>() },
        { "cancel-all", Array.Empty<int>() },
        { "cancel-name", Array.Empty<int>() },
        { "cancel-after-two", new[] { 4, 6 } },
        { "time-scale-half", new[] { 8 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScheduledCallsFire(string kind, int[] expectedFrames)
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("t");
        var t = obj.AddComponent<Target>();
        switch (kind)
        {
            case "once-zero-delay": t.Invoke("Fire", 0f); break;
            case "repeat": t.InvokeRepeating("Fire", 0.5f, 0.25f); break;
            case "cancel-after-two": t.InvokeRepeating("Fire", 0.5f, 0.25f); break;
            default: t.Invoke("Fire", 0.5f); break;
        }

        // The disturbance comes after scheduling and before the first frame, so the call is
        // already pending when it happens.
        switch (kind)
        {
            case "inactive-object": obj.SetActive(false); break;
            case "disabled-behaviour": t.Enabled = false; break;
            case "destroyed": EngineObject.Destroy(obj); break;
            case "cancel-all": t.CancelInvoke(); break;
            case "cancel-name": t.CancelInvoke("Fire"); break;
            case "time-scale-half": Time.TimeScale = 0.5f; break;
        }

        for (var i = 0; i < 10; i++)
        {
            // One frame at a time, so the cancel can fall right after the second call at frame 6
            // and stop those due at 8 and 10.
            engine.Host.RunFrames(1, Dt);
            if (kind == "cancel-after-two" && t.Fired.Count == 2)
            {
                t.CancelInvoke("Fire");
            }
        }

        Assert.Equal(expectedFrames, t.Fired);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void IsInvokingFollowsTheSchedule()
    {
        using var engine = new TestEngine();
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke("Fire", 0.25f);
        t.InvokeRepeating("Ping", 0f, 1f);
        Assert.True(t.IsInvoking("Fire"));
        Assert.True(t.IsInvoking());
        // Two frames make 0.25 s: the single call has fired and left the schedule, while the
        // repeating one stays until cancelled.
        engine.Host.RunFrames(2, Dt);
        Assert.False(t.IsInvoking("Fire"));
        Assert.True(t.IsInvoking("Ping"));
        t.CancelInvoke("Ping");
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void MethodsOfABaseTypeResolve()
    {
        using var engine = new TestEngine();
        var t = new SceneObject("t").AddComponent<Derived>();
        // Fire is private to Target and so not inherited by Derived; the lookup has to search the
        // base type as well.
        t.Invoke("Fire", 0f);
        t.Invoke("Ping", 0f);
        engine.Host.RunFrames(1, Dt);
        Assert.Single(t.Fired);
        Assert.Equal(1, t.Other);
    }

    [Fact]
    public void UnknownMethodIsAnErrorAndNothingIsScheduled()
    {
        using var engine = new TestEngine();
        var t = new SceneObject("t").AddComponent<Target>();
        // The unknown name is reported through the log, not by an exception.
        t.Invoke("Missing", 0f);
        Assert.False(t.IsInvoking("Missing"));
        Assert.Contains(engine.Errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void CallsOfADestroyedComponentEndWhileItsObjectLives()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("t");
        var t = obj.AddComponent<Target>();
        t.InvokeRepeating("Fire", 0f, 0.125f);
        engine.Host.RunFrames(2, Dt);
        EngineObject.Destroy(t);
        // Destroy is deferred, so one frame passes before the count is taken as the baseline.
        engine.Host.RunFrames(1, Dt);
        var count = t.Fired.Count;
        engine.Host.RunFrames(3, Dt);
        Assert.Equal(count, t.Fired.Count);
        Assert.True(obj.IsAlive());
    }
}
