using System.Runtime.CompilerServices;
using System.Text;
using Vexa.Engine;
using Vexa.Lua.Protobuf;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Folders Debian installs Lua 5.1 C modules into (cjson, lpeg, socket, bit).</summary>
    public static readonly string[] NativeModuleFolders =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/lib/aarch64-linux-gnu/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    private static readonly string[] NativeModules = ["lpeg", "bit", "socket.core", "cjson", "cjson.safe"];

    private HostFunction[] _functions = new HostFunction[256];

    // Entry of each host function once it has been called: a static method's code address (called directly,
    // without the delegate), or -1 for a delegate with a target (lambdas, compiled bindings).
    private nint[] _entries = new nint[256];
    private int _functionCount;

    /// <summary>The pb/protobuf_c schema store of this state.</summary>
    internal PbSchema Protobuf { get; } = new();

    internal PbWriter PbWriterInstance { get; } = new();

    /// <summary>
    /// Loads Debian's C modules (lpeg, bit, socket.core, cjson, cjson.safe) into package.loaded, so that
    /// require finds them without a search path. A missing module is logged and skipped; returns how many loaded.
    /// </summary>
    public int OpenNativeModules()
    {
        var loaded = 0;
        foreach (var name in NativeModules)
        {
            try
            {
                Require(name);
                loaded++;
            }
            catch (LuaScriptException ex)
            {
                Log.Warning($"Lua module {name} not loaded: {ex.LuaMessage}");
            }
        }

        return loaded;
    }

    internal const int MaxFixedArity = 8;

    /// <summary>
    /// Pushes a host function, wrapped so that its failures become Lua errors. With a fixed
    /// <paramref name="arity"/> the wrapper passes exactly that many arguments (nil-padded).
    /// </summary>
    internal void PushHostFunction(nint l, HostFunction fn, int arity = -1)
    {
        var index = _functionCount;
        if (index == _functions.Length)
        {
            Array.Resize(ref _functions, index * 2);
            Array.Resize(ref _entries, index * 2);
        }

        _functions[index] = fn;
        _functionCount = index + 1;
        var packed = ((double)Slot * 16777216d) + index;
        if (NativeRaise)
        {
            lua_pushnumber(l, packed);
            lua_pushcclosure(l, (delegate* unmanaged<nint, int>)LuaRaiseThunk.Address, 1);
            return;
        }

        lua_rawgeti(l, RegistryIndex, arity is >= 0 and <= MaxFixedArity ? _fixedWrapRefs[arity] : _wrapRef);
        lua_pushnumber(l, packed);
        lua_pushcclosure(l, &LuaTrampolines.Host, 1);
        if (lua_pcall(l, 1, 1, 0) != Ok)
        {
            var message = ReadString(l, -1);
            lua_pop(l, 1);
            throw new LuaScriptException(message ?? "wrap failed");
        }
    }

    /// <summary>Runs host function <paramref name="index"/> on the arguments in <paramref name="l"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int CallHost(int index, nint l)
    {
        var entry = _entries[index];
        if (entry > 0)
        {
            return ((delegate*<nint, LuaState, int>)entry)(l, this);
        }

        return entry < 0 ? _functions[index](l, this) : FirstCall(index, l);
    }

    private int FirstCall(int index, nint l)
    {
        var fn = _functions[index];
        _entries[index] = fn.Target is null && fn.Method.IsStatic && !fn.Method.ContainsGenericParameters
            ? fn.Method.MethodHandle.GetFunctionPointer() : -1;
        return fn(l, this);
    }

    /// <summary>Host functions pushed into this state so far (bindings and the runtime's own).</summary>
    internal int HostFunctionCount => _functionCount;

    /// <summary>Host functions of this state raise their errors through the native thunk (no Lua wrapper).</summary>
    internal bool NativeRaise { get; } = LuaRaiseThunk.Address != 0;

    /// <summary>Sets a host function as a field of the table at <paramref name="tableIndex"/>.</summary>
    internal void SetHostFunction(int tableIndex, string name, HostFunction fn, int arity = -1)
    {
        var abs = tableIndex > 0 ? tableIndex : lua_gettop(L) + tableIndex + 1;
        PushString(L, name);
        PushHostFunction(L, fn, arity);
        lua_rawset(L, abs);
    }

    private void InstallLoader()
    {
        var top = lua_gettop(L);
        lua_getglobal(L, "package"u8);
        var package = lua_gettop(L);
        RawGetField(L, package, "loaders"u8);
        var loaders = lua_gettop(L);
        var n = (int)lua_objlen(L, loaders);
        for (var i = n; i >= 2; i--)
        {
            lua_rawgeti(L, loaders, i);
            lua_rawseti(L, loaders, i + 1);
        }

        PushHostFunction(L, static (l, s) => s.LoadModule(l), 1);
        lua_rawseti(L, loaders, 2);
        lua_settop(L, top);
    }

    private void SetModulePaths()
    {
        var cpath = new StringBuilder();
        foreach (var folder in NativeModuleFolders)
        {
            if (Directory.Exists(folder))
            {
                cpath.Append(folder).Append("/?.so;");
            }
        }

        var top = lua_gettop(L);
        lua_getglobal(L, "package"u8);
        RawGetField(L, -1, "cpath"u8);
        cpath.Append(ReadString(L, -1) ?? string.Empty);
        lua_pop(L, 1);
        PushString(L, cpath.ToString());
        RawSetField(L, -2, "cpath"u8);
        lua_settop(L, top);
    }

    private void OpenOwnModules()
    {
        var top = lua_gettop(L);
        lua_getglobal(L, "package"u8);
        RawGetField(L, -1, "loaded"u8);
        var loaded = lua_gettop(L);
        PbModule.PushPb(this, L);
        lua_pushvalue(L, -1);
        RawSetField(L, loaded, "pb"u8);
        lua_setglobal(L, "pb"u8);
        PbModule.PushProtobufC(this, L);
        lua_pushvalue(L, -1);
        RawSetField(L, loaded, "protobuf_c"u8);
        lua_setglobal(L, "protobuf_c"u8);
        lua_settop(L, top);
    }

    // package.loaders entry: returns the chunk, or a "not found" note for require's message.
    private int LoadModule(nint l)
    {
        var requested = ReadString(l, 1) ?? string.Empty;
        var name = ModuleNameToPath(requested);
        var bytes = ReadScript(name, out var chunkName);
        if (bytes is null)
        {
            PushString(l, "\n\tno host script '" + name + "'");
            return 1;
        }

        var chunkBytes = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int rc;
        fixed (byte* p = bytes)
        fixed (byte* n = chunkBytes)
        {
            rc = luaL_loadbuffer(l, p, (nuint)bytes.Length, n);
        }

        if (rc != Ok)
        {
            var message = ReadString(l, -1) ?? "syntax error";
            throw new LuaBindingException($"error loading module '{requested}': {message}");
        }

        return 1;
    }

    /// <summary>"Logic.Network" and "Logic/Network" both name the script Logic/Network; a ".lua" ending is kept.</summary>
    public static string ModuleNameToPath(string name)
    {
        if (name.EndsWith(".lua", StringComparison.Ordinal))
        {
            return name[..^4].Replace('.', '/') + ".lua";
        }

        return name.Replace('.', '/');
    }
}
