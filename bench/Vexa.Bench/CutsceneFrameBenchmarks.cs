/*
 * Compares the cost of advancing a cutscene by one 1/30 s step with the cost of the same timing
 * decisions made over flat arrays. Each benchmark has its own setup: the two cutscene runs build a
 * scene tree through Build and step it in Frame, while the plain run fills three arrays and never
 * touches the engine. Timing supplies the schedule to both sides, so a change there keeps them
 * comparable. Playback position carries over from one call to the next, and both sides start again
 * once it reaches 59 s.
 */
using BenchmarkDotNet.Attributes;
using Vexa.Client.Cutscene;
using Vexa.Engine;

namespace Vexa.Bench;

/// <summary>
/// One frame of a 60 s cutscene with 20 global tracks of 20 items each (half events, half actions), optimised
/// and not, against a plain loop that applies the same fire, end and update rules to arrays of the same times.
/// The optimised frame should stay within twice the plain loop and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CutsceneFrameBenchmarks
{
    private const int Tracks = 20;
    private const int ItemsPerTrack = 20;
    private const float Length = 60f;
    private const float Step = 1f / 30f;

    private Cutscene _cutscene = null!;
    private float[] _fire = null!;
    private float[] _end = null!;
    private bool[] _isAction = null!;
    private float _prev;
    private float _now;
    private int _calls;

    [CutsceneItem("Bench", "Event", CutsceneItemGenre.GlobalItem)]
    public sealed class BenchEvent : GlobalTimelineEvent
    {
        /// <summary>
        /// Shared by every instance and never reset; it gives the callbacks about the same small
        /// work as the plain loop's _calls++.
        /// </summary>
        public static int Calls;

        public override void Trigger() => Calls++;

        public override void Reverse() => Calls++;
    }

    [CutsceneItem("Bench", "Action", CutsceneItemGenre.GlobalItem)]
    public sealed class BenchAction : GlobalTimelineAction
    {
        public static int Calls;

        public override void Trigger() => Calls++;

        public override void UpdateTime(float time, float deltaTime) => Calls++;

        public override void End() => Calls++;
    }

    [GlobalSetup(Target = nameof(OptimisedFrame))]
    public void SetupOptimised() => Build(optimise: true);

    [GlobalSetup(Target = nameof(UnoptimisedFrame))]
    public void SetupUnoptimised() => Build(optimise: false);

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupPlain()
    {
        var n = Tracks * ItemsPerTrack;
        _fire = new float[n];
        _end = new float[n];
        _isAction = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var (fire, duration, action) = Timing(i);
            _fire[i] = fire;
            _end[i] = fire + duration;
            _isAction[i] = action;
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        _prev = _now;
        _now += Step;
        // The last item fires at 56.8575 s and ends at 58.8575 s, so every item has finished
        // before the restart at 59 s.
        if (_now >= Length - 1f)
        {
            _now = Step;
            _prev = 0f;
        }

        float prev = _prev, now = _now;
        for (var i = 0; i < _fire.Length; i++)
        {
            var f = _fire[i];
            if (!_isAction[i])
            {
                // The prev <= 0 case lets item 0, whose fire time is exactly 0, fire in the first
                // step; f > prev alone would miss it.
                if ((prev <= 0f || f > prev) && f <= now)
                {
                    _calls++;
                }
                else if (now <= f && f <= prev)
                {
                    _calls++;
                }

                continue;
            }

            var e = _end[i];
            // At most one branch runs per action and step. Item 1 (0.1425 s to 2.1425 s) triggers
            // in the step reaching 0.1667 s, updates in the following steps, and ends in the one
            // reaching 2.1667 s without an update.
            if ((prev <= 0f || f > prev) && f <= now && now < e)
            {
                _calls++;
            }
            else if (prev <= e && e <= now)
            {
                _calls++;
            }
            else if (f < now && now < e)
            {
                _calls++;
            }
        }

        // Returning the count keeps the loop's work from being optimised away.
        return _calls;
    }

    [Benchmark]
    public float OptimisedFrame() => Frame();

    [Benchmark]
    public float UnoptimisedFrame() => Frame();

    private float Frame()
    {
        if (_cutscene.RunningTime >= Length - 1f)
        {
            _cutscene.RunningTime = 0f;
        }

        // Stepped directly rather than through host frames, so the engine's own frame work stays
        // out of the measurement.
        _cutscene.UpdateCutscene(Step);
        return _cutscene.RunningTime;
    }

    /// <summary>Item i's fire time, duration and kind: spread over the 60 s, actions lasting 2 s.</summary>
    private static (float Fire, float Duration, bool Action) Timing(int i)
    {
        var action = i % 2 == 1;
        // Items start 57 / 400 = 0.1425 s apart and odd ones are actions, so about seven 2 s
        // actions overlap at a time.
        return (i * (Length - 3f) / (Tracks * ItemsPerTrack), action ? 2f : 0f, action);
    }

    private void Build(bool optimise)
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        TimelineRuntimeHelper.AddKinds(typeof(BenchEvent), typeof(BenchAction));
        var root = new SceneObject("1");
        _cutscene = root.AddComponent<Cutscene>();
        _cutscene.duration = Length;
        var group = new SceneObject("global");
        group.Transform.SetParent(root.Transform);
        group.AddComponent<GlobalTrackGroup>();
        for (var t = 0; t < Tracks; t++)
        {
            var track = new SceneObject("track" + t);
            track.Transform.SetParent(group.Transform);
            track.AddComponent<GlobalItemTrack>();
            for (var k = 0; k < ItemsPerTrack; k++)
            {
                // The flat index matches the plain arrays: track 3, item 5 is item 65. Each track
                // therefore covers its own 2.85 s stretch.
                var (fire, duration, action) = Timing((t * ItemsPerTrack) + k);
                var o = new SceneObject("item");
                o.Transform.SetParent(track.Transform);
                TimelineItem item = action ? o.AddComponent<BenchAction>() : o.AddComponent<BenchEvent>();
                item.Firetime = fire;
                if (item is TimelineAction a)
                {
                    a.duration = duration;
                }
            }
        }

        // Runs once the tree is complete and before Initialize; this call is the sole difference
        // between the two cutscene setups.
        if (optimise)
        {
            _cutscene.Optimize();
        }

        _cutscene.Initialize();
    }
}
