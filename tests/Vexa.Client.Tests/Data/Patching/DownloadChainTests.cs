/*
 * Checks the layers of the download chain against a local server that can be told to misbehave.
 * SimpleDownload makes one transfer and finishes it before Start returns, so its results can be
 * asserted at once. ResumingDownload builds further simple downloads after failures and works in
 * the background, so its tests wait with a time limit. Monitors and the file saver attach to a
 * download's events before it starts. The second class checks attaching and argument rules without
 * any server.
 */
using Vexa.Client.Data;
using Vexa.DevServer;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class DownloadChainTests : IAsyncLifetime
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// One random body shared by the tests of this class; its 64,000 bytes take many reads with the
    /// buffers of 2048 and 4096 used below.
    /// </summary>
    private readonly byte[] _content = new byte[64_000];
    private ResourceServerFixture _server = null!;

    private Uri Url => new(_server.Base + "/f.bin");

    public async Task InitializeAsync()
    {
        new Random(3).NextBytes(_content);
        File.WriteAllBytes(_dir.Sub("f.bin"), _content);
        _server = await ResourceServerFixture.StartAsync(_dir.Path);
        // PatchThreads and ReadTimeout are static, so they are set before each test, and the
        // timeout is restored in DisposeAsync.
        PatchThreads.Reset();
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(5);
    }

    public async Task DisposeAsync()
    {
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(20);
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>
    /// The offset separates two cases: null for a plain transfer, and a number for one that starts
    /// at that byte.
    /// </summary>
    private static SimpleDownload Simple(Uri url, long? offset) =>
        new(url, 4096, offset, null, new SimpleWebRequestBuilder(), new DownloadChecker());

    /// <summary>
    /// 204 is a success code in HTTP but carries no body, so it has to fail just like 404.
    /// </summary>
    [Theory]
    [InlineData("204", "Invalid HTTP status code: 204")]
    [InlineData("404", "Invalid HTTP status code: 404")]
    public void Other_statuses_fail_the_transfer(string status, string message)
    {
        _server.Switches.Set(ResourceSwitches.BadStatus, status);
        var download = Simple(Url, null);
        Exception? error = null;
        download.DownloadCancelled += e => error = e.Exception;
        download.Start();
        Assert.Equal(message, error?.Message);
        Assert.Equal(DownloadState.Cancelled, download.State);
    }

    [Fact]
    public void A_short_body_fails_as_interrupted()
    {
        // The server sends 1000 of the 64,000 bytes; the early end must cancel the transfer and
        // not pass for a complete file.
        _server.Switches.Set(ResourceSwitches.CutBody, "1000");
        var download = Simple(Url, null);
        Exception? error = null;
        download.DownloadCancelled += e => error = e.Exception;
        download.Start();
        Assert.NotNull(error);
    }

    [Fact]
    public void Offset_zero_sends_no_range_and_reports_nothing_present()
    {
        // Zero counts as a given offset, so the start event reports 0 and not null, yet no Range
        // header is sent.
        var download = Simple(Url, 0);
        long? already = null;
        var received = 0L;
        download.DownloadStarted += e => already = e.AlreadyDownloadedSize;
        download.DataReceived += e => received += e.Count;
        download.Start();
        Assert.Equal(0, already);
        Assert.Equal(_content.Length, received);
        Assert.Equal(DownloadState.Finished, download.State);
        Assert.Equal(string.Empty, _server.Requests.Snapshot().Single().Range);
    }

    [Fact]
    public void Start_twice_fails_with_the_state_name()
    {
        // A download object serves for one run; a second Start throws, even after a successful
        // finish.
        var download = Simple(Url, null);
        download.Start();
        var error = Assert.Throws<InvalidOperationException>(download.Start);
        Assert.Equal("Invalid state: Finished", error.Message);
    }

    [Fact]
    public void Retry_limit_cancels_exactly_once_and_builds_nothing_afterwards()
    {
        _server.Switches.Set(ResourceSwitches.BadStatus, "503");
        var builder = new SimpleDownloadBuilder(new SimpleWebRequestBuilder(), new DownloadChecker());
        // The 8 before the builder is matched by the bound of 9 requests below: one first attempt
        // and up to 8 more.
        var download = new ResumingDownload(Url, 2048, 0, null, 40, 10, 8, builder);
        var cancels = new List<Exception>();
        var stopped = 0;
        // The event may come from a background thread, so the list is locked while it is changed.
        download.DownloadCancelled += e => { lock (cancels) { cancels.Add(e.Exception); } };
        download.DownloadStopped += _ => stopped++;
        download.Start();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (cancels.Count == 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }

        var requestsAtCancel = _server.Requests.Snapshot().Count;
        // The pause gives a leftover retry time to show itself. One more request is tolerated
        // afterwards, since it may already have been under way when the count was taken.
        Thread.Sleep(300);
        var error = Assert.IsType<TooManyRetriesException>(Assert.Single(cancels));
        Assert.Equal("Too many retries, please check your network status", error.Message);
        // Giving up raises the cancelled event alone, not the stopped one as well.
        Assert.Equal(0, stopped);
        Assert.InRange(_server.Requests.Snapshot().Count, requestsAtCancel, requestsAtCancel + 1);
        Assert.InRange(requestsAtCancel, 1, 9);
    }

    [Fact]
    public void Resumable_download_raises_its_start_once_and_positions_follow_the_file()
    {
        // The first answer breaks off halfway and the fault applies once, so the download has to
        // come back for the rest.
        _server.Switches.Set(ResourceSwitches.CutBody, "half");
        _server.Switches.Set(ResourceSwitches.Times, "1");
        var builder = new SimpleDownloadBuilder(new SimpleWebRequestBuilder(), new DownloadChecker());
        var download = new ResumingDownload(Url, 2048, 0, null, 2000, 20, 8, builder);
        var starts = 0;
        var file = new byte[_content.Length];
        var done = new ManualResetEventSlim();
        download.DownloadStarted += _ => Interlocked.Increment(ref starts);
        // Offsets are positions in the whole file, also after the resume. Were they counted from
        // the start of each transfer, the second half would overwrite the first.
        download.DataReceived += e => Array.Copy(e.Data, 0, file, e.Offset, e.Count);
        download.DownloadCompleted += _ => done.Set();
        download.Start();
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        // The inner downloads each start, but a listener of the outer one must see a single start.
        Assert.Equal(1, starts);
        Assert.Equal(_content, file);
        download.Dispose();
    }

    [Fact]
    public void Progress_is_zero_before_the_start_and_one_after_completion()
    {
        var download = Simple(Url, null);
        var monitor = new DownloadProgressMonitor();
        monitor.Attach(download);
        Assert.Equal(0f, monitor.GetCurrentProgressPercentage(download));
        download.Start();
        Assert.Equal(1f, monitor.GetCurrentProgressPercentage(download));
        monitor.Detach(download);
        // Detaching forgets the download's figures, so even a finished one reads as 0 again.
        Assert.Equal(0f, monitor.GetCurrentProgressPercentage(download));
    }

    [Fact]
    public void Saver_keeps_the_bytes_before_the_resume_point_and_reports_write_failures()
    {
        var path = _dir.Sub("saved.bin");
        // The first 1000 bytes are on disk and the transfer starts at byte 1000, so the file only
        // matches if the saver keeps them and writes after them.
        File.WriteAllBytes(path, _content[..1000]);
        var download = Simple(Url, 1000);
        var saver = new DownloadToFileSaver(path, null);
        saver.Attach(download);
        download.Start();
        Assert.Equal(_content, File.ReadAllBytes(path));

        var errors = new List<Exception>();
        // The path is a folder, so it cannot be opened as a file. The saver passes the error to
        // its callback, and the transfer itself still finishes.
        var blocked = new DownloadToFileSaver(_dir.Path, errors.Add);
        var second = Simple(Url, null);
        blocked.Attach(second);
        second.Start();
        Assert.NotEmpty(errors);
        Assert.Equal(DownloadState.Finished, second.State);
    }
}

