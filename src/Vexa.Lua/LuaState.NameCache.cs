using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>A function found by name, with the path's keys kept as interned Lua strings for the raw re-check.</summary>
internal sealed class CachedName
{
    public CachedName(LuaFunction function, int[] keyRefs)
    {
        Function = function;
        KeyRefs = keyRefs;
    }

    public LuaFunction Function { get; set; }

    public int[] KeyRefs { get; }
}

// Calls by name must see what the globals hold now (a module set to nil, a function redefined), yet stay
// allocation-free. Each use walks the path with raw gets and compares the result with the cached function;
// only when they differ (or a table on the way answers through __index) does the protected lookup run again.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, int> _nameKeys = new(StringComparer.Ordinal);

    private CachedName NewCachedName(LuaFunction fn, string[] parts)
    {
        var refs = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!_nameKeys.TryGetValue(parts[i], out var r))
            {
                PushString(L, parts[i]);
                r = luaL_ref(L, RegistryIndex);
                _nameKeys[parts[i]] = r;
            }

            refs[i] = r;
        }

        return new CachedName(fn, refs);
    }

    private LuaFunction? Revalidate(CachedName cached, string name, string? field)
    {
        if (RawPathMatches(cached))
        {
            return cached.Function;
        }

        var top = lua_gettop(L);
        if (!PushLookup(name, field) || lua_type(L, -1) != TFunction)
        {
            lua_settop(L, top);
            Forget(cached.Function);
            return null;
        }

        cached.Function.PushSelf(L);
        if (lua_rawequal(L, -1, -2) != 0)
        {
            lua_settop(L, top);
            return cached.Function;
        }

        lua_pop(L, 1);
        var fresh = new LuaFunction(this, MakeRef(L), cached: true);
        lua_settop(L, top);
        Forget(cached.Function);
        cached.Function = fresh;
        return fresh;
    }

    private bool RawPathMatches(CachedName cached)
    {
        var l = L;
        var top = lua_gettop(l);
        lua_pushvalue(l, GlobalsIndex);
        var keys = cached.KeyRefs;
        for (var i = 0; i < keys.Length; i++)
        {
            if (lua_type(l, -1) != TTable)
            {
                lua_settop(l, top);
                return false;
            }

            lua_rawgeti(l, RegistryIndex, keys[i]);
            lua_rawget(l, -2);
            lua_remove(l, -2);
        }

        lua_rawgeti(l, RegistryIndex, cached.Function.Reference);
        var same = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, top);
        return same;
    }

    // A handle someone may still hold: from now on its own Dispose (or finaliser) releases it.
    private static void Forget(LuaFunction fn) => fn.IsCached = false;
}
