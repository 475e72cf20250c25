/*
 * Tests how the start-up controller turns the server list reply into client settings, along with
 * the small parsers around it. The controller takes the reply in two steps: SetServerInfoText
 * stores the text, then SetServerInfo parses it and returns whether it was usable. A good reply
 * fills the static User_Config, while a bad one must leave it untouched. Version choice, address
 * rebuilding, request stamps and check file values are tested as plain static functions.
 */
using System.Globalization;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Tests.Boot;

public sealed class ServerInfoTests : IDisposable
{
    /// <summary>
    /// A fragment without outer braces, to be joined into a whole reply. Numbers appear both bare
    /// and quoted, and only some entries carry status or corp_id, so the tests also cover lenient
    /// reading and defaults.
    /// </summary>
    private const string Servers =
        "\"serverlist\":[" +
        "{\"server_no\":1,\"server_name\":\"One\",\"ip\":\"10.0.0.1\",\"port\":7001,\"is_open\":1,\"other\":\"\",\"host_id\":\"h1\",\"status\":2}," +
        "{\"server_no\":\"2\",\"server_name\":\"Two\",\"ip\":\"10.0.0.2\",\"port\":\"7002\",\"is_open\":0,\"other\":\"x\",\"host_id\":\"h2\",\"corp_id\":\"77\"}," +
        "{\"server_no\":3,\"server_name\":\"Three\",\"ip\":\"10.0.0.3\",\"port\":7003,\"is_open\":1,\"other\":\"\",\"host_id\":\"h3\"}]";

    private readonly BootWorld _world = new();
    private readonly StartUpController _controller;

    public ServerInfoTests()
    {
        var go = new SceneObject("Controller");
        // Switched off before the controller is added, so that the tests drive it through their
        // own calls.
        go.SetActive(false);
        _controller = go.AddComponent<StartUpController>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The largest of the three numbers wins. On a tie the given text is kept as written, so "007"
    /// against 7 stays "007"; text that is empty or not a number drops out.
    /// </summary>
    [Theory]
    [InlineData("", 7, 6, "7")]
    [InlineData("12", 15, 6, "15")]
    [InlineData("20", 15, 6, "20")]
    [InlineData("5", 6, 7, "7")]
    [InlineData("007", 7, 6, "007")]
    [InlineData("abc", 9, 4, "9")]
    public void Version_choice_takes_the_newest_and_keeps_the_given_text_when_it_wins(string given, long local, long pack, string expected) =>
        Assert.Equal(expected, StartUpController.ChooseVersion(given, local, pack));

    /// <summary>
    /// The last path segment is treated as the version: 5 against 7 and 6 becomes 7. A segment that
    /// is not a number, such as "latest", is kept, and repeated trailing slashes shrink to one.
    /// </summary>
    [Theory]
    [InlineData("http://h/res/5", 7, 6, "http://h/res/7/")]
    [InlineData("http://h/res/5/", 3, 4, "http://h/res/5/")]
    [InlineData("http://h/res/latest", 7, 6, "http://h/res/latest/")]
    [InlineData("http://h/res/9//", 7, 6, "http://h/res/9/")]
    public void Update_url_gets_the_chosen_version_and_a_trailing_slash(string url, long local, long pack, string expected) =>
        Assert.Equal(expected, ServerListReply.RebuildUpdateUrl(url, local, pack));

    [Fact]
    public void A_usable_reply_sets_the_web_url_the_default_server_and_the_list_in_reverse_order()
    {
        // The local version 7 beats both the pack's 6 and the 5 in the address, which gives the 7
        // expected below.
        GameManager.localVersion = 7;
        GameManager.packVersion = 6;
        _controller.SetServerInfoText("{\"update_url\":\"http://h/res/5\",\"recommend_no\":\"2\"," + Servers + "}");

        Assert.True(_controller.SetServerInfo());

        Assert.Equal("http://h/res/7/Android", User_Config.web_url);
        Assert.Equal(2, User_Config.default_server);
        var list = User_Config.serverList!;
        Assert.Equal(new[] { 3, 2, 1 }, list.Select(s => s.serverNo));
        // openTime holds the entry's position in the reply, counted from 0, so it falls as the
        // reversed list is read.
        Assert.Equal(new[] { 2, 1, 0 }, list.Select(s => s.openTime));
        Assert.Equal("7002", list[1].serverPort);
        Assert.Equal("77", list[1].corpId);
        // Server 3 has no corp_id and gets the default "1000".
        Assert.Equal("1000", list[0].corpId);
        Assert.Equal(2, list[2].status);
    }

    /// <summary>
    /// In order: not JSON, an array, a bare string, no address, an empty address, no server list, a
    /// recommend_no that is not a number, an entry without host_id, and an entry whose server_no is
    /// not a number.
    /// </summary>
    public static TheoryData<string> UnusableReplies => new()
    {
        "<html>maintenance</html>",
        "[1,2,3]",
        "\"text\"",
        "{\"recommend_no\":1," + Servers + "}",
        "{\"update_url\":\"\",\"recommend_no\":1," + Servers + "}",
        "{\"update_url\":\"http://h/res/1\",\"recommend_no\":1}",
        "{\"update_url\":\"http://h/res/1\",\"recommend_no\":\"one\"," + Servers + "}",
        "{\"update_url\":\"http://h/res/1\",\"serverlist\":[{\"server_no\":1,\"server_name\":\"A\",\"ip\":\"i\",\"port\":1,\"is_open\":1,\"other\":\"\"}]}",
        "{\"update_url\":\"http://h/res/1\",\"serverlist\":[{\"server_no\":\"x\",\"server_name\":\"A\",\"ip\":\"i\",\"port\":1,\"is_open\":1,\"other\":\"\",\"host_id\":\"\"}]}",
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void An_unusable_reply_is_refused_whole_and_changes_nothing(string reply)
    {
        _controller.SetServerInfoText(reply);
        Assert.False(_controller.SetServerInfo());
        // Nothing may be written before the whole reply has been accepted; a bad entry late in the
        // list must not leave a new address behind.
        Assert.Equal(string.Empty, User_Config.web_url);
        Assert.Null(User_Config.serverList);
        Assert.True(_world.Logged("Get server list error: "));
    }

    [Fact]
    public void The_request_stamp_is_a_real_date_and_time()
    {
        // Single-digit parts and an afternoon hour show that fields are padded to two digits and
        // that the clock has 24 hours.
        var at = new DateTime(2026, 3, 4, 17, 8, 9);
        Assert.Equal("20260304170809", StartUpController.RequestStamp(at));
        Assert.True(DateTime.TryParseExact(StartUpController.RequestStamp(DateTime.Now), "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
    }

    /// <summary>
    /// Surrounding white space is accepted. A failed read also gives 0, so only the returned flag
    /// tells a real 0 from no answer.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1)]
    [InlineData(" 0\n", true, 0)]
    [InlineData("yes", false, 0)]
    [InlineData("", false, 0)]
    public void Check_file_replies_that_are_not_integers_count_as_not_answered(string text, bool ok, int value)
    {
        Assert.Equal(ok, StartUpController.TryReadCheckInt(text, out var read));
        Assert.Equal(value, read);
    }
}
