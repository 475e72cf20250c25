/*
 * Runs the desktop platform SDK, its publisher and the desktop voice SDK against a dev server
 * started inside the test process. InitializeAsync resets the static engine, config and prefs
 * state, starts the server, points the config URLs at it and then builds the publisher;
 * DisposeAsync puts the static hooks back. Answers arrive later through a queue, so a test starts
 * an action and calls PumpUntil, which drains that queue until a log line or callback shows the
 * result. Failures and pushes are brought about by named switches on the server, and the captured
 * client log and the collected server lines serve as evidence.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Platform;
using Vexa.DevServer;
using Vexa.Engine;

namespace Vexa.Client.Tests.Platform;

/// <summary>The desktop platform and voice SDKs against the dev server's "/sdk", "/pay" and "/voice" calls and switches.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class DesktopPlatformTests : IAsyncLifetime
{
    /// <summary>
    /// The ports are given as 0, so the real address is read back from HttpBase once the server has
    /// started. The log sink is silent until InitializeAsync replaces it.
    /// </summary>
    private readonly DevServerHost _dev = new(new DevServerOptions { HttpPort = 0, GamePort = 0 }) { LogSink = _ => { } };
    private readonly List<string> _devLines = new();
    private readonly string _root = TestPaths.NewTempFolder();
    private Action<string, string> _prefsWrite = null!;
    private LogCapture _logs = null!;
    private SDKInterfacePublisher _publisher = null!;

    public async Task InitializeAsync()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        User_Config.ResetForTests();
        // The present writer is kept so that DisposeAsync can put it back; until then prefs writes
        // go to a delegate that does nothing, and no test leaves prefs behind.
        _prefsWrite = CustomPrefs.WriteText;
        CustomPrefs.WriteText = static (_, _) => { };
        CustomPrefs.Values.Clear();
        SDKInterfacePublisher.UserIdSource = static () => "dev-guest";
        // Server lines may be added while a test reads the list, so the list is its own lock and
        // the readers below take it too.
        _dev.LogSink = line => { lock (_devLines) { _devLines.Add(line); } };
        await _dev.StartAsync();
        // Both URLs are built from HttpBase, so they have to come after StartAsync.
        User_Config.sdk_server_url = _dev.HttpBase + "/api.php";
        User_Config.payUrl = _dev.HttpBase + "/pay";
        _publisher = new SDKInterfacePublisher(new DesktopPlatformSdk());
        SDKChannelInterface.Instance = _publisher;
        _logs = new LogCapture();
    }

    public async Task DisposeAsync()
    {
        _logs.Dispose();
        CustomPrefs.WriteText = _prefsWrite;
        CustomPrefs.Values.Clear();
        SDKInterfacePublisher.UserIdSource = static () => Vexa.Client.Net.CenterServerManager.Instance.UserID;
        User_Config.ResetForTests();
        await _dev.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Drains the main-thread queue every 5 ms until the condition holds, because posted callbacks
    /// run only when something drains them. After 30 seconds it gives up and fails the test instead
    /// of hanging. The condition is evaluated once more at the end, so it must bear being called
    /// repeatedly.
    /// </summary>
    private static void PumpUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until)
        {
            PlatformMainThread.Drain();
            Thread.Sleep(5);
        }

        Assert.True(done(), "no answer from the dev server");
    }

    private bool Logged(string text) => _logs.Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_purchase_goes_from_the_store_to_the_pay_server_and_is_consumed()
    {
        _publisher.OrderAndPay(new PayParams { productId = "vexa.gem.60", serverId = "1", roleLevel = 12, roleId = "656659" });
        // The revenue line is the one waited for; the store lines and the consumed receipt are
        // then asserted without further waiting, so they must already be there when it appears.
        PumpUntil(() => Logged("attribution revenue: 5rqcme 1100 KRW"));

        Assert.True(Logged("Get list succeeded."));
        Assert.True(Logged("Purchase succeeded."));
        Assert.Empty(PlatformSdk.StateOf(_dev).Unconsumed);
        lock (_devLines)
        {
            Assert.Contains(_devLines, l => l.Contains("pay verified PS", StringComparison.Ordinal));
            // A server line that mentions the purchase token passes only if it also holds the
            // masked form, so a token written out in clear fails here.
            Assert.DoesNotContain(_devLines, l => l.Contains("purchaseToken=", StringComparison.Ordinal) && !l.Contains("purchaseToken=***", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_cancelled_store_purchase_is_reported_as_the_users_choice()
    {
        _dev.Switches.Set("sdk-purchase-cancel");

        _publisher.OrderAndPay(new PayParams { productId = "vexa.gem.60" });
        PumpUntil(() => Logged("User canceled purchase."));

        // The order call would log this line, so its absence shows that a cancelled purchase stops
        // before an order is placed.
        Assert.False(Logged("下订单接口"));
    }

    [Fact]
    public void A_refused_platform_login_tells_the_scripts_and_a_kick_out_push_logs_them_out()
    {
        var states = new List<bool>();
        var logouts = 0;
        SDKInterface.Instance.OnLastLoginState = states.Add;
        SDKInterface.Instance.OnLogout = () => logouts++;
        _dev.Switches.Set("sdk-login-fail");

        _publisher.Login();
        PumpUntil(() => states.Count == 1);
        // The push handler is added only after the login answer has been seen, so the kick-out
        // below cannot be mixed up with the login's own callbacks.
        _publisher.AddServerPushEvent();
        _dev.Switches.Set("sdk-push-kickout");
        var sdk = (DesktopPlatformSdk)_publisher.Sdk;
        // Poll takes the time as an argument, so passing one whole interval makes a push poll due
        // without waiting for it.
        sdk.Poll(DesktopPlatformSdk.PushPollSeconds);
        PumpUntil(() => logouts == 1);

        Assert.Equal([false], states);
        sdk.Poll(DesktopPlatformSdk.PushPollSeconds + 1);
        // Delivering the kick-out turned the switch off on the server, so one setting of it gives
        // one logout.
        Assert.False(_dev.Switches.IsOn("sdk-push-kickout"));
    }

    [Fact]
    public async Task Each_push_poll_reaches_the_server_again_and_follows_it_when_it_moves()
    {
        var logouts = 0;
        SDKInterface.Instance.OnLogout = () => logouts++;
        _publisher.AddServerPushEvent();
        var sdk = (DesktopPlatformSdk)_publisher.Sdk;
        for (var round = 1; round <= 3; round++)
        {
            _dev.Switches.Set("sdk-push-kickout");
            sdk.Poll(round * DesktopPlatformSdk.PushPollSeconds);
            // The second call of a round lies a full interval past every earlier time. With
            // interval P, round 1 polls at P and 2P + 0.5, round 2 at 2P and 3P + 0.5, so each
            // round has a call that is due whatever the round before it used up.
            sdk.Poll((round * DesktopPlatformSdk.PushPollSeconds) + DesktopPlatformSdk.PushPollSeconds + 0.5);
            PumpUntil(() => logouts == round);
            Assert.False(_dev.Switches.IsOn("sdk-push-kickout"));
        }

        // The server moved: the next poll asks the new address.
        var other = new DevServerHost(new DevServerOptions { HttpPort = 0, GamePort = 0 }) { LogSink = _ => { } };
        await other.StartAsync();
        try
        {
            User_Config.sdk_server_url = other.HttpBase + "/api.php";
            other.Switches.Set("sdk-push-kickout");
            sdk.Poll(10 * DesktopPlatformSdk.PushPollSeconds);
            // Three logouts came from the first server, so the fourth can only come from the new
            // address.
            PumpUntil(() => logouts == 4);
            Assert.False(other.Switches.IsOn("sdk-push-kickout"));
        }
        finally
        {
            await other.DisposeAsync();
        }

        lock (_devLines)
        {
            // The first server still counts three kick-outs, which shows that the poll after the
            // move did not go back to it.
            Assert.Equal(3, _devLines.Count(l => l.Contains("sdk push appKickout", StringComparison.Ordinal)));
        }
    }

    public static TheoryData<string> PushReplies => new()
    {
        """{"ok":true,"type":"appKickout"}""",
        """{"type":"appKickout","ok":true,"message":{"nested":[1,{"type":"x"}]}}""",
        """{"ok":true,"type":""}""",
        """{"ok":true}""",
        """{"ok":false,"type":"appKickout"}""",
        """{"ok":"true","type":"appKickout"}""",
        """{"ok":true,"type":12.50}""",
        """{"ok":true,"type":false}""",
        """{"ok":true,"type":null}""",
        """{"ok":true,"type":["a"]}""",
        """{"ok":true,"t\u0079pe":"esc\u0061ped"}""",
        "\uFEFF{\"ok\":true,\"type\":\"after a mark\"}",
        """ {"ok":true,"type":"spaced"} """,
        """{"ok":true,"type":"x"} trailing""",
        """{"ok":true,"type":"x",}""",
        """["ok",true]""",
        "not json",
        "",
    };

    /// <summary>The push reply read without a reply tree means what the tree said of it.</summary>
    [Theory]
    [MemberData(nameof(PushReplies))]
    public void A_push_reply_reads_as_its_parsed_tree_does(string body)
    {
        // The expected value comes from a full JSON parse. It is null unless "ok" is the JSON
        // literal true, so the string "true" gives null, and it is empty when "type" yields no
        // text. The byte order mark is stripped for the tree only; PushType receives it as bytes
        // and has to pass over it itself.
        var tree = Payload.Object(body.TrimStart('\uFEFF'));
        var expected = tree?["ok"]?.GetValueKind() == System.Text.Json.JsonValueKind.True ? Payload.TextOf(tree["type"]) ?? string.Empty : null;
        Assert.Equal(expected, DesktopPlatformSdk.PushType(System.Text.Encoding.UTF8.GetBytes(body)));
    }

    /// <summary>
    /// Repeated keys are tested apart from the tree comparison, with null stated outright as the
    /// expected answer.
    /// </summary>
    [Theory]
    [InlineData("""{"ok":true,"type":"a","type":"b"}""")]
    [InlineData("""{"ok":true,"ok":true,"type":"a"}""")]
    public void A_push_reply_that_repeats_its_keys_is_no_reply(string body) =>
        Assert.Null(DesktopPlatformSdk.PushType(System.Text.Encoding.UTF8.GetBytes(body)));

    [Fact]
    public void Initialisation_reads_the_launch_notice()
    {
        _publisher.Init();
        PumpUntil(() => SDKInterface.sdkInit);

        Assert.True(Logged("message:Welcome to the dev platform"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Voice_files_go_up_and_come_back_whole(bool failUpload, int uploadCode)
    {
        if (failUpload)
        {
            _dev.Switches.Set("voice-upload-fail");
        }

        var sdk = new DesktopVoiceSdk(_root);
        var results = new List<(string What, int Code, string Id)>();
        sdk.UploadCompleted += (code, _, id) => results.Add(("up", code, id));
        sdk.DownloadCompleted += (code, _, id) => results.Add(("down", code, id));
        // Half a second of tone, which is why the downloaded copy must report a duration of 500 ms
        // at the end.
        var wav = DesktopVoiceSdk.Wav(DesktopVoiceSdk.Tone(0.5));
        var path = Path.Combine(_root, "1.silk");
        File.WriteAllBytes(path, wav);

        sdk.Upload(path);
        // PumpUntil drains only the main-thread queue, so the condition polls the voice SDK itself
        // to let its completions through.
        PumpUntil(() => { sdk.Poll(); return results.Count == 1; });
        Assert.Equal(uploadCode, results[0].Code);
        // A failed upload leaves nothing to fetch by id, so that case ends after its code is
        // checked.
        if (failUpload)
        {
            return;
        }

        var copy = Path.Combine(_root, "2.silk");
        sdk.Download(results[0].Id, copy);
        PumpUntil(() => { sdk.Poll(); return results.Count == 2; });

        Assert.Equal(0, results[1].Code);
        Assert.Equal(wav, File.ReadAllBytes(copy));
        Assert.Equal(500, sdk.Duration(copy));
    }
}
