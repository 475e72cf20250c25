/*
 * Covers the text and settings side of CenterServerManager, along with the masking done by
 * SecretMask: encoders, signatures, error texts, endpoint rules and the shared instance. Most
 * tests are tables of input and expected text that need no request. Settings is static and tests
 * change it on the spot, so they rely on the values the fixture sets up. The refused endpoint test
 * goes further and replaces the shared component itself.
 */
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Net;

public sealed class CenterServerManagerTextTests : WebApiFixture
{
    /// <summary>
    /// Each UTF-8 byte becomes a percent sign and two lowercase hex digits, plain letters included.
    /// "é" is two bytes, c3 and a9, and so gives two escapes.
    /// </summary>
    [Theory]
    [InlineData("A", "%41")]
    [InlineData("\n", "%0a")]
    [InlineData("a b", "%61%20%62")]
    [InlineData("é", "%c3%a9")]
    [InlineData("", "")]
    public void UrlEncodeWritesEveryByte(string text, string expected) =>
        Assert.Equal(expected, CenterServerManager.UrlEncode(text));

    /// <summary>
    /// Works on UTF-16 code units with four lowercase hex digits each, so an emoji outside the
    /// basic plane comes out as its two surrogates.
    /// </summary>
    [Theory]
    [InlineData("Ab", "\\u0041\\u0062")]
    [InlineData("中", "\\u4e2d")]
    [InlineData("😀", "\\ud83d\\ude00")]
    public void StringToUnicodeWritesEveryCodeUnit(string text, string expected) =>
        Assert.Equal(expected, CenterServerManager.StringToUnicode(text));

    /// <summary>
    /// Everything from the percent sign on is cut, which leaves an empty string when the sign comes
    /// first.
    /// </summary>
    [Theory]
    [InlineData("fe80::1%eth0", "fe80::1")]
    [InlineData("192.168.1.2", "192.168.1.2")]
    [InlineData("%x", "")]
    public void IpDropsTheZoneSuffix(string reported, string ip)
    {
        Host.Ip = reported;
        Assert.Equal(ip, Api.Ip);
    }

    /// <summary>
    /// Codes 0 and 20 have language text, while -1 and 21 give an empty string instead of failing.
    /// Debug mode appends the number even when there is no text, hence the leading comma in the row
    /// for 21.
    /// </summary>
    [Theory]
    [InlineData(0, false, "text of ERROR_CODE_0")]
    [InlineData(20, false, "text of ERROR_CODE_20")]
    [InlineData(21, false, "")]
    [InlineData(-1, false, "")]
    [InlineData(21, true, ", ErrorCode:21")]
    [InlineData(3, true, "text of ERROR_CODE_3, ErrorCode:3")]
    public void ErrorCodeTextReadsTheLanguageTable(int code, bool debug, string expected)
    {
        CenterServerManager.Settings.DebugMode = debug;
        Assert.Equal(expected, Api.ErrorCodeText(code));
    }

    [Fact]
    public void SignJoinsProductIdMethodAndSalt()
    {
        Assert.Equal(Sign9, Api.Sign);
        // Sign is worked out when it is read, so changing Pid and Method on the same instance must
        // give another signature.
        Api.Pid = 0;
        Api.Method = "";
        Assert.Equal("c00ca873001ae85062f135676e8cabc9", Api.Sign);
    }

    [Fact]
    public void GmSigningAndTheTestLoginWorkOnlyInDebugMode()
    {
        // Outside debug mode the signature is empty and no login is handed over; neither call
        // throws.
        Assert.Equal(string.Empty, CenterServerManager.SignGM("u1", 12, 1700000000));
        Api.TestSdkLoginBack();
        Assert.Empty(Host.LoginHandOvers);

        CenterServerManager.Settings.DebugMode = true;
        CenterServerManager.Settings.TestUserId = "tester";
        CenterServerManager.Settings.TestToken = "tt";
        Assert.Equal("b1998cbbd20a846604ebf04f6a8ec9a4", CenterServerManager.SignGM("u1", 12, 1700000000));
        Api.TestSdkLoginBack();
        // Fields without a test value are sent as empty strings, not left out. Single also
        // confirms that the earlier call handed over nothing.
        Assert.Equal(
            "{\"username\":\"\",\"userID\":\"tester\",\"sdkUserID\":\"\",\"sdkUsername\":\"\",\"token\":\"tt\",\"extension\":\"\"}",
            Assert.Single(Host.LoginHandOvers));
    }

