/*
 * Tests behaviour trees from JSON text to finished run. Runner parses a tree and installs it on a
 * new object, Probe1 writes the JSON for a Probe, and the probes log each step they take into one
 * static journal that the tests compare with the expected order. Time moves only when a test runs
 * frames or calls Tick, so each assertion knows how often the tree was updated. The journal
 * belongs to the latest runner, because creating another one clears it.
 */
using Vexa.Engine.Behaviours;

namespace Vexa.Engine.Tests.Behaviours;

public sealed class BehaviourTreeTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames add up to exactly 0.5 s and the
    /// Wait test can count frames without rounding trouble.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>Records its steps into a shared journal and answers what its parameters say.</summary>
    public sealed class Probe : ActionTask
    {
        /// <summary>
        /// Static, so probes in every graph write to the same list. This works because xUnit runs
        /// the tests of one class one after another.
        /// </summary>
        public static readonly List<string> Journal = new();

        /// <summary>
        /// The public fields are filled from the "fields" object in the JSON by name, so renaming
        /// one breaks the trees written below.
        /// </summary>
        public string label = "?";
        /// <summary>
        /// How many updates answer Running before result is given; 2 therefore means three updates
        /// in all.
        /// </summary>
        public int runningTicks;
        public BehaviourStatus result = BehaviourStatus.Success;
        public SharedFloat counter = new();
        public SharedString text = new();
        public SharedObjectList list = new();
        public List<int> numbers = new();
        private int _ticks;

        public override void OnAwake() => Journal.Add(label + ":awake");

        public override void OnStart()
        {
            // Counted anew on each start, so a probe repeated by its parent runs its full length
            // again.
            _ticks = 0;
            Journal.Add(label + ":start");
        }

        public override BehaviourStatus OnUpdate()
        {
            // Rises on every update, including those that answer Running. When bound to a
            // variable, the change shows on the runner.
            counter.Value += 1;
            Journal.Add(label + ":update");
            // Compares before counting up: with runningTicks 0 the first update already gives
            // result, with 2 the answers are Running, Running, result.
            return _ticks++ < runningTicks ? BehaviourStatus.Running : result;
        }

        public override void OnEnd() => Journal.Add(label + ":end");

        public override void OnPause(bool paused) => Journal.Add(label + (paused ? ":pause" : ":resume"));
    }

    /// <summary>Starts another tree on its own runner, as a finish task that chains the next timeline does.</summary>
    public sealed class Chain : ActionTask
    {
        /// <summary>
        /// Set by the test just before the tick that should switch trees; while it is null the task
        /// only succeeds.
        /// </summary>
        public static BehaviourTreeAsset? Next;

        public override BehaviourStatus OnUpdate()
        {
            if (Next is { } next)
            {
                // Replaces the runner's tree while this task is still being updated by it. The
                // Success returned afterwards belongs to the old pass and must not finish the new
                // run.
                Owner.Install(next);
                Owner.EnableBehavior();
            }

            return BehaviourStatus.Success;
        }
    }

    /// <summary>Counts the runs of its tree it was told about, and its own starts.</summary>
    public sealed class RunCounter : ActionTask
    {
        public int treeStarts;
        public int starts;

        public override void OnTreeStart() => treeStarts++;

        public override void OnStart() => starts++;
    }

    /// <summary>
    /// The task kinds must be known before any JSON that names them is parsed, and a static
    /// constructor runs before the first test of the class.
    /// </summary>
    static BehaviourTreeTests()
    {
        TaskRegistry.Register<Probe>();
        TaskRegistry.Register<Chain>();
        TaskRegistry.Register<RunCounter>();
    }

    [Fact]
    public void Tasks_hear_of_each_run_of_their_tree_once_however_often_they_are_restarted_within_it()
    {
        using var engine = new TestEngine();
        // Automatic start is off, so the runs begin exactly where the test calls EnableBehavior.
        var runner = Runner("{\"root\":{\"task\":\"Repeater\",\"fields\":{\"repeatForever\":true},\"children\":[{\"task\":\"RunCounter\"}]}}", out _, startWhenEnabled: false);
        var counter = runner.FindTask<RunCounter>()!;
        Assert.Equal(0, counter.treeStarts);

        runner.EnableBehavior();
        // The repeater starts its child once per tick, so five ticks give five starts within a
        // single run of the tree.
        for (var i = 0; i < 5; i++)
        {
            runner.Tick();
        }

        Assert.Equal(1, counter.treeStarts);
        Assert.Equal(5, counter.starts);

        // A full stop followed by enabling begins a second run, unlike the pause further down.
        runner.DisableBehavior();
        runner.EnableBehavior();
        runner.Tick();
        Assert.Equal(2, counter.treeStarts);

        // A pause is no new run.
        runner.DisableBehavior(pause: true);
        runner.EnableBehavior();
        runner.Tick();
        Assert.Equal(2, counter.treeStarts);
    }

    /// <summary>
    /// Covers installing the very asset that is running as well as a different one; a runner that
    /// skips an asset it already holds would fail the first case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tree_installed_from_inside_a_tick_runs_from_its_start_and_the_old_pass_reports_no_end(bool sameTree)
    {
        EngineHost.Reset(new ManualTimeSource());
        var runner = Runner("{\"root\":{\"task\":\"Sequence\",\"children\":[" + Probe1("a") + ",{\"task\":\"Chain\"}," + Probe1("after") + "]}}", out var first, startWhenEnabled: false);
        var second = sameTree ? first : BehaviourTreeAsset.Parse("next.asset", "{\"root\":{\"task\":\"Sequence\",\"children\":[" + Probe1("b", running: 5) + "]}}");
        Chain.Next = second;
        var ended = 0;
        runner.BehaviourEnded += (_, _) => ended++;
        runner.EnableBehavior();

        runner.Tick();
        // Cleared so that the second tick, which in the same-tree case reaches Chain again, does
        // not install yet another tree.
        Chain.Next = null;
        Assert.Equal(0, ended);
        Assert.Equal(BehaviourStatus.Running, runner.ExecutionStatus);
        // Emptied between the ticks, so the first entry shows that the new tree starts in the
        // second tick and not inside the one that installed it.
        Probe.Journal.Clear();
        runner.Tick();

        Assert.Equal(sameTree ? "a:start" : "b:start", Probe.Journal[0]);
    }

    /// <summary>
    /// Clears the journal before installing, so that nothing the new graph logs is lost.
    /// StartWhenEnabled is set before Install, because the component is already on an active object
    /// by then.
    /// </summary>
    private static BehaviourTree Runner(string json, out BehaviourTreeAsset asset, bool startWhenEnabled = true)
    {
        Probe.Journal.Clear();
        asset = BehaviourTreeAsset.Parse("test.asset", json);
        var runner = new SceneObject("runner").AddComponent<BehaviourTree>();
        runner.StartWhenEnabled = startWhenEnabled;
        runner.Install(asset);
        return runner;
    }

    /// <summary>
    /// The extra text is pasted right after the result value, so it must begin with a comma, as in
    /// ,"counter":5.
    /// </summary>
    private static string Probe1(string label, int running = 0, string result = "Success", string extra = "") =>
        "{\"task\":\"Probe\",\"fields\":{\"label\":\"" + label + "\",\"runningTicks\":" + running + ",\"result\":\"" + result + "\"" + extra + "}}";

    /// <summary>
    /// The third word group lists only the children that were updated: a sequence and a parallel
    /// stop at the first failure, a selector at the first success. In the last row c is therefore
    /// missing.
    /// </summary>
    public static TheoryData<string, string, string> Composites => new()
    {
        // kind, children (results), expected tree result and the order of updates
        { "Sequence", "a:Success,b:Success,c:Success", "Success a b c" },
        { "Sequence", "a:Success,b:Failure,c:Success", "Failure a b" },
        { "Selector", "a:Failure,b:Success,c:Success", "Success a b" },
        { "Selector", "a:Failure,b:Failure", "Failure a b" },
        { "Parallel", "a:Success,b:Success", "Success a b" },
        { "Parallel", "a:Success,b:Failure,c:Success", "Failure a b" },
    };

    [Theory]
    [MemberData(nameof(Composites))]
    public void CompositesFinishWithTheirRule(string kind, string children, string expected)
    {
        using var engine = new TestEngine();
        var nodes = string.Join(",", children.Split(',').Select(c => Probe1(c.Split(':')[0], 0, c.Split(':')[1])));
        // With three dollar signs only triple braces insert a value, so the JSON's own braces can
        // stand as they are.
        var runner = Runner($$$"""{"root":{"task":"{{{kind}}}","children":[{{{nodes}}}]}}""", out _);

        // The second frame shows that a finished tree is not run again; otherwise the labels would
        // appear twice.
        engine.Host.RunFrames(2, Dt);

        var updates = Probe.Journal.Where(j => j.EndsWith(":update")).Select(j => j.Split(':')[0]);
        Assert.Equal(expected, runner.ExecutionStatus + " " + string.Join(" ", updates));
    }

    [Fact]
    public void ARunningChildHoldsTheSequenceAndTheNextRunsInTheSameTickItEnds()
    {
        using var engine = new TestEngine();
        var runner = Runner($$$"""{"root":{"task":"Sequence","children":[{{{Probe1("a", 2)}}},{{{Probe1("b")}}}]}}""", out _);

        // With runningTicks 2, a answers Running in frames one and two and succeeds in the third,
        // where b also starts and ends.
        engine.Host.RunFrames(1, Dt);
        Assert.Equal(BehaviourStatus.Running, runner.ExecutionStatus);
        engine.Host.RunFrames(2, Dt);

        Assert.Equal(
            ["a:awake", "b:awake", "a:start", "a:update", "a:update", "a:update", "a:end", "b:start", "b:update", "b:end"],
            Probe.Journal);
        Assert.Equal(BehaviourStatus.Success, runner.ExecutionStatus);
    }

    [Fact]
    public void WaitCountsGameSecondsFromTheFrameAfterItStarts()
    {
        using var engine = new TestEngine();
        var runner = Runner($$$"""{"root":{"task":"Sequence","children":[{"task":"Wait","fields":{"waitTime":0.5}},{{{Probe1("after")}}}]}}""", out _);

        var frames = 0;
        // The limit of 20 frames turns a Wait that never ends into a failed assertion instead of
        // an endless loop.
        while (!Probe.Journal.Contains("after:update") && frames < 20)
        {
            engine.Host.RunFrames(1, Dt);
            frames++;
        }

        // Start frame, then four frames of 0.125 s.
        Assert.Equal(5, frames);
        Assert.Equal(BehaviourStatus.Success, runner.ExecutionStatus);
    }

    [Fact]
    public void BoundParametersShareTheRunnersVariable()
    {
        using var engine = new TestEngine();
        // Probes a and b are bound to the same Count variable, while c has a value of its own.
        // Text that is not a {"var": ...} object is read as a plain value.
        var json = $$$"""
            {"variables":[{"name":"Count","type":"Float","value":10},{"name":"EffectList","type":"ObjectList","value":[null,null]}],
             "root":{"task":"Sequence","children":[
               {{{Probe1("a", 0, "Success", ",\"counter\":{\"var\":\"Count\"},\"list\":{\"var\":\"EffectList\"}")}}},
               {{{Probe1("b", 0, "Success", ",\"counter\":{\"var\":\"Count\"},\"text\":\"own\"")}}},
               {{{Probe1("c", 0, "Success", ",\"counter\":5")}}}]}}
            """;
        var runner = Runner(json, out var asset);

        engine.Host.RunFrames(1, Dt);

        // 10 from the declaration plus one update each from a and b. Probe c goes from 5 to 6
        // without touching it.
        Assert.Equal(12f, (float)runner.GetVariable("Count")!.GetValue()!);
        var probes = runner.FindTasks<Probe>();
        // The binding must hand over the variable object itself, not a copy, so that later changes
        // are seen on both sides.
        Assert.Same(runner.GetVariable("EffectList"), probes[0].list);
        Assert.Equal(2, ((List<object?>)runner.GetVariable("EffectList")!.GetValue()!).Count);
        Assert.Equal("own", probes[1].text.Value);
        Assert.False(probes[2].counter.IsShared);
        Assert.Equal(6f, probes[2].counter.Value);
        // The asset's own declared value is untouched by a run.
        Assert.Equal(10f, (float)asset.Variables[0].GetValue()!);
    }

    [Fact]
    public void OneGraphPerRunnerAndAssetIsKeptAcrossRunsAndRunnersDoNotShareIt()
    {
        using var engine = new TestEngine();
        var json = $$$"""{"root":{"task":"Sequence","children":[{{{Probe1("a", 0, "Success", ",\"numbers\":[1,2]")}}}]}}""";
        var runner = Runner(json, out var asset);
        var other = Runner(json, out _);
        // Puts the first runner's asset on the second runner too, so the two graphs compared below
        // come from one asset.
        other.Install(asset);
        var first = runner.Root;

        engine.Host.RunFrames(1, Dt);
        // Taking the asset off and putting it back must give the same graph again, which the check
        // on Root confirms.
        runner.Install(null);
        runner.Install(asset);
        // Changes a list in one graph after loading; the other runner must still see [1, 2], so
        // the list read from JSON cannot be shared between graphs.
        runner.FindTask<Probe>()!.numbers.Add(3);
        engine.Host.RunFrames(1, Dt);

        Assert.Same(first, runner.Root);
        Assert.NotSame(runner.Root, other.Root);
        Assert.Equal([1, 2], other.FindTask<Probe>()!.numbers);
        // Awake ran once per graph: twice for the two runners, never again on reinstalling.
        Assert.Equal(2, Probe.Journal.Count(j => j == "a:awake"));
    }

    [Fact]
    public void PauseHoldsTheRunningTaskAndStopEndsIt()
    {
        using var engine = new TestEngine();
        var runner = Runner($$$"""{"root":{"task":"Sequence","children":[{{{Probe1("a", 100)}}}]}}""", out _, startWhenEnabled: false);

        // With automatic start off, a frame must leave the tree inactive.
        engine.Host.RunFrames(1, Dt);
        Assert.Equal(BehaviourStatus.Inactive, runner.ExecutionStatus);

        runner.EnableBehavior();
        engine.Host.RunFrames(2, Dt);
        runner.DisableBehavior(pause: true);
        // Three paused frames add no updates, so the count stays at the two from before the pause.
        engine.Host.RunFrames(3, Dt);
        Assert.Equal(2, Probe.Journal.Count(j => j == "a:update"));

        runner.EnableBehavior();
        // Resuming continues the same run: the journal shows a:resume and another update, but no
        // second a:start.
        engine.Host.RunFrames(1, Dt);
        // Stopping a task that is still running calls its OnEnd and leaves the tree Inactive
        // instead of with a result.
        runner.DisableBehavior();

        Assert.Equal(
            ["a:awake", "a:start", "a:update", "a:update", "a:pause", "a:resume", "a:update", "a:end"],
            Probe.Journal);
        Assert.Equal(BehaviourStatus.Inactive, runner.ExecutionStatus);
    }

    [Fact]
    public void RepeaterRunsItsChildCountTimesOnePerTick()
    {
        using var engine = new TestEngine();
        var runner = Runner($$$"""{"root":{"task":"Repeater","fields":{"count":3},"children":[{{{Probe1("a")}}}]}}""", out _);

        // Two frames more than the count of 3, to show that the repeater stops there and the child
        // is not run again.
        engine.Host.RunFrames(5, Dt);

        Assert.Equal(3, Probe.Journal.Count(j => j == "a:update"));
        Assert.Equal(BehaviourStatus.Success, runner.ExecutionStatus);
    }

    /// <summary>
    /// Each bad tree comes with a piece of the message expected for it. The comparison is by
    /// substring, so the rest of the wording may change.
    /// </summary>
    public static TheoryData<string, string> BadAssets => new()
    {
        { """{"root":{"task":"NoSuchKind"}}""", "task kind 'NoSuchKind' is unknown" },
        { """{"root":{"task":"Probe","fields":{"nothere":1}}}""", "has no parameter 'nothere'" },
        { """{"root":{"task":"Probe","fields":{"runningTicks":"many"}}}""", "parameter 'runningTicks' of 'Probe' cannot be read" },
        { """{"root":{"task":"Probe","children":[]}}""", "takes no children" },
        { """{"root":{"task":"Probe","fields":{"counter":{"var":""}}}}""", "names no variable" },
        { """{"variables":[{"name":"X","type":"Matrix"}],"root":{"task":"Probe"}}""", "unknown type 'Matrix'" },
        { """{"variables":[{"name":"X","type":"Bool"},{"name":"X","type":"Bool"}],"root":{"task":"Probe"}}""", "declared twice" },
        { """{"nothing":1}""", "has no root task" },
        { "{", "is not valid JSON" },
        { """{"root":{"task":"Repeater","children":[{"task":"Probe"},{"task":"Probe"}]}}""", "takes one child, not 2" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void BadAssetsFailTheirLoadNamingTheFault(string json, string fault)
    {
        // Parsing itself must fail, before any runner exists, and the message must name the asset
        // as well as the fault.
        var ex = Assert.Throws<BehaviourTreeFormatException>(() => BehaviourTreeAsset.Parse("bad.asset", json));
        Assert.Contains("'bad.asset'", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void TooDeepATreeIsRefused()
    {
        // Nests a probe under 70 inverters. Only the type of the exception is checked, so the test
        // does not pin down the exact depth limit.
        var json = "{\"root\":" + string.Concat(Enumerable.Repeat("{\"task\":\"Inverter\",\"children\":[", 70)) + "{\"task\":\"Probe\"}"
                   + string.Concat(Enumerable.Repeat("]}", 70)) + "}";

        Assert.Throws<BehaviourTreeFormatException>(() => BehaviourTreeAsset.Parse("deep.asset", json));
    }

    [Fact]
    public void ABindingOfTheWrongKindIsLoggedAndGetsItsOwnValue()
    {
        using var engine = new TestEngine();
        // The counter holds a float but is bound to a Bool variable, which only shows when the
        // tree is bound to a runner, not when it is parsed.
        var json = """{"variables":[{"name":"Flag","type":"Bool"}],"root":""" + Probe1("a", 0, "Success", ",\"counter\":{\"var\":\"Flag\"}") + "}";

        var runner = Runner(json, out _);
        engine.Host.RunFrames(1, Dt);

        Assert.Contains(engine.Errors, e => e.Contains("binds variable 'Flag'"));
        // The parameter falls back to a value of its own, so one bad binding does not keep the
        // tree from running to Success.
        Assert.False(runner.FindTask<Probe>()!.counter.IsShared);
        Assert.Equal(BehaviourStatus.Success, runner.ExecutionStatus);
    }
}
