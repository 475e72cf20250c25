using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

// One script function handed to the host is one host delegate per delegate type, so a listener added
// twice is the same listener and its removal removes it. Entries hold the delegate and its handle weakly:
// the delegate keeps the function alive through its handle, so while the delegate lives the function's
// address names it; once the host drops the delegate the handle is released on the main thread as usual.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<(nint Function, Type Type), DelegateEntry> _delegates = new();
    private int _delegatePruneAt = 64;

    /// <summary>The host delegate of that type for the script function at <paramref name="idx"/>.</summary>
    internal Delegate DelegateAt(nint l, int idx, Type delegateType)
    {
        var key = ((nint)lua_topointer(l, idx), delegateType);
        if (_delegates.TryGetValue(key, out var entry) && entry.Matches(l, idx) is { } found)
        {
            return found;
        }

        var fn = ArgFunction(l, idx)!;
        var made = LuaDelegates.Make(fn, delegateType);
        Remember(key, made, fn);
        return made;
    }

    /// <summary>The host delegate of that type for the function a handle holds.</summary>
    internal Delegate DelegateFor(LuaFunction fn, Type delegateType, Func<LuaFunction, Delegate>? make = null)
    {
        if (!fn.IsAlive || !OnOwnerThread)
        {
            return make?.Invoke(fn) ?? LuaDelegates.Make(fn, delegateType);
        }

        var l = L;
        fn.PushSelf(l);
        try
        {
            var key = ((nint)lua_topointer(l, -1), delegateType);
            if (_delegates.TryGetValue(key, out var entry) && entry.Matches(l, -1) is { } found)
            {
                return found;
            }

            var made = make?.Invoke(fn) ?? LuaDelegates.Make(fn, delegateType);
            Remember(key, made, fn);
            return made;
        }
        finally
        {
            lua_pop(l, 1);
        }
    }

    /// <summary>Delegates remembered for script functions (live or not yet pruned).</summary>
    internal int RememberedDelegateCount => _delegates.Count;

    private void Remember((nint, Type) key, Delegate made, LuaFunction fn)
    {
        _delegates[key] = new DelegateEntry(made, fn);
        if (_delegates.Count >= _delegatePruneAt)
        {
            foreach (var (k, e) in _delegates)
            {
                if (!e.IsLive)
                {
                    _delegates.Remove(k);
                }
            }

            _delegatePruneAt = Math.Max(64, _delegates.Count * 2);
        }
    }

    private sealed class DelegateEntry
    {
        private readonly WeakReference<Delegate> _delegate;
        private readonly WeakReference<LuaFunction> _function;

        public DelegateEntry(Delegate d, LuaFunction fn)
        {
            _delegate = new WeakReference<Delegate>(d);
            _function = new WeakReference<LuaFunction>(fn);
        }

        public bool IsLive => _delegate.TryGetTarget(out _) && _function.TryGetTarget(out var fn) && fn.IsAlive;

        // The remembered delegate when it still calls the very function at idx (an address may be reused
        // once its function is gone).
        public Delegate? Matches(nint l, int idx)
        {
            if (!_delegate.TryGetTarget(out var d) || !_function.TryGetTarget(out var fn) || !fn.IsAlive)
            {
                return null;
            }

            var at = idx < 0 ? lua_gettop(l) + idx + 1 : idx;
            fn.PushSelf(l);
            var same = lua_rawequal(l, at, -1) != 0;
            lua_pop(l, 1);
            return same ? d : null;
        }
    }
}
