/*
 * Checks downloads made of byte-range blocks, from the split into ranges up to the merged file. A
 * real local HTTP server serves random content from one temporary folder, and the downloads land
 * in another. The server records its requests, so the tests compare both the final bytes and the
 * Range headers that were sent. DownloadFile is run directly on the test thread, while
 * HttpDownload uses its own threads and needs engine frames to deliver its callback.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class BlockDownloadTests : IAsyncLifetime
{
    private readonly TempDir _server = new();
    private readonly TempDir _local = new();
    private ResourceServerFixture _fixture = null!;

    public async Task InitializeAsync()
    {
        // The engine is reset before each test, so that no scene objects or pending work carry
        // over.
        EngineHost.Reset(new ManualTimeSource());
        _fixture = await ResourceServerFixture.StartAsync(_server.Path);
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(5);
    }

    public async Task DisposeAsync()
    {
        // ReadTimeout is static, so it is put back for the tests that follow. The server is
        // stopped before the folder it serves is deleted.
        PatchHttp.ReadTimeout = TimeSpan.FromSeconds(20);
        await _fixture.DisposeAsync();
        _server.Dispose();
        _local.Dispose();
    }

    /// <summary>
    /// The seed makes the content repeatable; the returned bytes are the expected result of the
    /// download.
    /// </summary>
    private byte[] Serve(string name, int length, int seed)
    {
        var content = new byte[length];
        new Random(seed).NextBytes(content);
        File.WriteAllBytes(_server.Sub(name), content);
        return content;
    }

    /// <summary>
    /// Requests without a Range header are left out. Blocks may arrive in any order, hence the
    /// sort, which compares the text and not the numbers.
    /// </summary>
    private string[] Ranges() => _fixture.Requests.Snapshot().Select(r => r.Range).Where(r => r.Length > 0).Order().ToArray();

    /// <summary>
    /// The bounds are pairs of first and last byte, both inclusive. 10485763 / 4 gives blocks of
    /// 2621440 with 3 left over, so the last block runs from 7864320 to 10485762 and is 3 bytes
    /// longer than the others.
    /// </summary>
    [Theory]
    [InlineData(100L, new long[] { 0, 99 })]
    [InlineData(10485760L, new long[] { 0, 2621439, 2621440, 5242879, 5242880, 7864319, 7864320, 10485759 })]
    [InlineData(10485763L, new long[] { 0, 2621439, 2621440, 5242879, 5242880, 7864319, 7864320, 10485762 })]
    public void Files_of_ten_megabytes_and_more_go_in_four_blocks_the_last_taking_the_remainder(long length, long[] bounds)
    {
        var expected = Enumerable.Range(0, bounds.Length / 2).Select(i => (bounds[2 * i], bounds[(2 * i) + 1]));

        Assert.Equal(expected, DownloadFile.SplitBlocks(length));
    }

    [Fact]
    public void A_block_resumes_from_its_temporary_file_and_the_merge_leaves_the_whole_file()
    {
        var content = Serve("small.bin", 50_000, 1);
        var local = _local.Sub("out/small.bin");
        var temp = DownloadUtil.GetTempPath(local, 0);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // With the first 1000 bytes already in the block's temporary file, only bytes 1000 to
        // 49999 may be requested.
        File.WriteAllBytes(temp, content[..1000]);
        var file = new DownloadFile(_fixture.Base + "/small.bin", local);

        file.Download();

        Assert.Null(file.error);
        Assert.Equal(StateType.End, file.state);
        Assert.Equal(content, File.ReadAllBytes(local));
        Assert.False(File.Exists(temp));
        Assert.Equal(content.Length, file.loadedSize);
        Assert.Equal(["bytes=1000-49999"], Ranges());
    }

    [Fact]
    public void The_component_fetches_four_blocks_on_its_threads_and_calls_back_on_the_main_thread()
    {
        // Just above the split size, so that the file is fetched in four blocks.
        var content = Serve("big.bin", (int)DownloadFile.SplitSize + 5, 2);
        var local = _local.Sub("big.bin");
        var download = HttpDownload.Get();
        var mainThread = Environment.CurrentManagedThreadId;
        DownloadFile? done = null;
        var calledOn = 0;

        download.AddDownload(_fixture.Base + "/big.bin", local, f =>
        {
            done = f;
            calledOn = Environment.CurrentManagedThreadId;
        });
        // The callback is delivered by engine frames, so the test thread has to run them. The loop
        // gives up after 2000 rounds of 5 ms, about 10 seconds or a little more.
        for (var i = 0; i < 2000 && done is null; i++)
        {
            EngineHost.Current.RunFrames(1);
            Thread.Sleep(5);
        }

        Assert.Equal("GameManager", download.SceneObject.Name);
        Assert.NotNull(done);
        Assert.Null(done!.error);
        Assert.Equal(mainThread, calledOn);
        Assert.Equal(4, done.blocks.Count);
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(local)));
        Assert.Equal(4, Ranges().Length);
        EngineObject.DestroyImmediate(download.SceneObject);
    }

    [Fact]
    public void A_file_address_with_four_slashes_is_copied_and_can_be_read_into_memory()
    {
        var source = _local.Sub("source.bin");
        var content = new byte[5000];
        new Random(3).NextBytes(content);
        File.WriteAllBytes(source, content);
        // The source path loses its leading slash before the prefix is added, so the address has
        // exactly four slashes; DownloadFile is expected to reduce them to three.
        var file = new DownloadFile("file:////" + source.TrimStart('/'), _local.Sub("copy/source.bin"));

        file.Download();

        Assert.Equal("file:///" + source.TrimStart('/'), file.url);
        Assert.Equal(content, File.ReadAllBytes(_local.Sub("copy/source.bin")));
        Assert.Equal(content, file.DownloadToMemory());
    }

    [Fact]
    public void Temporary_block_paths_and_the_downloads_folder()
    {
        Assert.Equal("/data/a.ab_3", DownloadUtil.GetTempPath("/data/a.ab", 3));
        Assert.EndsWith("/Downloads", DownloadUtil.DownloadsFolder, StringComparison.Ordinal);
    }
}
