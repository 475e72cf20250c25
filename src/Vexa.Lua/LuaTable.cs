using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// A script table held by the host. <see cref="Get"/>/<see cref="Set"/> index like the scripts do (metamethods run,
/// protected); the Raw variants skip metamethods. Values come back as host values (numbers as double).
/// </summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Indexes like <c>t[key]</c> in a script; errors in metamethods throw <see cref="LuaScriptException"/>.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>The array length (<c>#t</c> without metamethods).</summary>
    public int Length
    {
        get
        {
            var l = Enter();
            PushSelf(l);
            var n = (int)lua_objlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
    }

    public object? Get(object key)
    {
        var l = Enter();
        var top = lua_gettop(l);
        State.PushHandler(l);
        State.PushGetHelper();
        PushSelf(l);
        State.PushAny(l, key);
        State.PCallAt(top, 2, 1);
        var value = State.ReadAny(l, -1);
        lua_settop(l, top);
        return value;
    }

    public T? Get<T>(object key) => LuaConvert.To<T>(Get(key));

    public void Set(object key, object? value)
    {
        var l = Enter();
        var top = lua_gettop(l);
        State.PushHandler(l);
        State.PushSetHelper();
        PushSelf(l);
        State.PushAny(l, key);
        State.PushAny(l, value);
        State.PCallAt(top, 3, 0);
        lua_settop(l, top);
    }

    /// <summary>Raw read; no metamethod runs.</summary>
    public object? RawGet(object key)
    {
        var l = Enter();
        var top = lua_gettop(l);
        PushSelf(l);
        State.PushAny(l, key);
        lua_rawget(l, -2);
        var value = State.ReadAny(l, -1);
        lua_settop(l, top);
        return value;
    }

    /// <summary>Raw write; no metamethod runs. A nil key is refused.</summary>
    public void RawSet(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d))
        {
            throw new ArgumentException("a table key cannot be NaN", nameof(key));
        }

        var l = Enter();
        var top = lua_gettop(l);
        PushSelf(l);
        State.PushAny(l, key);
        State.PushAny(l, value);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    /// <summary>The function stored under <paramref name="name"/>, or null; dispose it when done.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var value = Get(name);
        if (value is LuaFunction fn)
        {
            return fn;
        }

        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Every key and value, read raw. Table and function values come back as new handles.</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var l = Enter();
        var top = lua_gettop(l);
        var list = new List<KeyValuePair<object, object?>>();
        PushSelf(l);
        lua_pushnil(l);
        while (lua_next(l, top + 1) != 0)
        {
            var key = State.ReadAny(l, -2);
            var value = State.ReadAny(l, -1);
            if (key is not null)
            {
                list.Add(new KeyValuePair<object, object?>(key, value));
            }

            lua_pop(l, 1);
        }

        lua_settop(l, top);
        return list;
    }

    /// <summary>The array part 1..#t, read raw.</summary>
    public object?[] ToArray()
    {
        var l = Enter();
        var top = lua_gettop(l);
        PushSelf(l);
        var n = (int)lua_objlen(l, -1);
        var items = new object?[n];
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(l, top + 1, i + 1);
            items[i] = State.ReadAny(l, -1);
            lua_pop(l, 1);
        }

        lua_settop(l, top);
        return items;
    }

    /// <summary>Calls the function stored under <paramref name="name"/> with this table as self; null when absent.</summary>
    public object?[]? CallMethod(string name, params object?[] args)
    {
        using var fn = GetFunction(name);
        if (fn is null)
        {
            return null;
        }

        var all = new object?[args.Length + 1];
        all[0] = this;
        args.CopyTo(all, 1);
        return fn.Call(all);
    }
}
