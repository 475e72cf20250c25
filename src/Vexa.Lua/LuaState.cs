using System.Collections.Concurrent;
using System.Text;
using Vexa.Engine;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>Reads a script's bytes for the runtime: null when the host has no such script.</summary>
public delegate byte[]? LuaLoadHandler(string moduleName, out string chunkName);

/// <summary>
/// One Lua 5.1 state with the binding runtime: standard libraries, Debian's C modules, our pb modules,
/// host classes, the host loader in package.loaders, and protected calls into the scripts. Main thread only;
/// script errors come back as <see cref="LuaScriptException"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object SlotGate = new();
    private static readonly LuaState?[] States = new LuaState?[4096];

    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly Dictionary<string, CachedName> _functionCache = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), CachedName> _methodCache = new();
    private readonly int _rtRef;
    private readonly int _handlerRef;
    private readonly int _wrapRef;
    private readonly int[] _fixedWrapRefs = new int[MaxFixedArity + 1];
    private readonly int _lookupRef;
    private readonly int _lookup2Ref;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _instanceMetaRef;
    private readonly int _staticMetaRef;
    private readonly int _classMetaRef;
    private readonly int _lazyIdsRef;
    private readonly int _standInRef;
    private bool _scriptSideStarted;
    private int _liveRefs;

    /// <summary>Makes a state with the standard libraries, the runtime helpers and the host loader hook.</summary>
    public LuaState()
    {
        EnsureLoaded();
        L = luaL_newstate();
        if (L == 0)
        {
            throw new OutOfMemoryException("luaL_newstate failed");
        }

        _ownerThread = Environment.CurrentManagedThreadId;
        lock (SlotGate)
        {
            Slot = Array.IndexOf(States, null, 1);
            if (Slot < 0)
            {
                lua_close(L);
                throw new InvalidOperationException("too many Lua states open");
            }

            States[Slot] = this;
        }

        luaL_openlibs(L);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        _rtRef = luaL_ref(L, RegistryIndex);
        var rt = lua_gettop(L);
        LoadOrThrow(Encoding.UTF8.GetBytes(LuaBootstrap.Core), "=vexa.runtime");
        lua_pushvalue(L, rt);
        PCallOrThrow(1, 0);
        _handlerRef = RefField(rt, "handler"u8);
        _wrapRef = RefField(rt, "wrap"u8);
        for (var n = 0; n <= MaxFixedArity; n++)
        {
            _fixedWrapRefs[n] = RefField(rt, Encoding.ASCII.GetBytes("wrap" + n));
        }
        _lookupRef = RefField(rt, "lookup"u8);
        _lookup2Ref = RefField(rt, "lookup2"u8);
        _getRef = RefField(rt, "get"u8);
        _setRef = RefField(rt, "set"u8);
        _instanceMetaRef = RefField(rt, "instance"u8);
        _staticMetaRef = RefField(rt, "static"u8);
        _classMetaRef = RefField(rt, "class"u8);
        PushHostFunction(L, static (l, s) => s.RealizeFromScript(l), 1);
        RawSetField(L, rt, "realize"u8);
        _lazyIdsRef = RefField(rt, "lazyIds"u8);
        _standInRef = RefField(rt, "standIn"u8);
        lua_settop(L, 0);

        InitObjects();
        LoadValueModules(_rtRef);
        InstallLoader();
        SetModulePaths();
        OpenOwnModules();
        DoString("if jit then jit.off(); jit.flush() end", "=vexa.jit");
    }

    internal nint L { get; private set; }

    internal int Slot { get; }

    /// <summary>True after <see cref="Dispose"/>; handles from this state must not be used any more.</summary>
    public bool IsDisposed => L == 0;

    /// <summary>Host loader used by require and <see cref="DoFile"/>; the default reads plain files along <see cref="Files"/>.</summary>
    public LuaLoadHandler? Loader { get; set; }

    /// <summary>Plain-file loader with search paths; used when <see cref="Loader"/> is not set.</summary>
    public LuaFileLoader Files { get; } = new();

    /// <summary>Registry references held by live handles (tables, functions) of this state.</summary>
    public int LiveReferenceCount => Volatile.Read(ref _liveRefs);

    /// <summary>References dropped off the main thread, waiting for <see cref="DrainReleaseQueue"/>.</summary>
    public int PendingReleaseCount => _releaseQueue.Count;

    /// <summary>Memory used by the state, in kilobytes.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : lua_gc(L, GcCount, 0);

    /// <summary>Values left on the main stack; 0 between host calls.</summary>
    internal int StackTop => IsDisposed ? 0 : lua_gettop(L);

    internal static LuaState? FromSlot(int slot) => (uint)slot < (uint)States.Length ? States[slot] : null;

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Adds a folder to the plain-file loader's search paths.</summary>
    public void AddSearchPath(string folder) => Files.AddSearchPath(folder);

    /// <summary>Runs the runtime's own base scripts (event tables and the three beat events); once per state.</summary>
    public void StartScriptSide()
    {
        if (_scriptSideStarted)
        {
            return;
        }

        DoString(LuaBootstrap.Events, "=vexa.events");
        _scriptSideStarted = true;
    }

    /// <summary>Runs a chunk of script text; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk of script bytes (text or precompiled); returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckUsable();
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        LoadOrThrow(chunk, chunkName, top);
        return CallAndCollect(top, 0);
    }

    /// <summary>Runs a script found by the loader ("Main.lua", "Logic/Game"); a missing script throws.</summary>
    public object?[] DoFile(string name)
    {
        CheckUsable();
        var bytes = ReadScript(name, out var chunkName) ?? throw new LuaScriptException($"cannot open {name}: no such script");
        return DoBuffer(bytes, "@" + chunkName);
    }

    /// <summary>As <see cref="DoFile"/>, returning the chunk's first result converted to <typeparamref name="T"/>.</summary>
    public T? DoFile<T>(string name)
    {
        var results = DoFile(name);
        return results.Length == 0 ? default : LuaConvert.To<T>(results[0]);
    }

    /// <summary>Calls the script's require; returns the module value.</summary>
    public object? Require(string moduleName)
    {
        CheckUsable();
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        lua_getglobal(L, "require"u8);
        PushString(L, moduleName);
        PCallAt(top, 1, 1);
        var value = ReadAny(L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>
    /// When set, every state logs the script functions the host looks for and does not find, and the
    /// arguments of host calls that do not convert (a developer switch, off by default).
    /// </summary>
    public static bool Diagnostics { get; set; }

    /// <summary>
    /// Looks up a function by dotted path from the globals ("Game.OnInitOK"); cached by name, and the cache is
    /// checked against the present globals on every use. Null when absent.
    /// </summary>
    public LuaFunction? GetFunction(string name, bool logMiss = false)
    {
        CheckUsable();
        if (_functionCache.TryGetValue(name, out var cached))
        {
            if (Revalidate(cached, name, null) is { } present)
            {
                return present;
            }

            _functionCache.Remove(name);
            ForgetHot(cached);
        }
        else if (LookupFunction(name) is { } fn)
        {
            // The caller's text may be a pooled buffer that changes after the call: keep a copy as the key.
            var key = new string(name.AsSpan());
            _functionCache[key] = NewCachedName(fn, key.Split('.'), key, null);
            return fn;
        }

        if (logMiss)
        {
            Log.Error($"Lua function {name} not exists");
        }
        else if (Diagnostics)
        {
            Log.Warning($"Lua function {name} not exists");
        }

        return null;
    }

    /// <summary>Looks up a table by dotted path from the globals; a new handle each time (dispose it). Null when absent.</summary>
    public LuaTable? GetTable(string name)
    {
        CheckUsable();
        var top = lua_gettop(L);
        if (!PushLookup(name) || lua_type(L, -1) != TTable)
        {
            lua_settop(L, top);
            return null;
        }

        var table = new LuaTable(this, MakeRef(L));
        lua_settop(L, top);
        return table;
    }

    /// <summary>Protected call by dotted name; results, or null (nothing happens) when the path or function is absent.</summary>
    public object?[]? CallFunction(string name, params object?[]? args) => GetFunction(name)?.Call(args);

    /// <summary>Protected call of "module.function", cached by the pair so that no dotted name is built.</summary>
    public object?[]? CallMethod(string module, string function, params object?[]? args) =>
        GetMethod(module, function)?.Call(args);

    /// <summary>The cached handle of "module.function" as the globals hold it now, or null.</summary>
    public LuaFunction? GetMethod(string module, string function)
    {
        CheckUsable();
        if (_methodCache.TryGetValue((module, function), out var cached))
        {
            if (Revalidate(cached, module, function) is { } present)
            {
                return present;
            }

            _methodCache.Remove((module, function));
            ForgetHot(cached);
            if (Diagnostics)
            {
                Log.Warning($"Lua function {module}.{function} not exists");
            }

            return null;
        }

        var fn = LookupFunction(module, function);
        if (fn is not null)
        {
            var m = new string(module.AsSpan());
            var f = new string(function.AsSpan());
            _methodCache[(m, f)] = NewCachedName(fn, [.. m.Split('.'), f], m, f);
        }
        else if (Diagnostics)
        {
            Log.Warning($"Lua function {module}.{function} not exists");
        }

        return fn;
    }

    /// <summary>One full garbage-collection cycle, then the release of dropped references.</summary>
    public void Collect()
    {
        if (IsDisposed)
        {
            return;
        }

        DrainReleaseQueue();
        lua_gc(L, GcCollect, 0);
        DrainReleaseQueue();
    }

    /// <summary>Releases references that handles dropped off the main thread or in finalizers; main thread only.</summary>
    public void DrainReleaseQueue()
    {
        if (IsDisposed || !OnOwnerThread)
        {
            return;
        }

        while (_releaseQueue.TryDequeue(out var r))
        {
            Unref(r);
        }
    }

    /// <summary>Closes the state: every handle, bound object and cached function of it is released.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        if (!OnOwnerThread)
        {
            throw new InvalidOperationException("a Lua state is disposed on the thread that made it");
        }

        var l = L;
        _functionCache.Clear();
        _methodCache.Clear();
        _nameKeys.Clear();
        Array.Clear(_hot);
        while (_releaseQueue.TryDequeue(out _))
        {
        }

        lua_close(l);
        L = 0;
        _liveRefs = 0;
        ClearObjects();
        lock (SlotGate)
        {
            States[Slot] = null;
        }
    }

    internal void CheckUsable()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(LuaState));
        }

        if (!OnOwnerThread)
        {
            throw new InvalidOperationException("Lua state used off its main thread");
        }
    }

    internal int MakeRef(nint l)
    {
        Interlocked.Increment(ref _liveRefs);
        lua_pushvalue(l, -1);
        return luaL_ref(l, RegistryIndex);
    }

    internal void ReleaseRef(int reference)
    {
        if (IsDisposed || reference <= 0)
        {
            return;
        }

        if (OnOwnerThread)
        {
            Unref(reference);
        }
        else
        {
            _releaseQueue.Enqueue(reference);
        }
    }

    private void Unref(int reference)
    {
        luaL_unref(L, RegistryIndex, reference);
        Interlocked.Decrement(ref _liveRefs);
    }

    private LuaFunction? LookupFunction(string name, string? field = null)
    {
        var top = lua_gettop(L);
        if (!PushLookup(name, field) || lua_type(L, -1) != TFunction)
        {
            lua_settop(L, top);
            return null;
        }

        var fn = new LuaFunction(this, MakeRef(L), cached: true);
        lua_settop(L, top);
        return fn;
    }

    // Walks a dotted path in a protected call, since tables of scripts may carry __index metamethods.
    private bool PushLookup(string name, string? field = null)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        lua_rawgeti(L, RegistryIndex, field is null ? _lookupRef : _lookup2Ref);
        PushString(L, name);
        if (field is not null)
        {
            PushString(L, field);
        }

        if (lua_pcall(L, field is null ? 1 : 2, 1, top + 1) != Ok)
        {
            lua_settop(L, top);
            return false;
        }

        lua_remove(L, top + 1);
        return lua_type(L, -1) != TNil;
    }

    private int RefField(int table, ReadOnlySpan<byte> key)
    {
        RawGetField(L, table, key);
        return luaL_ref(L, RegistryIndex);
    }

    private void LoadOrThrow(ReadOnlySpan<byte> chunk, string chunkName, int resetTop = -1)
    {
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        fixed (byte* p = chunk)
        fixed (byte* n = nameBytes)
        {
            rc = luaL_loadbuffer(L, p, (nuint)chunk.Length, n);
        }

        if (rc != Ok)
        {
            var message = ReadString(L, -1) ?? "load error";
            lua_settop(L, resetTop >= 0 ? resetTop : lua_gettop(L) - 1);
            throw new LuaScriptException(message);
        }
    }

    private void PCallOrThrow(int nargs, int nresults)
    {
        var fnIndex = lua_gettop(L) - nargs;
        if (lua_pcall(L, nargs, nresults, 0) != Ok)
        {
            var message = ReadString(L, -1) ?? "error";
            lua_settop(L, fnIndex - 1);
            throw new LuaScriptException(message);
        }
    }

    // The handler sits at top+1 and the function at top+2; leaves nresults above top on success.
    internal void PCallAt(int top, int nargs, int nresults)
    {
        var rc = lua_pcall(L, nargs, nresults, top + 1);
        if (rc != Ok)
        {
            throw TakeError(top);
        }

        lua_remove(L, top + 1);
    }

    internal LuaScriptException TakeError(int top)
    {
        var message = ReadString(L, -1) ?? "error";
        string? trace = null;
        lua_rawgeti(L, RegistryIndex, _rtRef);
        RawGetField(L, -1, "trace"u8);
        if (lua_type(L, -1) == TString)
        {
            trace = ReadString(L, -1);
        }

        lua_pop(L, 1);
        lua_pushnil(L);
        RawSetField(L, -2, "trace"u8);
        lua_settop(L, top);
        return new LuaScriptException(message, trace);
    }

    private object?[] CallAndCollect(int top, int nargs)
    {
        PCallAt(top, nargs, MultRet);
        var n = lua_gettop(L) - top;
        if (n == 0)
        {
            return [];
        }

        var results = new object?[n];
        for (var i = 0; i < n; i++)
        {
            results[i] = ReadAny(L, top + 1 + i);
        }

        lua_settop(L, top);
        return results;
    }

    internal void PushHandler(nint l) => lua_rawgeti(l, RegistryIndex, _handlerRef);

    internal void PushGetHelper() => lua_rawgeti(L, RegistryIndex, _getRef);

    internal void PushRuntimeHelper(nint l, ReadOnlySpan<byte> name)
    {
        if (name.SequenceEqual("instance"u8))
        {
            lua_rawgeti(l, RegistryIndex, _instanceMetaRef);
        }
        else if (name.SequenceEqual("class"u8))
        {
            lua_rawgeti(l, RegistryIndex, _classMetaRef);
        }
        else
        {
            lua_rawgeti(l, RegistryIndex, _staticMetaRef);
        }
    }

    internal void PushSetHelper() => lua_rawgeti(L, RegistryIndex, _setRef);

    internal byte[]? ReadScript(string name, out string chunkName)
    {
        var loader = Loader;
        if (loader is not null)
        {
            return loader(name, out chunkName);
        }

        return Files.ReadFile(name, out chunkName);
    }
}
