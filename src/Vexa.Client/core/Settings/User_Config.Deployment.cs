using System.Globalization;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Core;

public static partial class User_Config
{
    /// <summary>Smallest frame-body bound the "net" setting may choose; below it no login reply fits.</summary>
    public const int MinFrameBodyLength = 64 * 1024;

    // Deployment secrets and test ids of the web API ("keys" section). Internal: the scripts never see them.
    internal static string signSalt = WebApiSettings.DefaultSignSalt;
    internal static string gmKey = WebApiSettings.DefaultGmKey;
    internal static string testUserId = WebApiSettings.DefaultTestUserId;
    internal static string testToken = WebApiSettings.DefaultTestToken;

    /// <summary>Bound on a received frame body ("net", "max_frame_body"); 16 MiB when not set.</summary>
    public static int maxFrameBody = FrameCutter.DefaultMaxBodyLength;

    /// <summary>The web API client's settings table as the settings file and the run mode give it.</summary>
    public static WebApiSettings BuildWebApiSettings() => new()
    {
        SdkServerUrl = sdk_server_url,
        CdnServerUrl = cdn_server_url,
        SdkType = sdkType,
        UseDadian = use_dadian,
        LogoName = logoName,
        DebugMode = AppConst.DebugMode,
        SignSalt = signSalt,
        GmKey = gmKey,
        TestUserId = testUserId,
        TestToken = testToken,
        MaxReplyBytes = maxWebReply,
    };

    private static void ReadDeploymentKeys(IniFile ini, bool hasKeys)
    {
        signSalt = hasKeys ? ini.GetValue_String("sign_salt", WebApiSettings.DefaultSignSalt) : WebApiSettings.DefaultSignSalt;
        gmKey = hasKeys ? ini.GetValue_String("gm_key", WebApiSettings.DefaultGmKey) : WebApiSettings.DefaultGmKey;
        testUserId = hasKeys ? ini.GetValue_String("test_user_id", WebApiSettings.DefaultTestUserId) : WebApiSettings.DefaultTestUserId;
        testToken = hasKeys ? ini.GetValue_String("test_token", WebApiSettings.DefaultTestToken) : WebApiSettings.DefaultTestToken;
    }

    // Read whatever internal_sdk says: the bound protects the client, not the login.
    private static void ReadLimits(IniFile ini)
    {
        var bound = ini.goTo("net") ? ini.GetValue_Int("max_frame_body", FrameCutter.DefaultMaxBodyLength) : FrameCutter.DefaultMaxBodyLength;
        if (bound < MinFrameBodyLength)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "max_frame_body {0} is below {1}; using {2}", bound, MinFrameBodyLength, FrameCutter.DefaultMaxBodyLength));
            bound = FrameCutter.DefaultMaxBodyLength;
        }

        maxFrameBody = bound;
        NetworkManager.MaxFrameBodyLength = bound;
        ReadHardeningLimits(ini);
    }

    private static void ResetDeployment()
    {
        signSalt = WebApiSettings.DefaultSignSalt;
        gmKey = WebApiSettings.DefaultGmKey;
        testUserId = WebApiSettings.DefaultTestUserId;
        testToken = WebApiSettings.DefaultTestToken;
        maxFrameBody = FrameCutter.DefaultMaxBodyLength;
    }
}
