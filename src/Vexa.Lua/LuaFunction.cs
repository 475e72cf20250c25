using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// A script function held by the host. Every call is protected; a script error throws
/// <see cref="LuaScriptException"/>. The typed overloads push and read without boxing or allocation.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference, bool cached)
        : base(state, reference)
    {
        IsCached = cached;
    }

    /// <summary>Handles kept by the state's name cache are released with the state, never by Dispose.</summary>
    internal bool IsCached { get; set; }

    private protected override void Release()
    {
        if (!IsCached || State.IsDisposed)
        {
            base.Release();
        }
    }

    /// <summary>Calls with boxed arguments; returns every result.</summary>
    public object?[] Call(params object?[]? args)
    {
        var l = Begin(out var top);
        var n = args?.Length ?? 0;
        if (n > 0 && lua_checkstack(l, n + 2) == 0)
        {
            lua_settop(l, top);
            throw new InvalidOperationException("Lua stack overflow");
        }

        try
        {
            for (var i = 0; i < n; i++)
            {
                State.PushAny(l, args![i]);
            }
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }

        State.PCallAt(top, n, MultRet);
        var count = lua_gettop(l) - top;
        if (count == 0)
        {
            return [];
        }

        var results = new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = State.ReadAny(l, top + 1 + i);
        }

        lua_settop(l, top);
        return results;
    }

    public void Call()
    {
        var l = Begin(out var top);
        Finish(l, top, 0);
    }

    public void Call<T1>(T1 a1)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        Finish(l, top, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        State.Push(l, a2);
        Finish(l, top, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        State.Push(l, a2);
        State.Push(l, a3);
        Finish(l, top, 3);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        State.Push(l, a2);
        State.Push(l, a3);
        State.Push(l, a4);
        Finish(l, top, 4);
    }

    public TResult Invoke<TResult>()
    {
        var l = Begin(out var top);
        return FinishWith<TResult>(l, top, 0);
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        return FinishWith<TResult>(l, top, 1);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        State.Push(l, a2);
        return FinishWith<TResult>(l, top, 2);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        State.Push(l, a2);
        State.Push(l, a3);
        return FinishWith<TResult>(l, top, 3);
    }

    /// <summary>Calls with no arguments and returns every result; allocates only when the script returns values.</summary>
    public object?[] CallResults()
    {
        var l = Begin(out var top);
        return Collect(l, top, 0);
    }

    /// <summary>Calls with one typed argument and returns every result; allocates only when the script returns values.</summary>
    public object?[] CallResults<T1>(T1 a1)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        return Collect(l, top, 1);
    }

    /// <summary>Calls with two typed arguments and returns every result; allocates only when the script returns values.</summary>
    public object?[] CallResults<T1, T2>(T1 a1, T2 a2)
    {
        var l = Begin(out var top);
        State.Push(l, a1);
        State.Push(l, a2);
        return Collect(l, top, 2);
    }

    /// <summary>Wraps the function in a host delegate of type <typeparamref name="TDelegate"/>.</summary>
    public TDelegate ToDelegate<TDelegate>()
        where TDelegate : Delegate => (TDelegate)LuaDelegates.Create(this, typeof(TDelegate));

    /// <summary>
    /// The host's own wrapper of this function, made by <paramref name="make"/> on first use and then the same
    /// one for the same script function while the host holds it.
    /// </summary>
    public TDelegate ToDelegate<TDelegate>(Func<LuaFunction, TDelegate> make)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(make);
        return (TDelegate)State.DelegateFor(this, typeof(TDelegate), make);
    }

    private nint Begin(out int top)
    {
        var l = Enter();
        top = lua_gettop(l);
        State.PushHandler(l);
        lua_rawgeti(l, RegistryIndex, Reference);
        return l;
    }

    private void Finish(nint l, int top, int nargs)
    {
        if (lua_pcall(l, nargs, 0, top + 1) != Ok)
        {
            throw State.TakeError(top);
        }

        lua_settop(l, top);
    }

    private object?[] Collect(nint l, int top, int nargs)
    {
        State.PCallAt(top, nargs, MultRet);
        var count = lua_gettop(l) - top;
        if (count == 0)
        {
            return [];
        }

        var results = new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = State.ReadAny(l, top + 1 + i);
        }

        lua_settop(l, top);
        return results;
    }

    private TResult FinishWith<TResult>(nint l, int top, int nargs)
    {
        if (lua_pcall(l, nargs, 1, top + 1) != Ok)
        {
            throw State.TakeError(top);
        }

        try
        {
            return State.Read<TResult>(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