[Collection("Patching")]
public sealed class ObserverAttachTests
{
    /// <summary>
    /// A download that never raises an event; it only counts the handlers attached, so that a test
    /// can see what a monitor adds and removes.
    /// </summary>
    private sealed class CountingDownload : IDownload
    {
        public event DownloadDelegates.DownloadDataReceivedHandler? DataReceived;

        public event DownloadDelegates.DownloadStartedHandler? DownloadStarted;

        public event DownloadDelegates.DownloadCompletedHandler? DownloadCompleted;

        public event DownloadDelegates.DownloadStoppedHandler? DownloadStopped;

        public event DownloadDelegates.DownloadCancelledHandler? DownloadCancelled;

        public DownloadState State => DownloadState.Running;

        public int Handlers => (DataReceived?.GetInvocationList().Length ?? 0) + (DownloadStarted?.GetInvocationList().Length ?? 0)
            + (DownloadCompleted?.GetInvocationList().Length ?? 0) + (DownloadStopped?.GetInvocationList().Length ?? 0)
            + (DownloadCancelled?.GetInvocationList().Length ?? 0);

        public void Start()
        {
        }

        public void Stop()
        {
        }

        public void DetachAllHandlers()
        {
        }
    }

    [Fact]
    public void Detaching_unknown_or_twice_attached_downloads_keeps_the_handlers_consistent()
    {
        var download = new CountingDownload();
        var monitor = new DownloadProgressMonitor();
        // Detaching a download that was never attached must neither throw nor change the count.
        monitor.Detach(download);
        Assert.Equal(0, download.Handlers);
        monitor.Attach(download);
        monitor.Attach(download);
        // Each Attach adds three handlers, even for the same download: 2 * 3 = 6. One Detach takes
        // back one set and leaves 3, and DetachAll removes the rest.
        Assert.Equal(6, download.Handlers);
        monitor.Detach(download);
        Assert.Equal(3, download.Handlers);
        monitor.DetachAll();
        Assert.Equal(0, download.Handlers);
        Assert.Throws<ArgumentNullException>(() => monitor.Attach(null!));
    }

    /// <summary>
    /// Speed is measured between samples, so fewer than two are refused. The exact message also
    /// means that no parameter name is passed, since .NET would append it to the text.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Speed_monitor_needs_two_samples(int count) =>
        Assert.Equal("maxSampleCount < 2", Assert.Throws<ArgumentException>(() => new DownloadSpeedMonitor(count)).Message);

    /// <summary>
    /// Negative values are refused by the constructor itself, so the address is never contacted.
    /// </summary>
    [Theory]
    [InlineData(-1, null, "bufferSize < 0")]
    [InlineData(10, -1L, "offset < 0")]
    public void Construction_checks_its_arguments(int bufferSize, long? offset, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() =>
            new SimpleDownload(new Uri("http://127.0.0.1/x"), bufferSize, offset, null, new SimpleWebRequestBuilder(), new DownloadChecker())).Message);
}
