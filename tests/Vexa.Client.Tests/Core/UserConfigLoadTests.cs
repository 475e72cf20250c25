/*
 * Checks how User_Config turns ini text into fields, which texts it rejects, and how account,
 * password, keys and tokens are handled on load. LoadConfig throws on a bad text, while
 * TryLoadConfig returns false with the error; both fill static fields that the tests read
 * afterwards. Passwords live in the credential store and not in the file, so those tests compare
 * Store, config_file and the saved file. A test that loads twice calls ResetForTests in between,
 * so that values from the first load can't satisfy the second check.
 */
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

/// <summary>
/// User_Config is static, and xUnit does not run test classes of the same collection in parallel,
/// so they can't overwrite each other's settings.
/// </summary>
[Collection(UserConfigCollection.Name)]
public sealed class UserConfigLoadTests : UserConfigTestBase
{
    private const string Full = """
        [appsetting]
        internal_sdk=0
        logo_name=mo_tabq
        platform=google
        [download]
        sdk_server_link=https://sdk.example
        resource_server=http://127.0.0.1:8080/res
        server_link=127.0.0.1:9000/list
        update_mode=1
        [othersettings]
        fpsInterval=0
        fpsLow=0
        fpsHigh=25
        [net]
        server_ip=127.0.0.1
        server_port=7000
        default_serverno=3
        gm_url=http://gm
        """;

    [Fact]
    public void ReadsTheSettingsIntoTheFields()
    {
        User_Config.LoadConfig(Full);
        Assert.Equal("mo_tabq", User_Config.logoName);
        Assert.Equal("google", User_Config.platform);
        // localization, channel and use_dadian are not in the text; because [appsetting] itself is
        // present, they get their defaults.
        Assert.Equal("ZH_CN", User_Config.localization);
        Assert.Equal("telvaro", User_Config.channel);
        Assert.Equal(1, User_Config.use_dadian);
        Assert.Equal("https://sdk.example", User_Config.sdk_server_url);
        Assert.Equal(1, User_Config.update);
        // Zero counts as unset for the fps values: 0 becomes 10 for the interval and 15 for the
        // low mark, while 25 is kept.
        Assert.Equal(10, User_Config.fpsInterval);
        Assert.Equal(15, User_Config.fpsLow);
        Assert.Equal(25, User_Config.fpsHigh);
        Assert.Equal("127.0.0.1:7000", User_Config.ip);
        Assert.Equal(3, User_Config.default_server);
        Assert.Equal("http://gm", User_Config.gm_url);
        Assert.Equal("http://127.0.0.1:9000/list", User_Config.server_url);
    }

    [Fact]
    public void MissingSectionsKeepTheInitialValues()
    {
        User_Config.LoadConfig("[net]\nserver_ip=a\n");
        // Without an [appsetting] section the field keeps its initial empty value, not the ZH_CN
        // that a present section without the key gives.
        Assert.Equal(string.Empty, User_Config.localization);
        Assert.Equal(string.Empty, User_Config.channel);
        Assert.Equal(1, User_Config.update);
        Assert.Equal(string.Empty, User_Config.server_url);
        // Address and port are joined with a colon even when the port is missing.
        Assert.Equal("a:", User_Config.ip);

        User_Config.ResetForTests();
        User_Config.LoadConfig("[download]\nresource_server=x\n");
        Assert.Equal(0, User_Config.update);
        Assert.Equal("http://", User_Config.server_url);
    }

    [Theory]
    [InlineData("example.com/list", "http://example.com/list")]
    [InlineData("http://example.com", "http://example.com")]
    [InlineData("https://example.com", "https://example.com")]
    [InlineData("proxy?u=https://example.com", "proxy?u=https://example.com")]
    public void ServerLinkGetsASchemeOnlyWhenItHasNone(string link, string expected)
    {
        User_Config.LoadConfig("[download]\nserver_link=" + link + "\n");
        Assert.Equal(expected, User_Config.server_url);
    }

