/*
 * Checks what becomes of a web API answer: retries, timeouts, the size bound, parsing, and the
 * values left on Api and Host. A test scripts Handler first, with "ok:" plus a body or a failure
 * word such as "error" or "ptimeout", then makes the call and lets RunUntil run until a callback
 * or another visible effect. Callbacks are gathered in a list or counter, so that a repeated call
 * shows up as clearly as a wrong value. Failures must still reach the caller, except when a newer
 * package ends the session.
 */
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

public sealed class CenterServerManagerReplyTests : WebApiFixture
{
    /// <summary>
    /// Columns are the script, the text the callback hears and the number of sends. A request is
    /// sent at most six times, and the last failure decides the outcome: five "ptimeout" and then
    /// "error" give ERROR, not TIMEOUT. Both kinds of timeout give TIMEOUT, while "error" and
    /// "abort" give ERROR. One-word scripts expect six sends, so the handler keeps failing after
    /// the script's only entry.
    /// </summary>
    public static TheoryData<string[], string, int> RetryCases => new()
    {
        { new[] { "ok:A" }, "A", 1 },
        { new[] { "error", "ok:B" }, "B", 2 },
        { new[] { "ptimeout", "ctimeout", "abort", "ok:C" }, "C", 4 },
        { new[] { "error", "error", "error", "error", "error", "ok:D" }, "D", 6 },
        { new[] { "error" }, "ERROR", 6 },
        { new[] { "abort" }, "ERROR", 6 },
        { new[] { "ptimeout" }, "TIMEOUT", 6 },
        { new[] { "ctimeout" }, "TIMEOUT", 6 },
        { new[] { "ptimeout", "ptimeout", "ptimeout", "ptimeout", "ptimeout", "error" }, "ERROR", 6 },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void EveryRequestEndsInExactlyOneOutcome(string[] script, string outcome, int sends)
    {
        Handler.Answer(script);
        var heard = new List<string>();
        Api.HttpRequest("https://api.test/api.php", "a=1", heard.Add);
        RunUntil(() => heard.Count > 0);
        Assert.Equal(new[] { outcome }, heard);
        Assert.Equal(sends, Handler.Requests.Count);
    }

    /// <summary>
    /// The body is padded to 17 ASCII characters, which is 17 bytes. A bound of 17 lets it through
    /// and 16 does not, so the bound is inclusive, and an oversized reply ends like a failed send.
    /// </summary>
    [Theory]
    [InlineData(16, "reply", "ERROR")]
    [InlineData(17, "reply", "reply")]
    public void AReplyAboveTheBoundIsAFailedSend(int bound, string body, string outcome)
    {
        CenterServerManager.Settings.MaxReplyBytes = bound;
        Handler.Answer("ok:" + body.PadRight(17, '.'));
        var heard = new List<string>();
        Api.HttpRequest("https://api.test/api.php", "a=1", heard.Add);
        RunUntil(() => heard.Count > 0);
        // Only the start is compared, because an accepted reply still has its padding dots.
        Assert.StartsWith(outcome, Assert.Single(heard), StringComparison.Ordinal);
    }

    [Fact]
    public void FailureLogsNameTheKindOfFailure()
    {
        // One request passes through four kinds of failure before it succeeds, so a single run
        // yields a log line for each kind.
        Handler.Answer("error", "abort", "ctimeout", "ptimeout", "ok:x");
        var heard = new List<string>();
        Api.HttpRequest("https://api.test/api.php", "a=1", heard.Add);
        RunUntil(() => heard.Count > 0);
        lock (Logs)
        {
            // Matched by its beginning, since more text may follow the failure message.
            Assert.Contains(Logs, l => l.StartsWith("Request Finished with Error! refused", StringComparison.Ordinal));
            Assert.Contains("Request Aborted!", Logs);
            Assert.Contains("Connection Timed Out!", Logs);
            Assert.Contains("Processing the request Timed Out!", Logs);
            Assert.Contains("Request Finished Successfully!\nx", Logs);
        }
    }

    /// <summary>
    /// A code without language text, such as 21, still shows a box, only with empty text. Whatever
    /// the failure, the caller hears back exactly once.
    /// </summary>
    [Theory]
    [InlineData("TIMEOUT", "访问网络超时或出错")]
    [InlineData("{\"errorCode\":3}", "text of ERROR_CODE_3")]
    [InlineData("{\"errorCode\":21}", "")]
    public void LoginFailuresShowOneBoxAndStillCallBack(string reply, string box)
    {
        // The word TIMEOUT in a row is not a body: it selects a handler that times out on each
        // attempt, so the box appears only after the retries are used up.
        Handler.Answer(reply == "TIMEOUT" ? "ptimeout" : "ok:" + reply);
        int calls = 0;
        Api.LoginRequest(() => calls++);
        RunUntil(() => calls > 0);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { box }, Host.Boxes);
    }

