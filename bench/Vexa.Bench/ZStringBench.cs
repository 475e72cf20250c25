/*
 * Compares the cost and allocations of string.Format with formatting and replacing through
 * zstring, whose work is wrapped in a Block scope.
 */
using BenchmarkDotNet.Attributes;
using Vexa.Client.Utilities;

namespace Vexa.Bench;

/// <summary>Pooled-string building in steady state should allocate nothing; string.Format is the comparison.</summary>
[MemoryDiagnoser]
public class ZStringBench
{
    private const string Module = "Network";
    private const string Function = "OnSocket";

    [Benchmark(Baseline = true)]
    public int StringFormat() => string.Format("{0}.{1}", Module, Function).Length;

    [Benchmark]
    public int PooledFormat()
    {
        using (zstring.Block())
        {
            // The length is read before the scope closes, so only an int, and no pooled string,
            // leaves the block.
            return zstring.Format("{0}.{1}", Module, Function).Length;
        }
    }

    [Benchmark]
    public int PooledReplace()
    {
        using (zstring.Block())
        {
            zstring path = "lua_logic_network";
            return path.Replace("_", "/").Length;
        }
    }
}
