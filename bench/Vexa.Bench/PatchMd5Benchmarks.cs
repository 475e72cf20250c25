using BenchmarkDotNet.Attributes;
using Vexa.Client.Data;

namespace Vexa.Bench;

/// <summary>MD5 of a 100 MB data folder, file by file; compare with "md5sum" over the same files.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class PatchMd5Benchmarks
{
    private string[] _files = [];

    [GlobalSetup]
    public void Setup() => _files = PatchBenchData.EnsureDataFolder();

    [Benchmark]
    public int DigestDataFolder()
    {
        var total = 0;
        foreach (var file in _files)
        {
            total += PatchFiles.Md5OfFile(file).Length;
        }

        return total;
    }
}
