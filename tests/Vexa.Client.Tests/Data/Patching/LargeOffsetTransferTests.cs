/*
 * Resumes a download whose first 5,000,000,000 bytes are already on disk, over a real HTTP
 * connection. One test wires ResumingDownload to a file saver by hand and follows its events; the
 * other goes through ResumingDownloadFile, which finds the offset itself from its temp file. Both
 * read the Range header the server logged. The timings and the read timeout are static, so
 * InitializeAsync shortens them and DisposeAsync puts the usual values back.
 */
using Vexa.Client.Data;
using Vexa.DevServer;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>
/// Resumes past 4 GiB against the resource server, using sparse files: only the last bytes are ever written,
/// so the files cost no disk space.
/// </summary>
[Collection("Patching")]
public sealed class LargeOffsetTransferTests : IAsyncLifetime
{
    /// <summary>
    /// Both the length already on disk and the offset of the next byte; with the 100 bytes of the
    /// tail the whole file is 5,000,000,100 long.
    /// </summary>
    private const long Present = 5_000_000_000;
    private readonly TempDir _dir = new();
    private readonly byte[] _tail = new byte[100];
    private ResourceServerFixture _server = null!;

    private string Url => _server.Base + "/big.bin";

    private long Whole => Present + _tail.Length;

    public async Task InitializeAsync()
    {
        // A fixed seed gives the same tail on each run.
        new Random(5).NextBytes(_tail);
        Directory.CreateDirectory(_dir.Sub("server"));
        WriteSparse(_dir.Sub("server/big.bin"), Whole, _tail);
        _server = await ResourceServerFixture.StartAsync(_dir.Sub("server"));
        PatchThreads.Reset();
        ResumingDownloadFile.Timings = new DownloadTimings(2048, 2000, 50, 8);
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(5);
    }

    public async Task DisposeAsync()
    {
        ResumingDownloadFile.Timings = DownloadTimings.Default;
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(20);
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    [Fact]
    public void A_transfer_resumed_past_4_GiB_asks_for_the_tail_and_writes_it_at_the_offset()
    {
        var target = _dir.Sub("big.bin");
        // The marker 0x42 lands at position Present - 1, right before the resume point, where a
        // write that starts one byte early would destroy it.
        WriteSparse(target, Present, [0x42]);
        var builder = new SimpleDownloadBuilder(new SimpleWebRequestBuilder(), new DownloadChecker());
        using var download = new ResumingDownload(new Uri(Url), 2048, Present, null, 2000, 50, 8, builder);
        using var saver = new DownloadToFileSaver(target, null);
        // The saver is attached before Start so that it is listening when the first chunk arrives.
        saver.Attach(download);
        DownloadStartedEventArgs? started = null;
        var offsets = new List<long>();
        using var done = new ManualResetEventSlim();
        download.DownloadStarted += e => started = e;
        download.DataReceived += e => offsets.Add(e.Offset);
        download.DownloadCompleted += _ => done.Set();
        // A cancelled download also releases the wait, so a failure shows at once in the State
        // check and not as a timeout.
        download.DownloadCancelled += _ => done.Set();
        download.Start();
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));

        Assert.Equal(DownloadState.Finished, download.State);
        // Assert.Single also proves that the resume took one request, with no retry.
        Assert.Equal("bytes=5000000000-", Assert.Single(_server.Requests.Snapshot()).Range);
        Assert.Equal(Present, started?.AlreadyDownloadedSize);
        Assert.Equal(Whole, started?.CheckResult.Size);
        // Event offsets count from the start of the file, not of the reply.
        Assert.Equal(Present, offsets[0]);
        using var file = new FileStream(target, FileMode.Open, FileAccess.Read);
        Assert.Equal(Whole, file.Length);
        Assert.Equal(_tail, ReadAt(file, Present, _tail.Length));

        // The byte before the resume point is the one the earlier attempt left.
        Assert.Equal([0x42], ReadAt(file, Present - 1, 1));
    }

    [Fact]
    public void A_patch_job_resumes_from_the_length_of_a_large_temp_file()
    {
        var target = _dir.Sub("out/big.bin");
        Directory.CreateDirectory(_dir.Sub("out"));
        // The job keeps unfinished data in the target's name plus ".tmp", and the length of that
        // file is its resume offset. An empty tail writes nothing and only sets the length.
        WriteSparse(target + ".tmp", Present, []);
        var ended = false;
        var job = new ResumingDownloadFile(Url, target);
        job.onCompleted += _ => ended = true;
        job.onCancelled += _ => ended = true;
        job.StartDownload();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!ended && DateTime.UtcNow < until)
        {
            // The wait pumps PatchThreads and does not block, so that work queued there can run.
            PatchThreads.Pump();
            Thread.Sleep(2);
        }

        Assert.True(ended);
        var gets = _server.Requests.Snapshot().Where(r => r.Method == "GET").ToList();
        Assert.Equal("bytes=5000000000-", Assert.Single(gets).Range);
    }

    /// <summary>
    /// Sets the full length first, then writes the tail so that it ends exactly there:
    /// 5,000,000,100 - 100 puts it at 5,000,000,000. The tail must not be longer than the length,
    /// or the position would be negative.
    /// </summary>
    private static void WriteSparse(string path, long length, byte[] tail)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.SetLength(length);
        stream.Position = length - tail.Length;
        stream.Write(tail);
    }

    private static byte[] ReadAt(FileStream file, long position, int count)
    {
        var bytes = new byte[count];
        file.Position = position;
        // ReadExactly throws when the file ends early, so a short file cannot pass as zero bytes.
        file.ReadExactly(bytes);
        return bytes;
    }
}
