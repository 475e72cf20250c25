/*
 * Exercises the host that connects the web API client to the running game. Message boxes and
 * quitting go to the engine and UI, the server and role lists are those in the static
 * `User_Config`, and login replies are parsed from JSON and passed to the `SDKInterface` login
 * event. That static configuration is reset before and after each test, and the engine host is
 * renewed in the constructor, so lists and open boxes can be checked from a known start.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.Wiring;

/// <summary>The web API client's host in the running game: boxes, quitting, logins and the settings' lists.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class GameWebApiHostTests : IDisposable
{
    private readonly GameWebApiHost _host = new();

    public GameWebApiHostTests()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        User_Config.ResetForTests();
    }

    public void Dispose() => User_Config.ResetForTests();

    [Theory]
    [InlineData(DialogResult.OK)]
    [InlineData(DialogResult.Close)]
    public void A_box_shows_the_text_with_one_OK_and_any_close_runs_the_follow_up_once(DialogResult pressed)
    {
        var runs = 0;
        _host.ShowMessageBox("version too old", () => runs++);

        var box = Assert.Single(MessageBox.Open);
        Assert.Equal("version too old", box.Message!.Value);
        Assert.Equal(MessageBoxButtons.OK, box.Buttons);
        box.Press(pressed);
        // The second press lands on a box that has already closed, and must not run the follow-up
        // again.
        box.Press(pressed);

        Assert.Equal(1, runs);
        Assert.Empty(MessageBox.Open);
    }

    [Fact]
    public void A_box_without_follow_up_just_closes()
    {
        _host.ShowMessageBox("timeout", null);
        Assert.Single(MessageBox.Open).Press(DialogResult.OK);
        Assert.Empty(MessageBox.Open);
        Assert.False(EngineHost.Current.QuitRequested);
    }

    [Fact]
    public void Quitting_asks_the_engine_to_end()
    {
        _host.QuitApplication();
        Assert.True(EngineHost.Current.QuitRequested);
    }

    [Fact]
    public void The_lists_are_the_settings_lists_made_on_first_use()
    {
        // Nothing exists until the host is asked; the getter then creates the list and stores it
        // in the settings, so later reads share one instance.
        Assert.Null(User_Config.serverList);
        var servers = _host.ServerList;
        Assert.Same(User_Config.serverList, servers);
        Assert.Same(servers, _host.ServerList);

        // Lists already present are handed out as they are, not replaced or copied.
        User_Config.lastServerList = new List<ServerInfo> { new() { serverNo = 4 } };
        User_Config.roleInfoList = new List<RoleInfo> { new() { sid = 4, roleLevel = 30 } };
        Assert.Same(User_Config.lastServerList, _host.LastServerList);
        Assert.Same(User_Config.roleInfoList, _host.RoleInfoList);
    }

    /// <summary>
    /// Parsing is lenient: the string "True" counts as success and the number 42 becomes the text
    /// "42". A missing `isSuc` means failure, which is still reported, and a missing token stays
    /// null.
    /// </summary>
    [Theory]
    [InlineData("""{"isSuc":true,"userID":"u1","token":"t","tokenId":"ti","sdkAppID":"7"}""", true, "u1", "t")]
    [InlineData("""{"isSuc":"True","userID":42}""", true, "42", null)]
    [InlineData("""{"userID":"u2"}""", false, "u2", null)]
    public void A_login_reply_reaches_the_platform_login_event_parsed(string json, bool success, string userId, string? token)
    {
        var heard = new List<LoginResult>();
        SDKInterface.Instance.OnLoginSuc = heard.Add;

        _host.OnLoginSuc(json);

        var result = Assert.Single(heard);
        Assert.Equal(success, result.isSuc);
        Assert.Equal(userId, result.userID);
        Assert.Equal(token, result.token);
    }

    /// <summary>
    /// The second row is valid JSON but an array, not an object; it is handled like unparsable
    /// text, with a logged error and no event.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void A_broken_login_reply_is_dropped(string json)
    {
        var heard = new List<LoginResult>();
        SDKInterface.Instance.OnLoginSuc = heard.Add;
        using var logs = new LogCapture();

        _host.OnLoginSuc(json);

        Assert.Empty(heard);
        Assert.True(logs.Has(LogLevel.Error, "The data parse error."));
    }

    [Fact]
    public void The_device_texts_come_from_the_platform_facade()
    {
        Assert.Equal(SDKInterface.Instance.GetIMEI(), _host.GetIMEI());
        // The address depends on the machine running the test, so it is only required to be
        // non-empty.
        Assert.False(string.IsNullOrEmpty(_host.GetIpAddr()));
    }
}
