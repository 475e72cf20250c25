/*
 * Checks how TimerManager runs named one-shot and repeating timers on a scene object. Each test
 * adds timers whose callbacks append to _fired, advances the engine with Run, then reads the list,
 * so its content and order show which callbacks ran. Run moves time in whole 0.05-second frames,
 * and the checks fall between due times, not on them.
 */
using Vexa.Client.Core;
using Vexa.Client.Tests.Boot;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

public sealed class TimerManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order and before the constructor body, so the world exists
    /// before _go and the manager are made.
    /// </summary>
    private readonly BootWorld _world = new();
    private readonly TimerManager _timers;
    private readonly SceneObject _go = new("Timed");
    private readonly List<string> _fired = new();

    public TimerManagerTests() => _timers = AppFacade.Instance.AddManager<TimerManager>();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void RemoveTimer_before_the_delay_cancels_the_callback()
    {
        _timers.AddTimer(_go, "t", 0.2f, () => _fired.Add("t"));
        Run(0.1f);
        _timers.RemoveTimer("t");
        Run(0.5f);
        Assert.Empty(_fired);
        Assert.False(_timers.HasTimer("t"));

        _timers.AddTimer(_go, "t", 0.1f, () => _fired.Add("again"));
        Run(0.3f);
        Assert.Equal(new[] { "again" }, _fired);
    }

    [Fact]
    public void Two_one_shots_on_one_object_each_run_their_own_callback()
    {
        _timers.AddTimer(_go, "a", 0.1f, () => _fired.Add("a"));
        _timers.AddTimer(_go, "b", 0.3f, () => _fired.Add("b"));
        Assert.Single(_go.GetComponents<LuaTimerBehaviour>());

        Run(0.2f);
        Assert.Equal(new[] { "a" }, _fired);
        Run(0.3f);
        Assert.Equal(new[] { "a", "b" }, _fired);
    }

    [Fact]
    public void AddTimer_with_a_known_name_re_arms_it()
    {
        _timers.AddTimer(_go, "t", 0.1f, () => _fired.Add("first"));
        _timers.AddTimer(_go, "t", 0.4f, () => _fired.Add("second"));
        // The first delay of 0.1 s has passed by now, so an empty list shows that the second call
        // replaced both delay and callback.
        Run(0.2f);
        Assert.Empty(_fired);
        Run(0.4f);
        Assert.Equal(new[] { "second" }, _fired);
    }

    [Fact]
    public void Repeating_timer_fires_after_the_delay_then_every_interval_until_removed()
    {
        // Calls are due at 0.1, 0.3 and 0.5 s: one by 0.15 s, three by 0.55 s.
        _timers.AddRepeatingTimer(_go, "r", 0.1f, 0.2f, () => _fired.Add("r"));
        Run(0.15f);
        Assert.Single(_fired);
        Run(0.4f);
        Assert.Equal(3, _fired.Count);

        _timers.RemoveRepeatingTimer("r");
        Run(1f);
        Assert.Equal(3, _fired.Count);
        Assert.Empty(_go.GetComponents<LuaTimerBehaviour>());
    }

    [Fact]
    public void A_name_in_use_by_either_kind_blocks_a_repeating_timer()
    {
        // The 5 s one-shot can't be due within 0.5 s, so an empty list means the repeating timer
        // was refused.
        _timers.AddTimer(_go, "n", 5f, () => _fired.Add("one"));
        _timers.AddRepeatingTimer(_go, "n", 0.1f, 0.1f, () => _fired.Add("rep"));
        Run(0.5f);
        Assert.Empty(_fired);
    }

    [Fact]
    public void Removing_a_repeating_timer_ends_a_one_shot_on_the_same_component()
    {
        _timers.AddRepeatingTimer(_go, "r", 1f, 1f, () => _fired.Add("r"));
        var timer = _go.GetComponent<LuaTimerBehaviour>()!;
        // Started on the component directly, not through the manager; it would be due at 0.5 s if
        // the removal left it running.
        timer.StartTimer("own", 0.5f, () => _fired.Add("own"));
        _timers.RemoveRepeatingTimer("r");
        Run(2f);
        Assert.Empty(_fired);
    }

    private static void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / 0.05f);
        EngineHost.Current.RunFrames(frames, 0.05f);
    }
}
