/*
 * Gives the client a start it cannot complete and checks that it ends with a clear line and the
 * right exit code: 1 for an unusable data folder or an empty package, 2 for an unknown sample
 * flow. Each test builds its broken setup under the fixture's root and makes its own run, so
 * nothing is cached between them. Most go through the fixture's headless RunClient, while the
 * window test calls DesktopProgram directly.
 */
using Vexa.EndToEnd.Tests.Desktop;

namespace Vexa.EndToEnd.Tests.Road;

/// <summary>Start-up mistakes a new user makes end the run at once with a line that says what to do, and a non-zero code.</summary>
public sealed class StartFailureTests : IClassFixture<PackedRoadFixture>
{
    /// <summary>
    /// An upper bound of about ten seconds; these runs are expected to stop by themselves through
    /// the error, not by using up the frames.
    /// </summary>
    private const int Frames = 300;

    private readonly PackedRoadFixture _road;

    public StartFailureTests(PackedRoadFixture road)
    {
        _road = road;
    }

    [Theory]
    [InlineData("data root is a file")]
    [InlineData("data folder is a file")]
    public void A_data_folder_that_cannot_be_written_is_named_and_the_run_ends_with_1(string name)
    {
        // The path does not exist yet, so it can be created as a file in one case and as a folder
        // in the other.
        var dataRoot = _road.NewDataRoot();
        if (name == "data root is a file")
        {
            File.WriteAllText(dataRoot, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(dataRoot);
            // Here the root is usable, but the client's own folder name inside it is taken by a
            // file.
            File.WriteAllText(Path.Combine(dataRoot, "qel"), "not a folder");
        }

        var run = PackedRoadFixture.RunClient(_road.Packaged, dataRoot, Frames);

        Assert.True(run.ExitCode == 1, name + ":\n" + run.Output);
        // SingleOrDefault gives null when no line matches and throws when several do, so the
        // message must appear exactly once.
        var line = run.Errors.SingleOrDefault(e => e.StartsWith("The data folder " + dataRoot + "/qel/ cannot be written (", StringComparison.Ordinal));
        Assert.True(line is not null, name + ":\n" + run.Output);
        Assert.Contains("--data-root", line, StringComparison.Ordinal);
        // "   at " is how .NET starts a stack trace line; the user should get the message without
        // a trace.
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        Assert.False(run.Has("check server info"), run.Output);
    }

    [Fact]
    public void In_a_window_the_unwritable_data_folder_is_also_shown_in_a_box_whose_OK_ends_the_run_with_1()
    {
        // Without xvfb-run the test fails with this text; it is not skipped.
        Assert.True(DesktopProgram.HasXvfb(), "xvfb-run is needed for the window test");
        var dataRoot = _road.NewDataRoot();
        File.WriteAllText(dataRoot, "not a folder");

        // RunClient passes --headless and no virtual display, so the window run has to build its
        // arguments itself. The --answer-boxes switch presses OK, without which the box would stay
        // open.
        var (code, stdout, stderr) = DesktopProgram.RunSplit(
            ["--frames", "600", "--packaged", _road.Packaged, "--data-root", dataRoot, "--answer-boxes"], underXvfb: true, TimeSpan.FromSeconds(120));
        var run = new ClientRun(code, stdout, stderr);

        Assert.True(run.ExitCode == 1, run.Output);
        run.AssertInOrder("Message box: The data folder " + dataRoot + "/qel/ cannot be written (", "Message box answered: OK");
    }

    [Fact]
    public void A_packaged_folder_without_content_ends_the_run_with_1()
    {
        // The folder exists but holds nothing, and lies under the fixture's root so that it is
        // deleted with it.
        var empty = Path.Combine(_road.Root, "empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);

        var run = PackedRoadFixture.RunClient(empty, _road.NewDataRoot(), Frames);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(run.Errors, e => e.StartsWith("No packed client content at " + empty, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_sample_flow_is_named_with_the_flows_before_the_start_and_ends_the_run_with_2()
    {
        // The value is "world" with two letters swapped. This needs the RunClient overload that
        // takes environment variables.
        var run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), Frames, [], PackedRoadFixture.RunLimit,
            new Dictionary<string, string> { ["VEXA_SAMPLE_FLOW"] = "wrold" });

        Assert.True(run.ExitCode == 2, run.Output);
        var line = run.Errors.SingleOrDefault(e => e.StartsWith("VEXA_SAMPLE_FLOW=wrold is not a sample flow; the flows are: ", StringComparison.Ordinal));
        Assert.True(line is not null, run.Output);
        // "wrold" does not contain "world", so this can be met just by the list of flows in the
        // message.
        Assert.Contains("world", line, StringComparison.Ordinal);
        Assert.False(run.Has("check server info"), run.Output);
    }
}
