/*
 * Starts the development server in this process on a prepared folder and fetches one 200 MB file
 * from it in four ways. Transfer and TransferToFile drive a SimpleDownload directly and read their
 * result as soon as Start returns. PatchJob and PatchFileJob run the client's patch jobs, whose
 * callbacks arrive while PumpUntil pumps PatchThreads on the benchmark thread. Both call Fresh
 * first, which clears the leftover temp file and sets the static transfer timings.
 */
using BenchmarkDotNet.Attributes;
using Vexa.Client.Data;
using Vexa.DevServer;

namespace Vexa.Bench;

/// <summary>
/// A 200 MB download from the resource server on loopback; compare with
/// "curl -s -o /dev/null http://127.0.0.1:PORT/res/big.bytes" against the same server.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PatchDownloadBenchmarks
{
    private DevServerHost? _host;
    private Uri _url = null!;
    private string _md5 = string.Empty;

    [Params(2048, 65536)]
    public int BufferSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        PatchBenchData.EnsureDownload();
        _host = new DevServerHost(new DevServerOptions { ResourceRoot = PatchBenchData.ServerFolder, HttpPort = 0, GamePort = 0 });
        _host.StartAsync().GetAwaiter().GetResult();
        // Built only after the host has started, because the base address comes from the running
        // host and no port is fixed in the options.
        _url = new Uri(_host.HttpBase + ResourceServer.Prefix + "/" + PatchBenchData.DownloadName);
        _md5 = PatchFiles.Md5OfFile(PatchBenchData.EnsureDownload());
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Description = "one transfer, chunks counted")]
    public long Transfer()
    {
        var download = new SimpleDownload(_url, BufferSize, null, null, new SimpleWebRequestBuilder(), new DownloadChecker());
        long received = 0;
        download.DataReceived += e => received += e.Count;
        download.Start();
        return received;
    }

    [Benchmark(Description = "patch job: resumable transfer, temp file, bytes handed over")]
    public long PatchJob()
    {
        var target = Fresh("job.bytes");
        // -1 means still running. Completion sets the byte count, or 0 for null bytes, and
        // cancellation sets 0, so the wait below ends either way.
        long length = -1;
        var job = new ResumingDownloadFile(_url.ToString(), target);
        job.onCompleted += bytes => length = bytes?.LongLength ?? 0;
        job.onCancelled += _ => length = 0;
        job.StartDownload();
        PumpUntil(() => length >= 0);
        return length;
    }

    [Benchmark(Description = "patch file job: transfer, then digest and store in pieces")]
    public long PatchFileJob()
    {
        var target = Fresh("stored.bytes");
        var done = false;
        var job = new ResumingUpdateExecutor
        {
            DownloadUrl = _url.ToString(),
            LocalPath = target,
            FileName = PatchBenchData.DownloadName,
            SrcMD5 = _md5,
            OnWorkDone = _ => done = true,
        };
        job.ExecuteThreadedWork();
        PumpUntil(() => done);
        return job.DownloadFileMD5.Length;
    }

    /// <summary>A target without a temp file left by an earlier run, the transfers set to this run's buffer.</summary>
    private string Fresh(string name)
    {
        var target = Path.Combine(PatchBenchData.Root, name);
        // A resumable job could continue from an old temp file and transfer less than the full 200
        // MB. File.Delete accepts a missing file but not a missing folder; Setup has created the
        // root by then.
        File.Delete(target + ".tmp");
        ResumingDownloadFile.Timings = DownloadTimings.Default with { BufferSize = BufferSize };
        // Marks the calling thread, which is also the one that pumps in PumpUntil.
        PatchThreads.SetMainThread();
        return target;
    }

    private static void PumpUntil(Func<bool> done)
    {
        while (!done())
        {
            // Sleeps only when the pump had nothing to run, so queued callbacks are handled back
            // to back; the end of a job may be noticed about a millisecond or more late.
            if (PatchThreads.Pump() == 0)
            {
                Thread.Sleep(1);
            }
        }
    }

    [Benchmark(Description = "one transfer into a file")]
    public long TransferToFile()
    {
        var path = Path.Combine(PatchBenchData.Root, "downloaded.tmp");
        File.Delete(path);
        var download = new SimpleDownload(_url, BufferSize, null, null, new SimpleWebRequestBuilder(), new DownloadChecker());
        using var saver = new DownloadToFileSaver(path, null);
        // Attached before Start, so that the saver is in place when the first chunk arrives.
        saver.Attach(download);
        download.Start();
        return new FileInfo(path).Length;
    }
}
