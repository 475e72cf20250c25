/*
 * Checks the dev server's HTTP API: how calls are signed, what shape the answers have, how fault
 * switches change them, and what the log leaves out. Apart from the pure signature test, each test
 * starts its own TestHost and disposes it at the end, so options and switches set in one test do
 * not reach another. Tests that need a well-signed call go through Call, which signs with the
 * running host's own options. Tests about refusals and faults build the query by hand, so that
 * exactly one part of it is off. Answers are judged by errorCode in the JSON body, and by HTTP
 * status only where a switch forces a failure.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.DevServer.Tests;

public sealed class WebApiTests
{
    /// <summary>
    /// Has to equal the default SignSalt of the host options: the log test computes the signature
    /// it searches for from this value, while Call signs with the options. If the two drift apart,
    /// that test looks for a signature that was never sent.
    /// </summary>
    private const string Salt = "vexa-dev-salt-0000000000";

    [Theory]
    [InlineData(0, "login", Salt, "f22bbabdb737538577b7f600b3019c4d")]
    [InlineData(0, "", Salt, "c00ca873001ae85062f135676e8cabc9")]
    [InlineData(42, "getNoticeInfo", "abc", "25636f643ffd935cfbd0cda4e9839e9a")]
    public void SignIsLowerCaseMd5OfPidMethodAndSalt(int pid, string method, string salt, string expected)
    {
        // The expected digests are literals because the other tests sign with this same method; a
        // change to the formula would go unnoticed there but fails here.
        Assert.Equal(expected, WebApi.Sign(pid, method, salt));
    }

    /// <summary>
    /// The first two rows show that a signature over the method name and one over an empty method
    /// name are both accepted. The last row carries a signature that is correct for pid 5, so only
    /// the product id can be the reason for its refusal.
    /// </summary>
    public static TheoryData<string, int, int> SignCases => new()
    {
        // sign kind, pid sent, expected errorCode
        { "method", 0, 0 },
        { "empty-method", 0, 0 },
        { "wrong", 0, WebApi.ErrorSign },
        { "missing", 0, WebApi.ErrorSign },
        { "other-salt", 0, WebApi.ErrorSign },
        { "upper-case", 0, WebApi.ErrorSign },
        { "method", 5, WebApi.ErrorProduct },
    };

    [Theory]
    [MemberData(nameof(SignCases))]
    public async Task SignedCallsAreCheckedBeforeAnswering(string kind, int pid, int expected)
    {
        await using var t = await TestHost.StartAsync();
        var o = t.Host.Options;
        // Each kind differs from a good signature in one respect: "wrong" signs another method
        // than the one called, "upper-case" changes only the letter case. "missing" falls to the
        // default arm and gives null.
        var sign = kind switch
        {
            "method" => WebApi.Sign(pid, "getNoticeInfo", o.SignSalt),
            "empty-method" => WebApi.Sign(pid, "", o.SignSalt),
            "wrong" => WebApi.Sign(pid, "login", o.SignSalt),
            "other-salt" => WebApi.Sign(pid, "getNoticeInfo", "some-other-salt"),
            "upper-case" => WebApi.Sign(pid, "getNoticeInfo", o.SignSalt).ToUpperInvariant(),
            _ => null,
        };
        // A null signature drops the sign parameter altogether instead of sending it empty.
        var query = $"/api.php?method=getNoticeInfo&pid={pid}" + (sign is null ? "" : $"&sign={sign}") + "&sdktype=0&appid=74";

        var reply = await t.GetJsonAsync(query);
        Assert.Equal(expected, (int)reply["errorCode"]!);
    }

    [Fact]
    public async Task ProductIdAndSaltComeFromOptions()
    {
        await using var t = await TestHost.StartAsync(o =>
        {
            // Both values differ from the defaults, so a server that ignored its options would
            // fail the first assertion below.
            o.ProductId = 9;
            o.SignSalt = "another-24-character-salt";
        });
        var good = WebApi.Sign(9, "buttonControll", "another-24-character-salt");
        var devDefault = WebApi.Sign(9, "buttonControll", Salt);

        Assert.Equal(0, (int)(await t.GetJsonAsync($"/api.php?method=buttonControll&pid=9&serverId=1&sign={good}&sdktype=0&appid=74"))["errorCode"]!);
        // The pid is right here and only the salt is the default one, so the expected answer is
        // the signature error and not the product error.
        Assert.Equal(WebApi.ErrorSign, (int)(await t.GetJsonAsync($"/api.php?method=buttonControll&pid=9&serverId=1&sign={devDefault}&sdktype=0&appid=74"))["errorCode"]!);
    }

    /// <summary>
    /// The second value lists the keys that data must hold, split at commas. For the log calls it
    /// is empty, which leaves no keys to check, yet data must still be present as a JSON object.
    /// </summary>
    [Theory]
    [InlineData("login", "token,accountName,time,access_token,roleInfoList,lastServer,serverList,showAccount,versionView,isWhite")]
    [InlineData("getNoticeInfo", "data")]
    [InlineData("buttonControll", "guanwang,kefu,bugmsg,ChatVoiceService")]
    [InlineData("addOrderInfoLog", "game_sign,game_guid,subject,notifyUrl,cpOrderId")]
    [InlineData("clientStepLog", "")]
    [InlineData("loginInfoLog", "")]
    [InlineData("chatMonitor", "")]
    [InlineData("setLastServer", "")]
    [InlineData("roleInfoLog", "")]
    [InlineData("upgradeInfoLog", "")]
    [InlineData("updateRoleInfoLog", "")]
    [InlineData("updateLoginLog", "")]
    public async Task EveryCallAnswersSuccessWithItsData(string method, string keys)
    {
        await using var t = await TestHost.StartAsync();
        // The same extra parameters go to each method, so a call also has to tolerate ones it has
        // no use for.
        var reply = await Call(t, method, "userID=tester&itemId=7");

        Assert.Equal(0, (int)reply["errorCode"]!);
        var data = reply["data"]!.AsObject();
        foreach (var key in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(data.ContainsKey(key), $"{method} data lacks {key}");
        }
    }

    [Fact]
    public async Task LoginListsRolesAndServersTheClientReads()
    {
        await using var t = await TestHost.StartAsync();
        var data = (await Call(t, "login", "userID=tester"))["data"]!.AsObject();

        var role = data["roleInfoList"]!.AsArray()[0]!.AsObject();
        foreach (var key in new[] { "id", "sid", "pid", "accountName", "roleName", "roleLv", "vipLv" })
        {
            Assert.True(role.ContainsKey(key), $"role lacks {key}");
        }

        // The id is a JSON string, not a number: the cast to string throws on a numeric node, so
        // it checks the type as well as the value. The port below is checked the same way.
        Assert.Equal(WebApi.RoleIdOf("tester").ToString(System.Globalization.CultureInfo.InvariantCulture), (string)role["id"]!);
        var servers = data["serverList"]!.AsArray().Select(s => s!.AsObject()).ToList();
        Assert.All(servers, s =>
        {
            foreach (var key in new[] { "sid", "name", "addr", "port", "status", "isNew", "openTime", "playerLevel", "tips", "closeTip", "openTip", "enter_status", "nickname" })
            {
                Assert.True(s.ContainsKey(key), $"server lacks {key}");
            }

            Assert.Equal(t.Host.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), (string)s["port"]!);
        });
        // Closes the loop on the token: the host must be able to map the one it just handed out
        // back to the account that logged in.
        Assert.Equal("tester", t.Host.AccountOfToken((string)data["token"]!));
    }

    [Fact]
    public async Task NoticeDataHoldsTheListUnderData()
    {
        await using var t = await TestHost.StartAsync();
        var data = (await Call(t, "getNoticeInfo", ""))["data"]!.AsObject();
        // The list sits two levels down, as data inside the reply's own data object.
        Assert.NotEmpty(data["data"]!.AsArray());
    }

    [Fact]
    public async Task UnknownMethodIsRefused()
    {
        await using var t = await TestHost.StartAsync();
        // The call is correctly signed for its made-up name, so the refusal comes from the method
        // lookup and not from the signature check.
        Assert.Equal(WebApi.ErrorUnknownMethod, (int)(await Call(t, "dropTables", ""))["errorCode"]!);
    }

    [Fact]
    public async Task VersionCallAnswersVersionPackageUrlAndPackVersion()
    {
        await using var t = await TestHost.StartAsync(o =>
        {
            o.ResourceVersion = 12;
            o.PackVersion = 3;
        });
        var reply = await t.GetJsonAsync("/cdnApi.php?version=5&os=android&imei=dev&pid=0&appid=74&sdktype=0&packversion=3");

        // The types differ on purpose: version is read as a string and packversion as a number,
        // and each cast throws if the server swaps them. The client's own version=5 must not be
        // echoed back.
        Assert.Equal("12", (string)reply["version"]!);
        Assert.StartsWith(t.Host.HttpBase, (string)reply["packageUrl"]!);
        Assert.Equal(3, (int)reply["packversion"]!);
        Assert.False(reply.ContainsKey("errorCode"));

        // The switch is set while the host runs and must win over the PackVersion option of 3 from
        // the next request on.
        t.Host.Switches.Set("cdn-packversion", "9");
        Assert.Equal(9, (int)(await t.GetJsonAsync("/cdnApi.php?version=5"))["packversion"]!);
    }

    /// <summary>
    /// A switch value is either "on", which hits each call tried here, or a comma-separated list of
    /// call names, where "cdn" stands for the version call. With "getNoticeInfo,cdn" the version
    /// call breaks while login still answers JSON.
    /// </summary>
    [Theory]
    [InlineData("api-fail", "on", "login", true, false)]
    [InlineData("api-fail", "on", "cdn", true, false)]
    [InlineData("api-fail", "login", "login", true, false)]
    [InlineData("api-fail", "login", "cdn", false, true)]
    [InlineData("api-fail", "login", "getNoticeInfo", false, true)]
    [InlineData("api-nonjson", "on", "login", false, false)]
    [InlineData("api-nonjson", "getNoticeInfo,cdn", "cdn", false, false)]
    [InlineData("api-nonjson", "getNoticeInfo,cdn", "login", false, true)]
    public async Task ApiFaultSwitchesHitAllCallsOrTheNamedOnes(string name, string value, string call, bool fails, bool json)
    {
        await using var t = await TestHost.StartAsync();
        t.Host.Switches.Set(name, value);
        var path = call == "cdn"
            ? "/cdnApi.php?version=1"
            : $"/api.php?method={call}&pid=0&sign={WebApi.Sign(0, call, Salt)}&sdktype=0";

        // The plain response is taken here because the status code and the unparsed body are both
        // under test.
        using var response = await t.Http.GetAsync(path);
        Assert.Equal(fails ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, response.StatusCode);
        if (!fails)
        {
            var text = await response.Content.ReadAsStringAsync();
            if (json)
            {
                Assert.NotNull(JsonNode.Parse(text));
            }
            else
            {
                // ThrowsAny is needed because the parser throws a type derived from JsonException,
                // which Throws would reject for not being the exact type.
                Assert.ThrowsAny<JsonException>(() => JsonNode.Parse(text));
            }
        }
    }

    [Fact]
    public async Task ApiErrorSwitchAnswersTheGivenCode()
    {
        await using var t = await TestHost.StartAsync();
        t.Host.Switches.Set("api-error", "3");
        Assert.Equal(3, (int)(await Call(t, "login", "userID=tester"))["errorCode"]!);
    }

    [Fact]
    public async Task LogLinesMaskSignaturesTokensAndDeviceIds()
    {
        await using var t = await TestHost.StartAsync();
        var sign = WebApi.Sign(0, "login", Salt);
        await Call(t, "login", "userID=tester&token=PLATFORM-SECRET-TOKEN&token_id=TOKEN-ID-SECRET&imeiOrIdfa=DEVICE-ID-1234");
        await t.GetJsonAsync("/cdnApi.php?version=1&imei=DEVICE-ID-5678");

        var log = string.Join("\n", t.Lines);
        // Shows that the call was logged at all; without it, an empty log would pass the checks
        // below.
        Assert.Contains("method=login", log);
        foreach (var secret in new[] { sign, "PLATFORM-SECRET-TOKEN", "TOKEN-ID-SECRET", "DEVICE-ID-1234", "DEVICE-ID-5678" })
        {
            Assert.DoesNotContain(secret, log);
        }
    }

    /// <summary>
    /// Sends a correctly signed call and returns the parsed reply. The extra parameters go in
    /// front, so "userID=tester" gives /api.php?userID=tester&amp;method=login and so on, and an
    /// empty string adds no stray ampersand. They are inserted as they stand, so they must already
    /// be fit for a URL.
    /// </summary>
    private static Task<JsonObject> Call(TestHost t, string method, string extra)
    {
        var sign = WebApi.Sign(t.Host.Options.ProductId, method, t.Host.Options.SignSalt);
        var query = $"/api.php?{extra}{(extra.Length > 0 ? "&" : "")}method={method}&pid={t.Host.Options.ProductId}&sign={sign}&sdktype=0&appid=74";
        return t.GetJsonAsync(query);
    }
}
