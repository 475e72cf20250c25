/*
 * Checks that the host's frame calls raise the script-side update, late update and fixed update
 * events, with the right times and in a stable way when handlers fail or change the list. The
 * constructor adds one logging handler to each beat, and the tests compare the global log table
 * after driving the beats directly or through the looper component.
 */
using Vexa.Engine;

namespace Vexa.Lua.Tests;

public sealed class BeatTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BeatTests()
    {
        // The chunk below adds to the beat tables, so they must have been set up first.
        _lua.StartScriptSide();
        _lua.DoString("""
            log = {}
            local function add(s) log[#log + 1] = s end
            UpdateBeat:Add(function(dt, udt) add(string.format('u %.2f %.2f', dt, udt)) end)
            LateUpdateBeat:Add(function(...) add('l ' .. select('#', ...)) end)
            Owner = { name = 'owner' }
            function Owner:Fixed(dt) add(self.name .. ' f ' .. dt) end
            FixedUpdateBeat:Add(Owner.Fixed, Owner)
            """);
    }

    public void Dispose() => _lua.Dispose();

    private object?[] Log() => ((LuaTable)_lua.GetGlobal("log")!).ToArray();

    [Fact]
    public void Beats_raise_their_events_with_the_frame_times()
    {
        using var beats = new LuaBeats(_lua);

        beats.FixedUpdate(0.02f);
        beats.Update(0.5f, 0.25f);
        beats.LateUpdate();

        // The step 0.02f widens to the double 0.01999999955296516, which Lua prints with 14
        // significant digits. The late beat passes no arguments, hence the 0.
        Assert.Equal(["owner f 0.019999999552965", "u 0.50 0.25", "l 0"], Log());
    }

    [Fact]
    public void A_missing_beat_table_is_named_in_the_error()
    {
        // The tables are looked up when LuaBeats is built, so the error comes from the constructor
        // and not from the first frame.
        _lua.DoString("LateUpdateBeat = nil");

        var ex = Assert.Throws<LuaScriptException>(() => new LuaBeats(_lua));

        Assert.Equal("Lua table LateUpdateBeat not exists", ex.Message);
    }

    [Fact]
    public void A_failing_handler_throws_from_the_beat_and_the_next_frame_runs()
    {
        _lua.DoString("local n = 0 UpdateBeat:Add(function() n = n + 1 if n == 1 then error('first frame') end end)");
        using var beats = new LuaBeats(_lua);

        var ex = Assert.Throws<LuaScriptException>(() => beats.Update(1, 1));
        beats.Update(1, 1);

        Assert.Contains("first frame", ex.LuaMessage);
        // The failing handler writes nothing; the two entries come from the constructor's handler,
        // once per frame.
        Assert.Equal(2, Log().Length);
    }

    [Fact]
    public void Handlers_removed_during_a_raise_are_skipped_and_added_ones_wait()
    {
        // In the first frame, second is removed before its turn and the late handler waits. The
        // next frame runs that late handler and adds another, which would first run in a third
        // frame. The repeated removal of second must do no harm.
        _lua.DoString("""
            local second
            local first = UpdateBeat:Add(function()
              log[#log + 1] = 'first'
              UpdateBeat:Remove(second)
              UpdateBeat:Add(function() log[#log + 1] = 'late' end)
            end)
            second = UpdateBeat:Add(function() log[#log + 1] = 'second' end)
            """);
        using var beats = new LuaBeats(_lua);

        beats.Update(0, 0);
        beats.Update(0, 0);

        Assert.Equal(["u 0.00 0.00", "first", "u 0.00 0.00", "first", "late"], Log());
    }

    [Fact]
    public void The_update_beat_drains_dropped_references()
    {
        using var beats = new LuaBeats(_lua);
        var table = _lua.NewTable();
        var other = new Thread(table.Dispose);
        other.Start();
        // Waits until the other thread has dropped the table, so the update below has that
        // reference to release.
        other.Join();

        beats.Update(0, 0);

        Assert.Equal(0, _lua.PendingReleaseCount);
    }

    [Fact]
    public void The_looper_component_drives_the_beats_from_the_frame_loop()
    {
        var host = EngineHost.Reset(new ManualTimeSource());
        var obj = new SceneObject("manager");
        var looper = obj.AddComponent<LuaLooper>();
        looper.Attach(_lua);

        host.RunFrames(2, 0.05f);

        var log = Log().Cast<string>().ToList();
        Assert.Equal(2, log.Count(s => s.StartsWith("u 0.05 0.05", StringComparison.Ordinal)));
        Assert.Equal(2, log.Count(s => s == "l 0"));
        // Checks only that a fixed step ran, since the number of fixed steps per frame depends on
        // the engine's step and not on the 0.05 frame time.
        Assert.Contains(log, s => s.StartsWith("owner f 0.0199", StringComparison.Ordinal));
    }
}
