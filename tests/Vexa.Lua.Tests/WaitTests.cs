/*
 * Checks that the wait functions added to Lua's coroutine table resume scripts at the right point
 * of the engine's frames. Each test starts coroutines through the LuaState, advances EngineHost by
 * a fixed number of 0.1 second frames, and reads what the script noted in the global log table.
 * LuaWaits ties the two together: it is registered on the Lua state with a Runner behaviour, and
 * its PendingCount shows whether waits are left over.
 */
using Vexa.Engine;

namespace Vexa.Lua.Tests;

public sealed class WaitTests : IDisposable
{
    private readonly LuaState _lua = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the host is reset before the runner's
    /// scene object is created.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Reset(new ManualTimeSource());
    private readonly Runner _runner;
    private readonly LuaWaits _waits;

    public WaitTests()
    {
        _runner = new SceneObject("manager").AddComponent<Runner>();
        _waits = LuaWaits.Register(_lua, _runner);
        // note appends at the end of log, so the table keeps the order of events that the tests
        // compare.
        _lua.DoString("log = {} function note(s) log[#log + 1] = s end");
    }

    public void Dispose()
    {
        // The waits go before the Lua state they were registered on. One test has already disposed
        // them by now, so a second Dispose must be harmless.
        _waits.Dispose();
        _lua.Dispose();
    }

    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// The cast makes a noted value that is not a string fail the test.
    /// </summary>
    private string[] Log() => ((LuaTable)_lua.GetGlobal("log")!).ToArray().Cast<string>().ToArray();

    /// <summary>
    /// The numbers are the last frame count at which the script must still be waiting and the count
    /// by which it must have resumed. For wait(0.5) at 0.1 seconds a frame these are 4 and 5;
    /// step() without an argument acts as step(1).
    /// </summary>
    [Theory]
    [InlineData("coroutine.step(3)", 2, 3)]
    [InlineData("coroutine.step()", 0, 1)]
    [InlineData("coroutine.wait(0.5)", 4, 5)]
    [InlineData("coroutine.waitforendofframe()", 0, 1)]
    public void A_waiting_coroutine_is_resumed_by_the_service_once_the_wait_is_over(string wait, int framesStillWaiting, int framesUntilResumed)
    {
        _lua.DoString($"coroutine.start(function(a) note('start ' .. a) {wait} note('resumed') end, 'x')");

        // No frame has run yet, so this shows that start runs the body at once up to its first
        // wait and passes 'x' on.
        Assert.Equal(["start x"], Log());
        _host.RunFrames(framesStillWaiting, 0.1f);
        Assert.Equal(["start x"], Log());
        _host.RunFrames(framesUntilResumed - framesStillWaiting, 0.1f);
        Assert.Equal(["start x", "resumed"], Log());
        Assert.Equal(0, _waits.PendingCount);
    }

    [Fact]
    public void The_end_of_frame_wait_resumes_after_the_late_step_of_the_frame_it_was_asked_in()
    {
        _lua.DoString("""
            UpdateHook = function()
              coroutine.start(function() coroutine.waitforendofframe() note('end of frame') end)
            end
            LateHook = function() note('late') end
            """);
        // Lua is set before the first frame runs, because both hooks use it without a null check.
        _runner.SceneObject.AddComponent<CallsHooks>().Lua = _lua;

        _host.RunFrames(1, 0.1f);

        Assert.Equal(["late", "end of frame"], Log());
    }

    private sealed class CallsHooks : Behaviour
    {
        public LuaState? Lua;
        /// <summary>
        /// Keeps later frames from starting another coroutine.
        /// </summary>
        private bool _started;

        protected override void Update()
        {
            if (!_started)
            {
                _started = true;
                Lua!.CallFunction("UpdateHook");
            }
        }

        protected override void LateUpdate() => Lua!.CallFunction("LateHook");
    }

    [Fact]
    public void Waits_in_sequence_resume_one_after_another_and_keep_the_coroutine_state()
    {
        _lua.DoString("""
            coroutine.start(function()
              local n = 1
              coroutine.step(1); n = n + 1; note('a' .. n)
              coroutine.wait(0.2); n = n + 1; note('b' .. n)
            end)
            """);

        _host.RunFrames(1, 0.1f);
        Assert.Equal(["a2"], Log());
        // The second wait begins inside frame 1 and needs 0.2 seconds; three more frames give 0.3,
        // which leaves room for rounding.
        _host.RunFrames(3, 0.1f);
        Assert.Equal(["a2", "b3"], Log());
    }

    [Fact]
    public void A_stopped_coroutine_is_never_resumed()
    {
        // co is a global so that the separate chunk below can reach it.
        _lua.DoString("co = coroutine.start(function() coroutine.wait(0.1) note('resumed') end)");

        var stopped = _lua.DoString("return coroutine.stop(co)");
        _host.RunFrames(5, 0.1f);

        Assert.Equal([true], stopped);
        Assert.Empty(Log());
        Assert.Equal(0, _waits.PendingCount);
    }

    [Fact]
    public void A_wait_outside_a_coroutine_is_a_script_error()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("coroutine.wait(1)"));

        Assert.Contains("must run inside a coroutine", ex.LuaMessage);
    }

    [Fact]
    public void An_error_after_a_wait_is_logged_and_later_waits_still_run()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string text, string detail)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        // Written in full because Log alone means this class's own method. The event is static, so
        // the handler must come off in the finally block or it would outlive the test.
        Vexa.Engine.Log.MessageLogged += OnLog;
        try
        {
            _lua.DoString("""
                coroutine.start(function() coroutine.step(1) error('boom') end)
                coroutine.start(function() coroutine.step(2) note('second') end)
                """);

            // The first coroutine fails in frame 1 and the second is due in frame 2, so the
            // failure comes while the other wait is pending.
            _host.RunFrames(3, 0.1f);
        }
        finally
        {
            Vexa.Engine.Log.MessageLogged -= OnLog;
        }

        Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(["second"], Log());
    }

    [Fact]
    public void Disposing_the_service_drops_every_pending_wait()
    {
        _lua.DoString("coroutine.start(function() coroutine.step(1) note('resumed') end)");

        _waits.Dispose();
        _host.RunFrames(3, 0.1f);

        Assert.Empty(Log());
        Assert.Equal(0, _waits.PendingCount);
    }
}
