using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// A host event as a script sees it: <c>obj.Changed:Add(f)</c> and <c>obj.Changed:Remove(f)</c>. One script
/// function is one handler, so a removal takes off what the add put on.
/// </summary>
public sealed class LuaEvent
{
    private readonly Action<Delegate> _add;
    private readonly Action<Delegate> _remove;

    public LuaEvent(Type handlerType, Action<Delegate> add, Action<Delegate> remove)
    {
        HandlerType = handlerType;
        _add = add;
        _remove = remove;
    }

    public Type HandlerType { get; }

    public void Add(Delegate handler) => _add(handler);

    public void Remove(Delegate handler) => _remove(handler);
}

public sealed partial class LuaState
{
    /// <summary>Pushes an event handle; its Add and Remove are made in the state on first use.</summary>
    internal void PushEvent(nint l, LuaEvent e)
    {
        if (!_classes.ContainsKey(typeof(LuaEvent)))
        {
            var cls = CreateClass(typeof(LuaEvent), "LuaEvent", placed: false);
            SetMethod(cls, "Add", static (l, s) =>
            {
                var e = Self<LuaEvent>(l);
                if (s.ArgDelegate(l, 2, e.HandlerType) is { } d)
                {
                    e.Add(d);
                }

                return 0;
            });
            SetMethod(cls, "Remove", static (l, s) =>
            {
                var e = Self<LuaEvent>(l);
                if (s.ArgDelegate(l, 2, e.HandlerType) is { } d)
                {
                    e.Remove(d);
                }

                return 0;
            });
        }

        PushObject(l, e);
    }

    private void SetMethod(LuaClass cls, string name, HostFunction fn)
    {
        // Class tables are made on first reach; this one is filled by hand, so it is made now.
        Realize(cls);
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, cls.MethodsRef);
        PushString(L, name);
        PushHostFunction(L, fn, 2);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }
}
