using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vexa.Lua;

namespace Vexa.Bench;

/// <summary>
/// The script bridge against a general-purpose .NET Lua binding (NLua, over its own Lua 5.4) on the same
/// work: the host calling a two-argument script function by name and through a held handle, and a script
/// loop calling a bound two-argument static. Each benchmark runs in its own process and sets up only its own
/// side: the two native Lua libraries export the same symbols and crash when loaded into one process, so
/// this class must never run in process.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PeerBindingBenchmarks
{
    private const int LoopCalls = 1000;
    private const string Script = """
        local s = 0
        Bench = {}
        function Bench.add2(a, b) s = s + a + b end
        function boundLoop(n) local x = 0 for i = 1, n do x = Util.Add(i, 2) end return x end
        """;

    private LuaState? _ours;
    private LuaFunction? _oursHandle;
    private LuaFunction? _oursLoop;
    private NLua.Lua? _peer;
    private NLua.LuaFunction? _peerHandle;
    private NLua.LuaFunction? _peerLoop;

    [GlobalSetup(Targets = [nameof(OursByName), nameof(OursHeldHandle), nameof(OursScriptCallsStatic)])]
    public void SetupOurs()
    {
        _ours = new LuaState();
        _ours.RegisterClass(typeof(LuaBenchUtil), "Util").Method("Add");
        _ours.DoString(Script);
        _oursHandle = _ours.GetFunction("Bench.add2");
        _oursLoop = _ours.GetFunction("boundLoop");
    }

    [GlobalSetup(Targets = [nameof(PeerByName), nameof(PeerHeldHandle), nameof(PeerScriptCallsStatic)])]
    public void SetupPeer()
    {
        _peer = new NLua.Lua();
        _peer.NewTable("Util");
        _peer.RegisterFunction("Util.Add", typeof(LuaBenchUtil).GetMethod(nameof(LuaBenchUtil.Add)));
        _peer.DoString(Script);
        _peerHandle = _peer.GetFunction("Bench.add2");
        _peerLoop = _peer.GetFunction("boundLoop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _peerHandle?.Dispose();
        _peerLoop?.Dispose();
        _peer?.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("ByName")]
    public object PeerByName()
    {
        using var f = _peer!.GetFunction("Bench.add2");
        return f.Call(1.0, 2.0);
    }

    [Benchmark]
    [BenchmarkCategory("ByName")]
    public bool OursByName() => _ours!.TryCallFunction("Bench.add2", 1.0, 2.0);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("HeldHandle")]
    public object PeerHeldHandle() => _peerHandle!.Call(1.0, 2.0);

    [Benchmark]
    [BenchmarkCategory("HeldHandle")]
    public void OursHeldHandle() => _oursHandle!.Call(1.0, 2.0);

    [Benchmark(Baseline = true, OperationsPerInvoke = LoopCalls)]
    [BenchmarkCategory("ScriptToHost")]
    public object PeerScriptCallsStatic() => _peerLoop!.Call(LoopCalls)[0];

    [Benchmark(OperationsPerInvoke = LoopCalls)]
    [BenchmarkCategory("ScriptToHost")]
    public double OursScriptCallsStatic() => _oursLoop!.Invoke<int, double>(LoopCalls);
}
