using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Core;
using Vexa.Lua;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Bench;

/// <summary>
/// Registration of the whole script-visible surface into a fresh state against the floor: the same number
/// of tables and C functions (one upvalue each, set by name) made with raw Lua C calls.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public unsafe class RegistrationBenchmarks
{
    private byte[][] _names = [];
    private int _classes;
    private LuaState? _lua;
    private nint _raw;

    [GlobalSetup]
    public void Setup()
    {
        // Every subsystem's registrations, as the program attaches them.
        ClientEntry.RegisterComponents();
        using var probe = new LuaState();
        var classes = probe.ClassCount;
        var functions = probe.HostFunctionCount;
        LuaBinder.Bind(probe);
        probe.RealizeAll();
        _classes = probe.ClassCount - classes;
        var count = probe.HostFunctionCount - functions;
        _names = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            _names[i] = Encoding.UTF8.GetBytes("member" + i);
        }

        Console.WriteLine($"// full surface: {_classes} classes, {count} host functions, {probe.CompiledMemberCount} compiled at run time");
    }

    [IterationSetup(Targets = [nameof(FullSurface), nameof(ClassTablesOnly), nameof(FullSurfaceEveryClassReached)])]
    public void NewState() => _lua = new LuaState();

    [IterationCleanup(Targets = [nameof(FullSurface), nameof(ClassTablesOnly), nameof(FullSurfaceEveryClassReached)])]
    public void CloseState() => _lua?.Dispose();

    [Benchmark]
    public void ClassTablesOnly()
    {
        for (var i = 0; i < _classes; i++)
        {
            _lua!.RegisterClass(ProbeTypes[i % ProbeTypes.Length], "Probe.C" + i);
        }
    }

    private static readonly Type[] ProbeTypes = typeof(LuaBinder).Assembly.GetTypes().Where(t => t.IsClass && !t.IsGenericTypeDefinition && !t.IsEnum).Take(200).ToArray();

    /// <summary>What a start pays: class tables in place, members filled when a class is first reached.</summary>
    [Benchmark]
    public void FullSurface() => LuaBinder.Bind(_lua!);

    /// <summary>The start plus every class reached once (the upper bound of what a session pays in all).</summary>
    [Benchmark]
    public void FullSurfaceEveryClassReached()
    {
        LuaBinder.Bind(_lua!);
        _lua!.RealizeAll();
    }

    [IterationSetup(Target = nameof(RawFloor))]
    public void NewRawState()
    {
        _raw = luaL_newstate();
        luaL_openlibs(_raw);
    }

    [IterationCleanup(Target = nameof(RawFloor))]
    public void CloseRawState() => lua_close(_raw);

    [Benchmark(Baseline = true)]
    public void RawFloor()
    {
        var l = _raw;
        var perClass = (_names.Length + _classes - 1) / _classes;
        var n = 0;
        for (var c = 0; c < _classes; c++)
        {
            lua_newtable(l);
            for (var i = 0; i < perClass && n < _names.Length; i++, n++)
            {
                fixed (byte* p = _names[n])
                {
                    lua_pushlstring(l, p, (nuint)_names[n].Length);
                }

                lua_pushnumber(l, n);
                lua_pushcclosure(l, &Raw, 1);
                lua_rawset(l, -3);
            }

            luaL_ref(l, RegistryIndex);
        }
    }

    [UnmanagedCallersOnly]
    private static int Raw(nint l) => 0;
}
