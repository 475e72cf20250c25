/*
 * Checks that a full disk is reported to the player because of the DiskFull flag and not because
 * of the wording of the error. One test feeds failure notices into GamePatch and reads the boxes
 * from a fake UI; the other makes a real archive write fail and looks at the notice it produces.
 * PatchThreads is static and is reset before and after each test, so queued work cannot leak
 * between them.
 */
using Vexa.Client.Data;
using Vexa.Client.UI;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class DiskFullStatusTests : IDisposable
{
    private readonly TempDir _dir = new();

    public DiskFullStatusTests() => PatchThreads.Reset();

    public void Dispose()
    {
        PatchThreads.Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// The columns are the event, the error text, the flag and the expected box, where null means
    /// that no box appears. The second case says "Disk full" with the flag off and must get the
    /// plain text.
    /// </summary>
    public static TheoryData<string, string, bool, string?> Statuses => new()
    {
        // The OS words differ (Linux says "No space left on device"); only the flag decides.
        { "UpdateExtractFailed", "No space left on device : '/data/a.txt'", true, "EXTRACT_ERROR：DISK_FULL\nlua.bin" },
        { "UpdateExtractFailed", "Disk full", false, "EXTRACT_ERROR\nlua.bin" },
        { "UpdateExtractFailed", "broken frame", false, "EXTRACT_ERROR\nlua.bin" },
        { "DownloadExtractFailed", "No space left on device : '/data/x.ab'", true, "EXTRACT_ERROR：DISK_FULL" },
        { "DownloadExtractFailed", "broken frame", false, null },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_disk_full_box_follows_the_flag_of_the_failure(string evName, string message, bool diskFull, string? box)
    {
        var ui = new FakeUi();
        var game = new GamePatch(new PatchEnvironment(new FakeHost(_dir.Sub("data"), _dir.Sub("pkg")), ui, new MemoryRecords()));

        game.Ctrl.OnUpdateChangeStatus(new NotiData(evName, "lua.bin", message) { DiskFull = diskFull });
        // Lets work queued by the status change run before the boxes are read.
        PatchThreads.Pump();
        // The two events differ in timing: a failed download extraction shows its box at once, if
        // at all, while a failed update extraction waits for onExtractComplete.
        if (evName == "UpdateExtractFailed")
        {
            // An extraction names every failed archive in one box at its end.
            Assert.Empty(ui.Boxes);
            Directory.CreateDirectory(_dir.Sub("data"));
            game.Ctrl.onExtractComplete();
        }

        Assert.Equal(box is null ? [] : [box], ui.Boxes.Select(b => b.Text));
    }

    [Fact]
    public void A_failed_archive_write_reports_whether_the_disk_was_full()
    {
        // A folder where the entry's file should go makes the write fail without a full disk.
        Directory.CreateDirectory(_dir.Sub("a.txt"));
        using var raw = new MemoryStream();
        PackArchive.WriteEntry(raw, "a.txt", "alpha"u8);
        var reports = new List<NotiData>();
        var job = new LocalExtractExecutor
        {
            LocalPath = _dir.Path + "/",
            FileName = "lua.bin",
            FileBytes = Vexa.Pack.PatchSteps.PatchPacker.Compress(raw.ToArray()),
            OnComplete = reports.Add,
        };

        job.ExecuteThreadedWork();

        var report = Assert.Single(reports);
        Assert.Equal("UpdateExtractFailed", report.evName);
        // The write did fail, but for another reason, so the flag must stay off.
        Assert.False(report.DiskFull);
    }
}
