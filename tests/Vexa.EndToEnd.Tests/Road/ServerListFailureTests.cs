/*
 * Runs the client against the fixture's dev server while one of its fault switches is set, then
 * checks the log, the server's request count and the data folder. The server is shared by the
 * tests of the class, so each test clears its switch in a finally block before it asserts; a
 * switch left on would spoil the tests that follow. Request counts are taken as a difference,
 * because the server's log is not reset between runs.
 */
namespace Vexa.EndToEnd.Tests.Road;

/// <summary>A server list that fails or cannot be used: three tries, then the error box, never a hand-over.</summary>
public sealed class ServerListFailureTests : IClassFixture<PackedRoadFixture>
{
    /// <summary>
    /// About four seconds at 30 frames a second, which has to hold the boot, all three tries and
    /// the box.
    /// </summary>
    private const int Frames = 120;

    private readonly PackedRoadFixture _road;

    public ServerListFailureTests(PackedRoadFixture road)
    {
        _road = road;
    }

    /// <summary>
    /// For serverlist-missing-field the value names a field of the reply; the other two faults are
    /// just turned on.
    /// </summary>
    [Theory]
    [InlineData("serverlist-fail", "on", "HTTP/1.1 500")]
    [InlineData("serverlist-nonjson", "on", "Server list reply cannot be used: ")]
    [InlineData("serverlist-missing-field", "update_url", "Server list reply cannot be used: ")]
    [InlineData("serverlist-missing-field", "serverlist", "Server list reply cannot be used: ")]
    [InlineData("serverlist-missing-field", "ip", "Server list reply cannot be used: ")]
    public void Three_requests_then_the_error_box(string fault, string value, string boxStart)
    {
        var before = _road.ServerListRequests;
        _road.Server.Switches.Set(fault, value);
        ClientRun run;
        var data = _road.NewDataRoot();
        try
        {
            run = PackedRoadFixture.RunClient(_road.Packaged, data, Frames);
        }
        finally
        {
            _road.Server.Switches.Clear(fault);
        }

        Assert.True(run.ExitCode == 0, run.Output);
        // Exactly three: fewer means the client gave up early, more means it kept asking after the
        // box. The server log is printed to tell the two apart.
        Assert.True(_road.ServerListRequests - before == 3, $"{_road.ServerListRequests - before} server-list requests:\n{string.Join("\n", _road.ServerLog)}\n{run.Output}");
        run.AssertInOrder("check server info", "Message box: " + boxStart);
        Assert.Equal(1, run.Count("Message box: "));
        // At least one error line per try is expected; more are allowed, as one failure may log
        // several.
        Assert.True(run.Errors.Count(e => e.Length > 0) >= 3, run.Output);

        // No web URL means no hand-over: nothing is extracted.
        Assert.False(run.Has("set web url: "), run.Output);
        // The log line and the file are checked separately, so an extraction that began but did
        // not finish would show up as well.
        Assert.False(run.Has(FirstStartTests.ExtractedLine), run.Output);
        Assert.False(File.Exists(Path.Combine(data, "qel", "extract.txt")));
    }

    [Fact]
    public void A_slow_server_list_still_hands_over()
    {
        _road.Server.Switches.Set("serverlist-slow", "1000");
        ClientRun run;
        try
        {
            // A second of delay is 30 paced frames; the rest leaves room for the boot on a busy machine.
            run = PackedRoadFixture.RunClient(_road.Packaged, _road.NewDataRoot(), 150);
        }
        finally
        {
            _road.Server.Switches.Clear("serverlist-slow");
        }

        Assert.True(run.ExitCode == 0, run.Output);
        run.AssertInOrder("check server info", "set web url: " + _road.WebUrl, FirstStartTests.ExtractedLine);
    }
}
