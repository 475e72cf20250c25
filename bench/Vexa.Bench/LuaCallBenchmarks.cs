/*
 * Setup opens one Lua state and offers the same host addition to scripts twice: bound through
 * RegisterClass as Util.Add, and as a bare C closure as RawUtil.Add. Host-to-script benchmarks
 * push add2 and its arguments by hand or go through the LuaState and LuaFunction wrappers.
 * Script-to-host benchmarks run a Lua loop around one of the two additions. All of them share the
 * state and its stack, so each raw sequence has to leave the stack as it found it.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Vexa.Lua;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Bench;

/// <summary>Host-bound static used by the script-to-host benchmark.</summary>
public static class LuaBenchUtil
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// Cost of one call in each direction against the floor of the same work done with raw Lua C calls:
/// host to a two-argument script function, and a script loop calling a two-argument host static.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public unsafe class LuaCallBenchmarks
{
    private const int LoopCalls = 1000;
    private LuaState _lua = null!;
    private LuaFunction _handle = null!;
    private LuaFunction _boundLoop = null!;
    private LuaFunction _rawLoop = null!;
    private nint _l;
    private byte* _add2Name;
    private byte* _benchName;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.RegisterClass(typeof(LuaBenchUtil), "Util").Method("Add");
        _l = _lua.L;
        // lua_getfield takes a zero-terminated name, so the terminator is copied too: 5 bytes for
        // add2, 6 for Bench. Native memory does not move, so the pointers hold without pinning
        // until Cleanup frees them.
        _add2Name = (byte*)NativeMemory.Alloc(8);
        "add2\0"u8.CopyTo(new Span<byte>(_add2Name, 5));
        _benchName = (byte*)NativeMemory.Alloc(8);
        "Bench\0"u8.CopyTo(new Span<byte>(_benchName, 6));
        lua_newtable(_l);
        lua_pushcclosure(_l, &RawAdd, 0);
        RawSetField(_l, -2, "Add"u8);
        lua_setglobal(_l, "RawUtil"u8);
        // Bench.add2 is the same function as the global add2, so the module calls add only a table
        // lookup. Both loops return their last sum, 1002 for n = 1000.
        _lua.DoString("""
            local s = 0
            function add2(a, b) s = s + a + b end
            Bench = { add2 = add2 }
            function boundLoop(n) local x = 0 for i = 1, n do x = Util.Add(i, 2) end return x end
            function rawLoop(n) local x = 0 for i = 1, n do x = RawUtil.Add(i, 2) end return x end
            """);
        _handle = _lua.GetFunction("add2")!;
        _boundLoop = _lua.GetFunction("boundLoop")!;
        _rawLoop = _lua.GetFunction("rawLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        NativeMemory.Free(_add2Name);
        NativeMemory.Free(_benchName);
    }

    [UnmanagedCallersOnly]
    private static int RawAdd(nint l)
    {
        var a = lua_tonumber(l, 1);
        var b = lua_tonumber(l, 2);
        lua_pushnumber(l, LuaBenchUtil.Add(a, b));
        // The return value tells Lua how many results lie on top of the stack.
        return 1;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("HostToScript")]
    public void FloorGlobalCall()
    {
        lua_getfield(_l, GlobalsIndex, _add2Name);
        lua_pushnumber(_l, 1);
        lua_pushnumber(_l, 2);
        // The call pops the function and both arguments and asks for no results, so success leaves
        // the stack level.
        lua_pcall(_l, 2, 0, 0);
    }

    [Benchmark]
    public bool CallFunctionByName() => _lua.TryCallFunction("add2", 1.0, 2.0);

    [Benchmark]
    public void FloorModuleCall()
    {
        lua_getfield(_l, GlobalsIndex, _benchName);
        lua_getfield(_l, -1, _add2Name);
        // Drops the Bench table from beneath the function; left there, it would add one stack slot
        // per call.
        lua_remove(_l, -2);
        lua_pushnumber(_l, 1);
        lua_pushnumber(_l, 2);
        lua_pcall(_l, 2, 0, 0);
    }

    [Benchmark]
    public bool CallMethodModuleFunction() => _lua.TryCallMethod("Bench", "add2", 1.0, 2.0);

    [Benchmark]
    public void CallHeldHandle() => _handle.Call(1.0, 2.0);

    /// <summary>
    /// Time is divided by the 1000 inner calls, so the single host-to-script entry is spread thin.
    /// </summary>
    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public double FloorScriptCallsRawC() => _rawLoop.Invoke<int, double>(LoopCalls);

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    public double ScriptCallsBoundStatic() => _boundLoop.Invoke<int, double>(LoopCalls);
}
