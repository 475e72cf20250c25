using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

public sealed partial class LuaState
{
    /// <summary>Makes an empty script table; dispose the handle when done.</summary>
    public LuaTable NewTable()
    {
        CheckUsable();
        lua_newtable(L);
        var table = new LuaTable(this, MakeRef(L));
        lua_pop(L, 1);
        return table;
    }

    /// <summary>Reads a global (raw) as a host value.</summary>
    public object? GetGlobal(string name)
    {
        CheckUsable();
        var top = lua_gettop(L);
        PushString(L, name);
        lua_rawget(L, GlobalsIndex);
        var value = ReadAny(L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>Sets a global (raw) from a host value.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckUsable();
        var top = lua_gettop(L);
        PushString(L, name);
        PushAny(L, value);
        lua_rawset(L, GlobalsIndex);
        lua_settop(L, top);
    }

    /// <summary>Makes (or finds) the nested module tables of a dotted path and leaves the last one on top.</summary>
    internal void PushModulePath(string path)
    {
        lua_pushvalue(L, GlobalsIndex);
        if (path.Length == 0)
        {
            return;
        }

        foreach (var part in path.Split('.'))
        {
            PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != TTable)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }

            lua_remove(L, -2);
        }
    }
}
