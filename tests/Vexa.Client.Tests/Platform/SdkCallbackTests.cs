/*
 * Plays the native side: it calls the methods of the SDKCallback object with JSON strings and
 * checks which SDKInterface handlers fire, with what values, and what is logged. A payload is
 * parsed first, then its fields are converted one by one into a result object, and that object
 * goes to the handler. The constructor starts from a fresh engine host, configuration and
 * publisher channel. Handlers are set on SDKInterface.Instance before the receiver is called,
 * since the events are raised during the call.
 */
using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Tests.Platform;

/// <summary>The receiver object of the native side's calls and its payload reading.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class SdkCallbackTests : IDisposable
{
    private readonly LogCapture _logs = new();

    public SdkCallbackTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        User_Config.ResetForTests();
        SDKChannelInterface.Instance = new SDKInterfacePublisher(new FakePlatformSdk());
    }

    public void Dispose()
    {
        _logs.Dispose();
        User_Config.ResetForTests();
    }

    [Fact]
    public void The_receiver_is_made_once_on_one_object()
    {
        var first = SDKCallback.InitCallback();

        Assert.Same(first, SDKCallback.InitCallback());
        Assert.Equal(SDKCallback.ObjectName, first.SceneObject.Name);
        // The log line comes with each call, also when the existing object is returned, hence two
        // lines for one receiver.
        Assert.Equal(2, _logs.Lines.Count(l => l.Message == "Callback->InitCallback"));
    }

    /// <summary>
    /// Numbers turn into strings and boolean words are read in any case, so 12 gives "12" and
    /// "FALSE" gives false. A missing field keeps its default without a warning; the last row, with
    /// "yes" and an array, keeps defaults and warns. One bad field does not stop the login event.
    /// </summary>
    [Theory]
    [InlineData("""{"isSuc":true,"userID":12,"token":"t"}""", true, "12", "t", false)]
    [InlineData("""{"isSuc":"FALSE","isSwitchAccount":"true","userID":"u"}""", false, "u", null, false)]
    [InlineData("""{}""", false, null, null, false)]
    [InlineData("""{"isSuc":"yes","userID":[1],"token":null}""", false, null, null, true)]
    public void Login_payloads_fill_what_converts_and_keep_defaults_for_the_rest(string json, bool suc, string? user, string? token, bool warned)
    {
        LoginResult? heard = null;
        SDKInterface.Instance.OnLoginSuc = r => heard = r;

        SDKCallback.InitCallback().OnLoginSuc(json);

        Assert.Equal((suc, user, token), (heard!.isSuc, heard.userID, heard.token));
        Assert.Null(heard.extension);
        Assert.Equal(warned, _logs.Lines.Exists(l => l.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("{broken")]
    [InlineData("")]
    public void A_payload_that_is_not_an_object_raises_nothing(string json)
    {
        var heard = 0;
        SDKInterface.Instance.OnLoginSuc = _ => heard++;
        SDKInterface.Instance.OnPaySuc = _ => heard++;
        var receiver = SDKCallback.InitCallback();

        receiver.OnLoginSuc(json);
        receiver.OnPaySuc(json);

        Assert.Equal(0, heard);
        // One line from the login call and one from the payment call.
        Assert.Equal(2, _logs.Lines.Count(l => l.Message.StartsWith("The data parse error.", StringComparison.Ordinal)));

        // A payment payload's content never reaches the log, only its length.
        Assert.DoesNotContain(_logs.Lines, l => json.Length > 2 && l.Message.Contains(json, StringComparison.Ordinal));
    }

    /// <summary>
    /// Fields convert separately: 1.5 and true become 0 while appID 3 is still read. An empty
    /// object counts as a valid answer and gives zeros; the array is not an object, so the
    /// configured ids step in, with pId serving as both product and channel.
    /// </summary>
    [Theory]
    [InlineData("""{"pID":7,"channelID":"8","appID":9}""", 7, 8, 9)]
    [InlineData("""{}""", 0, 0, 0)]
    [InlineData("""{"pID":1.5,"channelID":true,"appID":3}""", 0, 0, 3)]
    [InlineData("""[]""", 41, 41, 5)]
    public void Sdk_info_payloads_and_the_configured_fallback(string json, int pid, int channel, int app)
    {
        User_Config.pId = 41;
        User_Config.appId = 5;
        InfoResult? heard = null;
        SDKInterface.Instance.OnGetSDKInfo = r => heard = r;

        SDKCallback.InitCallback().OnGetSDKInfo(json);

        Assert.Equal((pid, channel, app), (heard!.pID, heard.channelID, heard.appID));
    }

    [Fact]
    public void Switch_login_and_logout_raise_the_logout_event_and_a_failed_login_the_state()
    {
        var logouts = 0;
        var states = new List<bool>();
        SDKInterface.Instance.OnLogout = () => logouts++;
        SDKInterface.Instance.OnLastLoginState = states.Add;
        var receiver = SDKCallback.InitCallback();

        receiver.OnSwitchLogin();
        receiver.OnLogout();
        receiver.OnLoginFail();
        // The text is not JSON, yet the SDK is marked as initialised, so the payload does not
        // decide the result.
        receiver.OnInitSuc("anything");

        Assert.Equal(2, logouts);
        Assert.Equal([false], states);
        Assert.True(SDKInterface.sdkInit);
    }

    [Fact]
    public void Memory_warnings_are_noted_at_most_once_per_30_seconds()
    {
        var receiver = SDKCallback.InitCallback();

        receiver.NoteMemoryWarning(10f);
        // 15 seconds after the noted warning, so it is dropped and the time stays at 10. The gap
        // is measured from there and not from the dropped call: 45 is 35 seconds after 10 and is
        // noted, though just 20 after 25.
        receiver.NoteMemoryWarning(25f);
        Assert.Equal(10f, receiver.lastWarningTime);
        receiver.NoteMemoryWarning(45f);
        Assert.Equal(45f, receiver.lastWarningTime);
    }
}
