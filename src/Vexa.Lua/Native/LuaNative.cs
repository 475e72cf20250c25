/*
 * Binds the host to the Lua 5.1 shared library and to the few libc calls needed to load it and to
 * map executable memory. The static constructor runs EnsureLoaded, which opens the library, keeps
 * its handle in _handle and then registers Resolve, so the Lua imports bind to that same handle.
 * The small helpers further down combine those imports into raw field and global access. They work
 * on the Lua stack of the state passed as L, so each one's net push or pop matters to its callers.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexa.Lua.Native;

/// <summary>
/// Every native declaration of liblua5.1 and the 5.1 C macros rebuilt in C#. The library is opened
/// with RTLD_GLOBAL before first use so that Lua C modules loaded later by require resolve lua_* from it.
/// Calls that may raise a Lua error (metamethods, lua_error, lua_call) are deliberately absent or only
/// used where no metamethod can run.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua5.1";
    private const int RtldNow = 2;
    private const int RtldGlobal = 0x100;

    /// <summary>
    /// The pseudo-indices name the registry, environment and globals rather than stack slots. They
    /// stay valid when the stack grows or shrinks, which is why the field helpers below leave them
    /// untouched.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    public const int MultRet = -1;
    /// <summary>
    /// What luaL_ref returns for a nil value; it stores nothing then. luaL_unref ignores negative
    /// references, so RefNil and NoRef can both be passed to it.
    /// </summary>
    public const int RefNil = -1;
    public const int NoRef = -2;

    /// <summary>
    /// Sits directly below TNil, so a single &lt;= TNil test covers both an absent argument and
    /// nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    /// <summary>
    /// Results of lua_pcall and luaL_loadbuffer. The value 1 is skipped because Lua 5.1 uses it for
    /// a yielded coroutine.
    /// </summary>
    public const int Ok = 0;
    public const int ErrRun = 2;
    public const int ErrSyntax = 3;
    public const int ErrMem = 4;
    public const int ErrErr = 5;

    public const int GcCollect = 2;
    public const int GcCount = 3;

    private static readonly string[] Candidates = ["liblua5.1.so.0", "liblua5.1.so", "liblua.so.5.1"];
    private static nint _handle;

    /// <summary>
    /// Runs before the first call of any static method here, imports included, so no Lua import can
    /// bind before the resolver is set. Reading a constant does not trigger it. If loading throws,
    /// callers see a TypeInitializationException wrapping the error, and the class stays unusable
    /// for the rest of the process.
    /// </summary>
    static LuaNative()
    {
        EnsureLoaded();
    }

    /// <summary>Opens the shared library globally; safe to call more than once.</summary>
    public static void EnsureLoaded()
    {
        if (_handle != 0)
        {
            return;
        }

        foreach (var name in Candidates)
        {
            // dlopen returns 0 on failure, so the loop moves on to the next name; the first
            // library that opens wins.
            var h = dlopen(name, RtldNow | RtldGlobal);
            if (h != 0)
            {
                _handle = h;
                break;
            }
        }

        if (_handle == 0)
        {
            throw new DllNotFoundException("liblua5.1.so.0 not found (install the liblua5.1-0 package)");
        }

        try
        {
            // Registered only once _handle is set, because Resolve hands that field out as it
            // stands.
            NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // A resolver is already set for this assembly (second load path); it resolves the same handle.
        }
    }

    /// <summary>
    /// Returning 0 for other names, such as libc.so.6, sends the runtime back to its default
    /// search.
    /// </summary>
    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Lib ? _handle : 0;

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    [LibraryImport("libc.so.6")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int mprotect(nint addr, nuint len, int prot);

    /// <summary>Address of an exported liblua function.</summary>
    public static nint Export(string name)
    {
        EnsureLoaded();
        // Throws EntryPointNotFoundException when the library has no such symbol.
        return NativeLibrary.GetExport(_handle, name);
    }

    /// <summary>Copies machine code into a fresh read+execute page; 0 when the system refuses.</summary>
    public static nint MakeExecutable(ReadOnlySpan<byte> code)
    {
        const int protRead = 1, protWrite = 2, protExec = 4, mapPrivate = 2, mapAnonymous = 0x20;
        // Maps one private 4096-byte page, whatever the code length. It starts out writable, and
        // write access is dropped when execute access is granted, so the page never has both.
        var page = mmap(0, 4096, protRead | protWrite, mapPrivate | mapAnonymous, -1, 0);
        // mmap reports failure as -1, not 0.
        if (page == -1 || page == 0)
        {
            return 0;
        }

        code.CopyTo(new Span<byte>((void*)page, code.Length));
        return mprotect(page, 4096, protRead | protExec) == 0 ? page : 0;
    }

    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial void lua_close(nint L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);

    /// <summary>
    /// SuppressGCTransition skips the switch out of managed mode, which makes the call cheaper but
    /// holds up the garbage collector meanwhile. It suits only short calls that never block or
    /// re-enter managed code. Imports that can allocate in Lua go without it, since a Lua
    /// collection may run __gc handlers.
    /// </summary>
    [LibraryImport(Lib)][SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int sz);

    [LibraryImport(Lib)][SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    /// <summary>
    /// Turns a number into a string in its stack slot. Used on a key during a lua_next walk, that
    /// would break the walk.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, out nuint len);
    [LibraryImport(Lib)] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial int lua_rawequal(nint L, int idx1, int idx2);

    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and stores them as upvalues; the function reads them back through
    /// UpvalueIndex, the first at -10003.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);

    // Never allocates nor runs a metamethod, so no collection (and no __gc back into managed code) can run in it.
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);

    // Runs __index metamethods, which may raise: only for tables known to have none (benchmark floors).
    [LibraryImport(Lib)] public static partial void lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdata(nint L, nuint sz);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Lib)][SuppressGCTransition] public static partial int lua_setmetatable(nint L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end. A
    /// loop therefore pops only the value and leaves the key for the next call, as LuaTable.ToList
    /// does.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);

    /// <summary>
    /// Takes the function and its arguments off the stack either way, leaving the results on
    /// success or one error value on failure.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int data);

    [LibraryImport(Lib)] public static partial void luaL_where(nint L, int lvl);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);

    // Macros of lua.h / lauxlib.h.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    /// <summary>
    /// A negative index to lua_settop counts from the top: popping 1 passes -2, which makes the
    /// second value the new top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    public static bool lua_isnil(nint L, int idx) => lua_type(L, idx) == TNil;

    public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= TNil;

    public static bool lua_isfunction(nint L, int idx) => lua_type(L, idx) == TFunction;

    public static bool lua_istable(nint L, int idx) => lua_type(L, idx) == TTable;

    public static byte* lua_tostring(nint L, int idx) => lua_tolstring(L, idx, out _);

    /// <summary>Raw global read; no metamethod of _G runs.</summary>
    public static void lua_getglobal(nint L, ReadOnlySpan<byte> nameUtf8)
    {
        PushBytes(L, nameUtf8);
        lua_rawget(L, GlobalsIndex);
    }

    /// <summary>Raw global write; no metamethod of _G runs.</summary>
    public static void lua_setglobal(nint L, ReadOnlySpan<byte> nameUtf8)
    {
        PushBytes(L, nameUtf8);
        // lua_rawset wants the key below the value, but the value was already on the stack, so the
        // name is moved beneath it.
        lua_insert(L, -2);
        lua_rawset(L, GlobalsIndex);
    }

    /// <summary>Raw field read from the table at <paramref name="idx"/>.</summary>
    public static void RawGetField(nint L, int idx, ReadOnlySpan<byte> keyUtf8)
    {
        // Makes a relative index absolute before the push shifts it: with 5 values on the stack,
        // -1 becomes 5 + -1 + 1 = 5. Left as -1, it would name the key just pushed.
        var abs = idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(L) + idx + 1;
        PushBytes(L, keyUtf8);
        lua_rawget(L, abs);
    }

    /// <summary>Raw field write of the value on top into the table at <paramref name="idx"/>.</summary>
    public static void RawSetField(nint L, int idx, ReadOnlySpan<byte> keyUtf8)
    {
        // Same conversion, with the value already on top: for 5 values and a table at -2, the
        // result is 4. The call pops the value.
        var abs = idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(L) + idx + 1;
        PushBytes(L, keyUtf8);
        lua_insert(L, -2);
        lua_rawset(L, abs);
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // Lua copies the bytes into its own string, so the pin need only last for the call.
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }
}
