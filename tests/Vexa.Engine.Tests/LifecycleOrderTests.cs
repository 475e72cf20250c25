/*
 * Pins down when and in what order the engine calls behaviour hooks. Small behaviours write each
 * call as text into a static list; a test builds objects, clears the list where setup calls would
 * disturb it, runs frames and compares the list with the expected order. Two table-driven tests
 * carry most of the rules: one changes behaviours in the middle of an Update pass, the other
 * follows objects through creation, switching, destruction and scene change. The others cover
 * hooks that throw, idle flags and the queue of behaviours waiting for Start.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class LifecycleOrderTests
{
    public sealed class Spy : Behaviour
    {
        /// <summary>
        /// Shared by the other recording behaviours except Napper and Starter, so calls of
        /// different types appear in one order. Being static it outlives a test, so each test that
        /// reads it clears it first.
        /// </summary>
        public static readonly List<string> Calls = new();

        /// <summary>
        /// Awake and OnEnable run inside AddComponent on an active object, so a label assigned
        /// afterwards comes too late for them and they are logged with "?".
        /// </summary>
        public string Label = "?";

        protected internal override void Awake() => Calls.Add(Label + ".Awake");

        protected internal override void OnEnable() => Calls.Add(Label + ".OnEnable");

        protected internal override void Start() => Calls.Add(Label + ".Start");

        protected internal override void Update() => Calls.Add(Label + ".Update");

        protected internal override void LateUpdate() => Calls.Add(Label + ".LateUpdate");

        protected internal override void OnDisable() => Calls.Add(Label + ".OnDisable");

        protected internal override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    // Shows and hides its first child from its own enable hooks, as a shadow disc or a highlight does.
    public sealed class ChildToggle : Behaviour
    {
        protected internal override void OnEnable()
        {
            Spy.Calls.Add("toggle.OnEnable");
            // Needs a child to exist already, because this also runs while the component is being
            // added to an active object.
            Transform.GetChild(0).SceneObject.SetActive(true);
        }

        protected internal override void OnDisable()
        {
            Spy.Calls.Add("toggle.OnDisable");
            Transform.GetChild(0).SceneObject.SetActive(false);
        }
    }

    public sealed class Thrower : Behaviour
    {
        protected internal override void Update()
        {
            // Recorded before the throw, so the order of the pass can be checked although the hook
            // fails.
            Spy.Calls.Add("thrower.Update");
            throw new InvalidOperationException("boom");
        }

        protected internal override void LateUpdate() => throw new InvalidOperationException("late boom");
    }

    // Records its Start and Update; runs a one-off action from its next Update.
    public sealed class Doer : Behaviour
    {
        public string Label = "?";

        public Action? Once;

        public void Idle(bool idle) => SetUpdateIdle(idle);

        protected internal override void Start() => Spy.Calls.Add(Label + ".Start");

        protected internal override void Update()
        {
            Spy.Calls.Add(Label + ".Update");
            var once = Once;
            // Cleared before the call, so the action can set a new Once for the next frame;
            // clearing it afterwards would wipe that out.
            Once = null;
            once?.Invoke();
        }
    }

    /// <summary>
    /// The JSON templates and the "Next" scene name Spy by its type string, which is resolved
    /// through this registry.
    /// </summary>
    public LifecycleOrderTests() => ComponentRegistry.Register<Spy>();

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_pass_goes_on_with_the_next_behaviour()
    {
        using var engine = new TestEngine();
        Spy.Calls.Clear();
        new SceneObject("a").AddComponent<Spy>().Label = "a";
        new SceneObject("t").AddComponent<Thrower>();
        new SceneObject("b").AddComponent<Spy>().Label = "b";
        engine.Host.RunFrames(2);
        // The first three Update entries are the first frame's: b still gets its turn after the
        // thrower.
        Assert.Equal(["a.Update", "thrower.Update", "b.Update"], Spy.Calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)).Take(3));
        Assert.Equal(2, Spy.Calls.Count(c => c == "b.Update"));
        Assert.Equal(2, Spy.Calls.Count(c => c == "b.LateUpdate"));
        // Two errors in two frames: a behaviour that throws stays enabled and is called again in
        // the next frame.
        Assert.Equal(2, engine.Errors.Count(e => e.Contains("Thrower.Update on 't' failed", StringComparison.Ordinal)));
        Assert.Equal(2, engine.Errors.Count(e => e.Contains("Thrower.LateUpdate on 't' failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A bare label means an Update, other hooks keep their full name, and "f×70" is a run of 70
    /// calls from the spare behaviours. Enabling again puts a behaviour at the end: in
    /// "re-enable-earlier" a has already run when b toggles it, so it is not called twice in that
    /// frame, and the next frame runs b, c, a.
    /// </summary>
    public static TheoryData<string, string[]> PassChanges => new()
    {
        // What a, b or c does from its Update in the measured frame; the calls of that frame, "|", the next one.
        { "disable-later", ["a", "b", "|", "a", "b"] },
        { "deactivate-later", ["a", "b", "|", "a", "b"] },
        { "destroy-later", ["a", "b", "c", "|", "a", "b"] },
        { "destroy-immediate-later", ["a", "b", "|", "a", "b"] },
        { "re-enable-earlier", ["a", "b", "c", "|", "b", "c", "a"] },
        { "disable-self-then-re-enable", ["a", "b", "c", "|", "b", "c", "a"] },
        { "enable-started", ["a", "b", "c", "|", "a", "b", "c", "d"] },
        { "add-new", ["a", "b", "c", "|", "e.Start", "a", "b", "c", "e"] },
        // Enabling many started behaviours grows the list mid-pass; a later one disabled after that still misses its Update.
        { "grow-then-disable-later", ["a", "b", "|", "a", "b", "f×70"] },
        // Idle entries keep their places: skipped while idle, called again where they stood once woken.
        { "idle-later", ["a", "b", "|", "a", "b"] },
        { "idle-self", ["a", "b", "c", "|", "b", "c"] },
        { "wake-later", ["a", "b", "c", "|", "a", "b", "c"] },
        { "wake-earlier", ["b", "c", "|", "a", "b", "c"] },
        { "idle-kept-over-re-enable", ["a", "c", "|", "a", "c"] },
        // The list closes the hole left by b; c stays idle in its new slot and is called once woken there.
        { "idle-after-a-hole", ["a", "|", "a", "c"] },
    };

    [Theory]
    [MemberData(nameof(PassChanges))]
    public void ChangesMadeDuringTheUpdatePass(string scenario, string[] expected)
    {
        using var engine = new TestEngine();
        Spy.Calls.Clear();
        Doer Make(string label)
        {
            // The label is set after AddComponent, which is early enough here because Doer records
            // nothing before Start.
            var d = new SceneObject(label).AddComponent<Doer>();
            d.Label = label;
            return d;
        }

        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        var spares = Enumerable.Range(0, 70).Select(_ => Make("f")).ToList();
        // Lets all of them run Start now, so that enabling d or a spare later shows only Updates.
        engine.Host.RunFrames(1);
        // d and the spares leave the pass and can be brought back by a scenario as behaviours that
        // have already started.
        d.Enabled = false;
        foreach (var f in spares)
        {
            f.Enabled = false;
        }

        switch (scenario)
        {
            case "disable-later": a.Once = () => c.Enabled = false; break;
            case "deactivate-later": a.Once = () => c.SceneObject.SetActive(false); break;
            // Destroy waits until after the pass, so c still gets its Update in this frame;
            // DestroyImmediate in the next case takes it out at once.
            case "destroy-later": a.Once = () => EngineObject.Destroy(c); break;
            case "destroy-immediate-later": a.Once = () => EngineObject.DestroyImmediate(c.SceneObject); break;
            case "re-enable-earlier": b.Once = () => { a.Enabled = false; a.Enabled = true; }; break;
            case "disable-self-then-re-enable": a.Once = () => { a.Enabled = false; a.Enabled = true; }; break;
            case "enable-started": a.Once = () => d.Enabled = true; break;
            // e is made in the middle of the pass and waits for the next frame, where its Start
            // comes before the first Update of that frame.
            case "add-new": a.Once = () => Make("e"); break;
            case "idle-later": a.Once = () => c.Idle(true); break;
            case "idle-self": a.Once = () => a.Idle(true); break;
            // c is idle before the frame starts. Its place comes after a, so waking it from a's
            // Update is in time for the same pass.
            case "wake-later": c.Idle(true); a.Once = () => c.Idle(false); break;
            // The pass has gone by a's place when b wakes it, so a waits for the next frame. There
            // it runs first again, unlike a behaviour that was disabled and enabled.
            case "wake-earlier": a.Idle(true); b.Once = () => a.Idle(false); break;
            // The idle flag belongs to the behaviour and survives the toggle, so b is missing from
            // both frames.
            case "idle-kept-over-re-enable": b.Idle(true); a.Once = () => { b.Enabled = false; b.Enabled = true; }; break;
            case "idle-after-a-hole":
                c.Idle(true);
                // The first action removes b while c is idle, so only a runs. The action it leaves
                // behind wakes c in the next frame, and c must be found in its moved slot in that
                // same pass, giving a, c.
                a.Once = () =>
                {
                    EngineObject.DestroyImmediate(b.SceneObject);
                    a.Once = () => c.Idle(false);
                };
                break;
            case "grow-then-disable-later":
                a.Once = () =>
                {
                    foreach (var f in spares)
                    {
                        f.Enabled = true;
                    }

                    // Done after the list has grown, so the pass must notice the change to an
                    // entry it has not reached yet. The spares themselves wait for the next frame.
                    c.Enabled = false;
                };
                break;
        }

        // Drops the calls of the preparing frame; only the two measured frames are compared.
        Spy.Calls.Clear();
        engine.Host.RunFrames(1);
        Spy.Calls.Add("|");
        engine.Host.RunFrames(1);

        var seen = new List<string>();
        var spareRun = 0;
        foreach (var call in Spy.Calls)
        {
            // Calls of the spares are counted instead of listed, which keeps the expected arrays
            // short.
            if (call.StartsWith("f.", StringComparison.Ordinal))
            {
                spareRun++;
                continue;
            }

            // Closes a run at the next other entry, "|" included, so runs from two frames are
            // never added together.
            if (spareRun > 0)
            {
                seen.Add($"f×{spareRun}");
                spareRun = 0;
            }

            // "a.Update" becomes "a", while "e.Start" stays whole.
            seen.Add(call.EndsWith(".Update", StringComparison.Ordinal) ? call[..^".Update".Length] : call);
        }

        // A run at the very end has no later entry to close it; "grow-then-disable-later" ends
        // this way.
        if (spareRun > 0)
        {
            seen.Add($"f×{spareRun}");
        }

        Assert.Equal(expected, seen);
        // Exceptions in hooks are logged and not passed on, so a scenario action that failed would
        // show up only here.
        Assert.Empty(engine.Errors);
    }

    // Idle flags of one hook leave the other alone, and a flag set before the first frame holds from the first pass.
    public sealed class Napper : Behaviour
    {
        public static readonly List<string> Calls = new();

        public string Label = "?";

        /// <summary>
        /// Read in Start, not in Awake. Start runs ahead of the Update pass of the same frame, so
        /// the flags already count for the first Update and LateUpdate.
        /// </summary>
        public bool IdleFromAwake;

        public void Idle(bool update, bool late)
        {
            SetUpdateIdle(update);
            SetLateUpdateIdle(late);
        }

        protected internal override void Start()
        {
            if (IdleFromAwake)
            {
                Idle(true, true);
            }
        }

        protected internal override void Update() => Calls.Add(Label + ".Update");

        protected internal override void LateUpdate() => Calls.Add(Label + ".LateUpdate");
    }

    [Fact]
    public void Idle_flags_are_kept_per_hook_and_hold_from_the_first_pass()
    {
        using var engine = new TestEngine();
        Napper.Calls.Clear();
        var a = new SceneObject("a").AddComponent<Napper>();
        a.Label = "a";
        var b = new SceneObject("b").AddComponent<Napper>();
        b.Label = "b";
        // Set before any frame has run; only Update is idle, so b must still get its LateUpdate.
        b.Idle(update: true, late: false);
        var c = new SceneObject("c").AddComponent<Napper>();
        c.Label = "c";
        c.IdleFromAwake = true;
        engine.Host.RunFrames(1);
        // All Updates come before the LateUpdates. a has both, b lacks its Update, and c set both
        // flags in its Start and has neither.
        Assert.Equal(["a.Update", "a.LateUpdate", "b.LateUpdate"], Napper.Calls);
        Assert.True(b.UpdateIdle);
        Assert.False(b.LateUpdateIdle);

        Napper.Calls.Clear();
        // Each behaviour now changes at least one flag: a loses LateUpdate, b swaps its two, and c
        // wakes fully, which leaves three Updates and c's LateUpdate.
        a.Idle(update: false, late: true);
        b.Idle(update: false, late: true);
        c.Idle(update: false, late: false);
        engine.Host.RunFrames(1);
        Assert.Equal(["a.Update", "b.Update", "c.Update", "c.LateUpdate"], Napper.Calls);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void AddThenRunThenDestroy()
    {
        EngineHost.Reset(new ManualTimeSource());
        Spy.Calls.Clear();
        var obj = new SceneObject("a");
        obj.AddComponent<Spy>();
        // Both hooks have run before AddComponent returns, without any frame; the label is left at
        // "?".
        Assert.Equal(new[] { "?.Awake", "?.OnEnable" }, Spy.Calls);
        EngineHost.Current.RunFrames(1);
        // Destroy only marks the object: the next frame still gives it Update and LateUpdate, and
        // OnDisable and OnDestroy follow at the end of that frame.
        SceneObject.Destroy(obj);
        EngineHost.Current.RunFrames(1);
        Assert.Equal(
            new[] { "?.Awake", "?.OnEnable", "?.Start", "?.Update", "?.LateUpdate", "?.Update", "?.LateUpdate", "?.OnDisable", "?.OnDestroy" },
            Spy.Calls);
        Assert.False(obj.IsAlive());
    }

    /// <summary>
    /// b is a child of a, so the order between parent and child can be read from the labels.
    /// </summary>
    private const string TwoSpies = """
        { "objects": [ { "name": "a", "components": [ { "type": "Spy", "fields": { "label": "a" } } ],
            "children": [ { "name": "b", "components": [ { "type": "Spy", "fields": { "label": "b" } } ] } ] } ] }
        """;

    /// <summary>
    /// "|" is written just before a frame runs, or by a case itself as a divider with no frame.
    /// What precedes it was called directly by the setup code. In "destroy-parent" the whole tree
    /// is disabled from the parent down, then destroyed from the child up.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "add", new[] { "a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate" } },
        { "add-inactive-then-activate", new[] { "|", "a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate" } },
        { "instantiate", new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "|", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" } },
        { "deactivate-reactivate", new[] { "a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "|", "a.Update", "a.LateUpdate" } },
        { "disable-in-awake", new[] { "a.Awake", "|" } },
        { "destroy-before-start", new[] { "a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" } },
        { "destroy-immediate", new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy", "|" } },
        { "destroy-parent", new[] { "|", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "b.OnDisable", "b.OnDestroy", "a.OnDestroy" } },
        // The child is switched off by its parent's handler before the walk reaches it: it still gets one
        // OnDisable, and one OnEnable when the parent comes back.
        { "handler-hides-child", new[] { "|", "b.Update", "b.LateUpdate", "toggle.OnDisable", "b.OnDisable", "toggle.OnEnable", "b.OnEnable", "|", "b.Update", "b.LateUpdate" } },
        { "scene-change", new[] { "a.Awake", "a.OnEnable", "k.Awake", "k.OnEnable", "|", "|", "a.OnDisable", "a.OnDestroy", "n.Awake", "n.OnEnable", "k.Start", "n.Start", "k.Update", "n.Update", "k.LateUpdate", "n.LateUpdate" } },
        // A switch walks through objects with no behaviours of their own down to the ones below.
        { "bare-chain-over-behaviour", new[] { "c.Awake", "c.OnEnable", "|", "c.OnDisable", "c.OnEnable", "|" } },
        // Behaviours taken off and put on again still get their hooks; the one taken off none.
        { "remove-then-add", new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable", "|", "b.OnDisable", "b.OnEnable", "|" } },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void HooksRunInOrder(string scenario, string[] expected)
    {
        using var engine = new TestEngine();
        Spy.Calls.Clear();
        var scenes = new MemorySceneSource();
        scenes.Add("Next", """{ "objects": [ { "name": "n", "components": [ { "type": "Spy", "fields": { "label": "n" } } ] } ] }""");
        // Gives LoadScene("Next") something to find without any file.
        SceneManager.Sources.Insert(0, scenes);

        Spy Add(string label, SceneObject? on = null)
        {
            var obj = on ?? new SceneObject(label);
            // Switched off while the component is added, so Awake and OnEnable wait for
            // SetActive(true) and are logged with the right label.
            obj.SetActive(false);
            var spy = obj.AddComponent<Spy>();
            spy.Label = label;
            obj.SetActive(true);
            return spy;
        }

        void Frame()
        {
            Spy.Calls.Add("|");
            engine.Host.RunFrames(1);
        }

        switch (scenario)
        {
            case "add":
                Add("a");
                Frame();
                break;
            case "add-inactive-then-activate":
                {
                    var obj = new SceneObject("a");
                    obj.SetActive(false);
                    obj.AddComponent<Spy>().Label = "a";
                    // An inactive object gets no hook in this frame, not even Awake; that comes
                    // with its first activation.
                    Frame();
                    obj.SetActive(true);
                    Frame();
                    break;
                }

            case "instantiate":
                EngineObject.Instantiate(ObjectTemplate.FromJson("t", TwoSpies));
                Frame();
                break;
            case "deactivate-reactivate":
                {
                    var a = Add("a");
                    Frame();
                    a.SceneObject.SetActive(false);
                    a.SceneObject.SetActive(true);
                    // Start is not repeated after switching off and on; only OnEnable is.
                    Frame();
                    break;
                }

            case "disable-in-awake":
                {
                    var obj = new SceneObject("a");
                    obj.SetActive(false);
                    var spy = obj.AddComponent<Spy>();
                    spy.Label = "a";
                    // Disabled before its object is first active: Awake still runs on activation,
                    // but OnEnable, Start and the frame hooks do not.
                    spy.Enabled = false;
                    obj.SetActive(true);
                    Frame();
                    break;
                }

            case "destroy-before-start":
                // The object is marked before its first frame and still goes through Start, Update
                // and LateUpdate before it is taken down.
                EngineObject.Destroy(Add("a").SceneObject);
                Frame();
                break;
            case "destroy-immediate":
                // The hooks run inside this call, so they stand before the "|".
                EngineObject.DestroyImmediate(Add("a").SceneObject);
                Frame();
                break;
            case "destroy-parent":
                {
                    var root = EngineObject.Instantiate(ObjectTemplate.FromJson("t", TwoSpies));
                    engine.Host.RunFrames(1);
                    // Removes the calls of instantiation and first frame, leaving only the frame
                    // in which the tree is destroyed.
                    Spy.Calls.Clear();
                    EngineObject.Destroy(root);
                    Frame();
                    // One more frame shows that nothing is called on the destroyed objects, since
                    // it would add entries to the list.
                    engine.Host.RunFrames(1);
                    break;
                }

            case "handler-hides-child":
                {
                    var parent = new SceneObject("a");
                    var child = new SceneObject("b");
                    // Must come before ChildToggle is added, whose OnEnable runs at once and asks
                    // for child 0.
                    child.Transform.SetParent(parent.Transform);
                    child.AddComponent<Spy>().Label = "b";
                    parent.AddComponent<ChildToggle>();
                    child.AddComponent<Vexa.Engine.Rendering.MeshFilter>();
                    var renderer = child.AddComponent<Vexa.Engine.Rendering.MeshRenderer>();
                    engine.Host.RunFrames(1);
                    Spy.Calls.Clear();
                    Frame();
                    // The toggle's OnDisable switches the child off while the parent is still
                    // being switched off, so the child is reached twice but may get OnDisable only
                    // once.
                    parent.SetActive(false);
                    // The render registry must follow the same rule: the child's renderer leaves
                    // it here and is back after the parent returns.
                    Assert.False(Vexa.Engine.Rendering.RenderRegistry.Current.Renderers.Contains(renderer));
                    parent.SetActive(true);
                    Assert.True(Vexa.Engine.Rendering.RenderRegistry.Current.Renderers.Contains(renderer));
                    Frame();
                    break;
                }

            case "bare-chain-over-behaviour":
                {
                    var top = new SceneObject("top");
                    var mid = new SceneObject("mid");
                    mid.Transform.SetParent(top.Transform);
                    var leaf = new SceneObject("c");
                    leaf.Transform.SetParent(mid.Transform);
                    // top and mid carry no behaviours, so the switch has to walk through both to
                    // reach c.
                    Add("c", leaf);
                    // Only a divider: no frame runs in this case, so c never gets Start.
                    Spy.Calls.Add("|");
                    top.SetActive(false);
                    top.SetActive(true);
                    Spy.Calls.Add("|");
                    break;
                }

            case "remove-then-add":
                {
                    var obj = Add("a").SceneObject;
                    // Add then switches the same object off and on, and the removed Spy must stay
                    // silent through that.
                    EngineObject.DestroyImmediate(obj.GetComponent<Spy>()!);
                    Add("b", obj);
                    Spy.Calls.Add("|");
                    obj.SetActive(false);
                    obj.SetActive(true);
                    Spy.Calls.Add("|");
                    break;
                }

            case "scene-change":
                Add("a");
                // k survives the scene change and a does not. No frame has run yet, so k's waiting
                // Start has to survive as well.
                SceneObject.MakePersistent(Add("k").SceneObject);
                Spy.Calls.Add("|");
                // Nothing changes during this call: the hooks of the old and new scene come after
                // the "|" that Frame writes. In that frame a is destroyed without ever starting, n
                // is loaded, and k starts before n.
                SceneManager.LoadScene("Next");
                Frame();
                break;
        }

        Assert.Equal(expected, Spy.Calls);
    }

    private sealed class Starter : Behaviour
    {
        public List<string>? Started;

        protected internal override void Start() => Started?.Add(Name);
    }

    [Fact]
    public void Behaviours_destroyed_before_their_first_frame_are_not_held_by_the_start_queue()
    {
        using var engine = new TestEngine();
        var started = new List<string>();
        var kept = new List<string>();
        var off = new SceneObject("off").AddComponent<Starter>();
        off.Started = started;
        off.Enabled = false;
        // Switched off and on before any frame, which must not make it start twice.
        off.Enabled = true;
        for (var i = 0; i < 5000; i++)
        {
            var o = new SceneObject("s" + i);
            var s = o.AddComponent<Starter>();
            s.Started = started;
            // Keeps s0, s1000, s2000, s3000 and s4000; the other 4995 are destroyed while they
            // wait for Start.
            if (i % 1000 == 0)
            {
                kept.Add(o.Name);
                continue;
            }

            EngineObject.DestroyImmediate(o);
        }

        // Switched off while waiting: it keeps its place and starts once switched on again before the frame.
        off.SceneObject.SetActive(false);
        off.SceneObject.SetActive(true);
        // At least 6 must wait, the five kept ones and "off". The upper limit leaves room for some
        // destroyed entries not yet cleared out, but not for thousands.
        Assert.InRange(engine.Host.Lifecycle.PendingStartCount, 6, 64);
        engine.Host.RunFrames(1);
        // Start follows the order in which they were added: "off" comes first and only once,
        // despite being switched off and on twice.
        Assert.Equal(kept.Prepend("off"), started);
        // One frame empties the queue, leftover entries of destroyed behaviours included.
        Assert.Equal(0, engine.Host.Lifecycle.PendingStartCount);
    }
}
