/*
 * Restores start values of the static settings so that one test's changes don't leak into the
 * next, since static fields live as long as the process.
 */
namespace Vexa.Client.Core;

public static partial class User_Config
{
    /// <summary>Puts every field back to its start value and drops the store; for tests.</summary>
    internal static void ResetForTests()
    {
        internal_sdk = 0;
        logoName = string.Empty;
        use_dadian = 1;
        localization = string.Empty;
        channel = string.Empty;
        ios_root = appId = pId = sdkType = agreement = pushState = 0;
        apk_info = platform = string.Empty;
        google_revenue_token = DefaultGoogleRevenueToken;
        onestore_revenue_token = DefaultOnestoreRevenueToken;
        sdk_server_url = cdn_server_url = resource_server = apk_server = payUrl = server_url = string.Empty;
        // The start value differs from the load fallback: ReadAppSettings gives 0 when "download"
        // has no update_mode.
        update = 1;
        fpsInterval = 10;
        fpsLow = 15;
        fpsHigh = 20;
        fullscreen = 0;
        user_account = user_password = ip = gm_url = string.Empty;
        default_server = 0;
        quality = 2;
        isMusic = isSound = 1;
        MusicVolumn = SoundVolumn = 0.5f;
        powSaving = 0;
        noticesTime = null;
        web_url = curUid = showVersion = soundIp = soundToken = string.Empty;
        show18Img = false;
        fightStatus = soundPort = 0;
        // The list setters append to an existing list, so old entries would otherwise carry over.
        serverList = lastServerList = null;
        roleInfoList = null;
        // Initilize parses text only while this is null.
        config_file = null;
        VOICE_MD5_STRING = DefaultVoiceMd5String;
        ResetDeployment();
        DiskFull = null;
        WriteText = static (path, text) => Vexa.Engine.IO.AtomicFile.WriteAllText(path, text);
    }
}
