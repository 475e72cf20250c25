using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// A host handle on a Lua value held through a registry reference. Dispose it on the main thread; a handle
/// dropped elsewhere (or finalised) is queued and released by the main thread at the next drain.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaRef()
    {
        Release();
    }

    public LuaState State { get; }

    /// <summary>False once disposed or once its state has been closed.</summary>
    public bool IsAlive => _reference > 0 && !State.IsDisposed;

    internal int Reference => _reference;

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    internal void PushSelf(nint l)
    {
        if (!IsAlive)
        {
            throw new ObjectDisposedException(GetType().Name);
        }

        lua_rawgeti(l, RegistryIndex, _reference);
    }

    private protected nint Enter()
    {
        State.CheckUsable();
        if (_reference <= 0)
        {
            throw new ObjectDisposedException(GetType().Name);
        }

        return State.L;
    }

    private protected virtual void Release()
    {
        var r = Interlocked.Exchange(ref _reference, 0);
        if (r > 0)
        {
            State.ReleaseRef(r);
        }
    }

    /// <summary>Same Lua value (raw equality).</summary>
    public bool RawEquals(LuaRef? other)
    {
        if (other is null || !ReferenceEquals(other.State, State) || !IsAlive || !other.IsAlive)
        {
            return false;
        }

        var l = Enter();
        lua_rawgeti(l, RegistryIndex, _reference);
        lua_rawgeti(l, RegistryIndex, other._reference);
        var same = lua_rawequal(l, -1, -2) != 0;
        lua_pop(l, 2);
        return same;
    }
}
