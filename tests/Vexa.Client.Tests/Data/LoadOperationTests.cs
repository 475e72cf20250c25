/*
 * Checks the load operations that are driven by repeated MoveNext calls: the delay, the
 * sequential, parallel and stage containers, and the scene and asset loaders. StepOperation
 * supplies children whose progress is known after each call, so the weighted progress of a
 * container can be worked out by hand. Containers advance their children, combine progress by
 * weight and raise OnFinish when the work is done. MoveNext returns true while there is more to
 * do, so tests loop on it or compare its results call by call.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

/// <summary>An operation that finishes after a set number of steps, its progress rising evenly.</summary>
internal sealed class StepOperation : ALoadOperation
{
    private readonly int _steps;

    public StepOperation(int steps) => _steps = steps;

    public int Steps { get; private set; }

    public int Resets { get; private set; }

    /// <summary>
    /// The step is taken before the base class runs, so a one-step operation can finish within its
    /// first call; the expected container progress relies on this. Steps stops at the set number.
    /// </summary>
    public override bool MoveNext()
    {
        if (Steps < _steps)
        {
            Steps++;
        }

        return base.MoveNext();
    }

    public override void OnLoad()
    {
    }

    public override bool IsDone()
    {
        // Progress is refreshed here, as a side effect of asking. The zero case avoids 0 / 0,
        // which would give NaN, and counts as complete.
        progress = _steps == 0 ? 1f : (float)Steps / _steps;
        if (Steps >= _steps)
        {
            // Raised on each call once the steps are used up; nothing in this class limits it to
            // one.
            onFinishEvent();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Only counts the call and leaves Steps alone, so a test can tell that a container passed its
    /// reset on.
    /// </summary>
    public override void Reset() => Resets++;

    /// <summary>
    /// An override must repeat the class constraint here; otherwise T? would be read as a nullable
    /// value type.
    /// </summary>
    public override T? GetAsset<T>() where T : class => null;
}

public class LoadOperationTests
{
    [Fact]
    public void A_delay_of_zero_seconds_is_refused()
    {
        var ex = Assert.Throws<ArgumentException>(() => new LoadDelayAsync(0f));
        // An exact match also means that no parameter name was given, since .NET would append it
        // to the message.
        Assert.Equal("时间必须大于零！", ex.Message);
    }

    [Fact]
    public void A_delay_rises_linearly_in_real_time_and_fires_its_finish_once()
    {
        using var world = new BundleWorld();
        // Game time stands still, so the progress can only come from real time.
        Time.TimeScale = 0f;
        var op = new LoadDelayAsync(0.5f);
        var fired = new List<ALoadOperation>();
        op.OnFinish = fired.Add;
        var progress = new List<float>();
        while (op.MoveNext())
        {
            progress.Add(op.Progress);
            world.Clock.Advance(0.1);
        }

        // Each 0.1 s is a fifth of the 0.5 s delay. The call that reaches the end returns false,
        // so 1 is not in the list; rounding absorbs float error.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f], progress.Select(p => MathF.Round(p, 2)));
        Assert.Single(fired);
        Assert.Same(op, fired[0]);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.MoveNext());
        Assert.Single(fired);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// For steps 2, 2 with weights 3, 1, the total weight is 4: half of the first entry gives 1.5 /
    /// 4 = 0.375, all of it 0.75, half of the second 3.5 / 4 = 0.875, and then 1.
    /// </summary>
    public static TheoryData<int[], int[], float[]> SequentialCases => new()
    {
        // steps of each entry, weights, progress after each MoveNext
        { new[] { 1, 1, 1 }, new[] { 1, 1, 2 }, new[] { 0.25f, 0.5f, 1f } },
        { new[] { 2, 1 }, new[] { 1, 1 }, new[] { 0.25f, 0.5f, 1f } },
        { new[] { 2, 2 }, new[] { 3, 1 }, new[] { 0.375f, 0.75f, 0.875f, 1f } },
    };

    [Theory]
    [MemberData(nameof(SequentialCases))]
    public void A_sequential_container_weights_its_entries(int[] steps, int[] weights, float[] expected)
    {
        var contain = new AsyncContain();
        for (var i = 0; i < steps.Length; i++)
        {
            contain.AddLoader(new StepOperation(steps[i]), weights[i]);
        }

        var fired = 0;
        contain.OnFinish = _ => fired++;
        var seen = new List<float>();
        bool more;
        // A do loop also records the progress of the call that returns false, which is the final
        // 1.
        do
        {
            more = contain.MoveNext();
            seen.Add(contain.Progress);
        }
        while (more);

        // The expected values are exact binary fractions, so no tolerance is needed.
        Assert.Equal(expected, seen);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_same_operation_twice_in_one_container_is_advanced_once()
    {
        var op = new StepOperation(1);
        var contain = new AsyncContain();
        contain.AddLoader(op, 1);
        contain.AddLoader(op, 1);
        while (contain.MoveNext())
        {
        }

        Assert.Equal(1, op.Steps);
        Assert.True(contain.IsDone());
    }

    [Fact]
    public void Empty_containers_end_at_once_without_their_finish()
    {
        var fired = 0;
        var a = new AsyncContain { OnFinish = _ => fired++ };
        var p = new ParallelAsync { OnFinish = _ => fired++ };
        Assert.False(a.MoveNext());
        Assert.False(p.MoveNext());
        Assert.Equal(0, fired);
    }

    [Fact]
    public void A_parallel_container_advances_its_window_only()
    {
        // The window is five wide: the first call finishes the five one-step operations and leaves
        // the last two untouched.
        var ops = Enumerable.Range(0, 7).Select(i => new StepOperation(i < 5 ? 1 : 2)).ToArray();
        var parallel = new ParallelAsync();
        foreach (var op in ops)
        {
            parallel.AddLoader(op, 1);
        }

        Assert.True(parallel.MoveNext());
        Assert.All(ops.Take(5), o => Assert.Equal(1, o.Steps));
        Assert.All(ops.Skip(5), o => Assert.Equal(0, o.Steps));
        Assert.Equal(5f / 7f, parallel.Progress, 4);

        Assert.True(parallel.MoveNext());
        // The last two are each half done, which together adds one to the five finished.
        Assert.Equal((5 + 1f) / 7f, parallel.Progress, 4);
        Assert.False(parallel.MoveNext());
        Assert.Equal(1f, parallel.Progress);
    }

    [Fact]
    public void A_stage_loader_reports_the_worked_weights()
    {
        var scene = new StepOperation(2);
        var chunks = new StepOperation(2);
        var stage = new LoadStageAsync();
        stage.AddLoader(scene, 80);
        stage.AddLoader(chunks, 20);

        var seen = new List<float>();
        var results = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            results.Add(stage.MoveNext());
            seen.Add(stage.Progress);
        }

        // Scene at half: 0.4; scene done, chunks not started: 0.8; chunks at half: 0.9; the step after the
        // last finish is the one that returns false.
        Assert.Equal([0.4f, 0.8f, 0.9f, 1f, 1f], seen.Select(p => MathF.Round(p, 3)));
        Assert.Equal([true, true, true, true, false], results);
        Assert.True(stage.IsDone());
    }

    /// <summary>
    /// The share of each entry is an integer division: 10 / 3 gives 3, so three entries weigh 9; 10
    /// / 4 gives 2, so four weigh 8.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 9)]
    [InlineData(4, 10, 8)]
    [InlineData(1, 7, 7)]
    public void A_range_shares_its_weight_and_drops_the_remainder(int count, int weight, int total)
    {
        var stage = new LoadStageAsync();
        stage.AddRangeLoader(Enumerable.Range(0, count).Select(_ => (ALoadOperation)new StepOperation(1)).ToArray(), weight);
        Assert.Equal(total, stage.Weight);
        Assert.Equal(count, stage.Count);
    }

    [Fact]
    public void An_empty_stage_loader_is_done_at_once_and_an_empty_range_is_ignored()
    {
        var stage = new LoadStageAsync();
        stage.AddRangeLoader([], 10);
        Assert.Equal(0, stage.Weight);
        Assert.True(stage.IsDone());
        Assert.False(stage.MoveNext());
        // With no weight to divide by, progress still reads as complete.
        Assert.Equal(1f, stage.Progress);
    }

    [Fact]
    public void A_stage_loader_with_a_scene_starts_with_a_weight_from_70_to_89()
    {
        using var world = new BundleWorld();
        // The starting weight is only known to lie in a range, both ends included, so several
        // stages are built to sample it.
        for (var i = 0; i < 20; i++)
        {
            var stage = new LoadStageAsync("Town");
            Assert.InRange(stage.Weight, 70, 89);
            Assert.Same(stage.SceneLoader, stage.Current);
            Assert.False(stage.IsSceneDone());
        }
    }

    [Fact]
    public void Reset_drops_every_pending_callback_of_a_container()
    {
        var op = new StepOperation(3);
        var fired = 0;
        op.OnFinish = _ => fired++;
        var contain = new AsyncContain();
        contain.AddLoader(op, 1);
        // Takes one of the three steps, so the operation is still pending when the container is
        // reset.
        contain.MoveNext();
        contain.Reset();
        Assert.Null(op.OnFinish);
        Assert.Equal(1, op.Resets);
        // The reset also empties the container, so the next MoveNext ends at once, without a
        // finish.
        Assert.Equal(0, contain.Weight);
        Assert.False(contain.MoveNext());
        Assert.Equal(0, fired);
    }

    [Fact]
    public void A_scene_loader_is_registered_until_reset()
    {
        using var world = new BundleWorld();
        var a = SceneLoader.GetInstance("Field", 1);
        // The second argument differs, yet the same loader comes back: it is found by its scene
        // name.
        Assert.Same(a, SceneLoader.GetInstance("Field", 0));
        a.Reset();
        Assert.NotSame(a, SceneLoader.GetInstance("Field", 0));
        // Removes the loader that the line before registered, so it does not linger for other
        // tests.
        SceneLoader.GetInstance("Field", 0).Reset();
    }

    [Fact]
    public void An_asset_operation_holding_another_type_is_a_type_error()
    {
        var op = new LoadAssetAsync(new SceneObject("x"), "a/b");
        // The asset is handed over ready-made, so there is nothing to wait for.
        Assert.False(op.MoveNext());
        Assert.Equal("a/b", op.assetPath);
        // A wrong type throws instead of giving null, so callers have to ask for the type they
        // loaded.
        Assert.Throws<InvalidCastException>(() => op.GetAsset<TextAsset>());
        Assert.Throws<NotImplementedException>(() => new AsyncContain().GetAsset<object>());
    }
}