    [Fact]
    public void WithThePlatformSdkUserNetAndServerLinkAreIgnored()
    {
        // internal_sdk=1 is the only thing that blocks these values; each of the three sections
        // would otherwise fill its field.
        User_Config.LoadConfig("[appsetting]\ninternal_sdk=1\n[user]\nuser_account=" + B64("bob")
            + "\n[net]\nserver_ip=h\nserver_port=1\n[download]\nserver_link=x\n");
        Assert.Equal(string.Empty, User_Config.user_account);
        Assert.Equal(string.Empty, User_Config.ip);
        Assert.Equal(string.Empty, User_Config.server_url);
    }

    public static TheoryData<string, string> NotSettings
    {
        get
        {
            // Random bytes, as a broken disk or a wrong file would give, read the way the start reads the file.
            var random = new Random(40);
            var bytes = new byte[512];
            random.NextBytes(bytes);
            return new()
            {
                { "random bytes", System.Text.Encoding.UTF8.GetString(bytes) },
                { "empty", string.Empty },
                { "only unknown sections", "[graphics]\nquality=2\n" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotSettings))]
    public void AFileWithoutAKnownSectionIsNotASettingsFile(string name, string text)
    {
        // The case name is passed as the assertion message, since the random text would not be
        // readable in a report.
        Assert.False(User_Config.TryLoadConfig(text, out var error), name);
        Assert.Contains("not a settings file", error!.Message, StringComparison.Ordinal);
        // A rejected text must not become the store, or a later Save could write it over the real
        // settings.
        Assert.Null(User_Config.config_file);
    }

    /// <summary>
    /// The rows cover a duplicate key, words where a number is needed, and an empty number. The
    /// reported Key names the entry at fault.
    /// </summary>
    [Theory]
    [InlineData("[appsetting]\ninternal_sdk=1\ninternal_sdk=0\n", "internal_sdk")]
    [InlineData("[appsetting]\ninternal_sdk=one\n", "internal_sdk")]
    [InlineData("[othersettings]\nfpsLow=fast\n", "fpsLow")]
    [InlineData("[net]\ndefault_serverno=\n", "default_serverno")]
    public void AnUnreadableFileIsReportedAndNothingHalfReadStays(string text, string key)
    {
        Assert.False(User_Config.TryLoadConfig(text, out var error));
        Assert.NotNull(error);
        Assert.Equal(key, error!.Key);
        Assert.Null(User_Config.config_file);
        Assert.Throws<IniFormatException>(() => User_Config.LoadConfig(text));
    }

    [Fact]
    public void AccountIsDecodedAndABadOneIsLoggedAndKept()
    {
        User_Config.LoadConfig("[user]\nuser_account=" + B64("玩家01") + "\n");
        Assert.Equal("玩家01", User_Config.user_account);

        User_Config.ResetForTests();
        User_Config.CredentialStore = Store;
        // Set before the load, so the check can tell a kept value from one that was cleared when
        // decoding fails.
        User_Config.user_account = "before";
        using var log = new LogCapture();
        User_Config.LoadConfig("[user]\nuser_account=!!notbase64\n");
        Assert.Equal("before", User_Config.user_account);
        Assert.True(log.Has(LogLevel.Error, "get user account error: "));
    }

    [Fact]
    public void ALegacyPasswordMovesToTheProtectedStoreAndLeavesTheFile()
    {
        var text = "[user]\nuser_account=" + B64("bob") + "\nuser_password=" + B64("hunter2") + "\n";
        using var log = new LogCapture();
        // This one call does the whole move: it decodes the password, puts it in the credential
        // store, blanks the key and writes the file, with no Save by the caller.
        User_Config.LoadConfig(text);

        Assert.Equal("hunter2", User_Config.user_password);
        Assert.Equal("hunter2", Store.Secrets[User_Config.PasswordCredentialName]);
        var saved = File.ReadAllText(ConfigPath);
        Assert.Contains("user_password=\n", saved);
        Assert.DoesNotContain(B64("hunter2"), saved);
        // Base64 is easily reversed, so the encoded form must stay out of the log just like the
        // plain one.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("hunter2") || l.Message.Contains(B64("hunter2")));

        // The next start reads it from the store.
        User_Config.ResetForTests();
        // The same Store is carried over the reset. The saved text has an empty user_password, so
        // the store is the only place the value can come from.
        User_Config.CredentialStore = Store;
        User_Config.LoadConfig(saved);
        Assert.Equal("hunter2", User_Config.user_password);
    }

    [Fact]
    public void AnUndecodableLegacyPasswordIsDroppedAndLogged()
    {
        using var log = new LogCapture();
        User_Config.LoadConfig("[user]\nuser_password=%%%\n");
        Assert.True(log.Has(LogLevel.Error, "get user password error: "));
        // A password that can't be decoded is not stored, and its key is still blanked on disk, so
        // the same error does not return at each start.
        Assert.Empty(Store.Secrets);
        Assert.Contains("user_password=\n", File.ReadAllText(ConfigPath));
    }

    [Fact]
    public void SetUserInfoWritesTheAccountButNeverThePassword()
    {
        User_Config.LoadConfig("[appsetting]\ninternal_sdk=0\n");
        User_Config.SetUserInfo("alice", "pa55");
        var text = User_Config.config_file!.ToString();
        Assert.Contains("[user]\nuser_account=" + B64("alice") + "\n", text);
        Assert.DoesNotContain("pa55", text);
        Assert.DoesNotContain(B64("pa55"), text);
        Assert.Equal("pa55", Store.Secrets[User_Config.PasswordCredentialName]);
        // SetUserInfo changes the store in memory and the credential store only; the account
        // reaches the disk with the next Save.
        Assert.False(File.Exists(ConfigPath));
    }

    [Fact]
    public void ResetConfigReplacesTheStore()
    {
        User_Config.LoadConfig("[appsetting]\nchannel=one\nextra=1\n");
        User_Config.ResetConfig("[appsetting]\nchannel=two\n");
        Assert.Equal("two", User_Config.channel);
        // The new text replaces the old store instead of being merged into it, so keys it lacks
        // disappear.
        Assert.DoesNotContain("extra", User_Config.config_file!.ToString());
    }

    [Fact]
    public void BuiltInKeysAreSettingsWithTheOldDefaults()
    {
        User_Config.LoadConfig("[appsetting]\nplatform=google\n");
        // No [keys] section is loaded here, so both keys must fall back to their built-in
        // defaults.
        Assert.Equal(Crypto.DefaultScramblerKey, Crypto.ScramblerKey);
        Assert.Equal(User_Config.DefaultVoiceMd5String, User_Config.VOICE_MD5_STRING);
        Assert.Equal(32, User_Config.VOICE_MD5_STRING.Length);

        User_Config.ResetForTests();
        User_Config.LoadConfig("[keys]\nscrambler_key=17\nvoice_md5=abc\n");
        Assert.Equal(17, Crypto.ScramblerKey);
        Assert.Equal("abc", User_Config.VOICE_MD5_STRING);
    }

    [Theory]
    [InlineData("google", "qx3bwne7rpa5", "pw4nhe", "k29e58")]
    [InlineData("onestore", "mhe2tkrbs9co", "qh8m2k", "tnwa3h")]
    [InlineData("galaxy", "", "", "")]
    [InlineData("ios", "", "", "")]
    [InlineData("other", null, "pw4nhe", "")]
    public void AttributionTokensDefaultToTheOldValues(string platform, string? app, string start, string ready)
    {
        User_Config.LoadConfig("[appsetting]\nplatform=" + platform + "\n");
        Assert.Equal(app, User_Config.GetAttributionAppToken(platform));
        Assert.Equal(start, User_Config.GetAttributionStartToken(platform));
        Assert.Equal(ready, User_Config.GetAttributionReadyToken(platform));
    }

    [Fact]
    public void AttributionTokensCanBeSet()
    {
        User_Config.LoadConfig("[attribution]\ngoogle_app_token=mine\ngoogle_ready_token=r\n");
        Assert.Equal("mine", User_Config.GetAttributionAppToken("google"));
        // Each token falls back by itself: the start token is not set above and keeps its default
        // while the other two are replaced.
        Assert.Equal("pw4nhe", User_Config.GetAttributionStartToken("google"));
        Assert.Equal("r", User_Config.GetAttributionReadyToken("google"));
    }

    /// <summary>
    /// Gives the form that account and password have in the file, so tests can both feed it in and
    /// search the output for it.
    /// </summary>
    private static string B64(string s) => Convert.ToBase64String(Encoding.GetBytes(s));
}
