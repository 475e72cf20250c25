using System.Collections;
using Vexa.Engine;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// The script-side waiting service: a script coroutine parks itself with <c>coroutine.wait(seconds)</c>,
/// <c>coroutine.step(frames)</c> or <c>coroutine.waitforendofframe()</c>, and a routine on the runner
/// component resumes it when the wait is over. <c>coroutine.start(f, ...)</c> makes a coroutine and runs its
/// first step at once; <c>coroutine.stop(co)</c> drops a pending wait. Main thread only.
/// </summary>
public sealed class LuaWaits : IDisposable
{
    internal const int Seconds = 0;
    internal const int Frames = 1;
    internal const int EndOfFrame = 2;

    private const string Chunk = """
return function(host)
local hostWait, hostStop = host.wait, host.stop
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, tostring, tonumber, error = debug.traceback, tostring, tonumber, error
local waiting = {}
local idOf = setmetatable({}, { __mode = "k" })
local nextId = 0

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, tostring(err)), 0) end
end

-- Yields from plain Lua, so no host frame is ever crossed by the yield.
local function park(kind, amount)
  local co = running()
  if co == nil then error("coroutine waits must run inside a coroutine", 3) end
  if idOf[co] ~= nil then error("this coroutine is already waiting", 3) end
  nextId = nextId + 1
  local id = nextId
  waiting[id] = co
  idOf[co] = id
  hostWait(kind, amount, id)
  return yield()
end

function coroutine.start(f, ...)
  local co = create(f)
  step(co, ...)
  return co
end

function coroutine.wait(seconds) return park(0, tonumber(seconds) or 0) end
function coroutine.step(frames) return park(1, tonumber(frames) or 1) end
function coroutine.waitforendofframe() return park(2, 0) end

function coroutine.stop(co)
  local id = co ~= nil and idOf[co] or nil
  if id == nil then return false end
  idOf[co] = nil
  waiting[id] = nil
  hostStop(id)
  return true
end

return function(id)
  local co = waiting[id]
  if co == nil then return end
  waiting[id] = nil
  idOf[co] = nil
  if status(co) == "suspended" then step(co) end
end
end
""";

    private static readonly WaitForEndOfFrame EndOfFrameWait = new();

    private readonly Dictionary<int, Routine> _pending = new();
    private readonly LuaState _state;
    private LuaFunction? _resume;

    private LuaWaits(LuaState state, Behaviour runner)
    {
        _state = state;
        Runner = runner;
    }

    /// <summary>The component whose routines resume the waiting coroutines.</summary>
    public Behaviour Runner { get; }

    /// <summary>Waits started and not yet over.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Defines the coroutine waits in <paramref name="state"/>, resumed by routines on <paramref name="runner"/>.</summary>
    public static LuaWaits Register(LuaState state, Behaviour runner)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(runner);
        state.CheckUsable();
        var waits = new LuaWaits(state, runner);
        var l = state.L;
        var top = lua_gettop(l);
        LuaTable host;
        try
        {
            lua_newtable(l);
            state.SetHostFunction(-1, "wait", waits.Wait, 3);
            state.SetHostFunction(-1, "stop", waits.Stop, 1);
            host = (LuaTable)state.ReadAny(l, -1)!;
        }
        finally
        {
            lua_settop(l, top);
        }

        using (host)
        {
            using var install = (LuaFunction)state.DoString(Chunk, "=vexa.waits")[0]!;
            waits._resume = (LuaFunction)install.Call(new object?[] { host })[0]!;
        }

        return waits;
    }

    /// <summary>Stops every pending wait; the coroutines stay parked and are never resumed.</summary>
    public void Dispose()
    {
        foreach (var routine in _pending.Values)
        {
            if (Runner.IsAlive())
            {
                Runner.StopRoutine(routine);
            }
        }

        _pending.Clear();
        if (!_state.IsDisposed)
        {
            _resume?.Dispose();
        }

        _resume = null;
    }

    private int Wait(nint l, LuaState state)
    {
        var kind = (int)lua_tonumber(l, 1);
        var amount = lua_tonumber(l, 2);
        var id = (int)lua_tonumber(l, 3);
        if (_resume is null || !Runner.IsAlive() || !Runner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException("the waiting service has no active runner");
        }

        _pending[id] = Runner.StartRoutine(WaitThenResume(kind, amount, id));
        return 0;
    }

    private int Stop(nint l, LuaState state)
    {
        var id = (int)lua_tonumber(l, 1);
        if (_pending.Remove(id, out var routine) && Runner.IsAlive())
        {
            Runner.StopRoutine(routine);
        }

        return 0;
    }

    private IEnumerator WaitThenResume(int kind, double amount, int id)
    {
        switch (kind)
        {
            case Seconds:
                yield return new WaitForSeconds((float)amount);
                break;
            case EndOfFrame:
                yield return EndOfFrameWait;
                break;
            default:
                // At least one frame, so the coroutine has yielded before it is resumed.
                var frames = Math.Max(1, (int)amount);
                for (var i = 0; i < frames; i++)
                {
                    yield return null;
                }

                break;
        }

        _pending.Remove(id);
        Resume(id);
    }

    private void Resume(int id)
    {
        if (_resume is not { IsAlive: true } resume)
        {
            return;
        }

        try
        {
            resume.Call(id);
        }
        catch (LuaScriptException ex)
        {
            // The coroutine is dead; the game goes on, as it does after an error in a beat.
            Log.Error("Lua coroutine error: " + ex.Message);
        }
    }
}
