/*
 * Drives the client's boot from ClientEntry.Start to the hand-over to scripts, or to the message
 * box that stops it. A typical test writes settings into a BootWorld, answers the server list from
 * a loopback HTTP server, starts the client and runs frames until BootSeams.ScriptStart is called
 * or a box opens. The outcome is then read from the logged lines, the number of requests, the open
 * boxes and the quit flag. The settings and the ScriptStart hook have to be in place before Start,
 * because the boot uses them as its frames run.
 */
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Boot;

public sealed class BootRoadTests : IDisposable
{
    /// <summary>
    /// A complete list with one open server. Its update_url ends in 2, unlike the versions 3 and 4
    /// used by the tests, so a logged address shows which number went into it.
    /// </summary>
    private const string GoodList =
        "{\"update_url\":\"http://127.0.0.1:1/res/2\",\"recommend_no\":1,\"serverlist\":[" +
        "{\"server_no\":1,\"server_name\":\"One\",\"ip\":\"127.0.0.1\",\"port\":18090,\"is_open\":1,\"other\":\"\",\"host_id\":\"1\"}]}";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own world.
    /// </summary>
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_start_up_controller_left_by_an_earlier_host_does_not_drive_the_next_boot()
    {
        var old = new SceneObject("UpdateScene").AddComponent<StartUpController>();
        Assert.Same(old, StartUpController.Instance);

        // The reset must also clear the static Instance; otherwise the new GameManager would find
        // the old controller and boot through it.
        EngineHost.Reset(new ManualTimeSource());
        Assert.Null(StartUpController.Instance);
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        EngineHost.Current.RunFrames(1);

        Assert.True(_world.Logged("GameManager started without a start-up controller"), string.Join("\n", _world.Lines));
        // The old controller would have asked for the server list if the new manager had driven
        // it, so zero requests shows it was left alone.
        Assert.Equal(0, old.ServerListRequests);
        Assert.True(manager.IsAlive());
    }

    [Fact]
    public void A_headless_boot_logs_its_lines_in_order_up_to_the_hand_over()
    {
        using var server = new LoopbackHttpServer(_ => (200, GoodList));
        _world.WritePackagedConfig(BootWorld.Config(server.Url("/serverlist")));
        // The packaged version 4 differs from the 3 that BootWorld puts into the resources, so the
        // expected lines can tell the two sources apart.
        File.WriteAllText(Path.Combine(_world.PackagedRoot, "version.txt"), "4");
        var handedOver = false;
        BootSeams.ScriptStart = _ => handedOver = true;

        ClientEntry.Start(_world.Options);
        Assert.True(_world.RunUntil(() => handedOver), string.Join("\n", _world.Lines));

        // These are prefixes, so the temporary path after "config path: " does not matter. The web
        // address carries the packaged version 4, not the 2 from the list's update_url.
        var expected = new[]
        {
            "config path: ",
            "======1111======",
            "======2222======",
            "Resources 包版本号: 3",
            "package version: 4",
            "game start up",
            "check server info",
            "set web url: http://127.0.0.1:1/res/4/Android",
            "Local Version:4, Pack Version:4",
            "resources ready",
        };
        AssertInOrder(expected);
        Assert.True(_world.Logged("Enter update scene"));
        Assert.Equal(1, server.Requests);
        // The settings were written only to the packaged folder, so this file proves that the boot
        // copied them to the data folder.
        Assert.True(File.Exists(Path.Combine(_world.DataFolder, "config.txt")));
        Assert.DoesNotContain(_world.Lines, l => l.Contains("[download]", StringComparison.Ordinal));

        var host = SceneObject.Find("GameManager")!;
        Assert.True(host.IsPersistent);
        // The count covers each Behaviour on the GameManager object, so it has to change when the
        // boot adds or drops one there.
        Assert.Equal(8, host.Components.OfType<Behaviour>().Count());
        Assert.NotNull(ProgressBarManager.Current);
        Assert.NotNull(UpdateScene.Instance);
    }

    [Fact]
    public void With_a_data_copy_the_packaged_settings_are_not_read()
    {
        using var server = new LoopbackHttpServer(_ => (200, GoodList));
        _world.WriteDataConfig(BootWorld.Config(server.Url("/serverlist")));
        // A duplicate key makes settings unreadable and stops the boot with a box, so reaching the
        // hand-over shows this copy was not parsed.
        _world.WritePackagedConfig("[appsetting]\ninternal_sdk=0\ninternal_sdk=1\n");
        var handedOver = false;
        BootSeams.ScriptStart = _ => handedOver = true;

        ClientEntry.Start(_world.Options);

        Assert.True(_world.RunUntil(() => handedOver), string.Join("\n", _world.Lines));
        Assert.False(_world.Logged("config path: "));
    }

    /// <summary>
    /// A null text means no packaged file is written at all; the other rows write a file that
    /// exists but cannot be parsed.
    /// </summary>
    public static TheoryData<string, string?> MissingOrBrokenSettings => new()
    {
        { "no copy anywhere", null },
        { "duplicate key", "[appsetting]\ninternal_sdk=0\ninternal_sdk=1\n" },
        { "bad number", "[appsetting]\ninternal_sdk=zero\n" },
    };

