using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Core;
using Vexa.Engine;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Bench;

/// <summary>
/// The client's way into the scripts: Util.CallMethod of a two-argument script function through the Lua
/// manager, against the floor of the same call made with raw Lua C calls on the same state.
/// </summary>
[MemoryDiagnoser]
public unsafe class CallMethodBenchmarks
{
    private string _root = string.Empty;
    private LuaManager _manager = null!;
    private nint _l;
    private byte* _module;
    private byte* _function;
    private readonly Vexa.Client.Net.ByteBuffer _frame = new(new byte[66]);

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Lua"));
        File.WriteAllText(Path.Combine(_root, "Lua", "Main.lua"), """
            local s = 0
            Bench = {}
            function Bench.Add2(a, b) s = s + a + b end
            function Bench.OnSocket(code, buffer) s = s + code end
            function Main() end
            """);
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        AppConst.LuaBundleMode = false;
        AppConst.FrameworkRoot = _root;
        _manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        _manager.InitStart(null);
        _l = _manager.mainLua!.L;
        _module = (byte*)NativeMemory.Alloc(8);
        "Bench\0"u8.CopyTo(new Span<byte>(_module, 6));
        _function = (byte*)NativeMemory.Alloc(8);
        "Add2\0"u8.CopyTo(new Span<byte>(_function, 5));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _manager.Close();
        NativeMemory.Free(_module);
        NativeMemory.Free(_function);
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FloorRawModuleCall()
    {
        lua_getfield(_l, GlobalsIndex, _module);
        lua_getfield(_l, -1, _function);
        lua_remove(_l, -2);
        lua_pushnumber(_l, 1);
        lua_pushnumber(_l, 2);
        lua_pcall(_l, 2, 0, 0);
    }

    [Benchmark]
    public void UtilCallMethod() => Vexa.Client.Core.Util.CallMethod("Bench", "Add2", 1.0, 2.0);

    /// <summary>What handing one received frame to the scripts costs: a code and the frame's buffer, as "Network.OnSocket" takes them.</summary>
    [Benchmark]
    public void UtilCallMethodWithFrameBuffer() => Vexa.Client.Core.Util.CallMethod("Bench", "OnSocket", Vexa.Client.Net.Protocal.Message, _frame);
}