    /// <summary>
    /// A body that is not JSON is only logged, with no box, but the callback must still run or the
    /// caller would wait for ever.
    /// </summary>
    [Fact]
    public void UnreadableLoginReplyIsLoggedAndCallsBack()
    {
        Handler.Answer("ok:<html>");
        int calls = 0;
        Api.LoginRequest(() => calls++);
        RunUntil(() => calls > 0);
        Assert.Empty(Host.Boxes);
        lock (Logs)
        {
            Assert.Contains("Login callback json parse error!", Logs);
        }
    }

    [Fact]
    public void LoginReplyFillsTheSessionAndTheServerLists()
    {
        // Ids, levels and ports arrive here as strings and flags as a boolean, a number or a
        // string, so the parser has to accept these forms. Server 7 appears in the role list, the
        // last server and the server list, which lets the asserts check how they are joined.
        Handler.Answer("ok:" + """
            {"errorCode":0,"data":{"time":"t1","token":"new-tok","accountName":"acc2",
             "roleInfoList":[{"id":"1","sid":"7","pid":"9","accountName":"acc2","roleName":"R","roleLv":"33","vipLv":"2"}],
             "lastServer":[{"sid":"7","name":"Seven","nickname":" Sev ","addr":"10.0.0.7","port":"4000"}],
             "serverList":[{"sid":"3","name":"Three"},{"sid":"7","name":"Seven","playerLevel":"1"},{"sid":"5","name":"Five"}],
             "showAccount":false,"versionView":0,"access_token":"at","isWhite":"0"}}
            """);
        int calls = 0;
        Api.LoginRequest(() => calls++);
        RunUntil(() => calls > 0);

        Assert.Equal(("t1", "new-tok", "acc2", "at"), (Api.Time, Api.Token, Api.AccountName, Api.Access_token));
        Assert.False(Api.ShowAccount);
        // The number 0 in versionView and the string "0" in isWhite must both read as false.
        Assert.False(Api.VersionView);
        Assert.False(Api.IsWhite);
        // Sorted by server number, highest first: the reply's order 3, 7, 5 becomes 7, 5, 3.
        Assert.Equal(new[] { 7, 5, 3 }, Host.ServerList.Select(s => s.serverNo));
        // The level comes from the role with the same sid, 33, and wins over the playerLevel of 1
        // sent with the server itself.
        Assert.Equal(33, Host.ServerList[0].playerLevel);
        var last = Assert.Single(Host.LastServerList);
        // The nickname " Sev " is trimmed, and the last server takes its level of 33 from the role
        // list too.
        Assert.Equal(("Sev", "10.0.0.7", "4000", 33), (last.serverNickName, last.serverIp, last.serverPort, last.playerLevel));
        var role = Assert.Single(Host.RoleInfoList);
        Assert.Equal((1, 7, 9, "R", 33, 2), (role.id, role.sid, role.pid, role.roleName, role.roleLevel, role.vipLevel));
        Assert.Equal(3, Api.ServerList!.Count);
    }

    [Theory]
    [InlineData("{\"errorCode\":0,\"data\":{}}", 1)]
    [InlineData("{\"errorCode\":0,\"data\":{\"serverList\":[]}}", 0)]
    public void ServerListIsReplacedOnlyWhenTheReplyHasOne(string reply, int left)
    {
        // One old entry is put in first to tell the cases apart: a reply without the key leaves
        // it, while an empty list clears it.
        Host.ServerList.Add(new ServerInfo { serverNo = 1 });
        Handler.Answer("ok:" + reply);
        int calls = 0;
        Api.LoginRequest(() => calls++);
        RunUntil(() => calls > 0);
        Assert.Equal(left, Host.ServerList.Count);
    }

    /// <summary>
    /// The callback gets the inner data as JSON text, so a plain string keeps its quotes. A
    /// non-zero error code, a missing field, a bad body and a failed send all give an empty string,
    /// even if data came with the error code.
    /// </summary>
    [Theory]
    [InlineData("ok:{\"errorCode\":0,\"data\":{\"data\":{\"title\":\"T\"}}}", "{\"title\":\"T\"}")]
    [InlineData("ok:{\"errorCode\":0,\"data\":{\"data\":\"plain\"}}", "\"plain\"")]
    [InlineData("ok:{\"errorCode\":4,\"data\":{\"data\":1}}", "")]
    [InlineData("ok:{\"errorCode\":0}", "")]
    [InlineData("ok:{\"errorCode\":0,\"data\":{}}", "")]
    [InlineData("ok:not json", "")]
    [InlineData("error", "")]
    public void NoticeAlwaysCallsBackOnce(string answer, string notice)
    {
        Handler.Answer(answer);
        var heard = new List<string>();
        Api.GetNoticeInfo(heard.Add);
        RunUntil(() => heard.Count > 0);
        Assert.Equal(new[] { notice }, heard);
    }

