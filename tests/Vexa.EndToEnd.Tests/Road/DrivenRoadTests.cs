using Vexa.EndToEnd.Tests.Desktop;

namespace Vexa.EndToEnd.Tests.Road;

/// <summary>The start road walked by the sample drive file, answering its boxes through the pointer path.</summary>
public sealed class DrivenRoadTests : IClassFixture<PackedRoadFixture>
{
    /// <summary>The driven road runs a few hundred paced frames; a loaded machine gets room.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    private readonly PackedRoadFixture _road;

    public DrivenRoadTests(PackedRoadFixture road)
    {
        _road = road;
    }

    private static string SampleDrive(string name) => Path.Combine(DesktopProgram.RepoRoot(), "content", "sample", "drive", name);

    [Fact]
    public void The_full_road_drive_passes_every_step_from_an_empty_data_folder()
    {
        var run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), 2400, ["--drive", SampleDrive("full-road.txt")], Limit);

        Assert.True(run.ExitCode == 0, run.Output);
        run.AssertInOrder(
            "Message box: 完整资源共",
            "drive: 1/5 ok: box 完整资源共 -> OK",
            "Stage WorldStage.onShow",
            "UISample: message box answered 0",
            "drive: 3/5 ok: box 进入游戏 -> Yes",
            "Sample stage flow done",
            "drive: 5/5 ok: quit",
            "drive: done");
    }

    [Fact]
    public void A_line_that_never_comes_ends_the_run_with_code_3()
    {
        var drive = Path.Combine(_road.Root, "never-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(drive, "timeout 2\nlog this line is never logged\nquit\n");

        var run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), 600, ["--drive", drive], Limit);

        Assert.True(run.ExitCode == 3, run.Output);
        Assert.Contains("drive: 2/3 timed out: log this line is never logged", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_drive_file_is_refused_before_the_start_with_its_line()
    {
        var drive = Path.Combine(_road.Root, "bad-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(drive, "# ok\nwait 1\njump now\n");

        var run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), 10, ["--drive", drive], Limit);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("line 3: unknown step 'jump'", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Vexa client starting", run.Output, StringComparison.Ordinal);
    }
}
