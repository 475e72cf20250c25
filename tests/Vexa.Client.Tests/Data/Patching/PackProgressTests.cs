/*
 * Checks what GamePatch reports about background packs: the progress fraction, the size and speed
 * text, the retry count and the flag that admits one pass at a time. The constructor builds a game
 * on a fake host, fake UI and in-memory records, with a web address from which the downloads here
 * are expected to fail. Pack then adds entries straight to needDownloadPackFiles, so no file list
 * is read. Each test seeds its packs first, then either reads the state at once or starts a pass
 * that the fake host steps through.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class PackProgressTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryRecords _records = new();
    private readonly FakeHost _host;
    private readonly FakeUi _ui = new();
    private readonly GamePatch _game;

    public PackProgressTests()
    {
        // PatchThreads is static, so its state is reset before a new game is built on it.
        PatchThreads.Reset();
        _host = new FakeHost(_dir.Sub("data"), _dir.Sub("pkg"))
        {
            WebUrl = "http://127.0.0.1:9/none",
            UpdateMode = false,
        };
        Directory.CreateDirectory(_host.DataPath);
        _game = new GamePatch(new PatchEnvironment(_host, _ui, _records)) { unlimited = true };
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The digest is that of the single byte x, the content written when present is true, so such a
    /// file matches its entry. The size only feeds the totals and need not equal the one byte on
    /// disk. File and record are set separately so that a test can have either without the other.
    /// </summary>
    private PackData Pack(string name, long size, bool present, bool recorded)
    {
        var pack = new PackData(name, PatchFiles.Md5Hex("x"u8), _host.DataPath + name, size, 0);
        if (present)
        {
            File.WriteAllText(pack.localFile, "x");
        }

        if (recorded)
        {
            _records.SetString(name + "_md5", pack.md5);
        }

        _game.needDownloadPackFiles.Add(name, pack);
        return pack;
    }

    [Fact]
    public void An_empty_pack_list_counts_as_complete_progress()
    {
        Assert.Equal(1, _game.GetDownloadPackProgress());
        Assert.True(_game.IsAllPackResourcesDownloaded());
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void All_packs_downloaded_needs_every_file_with_a_matching_record(bool present, bool recorded, bool expected)
    {
        // This pack is complete in each row, so the expected value hangs on the second one alone.
        Pack("a.bytes", 10, true, true);
        Pack("b.bytes", 10, present, recorded);
        Assert.Equal(expected, _game.IsAllPackResourcesDownloaded());
    }

    [Fact]
    public void Speed_reads_zero_until_a_whole_second_has_passed()
    {
        Pack("a.bytes", 2048, false, false);
        _game.pauseDownloading = true;
        _game.pauseDownloading = false;
        Assert.EndsWith("(0.00B/s)", _game.GetDownloadedPackSizeString(), StringComparison.Ordinal);
        // 2048 is above 1024, so it is shown divided by 1024 as 2.00KB, while the zero bytes
        // fetched stay in B.
        Assert.Equal("0.00B/2.00KB (0.00B/s)", _game.GetDownloadedPackSizeString());
    }

    [Fact]
    public void A_pass_that_keeps_failing_retries_three_times_and_never_reports_completion()
    {
        Pack("done.bytes", 30, true, true);
        Pack("missing.bytes", 70, false, false);
        var progress = new List<double>();
        _game.AddDownloadPackProgressListener(progress.Add);
        _host.StepSeconds = 0.5;
        _game.StartDownloadPackFiles();
        Assert.True(_host.RunUntil(() => _game.finishedBackgroundDownloading && _host.Idle, 60));
        Assert.True(_game.IsDownloadError());
        Assert.Equal(3, _game.packDownloadErrorCount);
        // A value of 1 tells listeners that the packs are complete, so a pass that gave up must
        // not send it.
        Assert.DoesNotContain(1.0, progress);
        // 30 of the 30 + 70 listed bytes are in place, which gives 0.3. The failed pack adds
        // nothing.
        Assert.Equal(0.3, _game.GetDownloadPackProgress(), 3);
        Assert.Equal(0.3, progress[^1], 3);
    }

    [Fact]
    public void A_second_start_while_a_pass_runs_does_nothing_until_restarted()
    {
        Pack("missing.bytes", 70, false, false);
        _game.StartDownloadPackFiles();
        Assert.True(_game.beginPackDownload);
        var again = _game.UpdatePackResources(true);
        // The routine ends on its first MoveNext because beginPackDownload is already set, so it
        // cannot run beside the first pass.
        Assert.False(again.MoveNext());
        _game.RestartUpatePack();
        Assert.False(_game.beginPackDownload);
    }

    [Fact]
    public void Pack_records_measure_progress_against_the_current_list()
    {
        Pack("a.bytes", 25, true, true);
        Pack("b.bytes", 75, false, false);
        _game.StartDownloadPackFiles();
        // The 25 recorded bytes are divided by the 100 in the current list, giving 0.25 before the
        // missing pack arrives.
        Assert.Equal(0.25, _game.GetDownloadPackProgress(), 3);
        _game.RestartUpatePack();
    }
}
