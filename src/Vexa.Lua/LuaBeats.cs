using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// Raises the script events UpdateBeat (scaled and unscaled frame delta), LateUpdateBeat (no arguments)
/// and FixedUpdateBeat (fixed delta). The event tables are fetched once; a missing one fails construction
/// with "Lua table {name} not exists". After each UpdateBeat the dropped references are released.
/// </summary>
public sealed class LuaBeats : IDisposable
{
    private readonly LuaState _state;
    private readonly LuaTable _update;
    private readonly LuaTable _lateUpdate;
    private readonly LuaTable _fixedUpdate;

    public LuaBeats(LuaState state)
    {
        _state = state;
        _update = Fetch(state, "UpdateBeat");
        _lateUpdate = Fetch(state, "LateUpdateBeat");
        _fixedUpdate = Fetch(state, "FixedUpdateBeat");
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        try
        {
            Raise(_update, deltaTime, unscaledDeltaTime, 2);
        }
        finally
        {
            _state.DrainReleaseQueue();
        }
    }

    public void LateUpdate() => Raise(_lateUpdate, 0, 0, 0);

    public void FixedUpdate(float fixedDeltaTime) => Raise(_fixedUpdate, fixedDeltaTime, 0, 1);

    public void Dispose()
    {
        _update.Dispose();
        _lateUpdate.Dispose();
        _fixedUpdate.Dispose();
    }

    private static LuaTable Fetch(LuaState state, string name)
    {
        if (state.GetGlobal(name) is LuaTable table)
        {
            return table;
        }

        throw new LuaScriptException($"Lua table {name} not exists");
    }

    // The event table is called directly; its __call metamethod runs the handlers.
    private void Raise(LuaTable beat, double a, double b, int nargs)
    {
        _state.CheckUsable();
        var l = _state.L;
        var top = lua_gettop(l);
        _state.PushHandler(l);
        beat.PushSelf(l);
        if (nargs > 0)
        {
            lua_pushnumber(l, a);
        }

        if (nargs > 1)
        {
            lua_pushnumber(l, b);
        }

        if (lua_pcall(l, nargs, 0, top + 1) != Ok)
        {
            throw _state.TakeError(top);
        }

        lua_settop(l, top);
    }
}
