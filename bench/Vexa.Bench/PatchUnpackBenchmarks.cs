/*
 * Unpacks one prepared archive in three ways: the frame alone in memory, the external zstd
 * command, and the client's full extract job. Setup loads the compressed bytes once, and that same
 * array feeds both in-process benchmarks, while the command reads the file from disk.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Data;

namespace Vexa.Bench;

/// <summary>Unpacking a packaged archive (64 MB unpacked), side by side with "zstd -d -c package.bin > /dev/null".</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class PatchUnpackBenchmarks
{
    private byte[] _frame = [];
    private string _target = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _frame = PatchBenchData.EnsureArchive();
        _target = Path.Combine(PatchBenchData.Root, "unpacked") + "/";
    }

    [Benchmark(Baseline = true, Description = "zstd frame to memory")]
    public int Unwrap() => PatchFiles.Unwrap(_frame).Length;

    [Benchmark(Description = "zstd -d of the same archive to /dev/null")]
    public int ZstdCommand()
    {
        // The path is passed as $0 and quoted in the script, so spaces in the temp path do no
        // harm. The measured time includes starting the shell and zstd.
        using var process = Process.Start(new ProcessStartInfo("sh", ["-c", "zstd -q -d -c \"$0\" > /dev/null", PatchBenchData.ArchivePath])
        {
            UseShellExecute = false,
        })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    [Benchmark(Description = "archive job: unwrap, entries, files, digests")]
    public int Extract()
    {
        var job = new LocalExtractExecutor { LocalPath = _target, FileName = "package.bin", FileBytes = _frame };
        job.ExecuteThreadedWork();
        return job.SubFileMD5Dic.Count;
    }
}
