/*
 * Checks downloads that fetch one file in several ranges at once, and the range arithmetic beneath
 * them. Download builds a MultiPartDownload for a number of parts and the ranges already present;
 * Run starts it, puts each chunk at its offset in a byte array and hands back the array with the
 * error, if any. The server's request log shows which ranges were asked for. The last two tests
 * call DownloadRangeHelper directly, without a transfer.
 */
using System.Security.Cryptography;
using Vexa.Client.Data;
using Vexa.DevServer;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class MultiPartDownloadTests : IAsyncLifetime
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// The odd length makes the parts uneven, so a rounding mistake would lose or repeat a byte.
    /// </summary>
    private readonly byte[] _content = new byte[100_003];
    private ResourceServerFixture _server = null!;

    private Uri Url => new(_server.Base + "/big.bin");

    public async Task InitializeAsync()
    {
        new Random(7).NextBytes(_content);
        File.WriteAllBytes(_dir.Sub("big.bin"), _content);
        _server = await ResourceServerFixture.StartAsync(_dir.Path);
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
    /// With no present ranges the whole file is missing. The builder works out the gaps and splits
    /// them into the given number of parts.
    /// </summary>
    private static MultiPartDownload Download(Uri url, int parts, params DownloadRange[] present)
    {
        var requests = new SimpleWebRequestBuilder();
        var checker = new DownloadChecker();
        var builder = new MultiPartDownloadBuilder(parts, new SimpleDownloadBuilder(requests, checker), requests, checker, present);
        return (MultiPartDownload)builder.Build(url, 4096, null, null);
    }

    // Runs the download to its end, writing every chunk at its position of a copy of the file.
    private (byte[] File, Exception? Error) Run(MultiPartDownload download, byte[] start)
    {
        // A copy is filled, so the caller's array stays as it was.
        var file = (byte[])start.Clone();
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        download.DataReceived += e =>
        {
            // Parts run side by side and their chunks can arrive on different threads.
            lock (file)
            {
                Buffer.BlockCopy(e.Data, 0, file, (int)e.Offset, e.Count);
            }
        };
        download.DownloadCompleted += _ => done.Set();
        // Failures arrive through the cancel event, so an error of null means the download
        // completed. Both events must release the wait.
        download.DownloadCancelled += e =>
        {
            error = e.Exception;
            done.Set();
        };
        download.Start();
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        return (file, error);
    }

    [Fact]
    public void A_file_fetched_in_four_ranges_has_the_servers_digest()
    {
        var download = Download(Url, 4);

        var (file, error) = Run(download, new byte[_content.Length]);

        Assert.Null(error);
        Assert.Equal(DownloadState.Finished, download.State);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(_content)), Convert.ToHexStringLower(MD5.HashData(file)));
        // The four finished parts are reported as one merged range.
        Assert.Equal([new DownloadRange(0, _content.Length)], download.DownloadedRanges);
        var ranges = _server.Requests.Snapshot().Select(r => r.Range).Where(r => r.Length > 0).Order().ToList();
        // Four parts give three Range headers, since the part that starts at 0 is asked for
        // without one. The first halving of 100,003 puts 50,001 bytes in front, hence
        // bytes=50001-.
        Assert.Equal(3, ranges.Count);
        Assert.Contains("bytes=50001-", ranges);
    }

    [Fact]
    public void Ranges_already_present_are_not_fetched_again()
    {
        var start = new byte[_content.Length];
        Buffer.BlockCopy(_content, 0, start, 0, 40_000);
        var download = Download(Url, 2, new DownloadRange(0, 40_000));

        var (file, error) = Run(download, start);

        Assert.Null(error);
        Assert.Equal(_content, file);
        var ranges = _server.Requests.Snapshot().Select(r => r.Range).Where(r => r.Length > 0).Order().ToList();
        // 60,003 bytes are missing from 40,000 on. Half of that, rounded down, is 30,001, so the
        // second part starts at 70,001.
        Assert.Equal(["bytes=40000-", "bytes=70001-"], ranges);
    }

    [Theory]
    [InlineData(ResourceSwitches.NoAcceptRanges, "", typeof(ResumingNotSupportedException), "")]
    [InlineData(ResourceSwitches.BadStatus, "404", typeof(DownloadCheckNotSuccessfulException), "Download check was not successful. HTTP status code: 404")]
    public void A_server_that_cannot_serve_ranges_fails_the_download(string fault, string value, Type errorType, string message)
    {
        // A switch without a value of its own is turned on with 1.
        _server.Switches.Set(fault, value.Length > 0 ? value : "1");

        var (_, error) = Run(Download(Url, 4), new byte[_content.Length]);

        Assert.IsType(errorType, error);
        if (message.Length > 0)
        {
            Assert.Equal(message, error!.Message);
        }
    }

    /// <summary>
    /// Numbers are start and length in turn. With 0,10 and 50,90 for three parts, only the 90 is
    /// halved, into 50,45 and 95,45. A single byte cannot be halved, so 0,1 stays one range even
    /// when four parts are asked for.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 100 }, 1, new long[] { 0, 100 })]
    [InlineData(new long[] { 0, 100 }, 4, new long[] { 0, 25, 25, 25, 50, 25, 75, 25 })]
    [InlineData(new long[] { 0, 10, 50, 90 }, 3, new long[] { 0, 10, 50, 45, 95, 45 })]
    [InlineData(new long[] { 0, 1 }, 4, new long[] { 0, 1 })]
    public void The_largest_missing_range_is_halved_until_there_is_one_per_part(long[] missing, int parts, long[] expected)
    {
        var ranges = Pairs(missing);

        var split = DownloadRangeHelper.SplitIntoParts(ranges, parts);

        Assert.Equal(Pairs(expected), split);
    }

    [Fact]
    public void Missing_ranges_are_the_gaps_between_merged_present_ones()
    {
        // 10+10 touches the range at 20 and becomes 10 to 25; 50 to 60 overlaps 55 to 65 and
        // becomes 50 to 65. In 100 bytes this leaves gaps of 10, 25 and 35.
        var present = new[] { new DownloadRange(10, 10), new DownloadRange(20, 5), new DownloadRange(50, 10), new DownloadRange(55, 10) };

        Assert.Equal([new DownloadRange(10, 15), new DownloadRange(50, 15)], DownloadRangeHelper.MergeAdjacent(present));
        Assert.Equal(
            [new DownloadRange(0, 10), new DownloadRange(25, 25), new DownloadRange(65, 35)],
            DownloadRangeHelper.RangesForMissingBytes(present, 100));
    }

    /// <summary>
    /// Attribute arguments cannot hold DownloadRange values, so the cases pass flat arrays of start
    /// and length that are paired up here.
    /// </summary>
    private static List<DownloadRange> Pairs(long[] flat) =>
        Enumerable.Range(0, flat.Length / 2).Select(i => new DownloadRange(flat[2 * i], flat[(2 * i) + 1])).ToList();
}
