/*
 * Hashes a buffer of Size bytes filled from a fixed seed, so repeated runs at 4 KiB or 1 MiB
 * digest the same bytes.
 */
using BenchmarkDotNet.Attributes;
using MD5 = Vexa.Client.Utilities.MD5;

namespace Vexa.Bench;

/// <summary>Digest throughput of patch-sized buffers.</summary>
[MemoryDiagnoser]
public class Md5Bench
{
    private byte[] _data = [];

    [Params(4 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(7).NextBytes(_data);
    }

    [Benchmark]
    public string HashString() => MD5.ComputeHashString(_data);
}