    [Fact]
    public void DefaultEndpointsAreHttpsAndSettingsReplaceThem()
    {
        Assert.StartsWith("https://", WebApiSettings.DefaultUrl, StringComparison.Ordinal);
        Assert.StartsWith("https://", WebApiSettings.DefaultCdnUrl, StringComparison.Ordinal);
        Assert.Equal("https://api.test/api.php", Api.url);
        Assert.Equal("https://cdn.test/cdnApi.php", Api.cdnUrl);
    }

    /// <summary>
    /// Plain http passes only for a local host or when AllowInsecureEndpoints is set. That flag
    /// does not admit other schemes such as ftp, and a relative or empty address is refused.
    /// </summary>
    [Theory]
    [InlineData("https://api.example/api.php", false, true)]
    [InlineData("http://127.0.0.1:8080/api.php", false, true)]
    [InlineData("http://localhost/api.php", false, true)]
    [InlineData("http://api.example/api.php", false, false)]
    [InlineData("http://api.example/api.php", true, true)]
    [InlineData("ftp://api.example/api.php", true, false)]
    [InlineData("api.php", false, false)]
    [InlineData("", false, false)]
    public void ConfiguredEndpointsMustBeHttpsUnlessLocalOrAllowed(string endpoint, bool allowInsecure, bool usable)
    {
        CenterServerManager.Settings.AllowInsecureEndpoints = allowInsecure;
        Assert.Equal(usable, CenterServerManager.IsUsableEndpoint(endpoint));
    }

    [Fact]
    public void ARefusedConfiguredEndpointFailsTheLoginAndNeverFallsBackToTheBuiltInOne()
    {
        // The existing component already has usable endpoints, so it is destroyed and Instance
        // builds a new one under the changed settings.
        SceneObject.DestroyImmediate(Api.SceneObject);
        CenterServerManager.Settings.SdkServerUrl = "http://api.example/api.php";
        CenterServerManager.Settings.CdnServerUrl = "http://cdn.example/cdnApi.php";
        var api = CenterServerManager.Instance;
        int calls = 0;
        api.LoginRequest(() => calls++);
        // No frame has run yet, so a refused endpoint must fail the login within the call itself.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { CenterServerManager.RefusedEndpointText }, Host.Boxes);

        var heard = new List<(string, string)>();
        api.Version = "held";
        api.GetCdnData("1.0", (v, u) => heard.Add((v, u)));
        RunUntil(() => heard.Count > 0);
        Assert.Equal("held", Assert.Single(heard).Item1);
        // No request at all was recorded, which rules out a quiet switch to the default addresses.
        Assert.Empty(Handler.Requests);
        // The fixture's Api is the component destroyed above, so the test removes the replacement
        // itself.
        SceneObject.DestroyImmediate(api.SceneObject);
    }

    [Fact]
    public void InstanceIsOnePersistentComponent()
    {
        Assert.Same(Api, CenterServerManager.Instance);
        Assert.Equal(CenterServerManager.ObjectName, Api.SceneObject.Name);
        Assert.True(Api.SceneObject.IsPersistent);
    }

    /// <summary>
    /// Keys are matched whole: signature and tokens stay readable although they begin with masked
    /// names. Order and the other pairs are untouched.
    /// </summary>
    [Theory]
    [InlineData("a=1&sign=abc&token=t&token_id=x&b=2", "a=1&sign=***&token=***&token_id=***&b=2")]
    [InlineData("imeiOrIdfa=1&mac=2&access_token=3", "imeiOrIdfa=***&mac=***&access_token=***")]
    [InlineData("signature=1&tokens=2", "signature=1&tokens=2")]
    [InlineData("game_guid=g&notifyUrl=https%3a%2f%2fn&subject=s", "game_guid=***&notifyUrl=***&subject=s")]
    public void QueriesAreMasked(string query, string masked) =>
        Assert.Equal(masked, SecretMask.MaskQuery(query));

    /// <summary>
    /// An escaped quote does not end a value, so a\"b is masked in full. A masked number becomes a
    /// quoted string, and the space after the colon goes with the value.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"a\\\"b\",\"x\":1}", "{\"token\":\"***\",\"x\":1}")]
    [InlineData("{\"data\":{\"access_token\": \"z\", \"receipt\":123}}", "{\"data\":{\"access_token\":\"***\", \"receipt\":\"***\"}}")]
    [InlineData("{\"tokenName\":\"keep\"}", "{\"tokenName\":\"keep\"}")]
    public void JsonIsMasked(string json, string masked) =>
        Assert.Equal(masked, SecretMask.MaskJson(json));
}
