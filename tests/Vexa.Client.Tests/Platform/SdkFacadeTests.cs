/*
 * Covers two layers: the SDKInterface facade, whose calls go to the host through HostBridge, and
 * SDKInterfacePublisher, which talks to a fake SDK and raises the facade's events. Results of the
 * publisher's initialisation, login and mapping calls are queued on PlatformMainThread, so those
 * tests call Drain before they assert. Errors for the fake must be set before the call that should
 * meet them. The constructor installs a new publisher as the channel, and Dispose restores the
 * host handlers that some tests replace.
 */
using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Tests.Platform;

/// <summary>The platform facade, its host calls and the publisher channel over a fake SDK.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class SdkFacadeTests : IDisposable
{
    private readonly FakePlatformSdk _sdk = new();
    private readonly SDKInterfacePublisher _publisher;
    private readonly LogCapture _logs = new();

    public SdkFacadeTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        User_Config.ResetForTests();
        // The queue is static, so a callback left by an earlier test would otherwise run at the
        // first Drain here.
        PlatformMainThread.Clear();
        _publisher = new SDKInterfacePublisher(_sdk);
        SDKChannelInterface.Instance = _publisher;
    }

    public void Dispose()
    {
        _logs.Dispose();
        DesktopHost.RegisterAll();
        User_Config.ResetForTests();
    }

    [Fact]
    public void The_facade_is_made_once_and_tells_the_host_activity_once()
    {
        var inits = 0;
        // Must be registered before Instance is first read: creating the facade sends OnInit, and
        // a later handler would miss it.
        HostBridge.Register(DesktopHost.Activity, "OnInit", _ => { inits++; return null; });

        var first = SDKInterface.Instance;

        Assert.IsType<SDKInterfaceAndroid>(first);
        Assert.Same(first, SDKInterface.Instance);
        Assert.Equal(1, inits);
    }

    [Fact]
    public void A_failing_host_call_gives_null_and_one_error()
    {
        // The exception stops at the bridge: the caller gets null, and the error line names the
        // host method that failed.
        HostBridge.Register(DesktopHost.Activity, "getIMEI", _ => throw new InvalidOperationException("no phone"));

        Assert.Null(SDKInterface.Instance.GetIMEI());
        Assert.Single(_logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("getIMEI", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sdk_info_names_the_product_id_as_channel_and_needs_a_handler()
    {
        User_Config.pId = 41;
        User_Config.appId = 5;
        // Without a handler the call must simply return. The second call, with one attached,
        // reports pId 41 as both product and channel.
        SDKInterface.Instance.GetSDKInfo();

        InfoResult? heard = null;
        SDKInterface.Instance.OnGetSDKInfo = r => heard = r;
        SDKInterface.Instance.GetSDKInfo();

        Assert.Equal((41, 41, 5), (heard!.pID, heard.channelID, heard.appID));
    }

    [Fact]
    public void Logout_exit_and_account_centre_answer_true_and_exit_does_not_quit_the_game()
    {
        var facade = SDKInterface.Instance;

        Assert.True(facade.Logout());
        Assert.True(facade.SDKExit());
        Assert.True(facade.ShowAccountCenter());
        Assert.False(EngineHost.Current.QuitRequested);
    }

    [Fact]
    public void Initialisation_marks_the_sdk_and_registers_the_server_push_handler()
    {
        _publisher.Init();
        // The success reply has to be run from the queue before the log and the mark are checked.
        PlatformMainThread.Drain();

        Assert.True(SDKInterface.sdkInit);
        Assert.True(_sdk.HasPushHandler);
        Assert.True(_logs.Has(LogLevel.Info, "Initialization succeeded."));
        Assert.True(_logs.Has(LogLevel.Info, "message:m"));
    }

    [Fact]
    public void A_failed_initialisation_leaves_the_sdk_unmarked()
    {
        // The code and message come back in the log line, while sdkInit stays false.
        _sdk.InitError = new SdkError(9, "down");

        _publisher.Init();
        PlatformMainThread.Drain();

        Assert.False(SDKInterface.sdkInit);
        Assert.True(_logs.Has(LogLevel.Info, "Initialization failed. error is code 9: down"));
    }

    [Theory]
    [InlineData("appKickout", 1)]
    [InlineData("transferKickout", 1)]
    [InlineData("notice", 0)]
    public void Only_kick_out_pushes_log_the_account_out(string type, int logouts)
    {
        var heard = 0;
        SDKInterface.Instance.OnLogout = () => heard++;
        // Attached directly, without Init, so the test covers the push handler alone. Push reaches
        // it at once, which is why no Drain follows.
        _publisher.AddServerPushEvent();

        _sdk.Push(type);

        Assert.Equal(logouts, heard);
        _publisher.RemoveServerPushEvent();
        Assert.False(_sdk.HasPushHandler);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Both_logins_end_in_an_outcome_for_the_scripts(bool custom, bool _)
    {
        // A refusal must still produce a false state on both login routes; without it a script
        // waiting for the login would hear nothing.
        _sdk.LoginError = new SdkError(3001, "refused");
        var states = new List<bool>();
        SDKInterface.Instance.OnLastLoginState = states.Add;

        if (custom)
        {
            _publisher.LoginCustom("Google");
        }
        else
        {
            _publisher.Login();
        }

        PlatformMainThread.Drain();

        Assert.Equal([false], states);
    }

    [Fact]
    public void A_login_hands_the_user_id_and_token_on()
    {
        LoginResult? heard = null;
        SDKInterface.Instance.OnLoginSuc = r => heard = r;

        _publisher.LoginCustom("Google");
        PlatformMainThread.Drain();

        // The id and token are not set in this test; they come from the fake SDK and must arrive
        // unchanged.
        Assert.Equal(("u-1", "at-1", ""), (heard!.userID, heard.token, heard.username));
        Assert.Null(heard.sdkUserID);
        Assert.Contains("login Google", _sdk.Calls);
    }

    [Theory]
    [InlineData(null, "succeeded")]
    [InlineData(4012, "4012")]
    public void A_mapping_answers_succeeded_or_the_error_code(int? code, string answer)
    {
        // A null code becomes no error at all, which gives "succeeded"; 4012 becomes an error
        // whose code is handed over as text, without its message.
        _sdk.MappingError = code is { } c ? new SdkError(c, "taken") : null;
        var heard = new List<string>();

        _publisher.AddMapping("Google", heard.Add);
        PlatformMainThread.Drain();

        Assert.Equal([answer], heard);
    }

    /// <summary>
    /// EnterGame and OnEnterGameNow record a game user, UpgradeInfo records a level-up, and LevelUp
    /// is ignored. Levels may come as text or as a number. An argument that is not a JSON object
    /// sends nothing, whereas an object with an unreadable level still goes out, with level 0.
    /// </summary>
    [Theory]
    [InlineData("EnterGame", """{"level":"12","serverId":"3","roleName":"Wanderer"}""", 1, 0, 12)]
    [InlineData("OnEnterGameNow", """{"level":7,"serverId":3,"roleName":"A"}""", 1, 0, 7)]
    [InlineData("EnterGame", """[1,2]""", 0, 0, 0)]
    [InlineData("EnterGame", """not json""", 0, 0, 0)]
    [InlineData("LevelUp", """{"level":"12"}""", 0, 0, 0)]
    [InlineData("UpgradeInfo", """{"level":"13","levelTime":"1700000000123"}""", 0, 1, 13)]
    [InlineData("UpgradeInfo", """{"level":"high","levelTime":null}""", 0, 1, 0)]
    public void Analytics_reach_the_sdk_only_for_their_two_events(string func, string arg, int users, int levelUps, int level)
    {
        _publisher.DataCollection(func, arg);

        Assert.Equal(users, _sdk.GameUsers.Count);
        Assert.Equal(levelUps, _sdk.LevelUps.Count);
        // Rows that expect no record have no level to compare, so their 0 is not checked.
        if (users + levelUps > 0)
        {
            Assert.Equal(level, users > 0 ? _sdk.GameUsers[0].Level : _sdk.LevelUps[0].Level);
        }
    }

    [Fact]
    public void Analytics_values_that_are_not_numbers_go_as_zero_with_a_line_and_no_exception()
    {
        _publisher.DataCollection("UpgradeInfo", """{"level":"high","levelTime":"soon"}""");

        // Both fields fail to convert, giving one record of zeros and two warnings, one for each
        // field.
        Assert.Equal((0, 0L), _sdk.LevelUps[0]);
        Assert.Equal(2, _logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("is not a number", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pay_request_encodes_as_one_object_in_record_order()
    {
        // Unset fields are written as null instead of being left out, and numbers stay unquoted.
        // The checks on the start and the end pin the field order from productId to notifyUrl.
        var json = SDKInterface.EncodePayParams(new PayParams { productId = "g", price = 3, appId = 2 });

        Assert.StartsWith("""{"productId":"g","productName":null,"productDesc":null,"price":3,""", json, StringComparison.Ordinal);
        Assert.EndsWith("\"appId\":2,\"notifyUrl\":null}", json, StringComparison.Ordinal);
    }
}
