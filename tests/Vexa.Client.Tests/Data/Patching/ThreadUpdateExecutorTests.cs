/*
 * Runs one ThreadUpdateExecutor download against a loopback server, once with the right digest and
 * once with a wrong one, then hands the finished job to the patch controller. The test pumps
 * PatchThreads until OnWorkDone fires, which happens in both cases. The controller counts the file
 * as downloaded either way and also lists a mismatched one as an error.
 */
using Vexa.Client.Data;
using Vexa.Client.UI;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class ThreadUpdateExecutorTests : IAsyncLifetime
{
    private readonly TempDir _dir = new();
    private readonly byte[] _content = "the file's content"u8.ToArray();
    private ResourceServerFixture _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir.Sub("server"));
        File.WriteAllBytes(_dir.Sub("server/a.txt"), _content);
        _server = await ResourceServerFixture.StartAsync(_dir.Sub("server"));
        PatchThreads.Reset();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_plain_job_stores_a_matching_file_and_the_controller_counts_it(bool matching)
    {
        var records = new MemoryRecords();
        var game = new GamePatch(new PatchEnvironment(new FakeHost(_dir.Sub("data"), _dir.Sub("pkg")), new FakeUi(), records));
        var statuses = new List<NotiData>();
        ThreadUpdateExecutor? finished = null;
        // The wrong digest is still 32 hexadecimal digits, so the job fails on the comparison and
        // not on the digest's form.
        var job = new ThreadUpdateExecutor
        {
            DownloadUrl = _server.Base + "/a.txt",
            LocalPath = _dir.Sub("data/a.txt"),
            FileName = "a.txt",
            SrcMD5 = matching ? PatchFiles.Md5Hex(_content) : "0123456789abcdef0123456789abcdef",
            FileSize = _content.Length,
            OnComplete = statuses.Add,
            OnWorkDone = j => finished = j,
        };

        job.ExecuteThreadedWork();
        // Up to 500 rounds of 10 ms give the job about five seconds; if it never reports, finished
        // stays null and Assert.Same fails.
        for (var i = 0; i < 500 && finished is null; i++)
        {
            Thread.Sleep(10);
            PatchThreads.Pump();
        }

        Assert.Same(job, finished);
        // The job was started here and not by the controller, so its completion has to be passed
        // on by hand.
        game.Ctrl.onWorkObjectDone(job);
        Assert.Equal(["a.txt"], game.Ctrl.downloadFiles);
        // All 18 bytes count even when the digest is wrong, so this total measures finished work,
        // not accepted files.
        Assert.Equal(_content.Length, game.Ctrl.downloadedSize);
        if (matching)
        {
            Assert.Empty(statuses);
            Assert.Equal(_content, File.ReadAllBytes(_dir.Sub("data/a.txt")));
            Assert.Empty(game.Ctrl.downloadErrorFiles);
            // An accepted file's digest is recorded under the file name plus "_md5".
            Assert.Equal(PatchFiles.Md5Hex(_content), records.Values["a.txt_md5"]);
        }
        else
        {
            Assert.Equal("UpdateFailed", Assert.Single(statuses).evName);
            Assert.False(File.Exists(_dir.Sub("data/a.txt")));
            Assert.Equal(["a.txt"], game.Ctrl.downloadErrorFiles);
        }
    }
}
