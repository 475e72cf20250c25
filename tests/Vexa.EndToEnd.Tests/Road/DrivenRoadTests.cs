/*
 * Starts the desktop client with drive files or scene names and checks the log it leaves behind. A
 * drive file is a list of steps the client carries out itself, reporting each as "drive: n/total".
 * The fixture supplies the packaged content, the server log and new data roots, and is shared by
 * the tests, so a test keeps its own state in a data root and in files with unique names.
 * ClientRun strips the time and level marks from the output, after which lines are matched by how
 * they begin. Exit code 0 is a finished run, 2 a refused drive file or scene, and 3 a step that
 * timed out.
 */
using Vexa.EndToEnd.Tests.Desktop;

namespace Vexa.EndToEnd.Tests.Road;

/// <summary>The start road walked by the sample drive file, answering its boxes through the pointer path.</summary>
public sealed class DrivenRoadTests : IClassFixture<PackedRoadFixture>
{
    /// <summary>The driven road runs a few hundred paced frames; a loaded machine gets room.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    /// <summary>
    /// xUnit creates the fixture once for the class and hands the same one to each test, so the
    /// content is not prepared anew for each test.
    /// </summary>
    private readonly PackedRoadFixture _road;

    public DrivenRoadTests(PackedRoadFixture road)
    {
        _road = road;
    }

    private static string SampleDrive(string name) => Path.Combine(DesktopProgram.RepoRoot(), "content", "sample", "drive", name);

    [Fact]
    public void The_full_road_buys_and_quits_through_the_dialog_and_the_second_start_finds_the_character()
    {
        // Kept in a variable because the second start below must find what this run stored.
        var data = _road.NewDataRoot();
        var run = PackedRoadFixture.RunClient(_road.Packaged, data, 2700, ["--drive", SampleDrive("full-road.txt")], Limit);

        Assert.True(run.ExitCode == 0, run.Output);
        // Each search begins after the line matched before it, so other lines may lie between but
        // the order must hold. The step numbers are part of the text: adding a step to the sample
        // drive changes "8/8" and breaks this list.
        run.AssertInOrder(
            "Message box: 完整资源共",
            "drive: 1/8 ok: box 完整资源共 -> OK",
            "656659,False",
            "Purchase succeeded.",
            "下订单接口: ",
            "Request Finished Successfully!",
            "下订单成功回调: ",
            "attribution revenue: 5rqcme",
            "Sample stage flow done",
            "notification 1 set for",
            "Message box: 确定退出游戏",
            "drive: 8/8 ok: ends",
            "drive: done");
        // These lines must appear, but their place relative to the steps above is left open.
        foreach (var line in new[] { "Callback->InitCallback", "Initialization succeeded.", "Set Screen: 1920x1080", "Get list succeeded.", "播放录音： " })
        {
            Assert.True(run.Count(line) > 0, line + " missing:\n" + run.Output);
        }

        Assert.Contains(_road.ServerLog, l => l.Contains("pay verified", StringComparison.Ordinal));
        var config = File.ReadAllText(Path.Combine(data, "qel", "config.txt"));
        // The key must directly follow its section header, which shows that the setting is stored
        // under this character's id.
        Assert.Contains("[656659]\nrecieveSystemChannel=1", config, StringComparison.Ordinal);
        Assert.Contains("playerScreenCount=", config, StringComparison.Ordinal);
        Assert.Contains("autoUseExpGood20=0", config, StringComparison.Ordinal);

        // Runs on the same data root, so the character line now ends in True where the first run
        // had False, and the resource box must not come up again.
        var second = PackedRoadFixture.RunClient(_road.Packaged, data, 2700, ["--drive", SampleDrive("second-start.txt")], Limit);

        Assert.True(second.ExitCode == 0, second.Output);
        second.AssertInOrder("drive: 2/12 ok: switch pay-fail 2", "656659,True", "Purchase succeeded.", "attribution revenue:", "drive: done");
        Assert.Equal(0, second.Count("Message box: 完整资源共"));
        // The drive sets pay-fail to 2, so three pay requests are two failed tries and the one
        // that succeeds. Count takes only a prefix, hence the direct query for lines that also
        // contain "/pay?".
        Assert.Equal(3, second.Lines.Count(l => l.StartsWith("URL: ", StringComparison.Ordinal) && l.Contains("/pay?", StringComparison.Ordinal)));
        // Revenue is reported once for the purchase, not once for each try.
        Assert.Equal(1, second.Count("attribution revenue:"));
    }

