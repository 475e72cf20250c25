/*
 * Follows one long headless run from an empty data folder to the end of the sample stage flow,
 * with message boxes answered by the program itself. WholeRun makes the run on first use and
 * caches its data root and output in the fixture, so the tests read one result and must not change
 * it. One test follows the order of the log, one looks for resource errors, and one compares the
 * patched data folder with the server's file list.
 */
using Vexa.Client.Data;

namespace Vexa.EndToEnd.Tests.Road;

/// <summary>
/// An unattended first start with the boxes answered: extraction, the patch to the server's newest version,
/// the scripts, the login and the stage round trip, all in one headless run.
/// </summary>
public sealed class WholeRoadTests : IClassFixture<PackedRoadFixture>
{
    /// <summary>
    /// At 30 paced frames a second this is 80 seconds; the stage flow has to finish within it.
    /// </summary>
    private const int Frames = 2400;

    /// <summary>The paced frames take 80 s; a loaded machine may need more.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    private readonly PackedRoadFixture _road;

    public WholeRoadTests(PackedRoadFixture road)
    {
        _road = road;
    }

    private (string DataRoot, ClientRun Run) WholeRun() => _road.Shared("whole road", () =>
    {
        var data = _road.NewDataRoot();
        // Limit replaces the fixture's 90 seconds, which would leave this run just ten to spare.
        // Without --answer-boxes the run would wait at the patch box.
        return (data, PackedRoadFixture.RunClient(_road.Packaged, data, Frames, Limit, "--answer-boxes"));
    });

    [Fact]
    public void Answered_boxes_carry_the_run_from_extraction_through_login_to_the_end_of_the_stage_flow()
    {
        var (_, run) = WholeRun();
        Assert.True(run.ExitCode == 0, run.Output);
        run.AssertInOrder(
            FirstStartTests.ExtractedLine,
            "Message box: ",
            "Message box answered: OK",
            "Download file>>",
            "Main: scripts running",
            "Game.OnInitOK",
            "LoginReply: LOGIN_RESULT_OK",
            "Stage WorldStage.onShow",
            "Stage WorldStage.onExit",
            "----->MainRole , Clear !!",
            "Sample stage flow done");
        // Each box needs an answer, or the road would stop there; this compares the totals, while
        // the list above fixes the order for the first one.
        Assert.True(run.Count("Message box answered: ") >= run.Count("Message box: "), run.Output);

        // Each world visit spawns the local player after the last one was cleared; both are cleared in turn.
        Assert.Equal(2, run.Count("----->MainRole , Clear !!"));
        Assert.True(run.Errors.All(string.IsNullOrWhiteSpace), run.Output);
    }

    [Fact]
    public void Every_template_the_road_opens_comes_from_a_bundle()
    {
        var (_, run) = WholeRun();
        // Searches the whole output, so the text is found on either stream and anywhere in a line.
        Assert.False(run.Output.Contains("load prefab error", StringComparison.Ordinal), run.Output);
        Assert.False(run.Output.Contains("has no assetbundle resource", StringComparison.Ordinal), run.Output);
    }

    [Fact]
    public void The_data_folder_ends_matching_the_newest_server_file_list()
    {
        var (dataRoot, run) = WholeRun();
        var data = Path.Combine(dataRoot, "qel");
        // The list of the announced version, at server/2/Android/files.txt below the pack folder.
        var serverList = Path.Combine(_road.ServerRoot, PackedRoadFixture.ServerVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), "Android", "files.txt");
        var lines = File.ReadAllLines(serverList).Where(l => l.Length > 0).ToList();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            // The first field is the path, the same on the server and in the data folder, and the
            // second is the MD5.
            var fields = line.Split('|');
            var file = Path.Combine(data, fields[0]);
            Assert.True(File.Exists(file), $"{fields[0]} missing after the road:\n{run.Output}");
            Assert.True(fields[1] == PatchFiles.Md5OfFile(file), $"{fields[0]} differs from the server's copy:\n{run.Output}");
        }

        // The local list must be the server's text exactly, not just name the same files.
        Assert.Equal(File.ReadAllText(serverList), File.ReadAllText(Path.Combine(data, "files.txt")));
        // The extraction writes version 1 here, so finding 2 shows that the patch recorded its own
        // version afterwards.
        Assert.Equal(PackedRoadFixture.ServerVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(data, "version.txt")).Trim());
    }
}
