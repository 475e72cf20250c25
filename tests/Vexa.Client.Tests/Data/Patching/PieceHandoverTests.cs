/*
 * Checks that a large download is stored and hashed while the pumping thread allocates far less
 * than the file's size, and that a digest mismatch leaves the old file alone. InitializeAsync
 * serves the same content twice, as plain bytes and as a compressed bundle. Run starts a job and
 * pumps PatchThreads on the test's own thread, which plays the main thread, while measuring what
 * that thread allocates. Piece size and timings are static, so DisposeAsync puts them back.
 */
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>A finished download reaches its file in pieces: the main thread never holds the whole file.</summary>
[Collection("Patching")]
public sealed class PieceHandoverTests : IAsyncLifetime
{
    /// <summary>
    /// 12 &lt;&lt; 20 is 12,582,912 bytes, or 192 pieces of 64 KiB; the allocation cap below is a
    /// sixth of it.
    /// </summary>
    private const int FileBytes = 12 << 20;
    private const int PieceBytes = 64 * 1024;

    // Well above one piece and its unwrap buffer, well below the file.
    private const long AllocationCap = 2 << 20;

    private readonly TempDir _dir = new();
    private readonly byte[] _content = new byte[FileBytes];
    private ResourceServerFixture _server = null!;

    public async Task InitializeAsync()
    {
        // Half random, half repeated, so the bundle's frame has blocks of both kinds.
        new Random(11).NextBytes(_content.AsSpan(0, FileBytes / 2));
        _content.AsSpan(0, FileBytes / 2).CopyTo(_content.AsSpan(FileBytes / 2));
        Directory.CreateDirectory(_dir.Sub("server"));
        File.WriteAllBytes(_dir.Sub("server/plain.bin"), _content);
        File.WriteAllBytes(_dir.Sub("server/packed.ab"), PatchPacker.Compress(_content));
        _server = await ResourceServerFixture.StartAsync(_dir.Sub("server"));
        PatchThreads.Reset();
        PatchLimits.DownloadPieceBytes = PieceBytes;
        ResumingDownloadFile.Timings = new DownloadTimings(65536, 2000, 50, 8);
    }

    public async Task DisposeAsync()
    {
        ResumingDownloadFile.Timings = DownloadTimings.Default;
        PatchLimits.Reset();
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    private (ResumingUpdateExecutor Job, List<NotiData> Reports, long Allocated) Run(string name, string md5)
    {
        var reports = new List<NotiData>();
        var done = false;
        var job = new ResumingUpdateExecutor
        {
            DownloadUrl = _server.Base + "/" + name,
            LocalPath = _dir.Sub("data/" + name),
            FileName = name,
            SrcMD5 = md5,
            OnComplete = reports.Add,
            OnWorkDone = _ => done = true,
        };
        job.ExecuteThreadedWork();
        // This counter covers the current thread only, so allocations on network threads stay out
        // of it. The method must not await between the two readings, or they could come from
        // different threads.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done && DateTime.UtcNow < until)
        {
            // Sleeps only when the pump returns 0, so waiting pieces are handled without a pause
            // between them.
            if (PatchThreads.Pump() == 0)
            {
                Thread.Sleep(2);
            }
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(done, "the job did not end");
        return (job, reports, allocated);
    }

    [Theory]
    [InlineData("plain.bin")]
    [InlineData("packed.ab")]
    public void A_file_larger_than_the_piece_bound_is_stored_without_holding_it_whole(string name)
    {
        var md5 = PatchFiles.Md5Hex(_content);
        var (job, reports, allocated) = Run(name, md5);
        // No report means success here; a refused file reports UpdateFailed, as the next test
        // shows.
        Assert.Empty(reports);
        // The digest is that of the unwrapped content, so packed.ab must give the same value as
        // plain.bin, not the digest of its compressed bytes.
        Assert.Equal(md5, job.DownloadFileMD5);
        Assert.Equal(_content, File.ReadAllBytes(_dir.Sub("data/" + name)));
        // Listing the whole folder also catches a temporary file left beside the target.
        Assert.Equal([name], Directory.GetFiles(_dir.Sub("data")).Select(Path.GetFileName));
        Assert.True(allocated < AllocationCap, $"{allocated} bytes allocated on the main thread");
    }

    [Theory]
    [InlineData("plain.bin")]
    [InlineData("packed.ab")]
    public void A_file_that_does_not_match_its_digest_leaves_the_old_file_and_no_stray_copy(string name)
    {
        Directory.CreateDirectory(_dir.Sub("data"));
        // The old text makes an untouched file distinguishable from one that was overwritten,
        // emptied or deleted.
        File.WriteAllText(_dir.Sub("data/" + name), "old");
        var (job, reports, _) = Run(name, PatchFiles.Md5Hex("something else"u8));
        Assert.Equal("UpdateFailed", Assert.Single(reports).evName);
        Assert.Equal(string.Empty, job.DownloadFileMD5);
        Assert.Equal("old", File.ReadAllText(_dir.Sub("data/" + name)));
        Assert.Equal([name], Directory.GetFiles(_dir.Sub("data")).Select(Path.GetFileName));
    }
}
