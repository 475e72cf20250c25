/*
 * Loads config text through User_Config and checks where the values land: the web API settings
 * table, the network frame bound and the static limit classes. The table takes two steps,
 * LoadConfig and then StartScene.ApplyWebApiSettings, which publishes it as
 * CenterServerManager.Settings; the bounds are readable straight after LoadConfig. These targets
 * are static and outlive a test, so the constructor resets the network statics and the bounds
 * theory reloads a plain config at its end. One test also holds the sample config against the dev
 * server's default options.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.Tests.Boot;
using Vexa.Client.Tests.Core;
using Vexa.DevServer;

namespace Vexa.Client.Tests.Wiring;

/// <summary>config.txt and the run mode become the web API client's settings table and the link's frame bound.</summary>
public sealed class WebApiSettingsWiringTests : UserConfigTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts from fresh network
    /// statics.
    /// </summary>
    public WebApiSettingsWiringTests() => Vexa.Client.Net.NetworkManager.ResetStatics();

    /// <summary>
    /// Sets each key to a value that can be told from its default, for example use_dadian=0 where
    /// the default is 1, so a key that is not read shows up as a failed assertion.
    /// </summary>
    private const string Full = """
        [appsetting]
        logo_name=mo_tabq
        use_dadian=0
        sdkType=3
        [download]
        sdk_server_link=https://a.example/api.php
        cdn_server_link=https://c.example/cdnApi.php
        [keys]
        sign_salt=abcdefghijklmnopqrstuvwx
        gm_key=0123456789abcdef
        test_user_id=u7
        test_token=t7
        """;

    /// <summary>
    /// Names no links, keys or use_dadian, so the table built from it shows the defaults: empty
    /// server links, UseDadian 1 and the Default constants.
    /// </summary>
    private const string Bare = """
        [appsetting]
        internal_sdk=0
        """;

    /// <summary>
    /// Each row carries its own assertions as a delegate, because the two configs are checked on
    /// different sets of fields.
    /// </summary>
    public static TheoryData<string, bool, Action<WebApiSettings>> Tables => new()
    {
        {
            Full, true, s =>
            {
                Assert.Equal("https://a.example/api.php", s.SdkServerUrl);
                Assert.Equal("https://c.example/cdnApi.php", s.CdnServerUrl);
                Assert.Equal(3, s.SdkType);
                Assert.Equal(0, s.UseDadian);
                Assert.Equal("mo_tabq", s.LogoName);
                Assert.True(s.DebugMode);
                Assert.Equal("abcdefghijklmnopqrstuvwx", s.SignSalt);
                Assert.Equal("0123456789abcdef", s.GmKey);
                Assert.Equal("u7", s.TestUserId);
                Assert.Equal("t7", s.TestToken);
            }
        },
        {
            Bare, false, s =>
            {
                Assert.Equal(string.Empty, s.SdkServerUrl);
                Assert.Equal(string.Empty, s.CdnServerUrl);
                Assert.Equal(1, s.UseDadian);
                Assert.False(s.DebugMode);
                Assert.Equal(WebApiSettings.DefaultSignSalt, s.SignSalt);
                Assert.Equal(WebApiSettings.DefaultGmKey, s.GmKey);
                Assert.Equal(WebApiSettings.DefaultTestUserId, s.TestUserId);
                Assert.Equal(WebApiSettings.DefaultTestToken, s.TestToken);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_settings_file_and_the_debug_flag_fill_the_web_API_table(string config, bool debug, Action<WebApiSettings> check)
    {
        // The debug flag comes from AppConst and not from the config text, and it must be set
        // before ApplyWebApiSettings copies it into the table.
        AppConst.DebugMode = debug;
        User_Config.LoadConfig(config);

        StartScene.ApplyWebApiSettings();

        check(CenterServerManager.Settings);
    }

    [Fact]
    public void A_later_file_without_keys_does_not_keep_the_earlier_secrets()
    {
        User_Config.LoadConfig(Full);
        // Bare has no [keys] section, so the salt and gm key loaded from Full survive here only if
        // ResetConfig fails to drop them.
        User_Config.ResetConfig(Bare);

        var table = User_Config.BuildWebApiSettings();
        Assert.Equal(WebApiSettings.DefaultSignSalt, table.SignSalt);
        Assert.Equal(WebApiSettings.DefaultGmKey, table.GmKey);
    }

    /// <summary>
    /// A bound below the floor is replaced by the default and not raised to the floor: 100 and -5
    /// both give 16777216 (16 * 1024 * 1024), the same as no line at all, while 1048576 is kept.
    /// </summary>
    [Theory]
    [InlineData("", 16 * 1024 * 1024)]
    [InlineData("max_frame_body=1048576", 1048576)]
    [InlineData("max_frame_body=100", 16 * 1024 * 1024)]
    [InlineData("max_frame_body=-5", 16 * 1024 * 1024)]
    public void The_net_section_sets_the_frame_bound_with_a_sane_floor(string line, int expected)
    {
        // With the platform SDK the rest of "net" is skipped; the bound still applies.
        User_Config.LoadConfig("[appsetting]\ninternal_sdk=1\n[net]\n" + line + "\n");

        // The bound is held in two places, and both must agree after a load.
        Assert.Equal(expected, User_Config.maxFrameBody);
        Assert.Equal(expected, NetworkManager.MaxFrameBodyLength);
    }

    [Fact]
    public void The_sample_settings_point_the_web_API_at_the_dev_server_and_sign_as_it_checks()
    {
        var dev = new DevServerOptions();
        // Reads the real sample config, so a changed port, path, salt or product id on only one
        // side, sample or dev server, fails here.
        User_Config.LoadConfig(File.ReadAllText(Path.Combine(BootWorld.SampleContent(), "config.txt")));
        StartScene.ApplyWebApiSettings();
        var table = CenterServerManager.Settings;

        Assert.Equal($"http://127.0.0.1:{dev.HttpPort}{WebApi.ApiPath}", table.SdkServerUrl);
        Assert.Equal($"http://127.0.0.1:{dev.HttpPort}{WebApi.CdnPath}", table.CdnServerUrl);
        Assert.True(CenterServerManager.IsUsableEndpoint(table.SdkServerUrl));
        Assert.Equal(dev.SignSalt, table.SignSalt);
        Assert.Equal(dev.ProductId, User_Config.pId);
        // Both sides must hash the same text: the product id in invariant digits, then the command
        // name, then the salt, with nothing between them. The server signs with its own salt and
        // the client side with the one from the table.
        Assert.Equal(
            WebApi.Sign(dev.ProductId, "login", dev.SignSalt),
            CenterServerManager.Md5Hex(dev.ProductId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "login" + table.SignSalt));
    }

    /// <summary>
    /// The middle column is a delegate because the rows are built before the config is loaded; the
    /// value has to be read afterwards. Expected values are boxed, and a boxed int does not equal a
    /// boxed long, hence the L on the byte limits.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Bounds => new()
    {
        { "", () => LinkLimits.MaxQueuedEvents, LinkLimits.DefaultMaxQueuedEvents },
        { "[net]\nmax_queued_events=64", () => LinkLimits.MaxQueuedEvents, 64 },
        { "[net]\nmax_queued_events=63", () => LinkLimits.MaxQueuedEvents, LinkLimits.DefaultMaxQueuedEvents },
        { "[net]\nmax_queued_bytes=1048576", () => LinkLimits.MaxQueuedBytes, 1048576L },
        { "[net]\nevents_per_step=0", () => LinkLimits.EventsPerStep, 0 },
        { "[net]\nevents_per_step=-1", () => LinkLimits.EventsPerStep, LinkLimits.DefaultEventsPerStep },
        { "", () => Vexa.Client.Entities.CrowdLimits.SpawnsPerFrame, Vexa.Client.Entities.CrowdLimits.DefaultSpawnsPerFrame },
        { "[world]\nspawns_per_frame=1", () => Vexa.Client.Entities.CrowdLimits.SpawnsPerFrame, 1 },
        { "[world]\nspawns_per_frame=0", () => Vexa.Client.Entities.CrowdLimits.SpawnsPerFrame, Vexa.Client.Entities.CrowdLimits.DefaultSpawnsPerFrame },
        { "[net]\nmax_pending_writes=65535", () => LinkLimits.MaxPendingWriteBytes, LinkLimits.DefaultMaxPendingWriteBytes },
        { "[download]\nmax_list_reply=2048", () => WebTextRequest.MaxReplyBytes, 2048L },
        { "[download]\nmax_list_reply=lots", () => WebTextRequest.MaxReplyBytes, BoundedBody.DefaultMaxBytes },
        { "[download]\nmax_web_reply=4096", () => User_Config.BuildWebApiSettings().MaxReplyBytes, 4096L },
        { "[download]\nmax_file_list=1024", () => Vexa.Client.Data.PatchLimits.MaxFileList, 1024L },
        { "[download]\nmax_unwrap=1048575", () => Vexa.Client.Data.PatchLimits.MaxUnwrapped, Vexa.Client.Data.PatchLimits.DefaultMaxUnwrapped },
        { "[download]\nmax_failed_files=1", () => Vexa.Client.Data.PatchLimits.MaxFailedFiles, 1 },
        { "", () => Vexa.Client.Data.PatchLimits.RequireSignedList, true },
        { "[download]\nrequire_signed_list=0", () => Vexa.Client.Data.PatchLimits.RequireSignedList, false },
    };

    /// <summary>
    /// Rows sit on both sides of a floor: max_queued_events=64 is kept, while 63 falls back to the
    /// default. Zero is a legal value for events_per_step but not for spawns_per_frame, and text
    /// that is no number, such as "lots", also gives the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void Every_bound_is_a_setting_with_a_default_and_a_floor(string sections, Func<object> read, object expected)
    {
        try
        {
            // internal_sdk=0 matters here: with 1, most of the [net] section is skipped and its
            // rows would only see defaults.
            User_Config.LoadConfig("[appsetting]\ninternal_sdk=0\n" + sections + "\n");
            Assert.Equal(expected, read());
        }
        finally
        {
            // The limits are static, so a load without the extra section puts the defaults back,
            // even when the assertion above throws.
            User_Config.LoadConfig("[appsetting]\ninternal_sdk=0\n");
        }
    }
}
