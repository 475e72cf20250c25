/*
 * Drives purchases through SDKInterfacePublisher with a fake store SDK on one side and a dev
 * server running in the test process on the other. The publisher's replies wait in the
 * PlatformMainThread queue until PumpUntil drains it on the test thread, so a test that expects a
 * reply must pump before it asserts. Results are read from SendCount, the outcome callback and the
 * captured log lines. User_Config, CustomPrefs and two publisher settings are static:
 * InitializeAsync replaces them, DisposeAsync puts them back, and the shared collection keeps
 * these tests from running beside others that use the same configuration.
 */
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Platform;
using Vexa.DevServer;
using Vexa.Engine;

namespace Vexa.Client.Tests.Platform;

/// <summary>Purchases and their pay-server reports against the dev server's pay call and its fault switches.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class PayReportTests : IAsyncLifetime
{
    private readonly DevServerHost _dev = new(new DevServerOptions { HttpPort = 0, GamePort = 0 }) { LogSink = _ => { } };
    private readonly FakePlatformSdk _sdk = new();
    /// <summary>
    /// Filled from the dev server's log sink, which can run on a server thread, so reads and writes
    /// take the lock on this list.
    /// </summary>
    private readonly List<string> _devLines = new();
    private SDKInterfacePublisher _publisher = null!;
    private Action<string, string> _prefsWrite = null!;
    private LogCapture _logs = null!;

    public async Task InitializeAsync()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        User_Config.ResetForTests();
        PlatformMainThread.Clear();
        // The real writer is kept for DisposeAsync before a no-op replaces it. Values set during a
        // test then live in CustomPrefs.Values and are not written out.
        _prefsWrite = CustomPrefs.WriteText;
        CustomPrefs.WriteText = static (_, _) => { };
        CustomPrefs.Values.Clear();
        SDKInterfacePublisher.UserIdSource = static () => "user 1";
        SDKInterfacePublisher.PayTimeout = TimeSpan.FromSeconds(10);
        _dev.LogSink = line => { lock (_devLines) { _devLines.Add(line); } };
        await _dev.StartAsync();
        // Set after StartAsync because port 0 leaves the choice of port to the system, and after
        // ResetForTests, which would undo it.
        User_Config.payUrl = _dev.HttpBase + "/pay";
        _publisher = new SDKInterfacePublisher(_sdk);
        // Created last, so the counts made by Lines start with the test's own messages and not
        // with those of the set-up.
        _logs = new LogCapture();
    }

    public async Task DisposeAsync()
    {
        _logs.Dispose();
        CustomPrefs.WriteText = _prefsWrite;
        CustomPrefs.Values.Clear();
        SDKInterfacePublisher.UserIdSource = static () => Vexa.Client.Net.CenterServerManager.Instance.UserID;
        SDKInterfacePublisher.PayTimeout = TimeSpan.FromSeconds(10);
        User_Config.ResetForTests();
        await _dev.DisposeAsync();
    }

    private static PayParams Purchase(string server = "7", int level = 12, string role = "656659") =>
        new() { productId = "gem.60", serverId = server, roleLevel = level, roleId = role };

    // A receipt the dev server issued and has not consumed yet.
    private Receipt Issue(string seq, string token = "tok")
    {
        // Puts the entry straight into the server's state under the sequence number. The pay call
        // accepts a receipt by finding it there with the same token, so a test that skips this
        // step or sends another token is refused.
        PlatformSdk.StateOf(_dev).Unconsumed[seq] = ("gem.60", token, 1100f);
        return new Receipt("gem.60", seq, token, 1100f);
    }

    /// <summary>
    /// Runs queued callbacks on the calling thread until the condition holds or 30 seconds of real
    /// time pass. The engine's manual clock plays no part here. The last Drain runs what was queued
    /// meanwhile, so a surplus callback already waiting is seen by the asserts that follow.
    /// </summary>
    private static void PumpUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until)
        {
            PlatformMainThread.Drain();
            Thread.Sleep(5);
        }

        PlatformMainThread.Drain();
        Assert.True(done(), "the pay chain did not finish");
    }

    private int Lines(string text) => _logs.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_pay_query_keeps_its_keys_in_order_and_percent_encodes_each_value()
    {
        var query = SDKInterfacePublisher.BuildPayQuery("u&1", new Receipt("gem 60", "PS/1", "a+b=c", 1100f),
            new PayParams { serverId = "서버1", roleLevel = 12, roleId = "656659" });

        // A space becomes %20 and not a plus, while a real plus becomes %2B; otherwise a form
        // decoder would turn the plus in a token into a space. Non-ASCII text goes as its UTF-8
        // bytes.
        Assert.Equal("UserID=u%261&gamebaseProductId=gem%2060&paymentSeq=PS%2F1&purchaseToken=a%2Bb%3Dc&serverId=%EC%84%9C%EB%B2%841&roleLevel=12&roleId=656659", query);
    }

    [Theory]
    [InlineData("google", "5rqcme")]
    [InlineData("onestore", "hsoov2")]
    [InlineData("galaxy", "")]
    [InlineData("ios", "")]
    [InlineData("", "5rqcme")]
    [InlineData("steam", "5rqcme")]
    public void The_revenue_token_follows_the_platform(string platform, string token) =>
        Assert.Equal(token, SDKInterfacePublisher.RevenueToken(platform));

    [Fact]
    public void A_purchase_reports_the_old_receipts_and_its_own_with_the_new_role_fields_and_one_revenue_each()
    {
        // Two receipts left from earlier purchases plus the new one make three sends. All three
        // carry server 9, level 33 and role 777 from this purchase, since the old receipts hold no
        // role fields of their own.
        _sdk.Unconsumed.Add(Issue("OLD1"));
        _sdk.Unconsumed.Add(Issue("OLD2"));
        _sdk.NewReceipt = Issue("NEW1");

        _publisher.OrderAndPay(Purchase(server: "9", level: 33, role: "777"));
        PumpUntil(() => Lines("attribution revenue:") == 3);

        Assert.Equal(3, _publisher.SendCount);
        Assert.Equal(3, _logs.Lines.Count(l => l.Message.StartsWith("下订单接口: ", StringComparison.Ordinal)
            && l.Message.Contains("serverId=9&roleLevel=33&roleId=777", StringComparison.Ordinal)));
        // The query is logged, but the token's value must not appear in it.
        Assert.DoesNotContain(_logs.Lines, l => l.Message.Contains("purchaseToken=tok", StringComparison.Ordinal));
        Assert.Equal(1, Lines("Get list succeeded."));
        Assert.Equal(1, Lines("Purchase succeeded."));
        lock (_devLines)
        {
            Assert.Equal(3, _devLines.Count(l => l.Contains("pay verified", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_cancelled_purchase_sends_nothing_of_its_own_but_the_old_receipts_still_go()
    {
        _sdk.Unconsumed.Add(Issue("OLD1"));
        // With the error set the purchase yields no receipt, so the single send counted below
        // belongs to OLD1.
        _sdk.PurchaseError = new SdkError(1, "user canceled", UserCanceled: true, ModuleCode: 7, ModuleMessage: "store");

        _publisher.OrderAndPay(Purchase());
        PumpUntil(() => Lines("下订单成功回调") == 1);

        Assert.Equal(1, _publisher.SendCount);
        Assert.Equal(1, Lines("User canceled purchase."));
        Assert.Equal(1, Lines("moduleErrorCode:7, moduleErrorMessage:store"));
    }

    /// <summary>
    /// The switch value is the number of calls that go wrong. One failure means a second send that
    /// gets the JSON reply, two dropped connections mean a third, and six failures use up the chain
    /// and end in ERROR.
    /// </summary>
    [Theory]
    [InlineData("pay-fail", "6", 6, "ERROR")]
    [InlineData("pay-fail", "1", 2, "{")]
    [InlineData("pay-drop", "2", 3, "{")]
    public void A_chain_resends_failures_and_gives_one_outcome(string fault, string value, int sends, string outcome)
    {
        _dev.Switches.Set(fault, value);
        var outcomes = new List<string>();
        var receipt = Issue("PS9");

        _publisher.HttpRequest(User_Config.payUrl, SDKInterfacePublisher.BuildPayQuery("u", receipt, Purchase()), outcomes.Add, 0);
        PumpUntil(() => outcomes.Count == 1);
        // Drains once more after the outcome, so that a second outcome already queued would be
        // caught by Assert.Single.
        PumpUntil(() => _publisher.SendCount == sends);

        Assert.Equal(sends, _publisher.SendCount);
        Assert.StartsWith(outcome, Assert.Single(outcomes), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stalled_pay_server_times_out_six_times_and_reports_one_TIMEOUT()
    {
        // Six waits of 150 ms take about a second. At the usual 10 seconds they would need a
        // minute and overrun the 30-second limit of PumpUntil.
        SDKInterfacePublisher.PayTimeout = TimeSpan.FromMilliseconds(150);
        _dev.Switches.Set("pay-stall");
        var outcomes = new List<string>();

        _publisher.HttpRequest(User_Config.payUrl, "paymentSeq=X", outcomes.Add, 0);
        PumpUntil(() => outcomes.Count == 1);

        Assert.Equal(SDKInterfacePublisher.MaxSends, _publisher.SendCount);
        Assert.Equal("TIMEOUT", outcomes[0]);
        Assert.Equal(6, Lines("Processing the request Timed Out!"));
    }

    [Fact]
    public void Revenue_is_tracked_once_per_payment_sequence_whatever_the_reply_and_across_starts()
    {
        // Six failures cover all sends for PS5, so its chain ends in ERROR with the receipt
        // unconsumed, and the switch is used up before the second purchase.
        _dev.Switches.Set("pay-fail", "6");
        _sdk.NewReceipt = Issue("PS5");

        _publisher.OrderAndPay(Purchase());
        PumpUntil(() => Lines("下订单成功回调: ERROR") == 1);
        Assert.Equal(1, Lines("attribution revenue: 5rqcme 1100 KRW"));

        // The same receipt is still unconsumed at the next purchase: reported again, no second revenue.
        _sdk.Unconsumed.Add(_sdk.NewReceipt);
        _sdk.NewReceipt = Issue("PS6");
        _publisher.OrderAndPay(Purchase());
        // One reply came from the first purchase; the second adds one for PS5 again and one for
        // PS6. Revenue stays at two lines because the stored pay_revenue_PS5 mark stops a repeat.
        PumpUntil(() => Lines("下订单成功回调") == 3);

        Assert.Equal(2, Lines("attribution revenue:"));
        Assert.Equal("1", CustomPrefs.GetString("pay_revenue_PS5"));
    }

    /// <summary>
    /// Scheme and host both count: plain http fails on a public host, and ftp fails even on a
    /// loopback address.
    /// </summary>
    [Theory]
    [InlineData("http://pay.example.com/pay")]
    [InlineData("ftp://127.0.0.1/pay")]
    [InlineData("")]
    public void A_pay_url_that_is_neither_https_nor_loopback_is_refused_without_a_request(string url)
    {
        var outcomes = new List<string>();

        _publisher.HttpRequest(url, "paymentSeq=1&purchaseToken=secret", outcomes.Add, 0);
        // One Drain without waiting is enough, because the refusal is decided before a request
        // starts.
        PlatformMainThread.Drain();

        Assert.Equal(0, _publisher.SendCount);
        Assert.Equal(["ERROR"], outcomes);
        Assert.True(_logs.Has(LogLevel.Error, "pay_url must be https or a loopback address"));
    }

    /// <summary>
    /// The cut runs from the question mark to the closing bracket, so host, port and path stay
    /// readable.
    /// </summary>
    [Fact]
    public void Exception_texts_lose_the_query_of_the_address_they_quote() =>
        Assert.Equal("Connection refused (127.0.0.1:9/pay?…)", SDKInterfacePublisher.CutQueries("Connection refused (127.0.0.1:9/pay?purchaseToken=abc&x=1)"));

    [Fact]
    public void The_dev_pay_server_refuses_a_receipt_it_did_not_issue_or_with_the_wrong_token()
    {
        Issue("PS7", token: "right");
        var outcomes = new List<string>();

        _publisher.HttpRequest(User_Config.payUrl, "paymentSeq=PS7&purchaseToken=wrong", outcomes.Add, 0);
        PumpUntil(() => outcomes.Count == 1);

        // 400 counts as a failure: every send is refused.
        Assert.Equal("ERROR", outcomes[0]);
        Assert.Equal(6, _publisher.SendCount);
        // A refusal must leave the receipt in place, so it can still be reported with the right
        // token.
        Assert.True(PlatformSdk.StateOf(_dev).Unconsumed.ContainsKey("PS7"));
    }
}