    /// <summary>
    /// A missing order id and a failure look the same to the caller: an empty string. With
    /// errorCode 2 the id is dropped although the reply has one.
    /// </summary>
    [Theory]
    [InlineData("ok:{\"errorCode\":0,\"data\":{\"game_sign\":\"g\",\"subject\":\"s\",\"notifyUrl\":\"n\",\"cpOrderId\":\"O-1\"}}", "O-1")]
    [InlineData("ok:{\"errorCode\":0,\"data\":{\"game_sign\":\"g\",\"subject\":\"s\",\"notifyUrl\":\"n\"}}", "")]
    [InlineData("ok:{\"errorCode\":2,\"data\":{\"cpOrderId\":\"O-1\"}}", "")]
    [InlineData("ok:oops", "")]
    [InlineData("ptimeout", "")]
    public void OrderAlwaysCallsBackOnce(string answer, string orderId)
    {
        Handler.Answer(answer);
        var heard = new List<string>();
        Api.AddOrderInfo("i", 1, 1, heard.Add);
        RunUntil(() => heard.Count > 0);
        Assert.Equal(new[] { orderId }, heard);
        // Only rows whose reply carries the payment fields can check them. The second row shows
        // that they are stored even when the order id is missing.
        if (answer.Contains("game_sign", StringComparison.Ordinal))
        {
            Assert.Equal(("g", "s", "n"), (Api.GameSign, Api.PaySubject, Api.NotifyUrl));
        }
    }

    [Theory]
    [InlineData("ok:{\"version\":\"2.0\",\"packageUrl\":\"https://p\",\"packversion\":\"3\"}", "2.0", "https://p")]
    [InlineData("ok:{\"version\":\"2.0\",\"packageUrl\":\"https://p\"}", "2.0", "https://p")]
    [InlineData("ok:garbage", "held", "https://held")]
    [InlineData("error", "held", "https://held")]
    public void VersionCallsBackWithWhatItHolds(string answer, string version, string url)
    {
        // These values are set before the call because an unreadable or failed reply must call
        // back with them. Version 3 also equals the "3" in the first row, so no row counts as a
        // newer package and no box may appear.
        Api.PackVersion = 3;
        Api.Version = "held";
        Api.PackageUrl = "https://held";
        Handler.Answer(answer);
        var heard = new List<(string, string)>();
        Api.GetCdnData("1.0", (v, u) => heard.Add((v, u)));
        RunUntil(() => heard.Count > 0);
        Assert.Equal(new[] { (version, url) }, heard);
        Assert.Empty(Host.Boxes);
    }

    [Fact]
    public void NewerPackageShowsTheBoxAndQuitsWithoutCallingBack()
    {
        // A held version of 3 against 4 in the reply makes the package newer. The callback stays
        // silent in this case, so the wait is on the box.
        Api.PackVersion = 3;
        Handler.Answer("ok:{\"version\":\"2.0\",\"packageUrl\":\"https://p\",\"packversion\":4}");
        var heard = new List<(string, string)>();
        Api.GetCdnData("1.0", (v, u) => heard.Add((v, u)));
        RunUntil(() => Host.Boxes.Count > 0);
        Assert.Equal(new[] { "text of VERSION_ERROR" }, Host.Boxes);
        // Showing the box does not quit; only the action behind it does, which the test runs by
        // hand.
        Assert.False(Host.Quit);
        Host.BoxActions[0]!();
        Assert.True(Host.Quit);
        Assert.Empty(heard);
    }

    [Fact]
    public void PaymentIdsOfTheOrderReplyAreMaskedInTheLog()
    {
        Handler.Answer("ok:{\"errorCode\":0,\"data\":{\"game_guid\":\"guid-secret\",\"notifyUrl\":\"https://notify/secret\",\"cpOrderId\":\"O-2\"}}");
        var heard = new List<string>();
        Api.AddOrderInfo("7", 8, 9, heard.Add);
        RunUntil(() => heard.Count > 0);
        // Masking applies to the log text alone: the stored value must stay whole.
        Assert.Equal("guid-secret", Api.gameGuid);
        lock (Logs)
        {
            Assert.Contains(Logs, l => l.Contains("\"game_guid\":\"***\"", StringComparison.Ordinal));
            Assert.DoesNotContain(Logs, l => l.Contains("guid-secret", StringComparison.Ordinal) || l.Contains("notify/secret", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ButtonSwitchesAreTakenFromTheReply()
    {
        // Switches are read from strings and numbers alike. Nothing is sent for the Bugmsg state,
        // which is expected to be 1 afterwards.
        Handler.Answer("ok:{\"errorCode\":0,\"data\":{\"guanwang\":\"0\",\"kefu\":0,\"ChatVoiceService\":\"1\"}}");
        Api.ButtonControll();
        // ButtonControll takes no callback, so the test waits for a value that the reply changes.
        RunUntil(() => Api.ChatVoiceService == 1);
        Assert.Equal((0, 0, 1), (Api.GuanwangBtnState, Api.KefuBtnState, Api.BugmsgBtnState));
    }
}
