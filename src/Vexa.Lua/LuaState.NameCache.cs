using System.Runtime.CompilerServices;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>A function found by name, with the path's keys kept as interned Lua strings for the raw re-check.</summary>
internal sealed class CachedName
{
    public CachedName(LuaFunction function, int[] keyRefs, string module, string? field)
    {
        Function = function;
        KeyRefs = keyRefs;
        Module = module;
        Field = field;
    }

    public LuaFunction Function { get; set; }

    public int[] KeyRefs { get; }

    /// <summary>The dotted name (or the module of a module/function pair), an own copy of the caller's text.</summary>
    public string Module { get; }

    public string? Field { get; }
}

// Calls by name must see what the globals hold now (a module set to nil, a function redefined), yet stay
// allocation-free. Each use walks the path with raw gets; a function found that way is what an indexed walk
// would find too, so it is called as it is. Only when a step is missing or not a table (a table on the way
// may answer through __index) does the protected lookup run.
public sealed unsafe partial class LuaState
{
    private const int HotSlots = 128;
    private readonly Dictionary<string, int> _nameKeys = new(StringComparer.Ordinal);

    // Direct-mapped front of the name caches: a hashed probe and two short compares instead of a dictionary
    // lookup. Keyed by content, never by reference, since callers may pass pooled text that changes later.
    private readonly CachedName?[] _hot = new CachedName?[HotSlots];

    private CachedName NewCachedName(LuaFunction fn, string[] parts, string module, string? field)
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

        var cached = new CachedName(fn, refs, module, field);
        _hot[HotSlot(module, field)] = cached;
        return cached;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HotSlot(string module, string? field)
    {
        var h = (uint)module.Length * 31;
        if (module.Length > 0)
        {
            h += module[^1] + ((uint)module[module.Length >> 1] << 5);
        }

        if (field is { Length: > 0 })
        {
            h = (h * 17) + (uint)field.Length + ((uint)field[0] << 3) + ((uint)field[^1] << 7);
        }

        return (int)((h ^ (h >> 7)) & (HotSlots - 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private CachedName? FindHot(string module, string? field)
    {
        var c = _hot[HotSlot(module, field)];
        return c is not null && string.Equals(c.Module, module) && string.Equals(c.Field, field) ? c : null;
    }

    private void ForgetHot(CachedName cached)
    {
        var slot = HotSlot(cached.Module, cached.Field);
        if (ReferenceEquals(_hot[slot], cached))
        {
            _hot[slot] = null;
        }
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
        if (!RawWalk(l, cached.KeyRefs))
        {
            lua_settop(l, top);
            return false;
        }

        lua_rawgeti(l, RegistryIndex, cached.Function.Reference);
        var same = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, top);
        return same;
    }

    // Pushes the value at the path from the globals with raw gets; true when it is a function. On false the
    // caller resets the stack.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RawWalk(nint l, int[] keys)
    {
        lua_rawgeti(l, RegistryIndex, keys[0]);
        lua_rawget(l, GlobalsIndex);
        for (var i = 1; i < keys.Length; i++)
        {
            if (lua_type(l, -1) != TTable)
            {
                return false;
            }

            lua_rawgeti(l, RegistryIndex, keys[i]);
            lua_rawget(l, -2);
            lua_replace(l, -2);
        }

        return lua_type(l, -1) == TFunction;
    }

    /// <summary>
    /// Pushes the message handler and the function at a dotted name (or module and function); false, with the
    /// stack as it was, when there is no such function. <paramref name="top"/> is the stack top before.
    /// </summary>
    private bool PushNamed(string module, string? field, out int top)
    {
        CheckUsable();
        var l = L;
        top = lua_gettop(l);
        if (FindHot(module, field) is { } hot)
        {
            lua_rawgeti(l, RegistryIndex, _handlerRef);
            if (RawWalk(l, hot.KeyRefs))
            {
                return true;
            }

            lua_settop(l, top);
        }

        var fn = field is null ? GetFunction(module) : GetMethod(module, field);
        if (fn is null)
        {
            return false;
        }

        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, fn.Reference);
        return true;
    }

    private void CallPushed(int top, int nargs)
    {
        var l = L;
        if (lua_pcall(l, nargs, 0, top + 1) != Ok)
        {
            throw TakeError(top);
        }

        lua_settop(l, top);
    }

    /// <summary>Allocation-free call by dotted name with no arguments; false when the function is absent.</summary>
    public bool TryCallFunction(string name)
    {
        if (!PushNamed(name, null, out var top))
        {
            return false;
        }

        CallPushed(top, 0);
        return true;
    }

    /// <summary>Allocation-free call by dotted name with one argument; false when the function is absent.</summary>
    public bool TryCallFunction<T1>(string name, T1 a1)
    {
        if (!PushNamed(name, null, out var top))
        {
            return false;
        }

        Push(L, a1);
        CallPushed(top, 1);
        return true;
    }

    /// <summary>Allocation-free call by dotted name with two arguments; false when the function is absent.</summary>
    public bool TryCallFunction<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (!PushNamed(name, null, out var top))
        {
            return false;
        }

        Push(L, a1);
        Push(L, a2);
        CallPushed(top, 2);
        return true;
    }

    /// <summary>Allocation-free call of "module.function" with two arguments; false when absent.</summary>
    public bool TryCallMethod<T1, T2>(string module, string function, T1 a1, T2 a2)
    {
        if (!PushNamed(module, function, out var top))
        {
            return false;
        }

        Push(L, a1);
        Push(L, a2);
        CallPushed(top, 2);
        return true;
    }

    /// <summary>Calls "module.function" and returns every result; null when absent. Allocates only for results.</summary>
    public object?[]? CallMethodResults(string module, string function)
    {
        if (!PushNamed(module, function, out var top))
        {
            return null;
        }

        return CallAndCollect(top, 0);
    }

    /// <summary>As <see cref="CallMethodResults(string, string)"/> with one typed argument.</summary>
    public object?[]? CallMethodResults<T1>(string module, string function, T1 a1)
    {
        if (!PushNamed(module, function, out var top))
        {
            return null;
        }

        Push(L, a1);
        return CallAndCollect(top, 1);
    }

    /// <summary>As <see cref="CallMethodResults(string, string)"/> with two typed arguments, in order.</summary>
    public object?[]? CallMethodResults<T1, T2>(string module, string function, T1 a1, T2 a2)
    {
        if (!PushNamed(module, function, out var top))
        {
            return null;
        }

        Push(L, a1);
        Push(L, a2);
        return CallAndCollect(top, 2);
    }

    // A handle someone may still hold: from now on its own Dispose (or finaliser) releases it.
    private static void Forget(LuaFunction fn) => fn.IsCached = false;
}
