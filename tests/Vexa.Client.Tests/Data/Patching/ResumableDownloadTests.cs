/*
 * Drives ResumingDownloadFile against a loopback server and checks how it starts, resumes, retries
 * and gives up. A test may set a server fault through the switches and leave a partial .tmp file,
 * then calls Download, which starts the job, pumps the queue that delivers its callbacks and
 * collects them in an Outcome. The server's request log then shows which ranges were asked for.
 * Timings and the read timeout are static, so setup sets them and teardown restores them.
 */
using Vexa.Client.Data;
using Vexa.DevServer;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class ResumableDownloadTests : IAsyncLifetime
{
    private const string Remote = "v/file.bin";
    private readonly TempDir _dir = new();
    private readonly byte[] _content = new byte[300_000];
    private ResourceServerFixture _server = null!;

    private string Url => _server.Base + "/" + Remote + "?v=20260000000000";

    /// <summary>
    /// The job keeps partial data at this path plus ".tmp"; WriteTemp prepares that file and the
    /// tests check what becomes of it.
    /// </summary>
    private string Target => _dir.Sub("out/file.bin");

    public async Task InitializeAsync()
    {
        // The fixed seed gives the same bytes on each run, and random content makes a shifted or
        // missing byte show up in the comparison.
        new Random(7).NextBytes(_content);
        Directory.CreateDirectory(_dir.Sub("server/v"));
        File.WriteAllBytes(_dir.Sub("server/" + Remote), _content);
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

    private sealed class Outcome
    {
        public List<byte[]?> Completed { get; } = [];

        public List<Exception> Cancelled { get; } = [];

        public List<Exception> WriteFailed { get; } = [];

        /// <summary>
        /// A single callback of any kind ends the job. The callbacks go into lists rather than
        /// flags so that Assert.Single can catch one that fires twice.
        /// </summary>
        public bool Ended => Completed.Count + Cancelled.Count + WriteFailed.Count > 0;
    }

    private Outcome Download(double maxSeconds = 20)
    {
        var outcome = new Outcome();
        var job = new ResumingDownloadFile(Url, Target);
        // The handlers are attached before StartDownload so that no callback can be missed.
        job.onCompleted += outcome.Completed.Add;
        job.onCancelled += outcome.Cancelled.Add;
        job.onGetFileWriteException += outcome.WriteFailed.Add;
        job.StartDownload();
        Pump(() => outcome.Ended, maxSeconds);
        // The condition never holds, so this pumps for a further 0.1 seconds and gives an unwanted
        // second callback time to arrive.
        Pump(() => false, 0.1);
        return outcome;
    }

    private static void Pump(Func<bool> done, double maxSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done() && DateTime.UtcNow < until)
        {
            PatchThreads.Pump();
            Thread.Sleep(2);
        }

        // Runs what was queued during the last sleep, after the loop has already ended.
        PatchThreads.Pump();
    }

    /// <summary>
    /// The job asks for the length in a separate request, so only GETs are kept: the counts and
    /// ranges asserted on are those of transfers.
    /// </summary>
    private List<ResourceRequest> Gets() => [.. _server.Requests.Snapshot().Where(r => r.Method == "GET")];

    private void WriteTemp(byte[] bytes)
    {
        // The output folder does not exist yet, because the job has not run when the partial file
        // is laid down.
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target + ".tmp", bytes);
    }

    [Fact]
    public void Fresh_download_sends_no_range_and_delivers_the_file_then_removes_the_temp_file()
    {
        var outcome = Download();
        Assert.Equal(_content, Assert.Single(outcome.Completed));
        Assert.Equal(string.Empty, Assert.Single(Gets()).Range);
        Assert.False(File.Exists(Target + ".tmp"));
    }

    /// <summary>
    /// The first two rows expect the reply to continue after the prefix. The third expects a server
    /// that answers with the whole file, which must then be written from position zero.
    /// </summary>
    public static TheoryData<string?, bool> ResumeSwitches => new()
    {
        // switch, whether the reply continues at the offset
        { null, true },
        { ResourceSwitches.NoAcceptRanges, true },
        { ResourceSwitches.No206, false },
    };

    [Theory]
    [MemberData(nameof(ResumeSwitches))]
    public void Resume_asks_for_the_missing_tail_and_the_status_decides_the_write_position(string? fault, bool continues)
    {
        if (fault is not null)
        {
            _server.Switches.Set(fault);
        }

        // A stale prefix proves a 200 reply starts the file again instead of keeping old bytes.
        var prefix = _content[..100_000];
        if (!continues)
        {
            prefix = new byte[100_000];
        }

        WriteTemp(prefix);
        var outcome = Download();
        Assert.Equal(_content, Assert.Single(outcome.Completed));
        // The 100,000 bytes on disk are positions 0 to 99,999, so the first missing byte is at
        // 100,000. The range has no end and asks for the rest.
        Assert.Equal("bytes=100000-", Assert.Single(Gets()).Range);
    }

    /// <summary>
    /// With a null count the fault stays on and the job runs out of retries; with "1" only the
    /// first reply is skewed and the second attempt succeeds.
    /// </summary>
    public static TheoryData<string, string?, bool> SkewedRanges => new()
    {
        // shift of the reply's Content-Range, times the fault fires (null: always), whether the job recovers
        { "on", null, false },
        { "-1", null, false },
        { "on", "1", true },
        { "-1", "1", true },
    };

    [Theory]
    [MemberData(nameof(SkewedRanges))]
    public void A_partial_reply_that_does_not_start_at_the_offset_is_refused_and_retried_from_the_same_offset(
        string shift, string? times, bool recovers)
    {
        _server.Switches.Set(ResourceSwitches.BadContentRange, shift);
        if (times is not null)
        {
            _server.Switches.Set(ResourceSwitches.Times, times);
        }

        var prefix = _content[..100_000];
        WriteTemp(prefix);
        var outcome = Download();
        var gets = Gets();
        // A refused reply must not move the offset, so the retries ask for the same range as the
        // first request.
        Assert.All(gets, g => Assert.Equal("bytes=100000-", g.Range));
        if (recovers)
        {
            Assert.Equal(_content, Assert.Single(outcome.Completed));
            // One refused reply and one good one.
            Assert.Equal(2, gets.Count);
            Assert.False(File.Exists(Target + ".tmp"));
        }
        else
        {
            Assert.IsType<TooManyRetriesException>(Assert.Single(outcome.Cancelled));
            Assert.Empty(outcome.Completed);
            // The exact number of attempts is left open; two are enough to show that the job
            // retried.
            Assert.True(gets.Count >= 2);

            // Not one byte of the skewed replies reached the file: a later run resumes from a sound prefix.
            Assert.Equal(prefix, File.ReadAllBytes(Target + ".tmp"));
        }
    }

    [Fact]
    public void A_length_request_without_a_length_downloads_from_zero_without_resuming()
    {
        _server.Switches.Set(ResourceSwitches.HeadNoLength);
        // These 5,000 bytes are zeros, so keeping any of them would break the content comparison
        // below.
        WriteTemp(new byte[5000]);
        var outcome = Download();
        Assert.Equal(_content, Assert.Single(outcome.Completed));
        Assert.Equal(string.Empty, Assert.Single(Gets()).Range);
    }

    [Fact]
    public void A_complete_temp_file_is_delivered_without_a_transfer()
    {
        // The temporary file already holds all 300,000 bytes, so once the length is known there is
        // nothing left to request.
        WriteTemp(_content);
        var outcome = Download();
        Assert.Equal(_content, Assert.Single(outcome.Completed));
        Assert.Empty(Gets());
        Assert.False(File.Exists(Target + ".tmp"));
    }

    [Fact]
    public void A_failing_length_request_ends_the_job_without_bytes()
    {
        _server.Switches.Set(ResourceSwitches.BadStatus, "500");
        var outcome = Download();
        // A failed length request arrives through onCompleted with null bytes, not through
        // onCancelled, so a handler has to treat null as failure.
        Assert.Null(Assert.Single(outcome.Completed));
        Assert.Empty(outcome.Cancelled);
    }

    [Fact]
    public void A_body_cut_halfway_resumes_at_the_first_missing_byte()
    {
        _server.Switches.Set(ResourceSwitches.CutBody, "half");
        // Limits the cut to one reply, so the second request can fetch the rest.
        _server.Switches.Set(ResourceSwitches.Times, "1");
        var outcome = Download();
        Assert.Equal(_content, Assert.Single(outcome.Completed));
        var gets = Gets();
        Assert.Equal(2, gets.Count);
        Assert.Equal(string.Empty, gets[0].Range);
        Assert.StartsWith("bytes=", gets[1].Range, StringComparison.Ordinal);
        // Cuts the six characters of "bytes=" and the closing dash: "bytes=150000-" gives 150000.
        var resumedAt = long.Parse(gets[1].Range[6..^1], System.Globalization.CultureInfo.InvariantCulture);
        // At most half of the 300,000 bytes was sent, so the offset cannot pass 150,000. It may be
        // lower if some received bytes were not yet written, but at least 1 shows that the first
        // part was kept.
        Assert.InRange(resumedAt, 1, _content.Length / 2);
    }

    [Fact]
    public void A_stalled_reply_is_abandoned_and_the_transfer_rebuilt()
    {
        // The shorter timings must be in place before Download starts the job; DisposeAsync
        // restores the defaults.
        ResumingDownloadFile.Timings = new DownloadTimings(2048, 300, 50, 8);
        _server.Switches.Set(ResourceSwitches.Stall, "on");
        _server.Switches.Set(ResourceSwitches.Times, "1");
        var outcome = Download();
        Assert.Equal(_content, Assert.Single(outcome.Completed));
        Assert.True(Gets().Count >= 2);
    }

    [Fact]
    public void Wrong_bytes_from_the_server_are_delivered_for_the_caller_to_reject()
    {
        _server.Switches.Set(ResourceSwitches.WrongMd5);
        var outcome = Download();
        // The download does not judge content: a corrupt body still arrives as a normal
        // completion, and comparing digests is left to the caller.
        var bytes = Assert.Single(outcome.Completed);
        Assert.NotEqual(PatchFiles.Md5Hex(_content), PatchFiles.Md5Hex(bytes));
    }

    [Fact]
    public void A_handler_that_throws_on_the_bytes_is_called_again_with_none()
    {
        var calls = new List<byte[]?>();
        var job = new ResumingDownloadFile(Url, Target);
        job.onCompleted += bytes =>
        {
            calls.Add(bytes);
            // Throws only for real bytes, so the second call, which brings null, returns normally
            // and the sequence ends there.
            if (bytes is not null)
            {
                throw new InvalidDataException("rejected");
            }
        };
        job.StartDownload();
        Pump(() => calls.Count >= 2, 20);
        Assert.Equal(2, calls.Count);
        Assert.NotNull(calls[0]);
        Assert.Null(calls[1]);
    }
}