    [Fact]
    public void The_faults_drive_pauses_the_game_and_kicks_it_out_through_a_dev_server_switch()
    {
        var run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), 2400, ["--drive", SampleDrive("faults.txt")], Limit);

        Assert.True(run.ExitCode == 0, run.Output);
        // The pause step is reported as ok only after the resume line, so the step covers the
        // whole pause and not just its start.
        run.AssertInOrder(
            "drive: 3/9 ok: box 进入游戏 -> Yes",
            "Application paused",
            "Application resumed",
            "drive: 4/9 ok: pause 1",
            "Message box: 您已被服务器断开连接",
            "Network: kick-out box closed",
            "drive: done");
    }

    [Fact]
    public void A_line_that_never_comes_ends_the_run_with_code_3()
    {
        var drive = Path.Combine(_road.Root, "never-" + Guid.NewGuid().ToString("N") + ".txt");
        // The timeout line counts as a step too, which is why the log step that can never succeed
        // is reported as 2/3.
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

    /// <summary>
    /// The second value is a log line the scene must print exactly once; null means that the scene
    /// has no such line to check.
    /// </summary>
    [Theory]
    [InlineData("UTestLod", "3 prototypes found.")]
    [InlineData("TestCamera", null)]
    [InlineData("CameraMove", null)]
    [InlineData("PerformanceTest", null)]
    public void A_test_scene_loads_by_name_instead_of_the_start_road(string scene, string? line)
    {
        var run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), 300, ["--scene", scene], Limit);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.False(run.Has("game start up"), run.Output);
        // Empty standard error still splits into one empty line, so the check is for blank lines
        // and not for an empty list.
        Assert.True(run.Errors.All(string.IsNullOrWhiteSpace), run.Output);
        if (line is not null)
        {
            Assert.Equal(1, run.Count(line));
        }
    }

    [Fact]
    public void An_unknown_scene_ends_the_run_with_code_2()
    {
        var run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), 30, ["--scene", "NoSuchScene"], Limit);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("No scene \"NoSuchScene\"", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_console_drive_opens_the_log_console_with_F12_and_saves_its_picture()
    {
        Assert.True(DesktopProgram.HasXvfb(), "xvfb-run is needed for the window test");
        var shot = Path.Combine(_road.Root, "console-" + Guid.NewGuid().ToString("N") + ".png");
        var drive = Path.Combine(_road.Root, "console-" + Guid.NewGuid().ToString("N") + ".txt");
        // The sample drive names a fixed picture path; swapping in a unique one keeps the picture
        // out of the checkout and lets the saved path be matched below.
        File.WriteAllText(drive, File.ReadAllText(SampleDrive("console.txt")).Replace("out/console.png", shot, StringComparison.Ordinal));

        // This test needs a window for the key press and the picture, so it starts the program
        // under the virtual display itself and wraps the result in a ClientRun to use the same
        // line checks.
        var (code, stdout, stderr) = DesktopProgram.RunSplit(
            ["--frames", "3000", "--packaged", _road.Packaged, "--data-root", _road.NewDataRoot(), "--drive", drive],
            underXvfb: true,
            Limit);
        var run = new ClientRun(code, stdout, stderr);

        Assert.True(run.ExitCode == 0, run.Output);
        run.AssertInOrder("drive: 2/6 ok: log Game.OnInitOK", "drive: 3/6 ok: key F12", "Screenshot saved to " + shot, "drive: done");
        // A size check only: it rules out an empty or stub file but does not look at what the
        // picture shows.
        Assert.True(new FileInfo(shot).Length > 10_000, run.Output);
    }
}
