/*
 * Checks when routines start, resume and end, and what happens when they are changed while the
 * frame's routine pass is running. The tests start iterators on small behaviours, step the engine
 * by whole frames of a chosen length and compare logged steps or frame numbers. StartRoutine runs
 * a body up to its first yield before it returns, so most step counts begin at one before any
 * frame has run. The tests with several cases choose a scenario by name and keep its expected
 * result in a table beside it.
 */
using System.Collections;
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class RoutineTests
{
    // Exact in binary, so seconds-based waits land on whole frames; 6 fixed steps per frame.
    private const float Dt = 0.125f;

    /// <summary>
    /// Half a second is four frames of Dt. The one instance is yielded by many routines, so it must
    /// not hold the progress of any of them.
    /// </summary>
    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    /// <summary>
    /// Owner for the routines; it logs its hooks so that resumed steps can be placed between them.
    /// </summary>
    public sealed class Host : Behaviour
    {
        public List<string> Calls { get; } = new();

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void FixedUpdate() => Calls.Add("Fixed");
    }

    [Fact]
    public void A_routine_that_throws_ends_alone_and_the_others_of_its_pass_step_on()
    {
        using var engine = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var steps = new List<string>();

        IEnumerator Body(string name, bool throws)
        {
            for (var i = 0; ; i++)
            {
                // Logged before the throw, so the failing step b1 still appears in the expected
                // list.
                steps.Add(name + i);
                if (throws && i == 1)
                {
                    throw new InvalidOperationException("boom " + name);
                }

                yield return null;
            }
        }

        host.StartRoutine(Body("a", false));
        var failing = host.StartRoutine(Body("b", true));
        host.StartRoutine(Body("c", false));
        engine.Host.RunFrames(2, Dt);
        // The first three steps come from the starts, before any frame. In frame 1 b fails between
        // a and c, c still steps in that same pass, and frame 2 goes on without b.
        Assert.Equal(["a0", "b0", "c0", "a1", "b1", "c1", "a2", "c2"], steps);
        Assert.True(failing.IsDone);
        Assert.Single(engine.Errors, e => e.Contains("boom b", StringComparison.Ordinal));
    }

    [Fact]
    public void Routines_stopped_between_frames_do_not_pile_up_while_waiting_ones_run_on()
    {
        using var engine = new TestEngine();
        var host = new SceneObject("h").AddComponent<Host>();
        var steps = new List<string>();

        IEnumerator Waits(string name)
        {
            yield return HalfSecond;
            steps.Add(name);
        }

        var first = host.StartRoutine(Waits("first"));

        // An object switched on and off many times within one frame leaves only stopped routines behind.
        var blinking = new SceneObject("b").AddComponent<Host>();
        // Deactivating the object ends its routine, so each turn leaves one dead entry whose wait
        // is not yet over.
        for (var i = 0; i < 1000; i++)
        {
            blinking.StartRoutine(Waits("blink"));
            blinking.SceneObject.SetActive(false);
            blinking.SceneObject.SetActive(true);
        }

        var last = host.StartRoutine(Waits("last"));
        // At least the two live waits must be queued. The upper bound, far below 1000, shows that
        // dead entries are cleared out before their time comes.
        Assert.InRange(engine.Host.Routines.QueuedCount, 2, 128);
        // The waits end on the fourth frame, and clearing out the dead entries between them must
        // not change their order.
        engine.Host.RunFrames(5, Dt);
        Assert.Equal(["first", "last"], steps);
        Assert.True(first.IsDone && last.IsDone);
    }

    /// <summary>
    /// The frame on which each wait lets go, for a routine started before frame 1. At half time
    /// scale a frame counts 0.0625 s, so 0.5 s takes 8 frames; with time stopped the realtime wait
    /// still needs just 4. The handle case waits for two inner frames and then one more, which
    /// makes 3.
    /// </summary>
    public static TheoryData<string, int> WaitKinds => new()
    {
        { "null", 1 },
        { "seconds", 4 },
        { "seconds-zero", 1 },
        { "seconds-half-timescale", 8 },
        { "realtime-paused", 4 },
        { "end-of-frame", 1 },
        { "fixed", 1 },
        { "until", 3 },
        { "while", 3 },
        { "nested", 2 },
        { "handle", 3 },
        { "operation", 2 },
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void ResumesOnTheExpectedFrame(string kind, int expectedFrame)
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        var op = new TestOperation();
        // −1 means not resumed yet; it also ends the loop below, which otherwise gives up after 10
        // frames.
        var resumedAt = -1;

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }

        IEnumerator Body()
        {
            switch (kind)
            {
                case "null": yield return null; break;
                case "seconds": yield return HalfSecond; break;
                case "seconds-zero": yield return new WaitForSeconds(0f); break;
                // The scale is set within the first step, before the wait begins, so the whole
                // wait runs under it.
                case "seconds-half-timescale": Time.TimeScale = 0.5f; yield return HalfSecond; break;
                case "realtime-paused": Time.TimeScale = 0f; yield return new WaitForSecondsRealtime(0.5f); break;
                case "end-of-frame": yield return new WaitForEndOfFrame(); break;
                case "fixed": yield return new WaitForFixedUpdate(); break;
                case "until": yield return new WaitUntil(() => Time.FrameCount >= 3); break;
                case "while": yield return new WaitWhile(() => Time.FrameCount < 3); break;
                case "nested": yield return Inner(); break;
                case "handle": yield return b.StartRoutine(Inner()); yield return null; break;
                case "operation": yield return op; break;
            }

            resumedAt = Time.FrameCount;
        }

        b.StartRoutine(Body());
        for (var frame = 1; frame <= 10 && resumedAt < 0; frame++)
        {
            if (frame == 2)
            {
                // Completed ahead of frame 2, so the waiting routine goes on in that frame.
                op.Complete();
            }

            engine.Host.RunFrames(1, Dt);
        }

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void NestedIteratorsEnteredAndLeftInPassStepsEachRunTheirOwnSteps()
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        var steps = new List<string>();

        IEnumerator Inner(string name)
        {
            steps.Add(name + "1");
            yield return null;
            steps.Add(name + "2");
            yield return null;
        }

        IEnumerator Outer()
        {
            yield return null;
            steps.Add("o");
            yield return Inner("a");
            steps.Add("o");
            yield return Inner("b");
            steps.Add("end");
        }

        var handle = b.StartRoutine(Outer());
        for (var frame = 0; frame < 6; frame++)
        {
            engine.Host.RunFrames(1, Dt);
            steps.Add("|");
        }

        // Entering and leaving an inner iterator costs no frame of its own. In frame 3 "a" runs
        // out, the outer body goes on and the first step of "b" runs, all in one pass; the last
        // frame is empty because the routine ended in the fifth.
        Assert.Equal(["o", "a1", "|", "a2", "|", "o", "b1", "|", "b2", "|", "end", "|", "|"], steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void FirstStepRunsBeforeStartReturns()
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        var steps = 0;

        IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
        }

        var handle = b.StartRoutine(Body());
        // Checked before any frame runs: the first step belongs to the call to StartRoutine.
        Assert.Equal(1, steps);
        Assert.False(handle.IsDone);
        engine.Host.RunFrames(1, Dt);
        Assert.Equal(2, steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void WaitsSitBetweenTheFrameHooks()
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        // Runs one frame ahead and drops its log, so the list below holds just the two measured
        // frames.
        engine.Host.RunFrames(1, Dt);
        b.Calls.Clear();

        IEnumerator Body()
        {
            yield return null;
            b.Calls.Add("after-null");
            yield return new WaitForEndOfFrame();
            b.Calls.Add("end-of-frame");
            yield return new WaitForFixedUpdate();
            b.Calls.Add("after-fixed");
        }

        b.StartRoutine(Body());
        // Frames of 0.02 s bring one fixed step each, so the log has a single "Fixed" per frame.
        engine.Host.RunFrames(1, 0.02f);
        engine.Host.RunFrames(1, 0.02f);
        // A null wait resumes between Update and LateUpdate, an end-of-frame wait after
        // LateUpdate. The fixed wait, begun at the end of the first frame, resumes after the
        // second frame's FixedUpdate and before its Update.
        Assert.Equal(
            new[] { "Fixed", "Update", "after-null", "LateUpdate", "end-of-frame", "Fixed", "after-fixed", "Update", "LateUpdate" },
            b.Calls);
    }

    [Fact]
    public void OneWaitObjectServesManyRoutinesAtOnce()
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        var resumed = new List<int>();

        IEnumerator Body(int delayFrames)
        {
            for (var i = 0; i < delayFrames; i++)
            {
                yield return null;
            }

            yield return HalfSecond;
            resumed.Add(Time.FrameCount);
        }

        b.StartRoutine(Body(0));
        b.StartRoutine(Body(2));
        engine.Host.RunFrames(8, Dt);
        // The first routine begins waiting at frame 0 and the second at frame 2, and each counts
        // its four frames from there even though they share the wait object.
        Assert.Equal(new[] { 4, 6 }, resumed);
    }

    public static TheoryData<string> Enders => new() { "stop", "stop-by-body", "stop-all", "deactivate", "disable", "destroy", "destroy-object", "throw", "self-stop" };

    [Theory]
    [MemberData(nameof(Enders))]
    public void RoutineEnds(string how)
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("r");
        var b = obj.AddComponent<Host>();
        var steps = 0;
        // Declared ahead of the body, which uses it to stop itself. It is set by then, as that
        // happens in the second step and StartRoutine returns after the first.
        Routine? handle = null;

        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                if (how == "throw" && steps == 2)
                {
                    throw new InvalidOperationException("boom");
                }

                if (how == "self-stop" && steps == 2)
                {
                    // Stopping from inside does not cut the current step short: the body runs on
                    // to its yield and is not resumed from there.
                    b.StopRoutine(handle);
                }

                yield return null;
            }
        }

        // Kept in a variable because a routine can also be stopped by the iterator it was started
        // with.
        var body = Body();
        handle = b.StartRoutine(body);
        engine.Host.RunFrames(1, Dt);
        // One step from the start and one from the frame. The "throw" and "self-stop" cases have
        // ended within this second step, so they need no branch below.
        Assert.Equal(2, steps);
        switch (how)
        {
            case "stop": b.StopRoutine(handle); break;
            case "stop-by-body": b.StopRoutine(body); break;
            case "stop-all": b.StopAllRoutines(); break;
            case "deactivate": obj.SetActive(false); break;
            case "disable": b.Enabled = false; break;
            case "destroy": EngineObject.Destroy(b); break;
            case "destroy-object": EngineObject.Destroy(obj); break;
        }

        // This frame may still bring a third step, since Destroy takes effect later than the call.
        // From then on the count must stand still.
        engine.Host.RunFrames(1, Dt);
        var after = steps;
        engine.Host.RunFrames(3, Dt);
        Assert.Equal(after, steps);
        Assert.True(after <= 3, $"routine kept running: {after} steps");
        Assert.True(handle.IsDone);
        // Read on the behaviour even after its destruction: an ended routine must not stay counted
        // with its owner.
        Assert.Equal(0, b.RunningRoutineCount);
        Assert.Equal(how == "throw", engine.Errors.Any(e => e.Contains("boom")));
    }

    [Fact]
    public void ReactivatedBehaviourDoesNotResumeOldRoutines()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("r");
        var b = obj.AddComponent<Host>();
        var steps = 0;

        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        b.StartRoutine(Body());
        obj.SetActive(false);
        // No frame runs between the two calls, so the routine must end at the deactivation itself
        // and not at a later check of the owner's state.
        obj.SetActive(true);
        engine.Host.RunFrames(3, Dt);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void StartOnInactiveBehaviourIsRefused()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("r");
        var b = obj.AddComponent<Host>();
        obj.SetActive(false);
        var ran = false;

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        // A refused start still returns a handle, already done, so callers can yield it or test it
        // without a null check; the body is not entered at all.
        var handle = b.StartRoutine(Body());
        Assert.False(ran);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void AWaiterOfAStoppedRoutineGoesOn()
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        var finished = false;

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        var inner = b.StartRoutine(Forever());

        IEnumerator Waiter()
        {
            yield return inner;
            finished = true;
        }

        b.StartRoutine(Waiter());
        engine.Host.RunFrames(3, Dt);
        Assert.False(finished);
        // A stopped routine counts as done for those waiting on it, so the waiter resumes in the
        // next frame instead of hanging.
        b.StopRoutine(inner);
        engine.Host.RunFrames(1, Dt);
        Assert.True(finished);
    }

    [Fact]
    public void AFailingWaitConditionEndsTheRoutineWithAnError()
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        var resumed = false;

        IEnumerator Body()
        {
            // The condition is evaluated by the scheduler, outside the body, so its exception has
            // to be caught there and charged to the routine that waits on it.
            yield return new WaitUntil(() => throw new InvalidOperationException("bad condition"));
            resumed = true;
        }

        var handle = b.StartRoutine(Body());
        engine.Host.RunFrames(3, Dt);
        Assert.False(resumed);
        Assert.True(handle.IsDone);
        Assert.Contains(engine.Errors, e => e.Contains("bad condition"));
        // The failed wait also leaves the queue and is not tried again each frame.
        Assert.Equal(0, engine.Host.Routines.QueuedCount);
    }

    public static TheoryData<string, bool> ReuseCases => new()
    {
        // How the first run left its handle, and whether a restart may run on that same handle.
        { "ended", true },
        { "stopped-while-queued", false },
        { "running", false },
        { "other-owner", false },
    };

    [Theory]
    [MemberData(nameof(ReuseCases))]
    public void AnEndedHandleIsReusedOnlyWhenNoQueueHoldsIt(string state, bool reused)
    {
        using var engine = new TestEngine();
        var b = new SceneObject("r").AddComponent<Host>();
        var other = new SceneObject("o").AddComponent<Host>();
        var steps = new List<string>();

        IEnumerator Body(string name, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                steps.Add(name + i);
                yield return null;
            }
        }

        // In the "ended" case the body yields once and is over after the first frame. In the
        // others it yields five times, so it is still queued after two.
        var first = (state == "other-owner" ? other : b).StartRoutine(Body("a", state == "ended" ? 1 : 5));
        engine.Host.RunFrames(2, Dt);
        if (state == "stopped-while-queued")
        {
            // No frame follows before the restart, so the queue still holds the stopped entry.
            // Reusing its handle now would let that old entry step the new body.
            b.StopRoutine(first);
        }

        steps.Clear();
        // The second argument offers the old handle for reuse; the call may decline and return a
        // new one.
        var second = b.StartRoutine(Body("b", 2), first);
        engine.Host.RunFrames(3, Dt);

        Assert.Equal(reused, ReferenceEquals(first, second));
        // Filtered by name because the first body keeps logging in the "running" and "other-owner"
        // cases.
        Assert.Equal(["b0", "b1"], steps.Where(s => s[0] == 'b'));
        Assert.True(second.IsDone);
        if (state == "running")
        {
            // The first run goes on untouched on its own handle.
            Assert.Contains("a3", steps);
        }
    }

    /// <summary>
    /// A stop takes hold within the pass: r3 stopped by r1 does not step in that frame, while r1
    /// stopped by r3 has already had its step. Destroy works later, so r3 still steps once;
    /// DestroyImmediate drops it at once. For "start-new-twice", r4 is queued before r1 and r5
    /// before r3, which gives the next frame the order r4, r1, r2, r5, r3.
    /// </summary>
    public static TheoryData<string, string[]> PassChanges => new()
    {
        // What one routine does from its step in the measured frame; the steps of that frame, "|", the next one.
        { "stop-later", ["r1", "r2", "|", "r1", "r2"] },
        { "stop-earlier", ["r1", "r2", "r3", "|", "r2", "r3"] },
        { "stop-self", ["r1", "r2", "r3", "|", "r1", "r3"] },
        // A routine started in a step runs its first step at once and waits in the queue ahead of its starter.
        { "start-new", ["r1", "r2", "r4", "r3", "|", "r1", "r4", "r2", "r3"] },
        { "start-new-twice", ["r1", "r4", "r2", "r3", "r5", "|", "r4", "r1", "r2", "r5", "r3"] },
        { "start-new-and-stop-self", ["r1", "r2", "r4", "r3", "|", "r1", "r4", "r3"] },
        { "deactivate-owner-later", ["r1", "r2", "|", "r1", "r2"] },
        { "disable-own-owner", ["r1", "r2", "r3", "|", "r1", "r3"] },
        { "destroy-owner-later", ["r1", "r2", "r3", "|", "r1", "r2"] },
        { "destroy-owner-immediate-later", ["r1", "r2", "|", "r1", "r2"] },
        { "throw", ["r1", "r2", "r3", "|", "r1", "r3"] },
        // Started from an Update: the first step there, the next one in the next frame's pass, not this one's.
        { "start-from-update", ["u", "r1", "r2", "r3", "|", "r1", "r2", "r3", "u"] },
    };

    [Theory]
    [MemberData(nameof(PassChanges))]
    public void ChangesMadeDuringTheRoutinePass(string scenario, string[] expected)
    {
        using var engine = new TestEngine();
        var steps = new List<string>();
        // What a routine does in its next step, by routine name.
        var act = new Dictionary<string, Action>();
        var owners = new Dictionary<string, Starter>();
        var handles = new Dictionary<string, Routine>();

        IEnumerator Body(string name)
        {
            while (true)
            {
                steps.Add(name);
                // Taken out before it is run, so each action happens in one step and not in the
                // frames after it.
                if (act.Remove(name, out var once))
                {
                    once();
                }

                yield return null;
            }
        }

        foreach (var name in new[] { "r1", "r2", "r3" })
        {
            // One object for each routine, so that disabling or destroying an owner ends just its
            // own routine.
            owners[name] = new SceneObject(name).AddComponent<Starter>();
        }

        var updater = new SceneObject("u").AddComponent<Starter>();
        engine.Host.RunFrames(1, Dt);
        foreach (var (name, owner) in owners)
        {
            // The start order is the step order, so the expected lists depend on r1, r2 and r3
            // being started in this order.
            handles[name] = owner.StartRoutine(Body(name));
        }

        // Brings the three routines into their steady turn before an action is set, so the action
        // falls into the measured frame.
        engine.Host.RunFrames(1, Dt);
        switch (scenario)
        {
            case "stop-later": act["r1"] = () => owners["r3"].StopRoutine(handles["r3"]); break;
            case "stop-earlier": act["r3"] = () => owners["r1"].StopRoutine(handles["r1"]); break;
            case "stop-self": act["r2"] = () => owners["r2"].StopRoutine(handles["r2"]); break;
            case "start-new": act["r2"] = () => owners["r2"].StartRoutine(Body("r4")); break;
            case "start-new-twice":
                act["r1"] = () => owners["r1"].StartRoutine(Body("r4"));
                act["r3"] = () => owners["r3"].StartRoutine(Body("r5"));
                break;
            case "start-new-and-stop-self":
                act["r2"] = () =>
                {
                    // The new routine has its own handle, so stopping its starter right afterwards
                    // leaves r4 running.
                    owners["r2"].StartRoutine(Body("r4"));
                    owners["r2"].StopRoutine(handles["r2"]);
                };
                break;
            case "deactivate-owner-later": act["r1"] = () => owners["r3"].SceneObject.SetActive(false); break;
            case "disable-own-owner": act["r2"] = () => owners["r2"].Enabled = false; break;
            case "destroy-owner-later": act["r1"] = () => EngineObject.Destroy(owners["r3"]); break;
            case "destroy-owner-immediate-later": act["r1"] = () => EngineObject.DestroyImmediate(owners["r3"].SceneObject); break;
            case "throw": act["r2"] = () => throw new InvalidOperationException("boom r2"); break;
            case "start-from-update": updater.Once = () => updater.StartRoutine(Body("u")); break;
        }

        // Drops the steps of the starts and of the frame before; the list then holds the measured
        // frame, the bar and the next frame.
        steps.Clear();
        engine.Host.RunFrames(1, Dt);
        steps.Add("|");
        engine.Host.RunFrames(1, Dt);

        Assert.Equal(expected, steps);
        Assert.Equal(scenario == "throw", engine.Errors.Any(e => e.Contains("boom r2", StringComparison.Ordinal)));
    }

    public sealed class Starter : Behaviour
    {
        public Action? Once;

        protected internal override void Update()
        {
            var once = Once;
            // Cleared before the call, so the action runs in one Update only, even when it throws,
            // and may set a new one for the next.
            Once = null;
            once?.Invoke();
        }
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test end the operation at a moment of its choosing.
        /// </summary>
        public void Complete() => Finish();
    }
}