    [Theory]
    [MemberData(nameof(MissingOrBrokenSettings))]
    public void Missing_or_unreadable_settings_show_the_box_whose_OK_quits(string name, string? packaged)
    {
        // The name only labels the row in the test output.
        _ = name;
        if (packaged is not null)
        {
            _world.WritePackagedConfig(packaged);
        }

        ClientEntry.Start(_world.Options);
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0, 100));

        var box = Assert.Single(MessageBox.Open);
        Assert.Equal(StartScene.MissingSettingsText, box.Message!.Value);
        // The condition is never true, so this simply runs 20 more frames and gives a wrongly
        // continuing boot the chance to log or copy something.
        _world.RunUntil(() => false, 20);
        Assert.False(_world.Logged("======1111======"));
        Assert.False(File.Exists(Path.Combine(_world.DataFolder, "config.txt")));

        box.Press(DialogResult.OK);
        Assert.True(EngineHost.Current.QuitRequested);
    }

    [Fact]
    public void A_failing_server_list_is_asked_three_times_then_one_box_whose_OK_quits()
    {
        using var server = new LoopbackHttpServer(_ => (500, "down"));
        _world.WritePackagedConfig(BootWorld.Config(server.Url("/serverlist")));

        ClientEntry.Start(_world.Options);
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0), string.Join("\n", _world.Lines));
        // Thirty further frames would bring out a fourth request or a second box before the counts
        // are checked.
        _world.RunUntil(() => false, 30);

        Assert.Equal(3, server.Requests);
        var box = Assert.Single(MessageBox.Open);
        // The box has to pass on the HTTP status of the failed request.
        Assert.Contains("500", box.Message!.Value, StringComparison.Ordinal);
        Assert.False(_world.Logged("resources ready"));

        box.Press(DialogResult.OK);
        Assert.True(EngineHost.Current.QuitRequested);
    }

    /// <summary>
    /// All three replies arrive with status 200, so only their content can fail them: no JSON, no
    /// update_url with an empty list, and a server entry that has nothing but its number.
    /// </summary>
    [Theory]
    [InlineData("<html><body>maintenance</body></html>")]
    [InlineData("{\"recommend_no\":1,\"serverlist\":[]}")]
    [InlineData("{\"update_url\":\"http://127.0.0.1:1/res/2\",\"serverlist\":[{\"server_no\":1}]}")]
    public void An_unusable_server_list_counts_as_a_failed_request_never_as_a_hand_over(string reply)
    {
        using var server = new LoopbackHttpServer(_ => (200, reply));
        _world.WritePackagedConfig(BootWorld.Config(server.Url("/serverlist")));

        ClientEntry.Start(_world.Options);
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0), string.Join("\n", _world.Lines));
        _world.RunUntil(() => false, 30);

        Assert.Equal(3, server.Requests);
        Assert.Single(MessageBox.Open);
        Assert.False(_world.Logged("resources ready"));
        // BootWorld starts web_url as empty, so this shows that a rejected list leaves no
        // half-applied address behind.
        Assert.Equal(string.Empty, User_Config.web_url);
    }

    [Fact]
    public void A_success_on_the_second_request_goes_on_normally()
    {
        // The handler receives the number of the request, counted from 1, so only the first one
        // fails.
        using var server = new LoopbackHttpServer(n => n == 1 ? (503, "busy") : (200, GoodList));
        _world.WritePackagedConfig(BootWorld.Config(server.Url("/serverlist")));
        var handedOver = false;
        BootSeams.ScriptStart = _ => handedOver = true;

        ClientEntry.Start(_world.Options);

        Assert.True(_world.RunUntil(() => handedOver), string.Join("\n", _world.Lines));
        Assert.Equal(2, server.Requests);
        Assert.Empty(MessageBox.Open);
    }

    /// <summary>
    /// Plain http passes for the loopback names only, https passes for a remote host, and a file
    /// address is refused.
    /// </summary>
    [Fact]
    public void Plain_http_to_a_remote_host_is_refused()
    {
        Assert.False(WebTextRequest.IsAllowed("http://example.com/serverlist", out _));
        Assert.True(WebTextRequest.IsAllowed("https://example.com/serverlist", out _));
        Assert.True(WebTextRequest.IsAllowed("http://127.0.0.1:18080/serverlist", out _));
        Assert.True(WebTextRequest.IsAllowed("http://localhost:18080/serverlist", out _));
        Assert.False(WebTextRequest.IsAllowed("file:///etc/passwd", out _));
    }

    /// <summary>
    /// Other lines may stand between the expected ones; only the relative order counts.
    /// </summary>
    private void AssertInOrder(string[] prefixes)
    {
        var lines = _world.Lines;
        var at = 0;
        foreach (var prefix in prefixes)
        {
            var found = -1;
            for (var i = at; i < lines.Count; i++)
            {
                if (lines[i].StartsWith(prefix, StringComparison.Ordinal))
                {
                    found = i;
                    break;
                }
            }

            Assert.True(found >= 0, $"\"{prefix}\" not logged after line {at}:\n" + string.Join("\n", lines));
            // The search goes on behind the match, so a hit at index 5 continues at 6 and one line
            // cannot satisfy two prefixes.
            at = found + 1;
        }
    }
}
