/*
 * Pins the exact query strings that CenterServerManager sends and checks that its log lines hold
 * no secret. The Calls table pairs a call with its base address and expected query, and two
 * theories run over it: one compares the URL the handler recorded, the other searches the captured
 * log. The remaining tests cover calls that must send nothing and one that hands JSON to Host
 * instead of sending a request. Sending takes place while the fixture runs, so a test makes its
 * call on Api first and then waits with RunUntilRequests.
 */
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

public sealed class CenterServerManagerQueryTests : WebApiFixture
{
    /// <summary>
    /// Rows with different method names share this one signature, so the name in the query does not
    /// enter into it. The version row carries no signature at all.
    /// </summary>
    private const string S = Sign9;
    private const string ApiUrl = "https://api.test/api.php";
    private const string CdnUrl = "https://cdn.test/cdnApi.php";

    public static TheoryData<string, Action<CenterServerManager>, string, string> Calls => new()
    {
        { "login", c => c.LoginRequest(null), ApiUrl,
            $"appID=74&sdkAppId=sdk%261&channelID=3&userID=u%3D1&token=tok-secret&imeiOrIdfa=imei-1&method=login&pid=9&sign={S}&logintype=pwd&sdktype=2&token_id=tid-secret&isIOS=0&checking=0" },
        { "step", c => c.StepLogRequest(4), ApiUrl,
            $"accName=acc&sid=12&channel_id=5&stepFlag=4&method=clientStepLog&pid=9&sign={S}&sdktype=2&appid=74" },
        { "login info", c => c.LoginInfoLog("Nick 1", 77), ApiUrl,
            $"accName=acc&sid=12&mac=aa%3Abb&imeiOrIdfa=imei-1&channel_id=5&nickname=Nick%201&roleid=77&method=loginInfoLog&pid=9&sdktype=2&sign={S}" },
        { "notice", c => c.GetNoticeInfo(null), ApiUrl,
            $"method=getNoticeInfo&pid=9&sign={S}&sdktype=2&appid=74" },
        { "chat", c => c.ChatMonitor("n", 77, "hi&x=1", 2), ApiUrl,
            $"accName=acc&sid=12&nickname=n&roleid=77&msg=hi%26x%3D1&method=chatMonitor&pid=9&sign={S}&sdktype=2&Ip=fe80%3A%3A1&chatchannel=2" },
        { "last server", c => c.SetLastServer(), ApiUrl,
            $"accName=acc&sid=12&method=setLastServer&pid=9&sign={S}&sdktype=2&timestamp={Timestamp}" },
        { "create role", c => c.CreateRoleInfo("Ab", 3, 77, 1), ApiUrl,
            $"regTime=2026-01-02%2003%3A04%3A05&accounts=acc&nickName=%5Cu0041%5Cu0062&roleLevel=3&method=roleInfoLog&pid=9&role_id=77&serverId=12&ip=fe80%3A%3A1&vipLevel=1&sign={S}&appid=74&sdktype=2&timestamp={Timestamp}" },
        { "upgrade", c => c.UpgradeInfo("Ab", 77, 4), ApiUrl,
            $"accounts=acc&nickName=Ab&roleId=77&roleLevel=4&serverId=12&updateTime=2026-01-02%2003%3A04%3A05&method=upgradeInfoLog&pid=9&sdktype=2&sign={S}" },
        { "update role", c => c.UpdateRoleInfo("Ab", 77, 4, 1, "Cd", "900"), ApiUrl,
            $"accounts=acc&nickName=Ab&roleId=77&roleLevel=4&serverId=12&vipLv=1&newNickName=Cd&score=900&method=updateRoleInfoLog&pid=9&sdktype=2&sign={S}" },
        { "update login", c => c.UpdateLogin(), ApiUrl,
            $"accounts=acc&serverId=12&onlineSecs=13&method=updateLoginLog&pid=9&sdktype=2&sign={S}" },
        { "buttons", c => c.ButtonControll(), ApiUrl,
            $"method=buttonControll&pid=9&serverId=12&sign={S}&sdktype=2&appid=74" },
        { "order", c => c.AddOrderInfo("item 1", 77, 4, null), ApiUrl,
            $"itemId=item%201&role_id=77&accounts=acc&serverId=12&roleLevel=4&gameQn=&channel_id=5&method=addOrderInfoLog&pid=9&appid=74&sign={S}&sdktype=2&isIOS=0&timestamp={Timestamp}" },
        { "version", c => c.GetCdnData("1.0.3", null), CdnUrl,
            "version=1.0.3&os=android&imei=imei-1&pid=9&appid=74&sdktype=2&packversion=0" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachCallSendsItsKeysInOrder(string name, Action<CenterServerManager> call, string baseUrl, string query)
    {
        // The update login row depends on this: 12.3 seconds must be reported as onlineSecs=13,
        // not cut to 12.
        AdvanceRealTime(12.3);
        call(Api);
        RunUntilRequests(1);
        var uri = Assert.Single(Handler.Requests);
        // OriginalString keeps the text as it was passed in, so Uri cannot normalise an escape and
        // hide a difference. The message names the failing row and shows what was sent.
        Assert.True(baseUrl + "?" + query == uri.OriginalString, name + ": " + uri.OriginalString);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void NoLogLineCarriesASecret(string name, Action<CenterServerManager> call, string baseUrl, string query)
    {
        // The reply holds secrets as well, so a logged reply is held to the same rule as the
        // logged request.
        Handler.Answer("ok:{\"errorCode\":0,\"data\":{\"token\":\"tok-secret\",\"access_token\":\"acc-secret\",\"game_sign\":\"gs-secret\"}}");
        call(Api);
        RunUntilRequests(1);
        lock (Logs)
        {
            // An empty log would pass the search below without proving anything.
            Assert.NotEmpty(Logs);
            // The mac address is looked for both raw and escaped, because a log line could carry
            // either form.
            foreach (var secret in new[] { "tok-secret", "tid-secret", "acc-secret", "gs-secret", Sign9, "imei-1", "aa:bb", "aa%3Abb" })
            {
                Assert.DoesNotContain(Logs, l => l.Contains(secret, StringComparison.Ordinal));
            }
        }

        // A concatenated string is never null; the line just uses the row values that this theory
        // shares with the one above.
        Assert.NotNull(baseUrl + query + name);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void StepFlagsFiveToSevenSendNothing(int flag)
    {
        // A request that is not sent gives nothing to wait for, so flag 8 follows as a marker. If
        // the first flag had sent anything, Single would find another request or the wrong flag.
        Api.StepLogRequest(flag);
        Api.StepLogRequest(8);
        RunUntilRequests(1);
        Assert.Contains("stepFlag=8", Assert.Single(Handler.Requests).Query, StringComparison.Ordinal);
    }

    [Fact]
    public void ChatAndUpgradeLogsSendNothingWhileSwitchedOff()
    {
        // With the switch at 0 both log calls must stay silent; ButtonControll ignores it and
        // serves as the marker to wait for.
        CenterServerManager.Settings.UseDadian = 0;
        Api.ChatMonitor("n", 1, "m", 1);
        Api.UpgradeInfo("n", 1, 1);
        Api.ButtonControll();
        RunUntilRequests(1);
        Assert.Contains("method=buttonControll", Assert.Single(Handler.Requests).Query, StringComparison.Ordinal);
    }

    [Fact]
    public void DataCollectionHandsTheFieldsInOrder()
    {
        // The server name and id are not arguments: they come from Api, and the id is written as a
        // bare number while the arguments stay strings. No frame runs before the assert, so the
        // hand-over must be immediate.
        Api.ServerName = "S1";
        Api.DataCollection("levelUp", "5", "Ann", "77", "p", "100", "2", "c", "l", "9");
        var (type, json) = Assert.Single(Host.Collected);
        Assert.Equal("levelUp", type);
        Assert.Equal(
            "{\"level\":\"5\",\"roleName\":\"Ann\",\"roleId\":\"77\",\"serverId\":12,\"serverName\":\"S1\",\"partName\":\"p\",\"balance\":\"100\",\"vip\":\"2\",\"createTime\":\"c\",\"levelTime\":\"l\",\"score\":\"9\"}",
            json);
    }
}
