using Vexa.Client.Data;
using Vexa.Client.Net;
using Vexa.Client.Platform;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Core;

/// <summary>
/// The process-wide application settings: owns the one <see cref="IniFile"/> of config.txt, copies its
/// values into typed fields on load, writes changes back and saves the file whole. Main thread only.
/// </summary>
public static partial class User_Config
{
    /// <summary>Name of the account password in the protected credential store.</summary>
    public const string PasswordCredentialName = "account_password";

    /// <summary>Default of the voice service's key text; a setting ("keys", "voice_md5").</summary>
    public const string DefaultVoiceMd5String = "7f3c9a1e5b2d4f6a8c0e1b3d5f7a9c2e";

    private static ICredentialStore? _credentialStore;

    // appsetting
    public static int internal_sdk;
    public static string logoName = string.Empty;
    public static int use_dadian = 1;
    public static string localization = string.Empty;
    public static string channel = string.Empty;
    public static int ios_root;
    public static int appId;
    public static int pId;
    public static int sdkType;
    public static string apk_info = string.Empty;
    public static int agreement;
    public static int pushState;
    public static string platform = string.Empty;

    /// <summary>Revenue event tokens of the attribution service, by store.</summary>
    public static string google_revenue_token = DefaultGoogleRevenueToken;
    public static string onestore_revenue_token = DefaultOnestoreRevenueToken;
    public const string DefaultGoogleRevenueToken = "5rqcme";
    public const string DefaultOnestoreRevenueToken = "hsoov2";

    // download
    public static string sdk_server_url = string.Empty;
    public static string cdn_server_url = string.Empty;
    public static string resource_server = string.Empty;
    public static string apk_server = string.Empty;
    public static string payUrl = string.Empty;
    public static int update = 1;
    public static string server_url = string.Empty;

    // othersettings
    public static int fpsInterval = 10;
    public static int fpsLow = 15;
    public static int fpsHigh = 20;

    /// <summary>1 opens the window full screen; windowed otherwise.</summary>
    public static int fullscreen;

    /// <summary>1 switches the developer tools on (the console key, developer mode).</summary>
    public static int developer { get; internal set; }

    // user and net
    public static string user_account = string.Empty;
    public static string user_password = string.Empty;
    public static string ip = string.Empty;
    public static int default_server;
    public static string gm_url = string.Empty;

    // gameSetting
    public static int quality = 2;
    public static int isMusic = 1;
    public static int isSound = 1;
    public static float MusicVolumn = 0.5f;
    public static float SoundVolumn = 0.5f;
    public static int powSaving;
    public static string? noticesTime;

    // Fields without a key.
    public static string web_url = string.Empty;
    public static string curUid = string.Empty;
    public static string showVersion = string.Empty;
    public static bool show18Img;
    public static int fightStatus;
    public static string soundIp = string.Empty;
    public static int soundPort;
    public static string soundToken = string.Empty;
    public static List<ServerInfo>? serverList;
    public static List<ServerInfo>? lastServerList;
    public static List<RoleInfo>? roleInfoList;
    public static IniFile? config_file;
    public static string VOICE_MD5_STRING = DefaultVoiceMd5String;

    /// <summary>
    /// Raised when a save fails because the disk is full; start-up wires it to the "DISK_FULL" box.
    /// The settings in memory are unchanged.
    /// </summary>
    public static event Action? DiskFull;

    /// <summary>The protected store that holds the account password; the desktop default on first use.</summary>
    public static ICredentialStore CredentialStore
    {
        get => _credentialStore ??= CredentialStores.CreateDefault();
        set => _credentialStore = value;
    }

    private static readonly HostLocal<Action<string, string>> WriteTextForHost = new(static () => static (path, text) => AtomicFile.WriteAllText(path, text));

    /// <summary>Writes the settings text to a path; replaced in tests to simulate failing disks.</summary>
    internal static Action<string, string> WriteText
    {
        get => WriteTextForHost.Value;
        set => WriteTextForHost.Value = value;
    }

    /// <summary>Makes the store from the text, only when there is none yet.</summary>
    public static void Initilize(string text)
    {
        if (config_file is null)
        {
            var store = new IniFile(false);
            store.Read_From_String(text);
            config_file = store;
        }
    }

    /// <summary>Makes the store when needed and reads the settings into the fields. Throws <see cref="IniFormatException"/> on an unreadable text.</summary>
    public static void LoadConfig(string text)
    {
        Initilize(text);
        var ini = config_file!;
        ReadAppSettings(ini);
        ReadKeys(ini);
        if (internal_sdk == 1)
        {
            return;
        }

        if (ini.goTo("user"))
        {
            ReadUser(ini);
        }

        if (ini.goTo("net"))
        {
            ip = string.Format("{0}:{1}", ini.GetValue_String("server_ip", string.Empty), ini.GetValue_String("server_port", string.Empty));
            default_server = ini.GetValue_Int("default_serverno", 0);
            gm_url = ini.GetValue_String("gm_url", string.Empty);
        }

        if (ini.goTo("download"))
        {
            var link = ini.GetValue_String("server_link", string.Empty);
            server_url = link.Contains("http://", StringComparison.Ordinal) || link.Contains("https://", StringComparison.Ordinal)
                ? link
                : "http://" + link;
        }
    }

    /// <summary>The sections the client reads; a settings file has at least one of them.</summary>
    public static readonly IReadOnlyList<string> KnownSections = new[] { "appsetting", "attribution", "download", "keys", "net", "othersettings", "user" };

    /// <summary>
    /// <see cref="LoadConfig"/> that reports an unreadable text (duplicate key, bad number) instead of
    /// throwing; the store is dropped so nothing half-read stays in use. Start-up shows the missing-settings box.
    /// </summary>
    public static bool TryLoadConfig(string text, out IniFormatException? error)
    {
        try
        {
            LoadConfig(text);

            // Random bytes or a wrong file read as an empty one; without a single known section it is not a settings file.
            if (!KnownSections.Any(config_file!.HasSection))
            {
                throw new IniFormatException("it has none of the sections [" + string.Join("], [", KnownSections) + "], so it is not a settings file", null, null);
            }

            error = null;
            return true;
        }
        catch (IniFormatException ex)
        {
            config_file = null;
            error = ex;
            return false;
        }
    }

    /// <summary>Replaces the store's content with the text (when there is a store), then loads it.</summary>
    public static void ResetConfig(string text)
    {
        if (config_file is not null)
        {
            config_file.Clear();
            config_file.Read_From_String(text);
        }

        LoadConfig(text);
    }

    /// <summary>Writes the whole store to config.txt through a temporary file; failures are logged, a full disk raises <see cref="DiskFull"/>.</summary>
    public static void Save() => SaveTo(SettingsPaths.ConfigFile);

    public static void SaveInEditorModel() => SaveTo(Path.Combine("Assets", "Resources", "config.txt"));

    private static void SaveTo(string path)
    {
        if (config_file is null)
        {
            return;
        }

        try
        {
            var text = config_file.ToString();
            WriteText(path, text);
            Log.Info($"Save config: {path} ({text.Length} chars)");
        }
        catch (Exception ex)
        {
            Log.Error(string.Format("Save config exception: {0}\nStacktrace:{1}", ex.Message, ex.StackTrace));
            if (DiskErrors.IsDiskFull(ex))
            {
                DiskFull?.Invoke();
            }
        }
    }

    private static void ReadAppSettings(IniFile ini)
    {
        if (ini.goTo("appsetting"))
        {
            internal_sdk = ini.GetValue_Int("internal_sdk", 0);
            logoName = ini.GetValue_String("logo_name", string.Empty);
            use_dadian = ini.GetValue_Int("use_dadian", 1);
            localization = ini.GetValue_String("localization", "ZH_CN");
            channel = ini.GetValue_String("channel", "telvaro");
            ios_root = ini.GetValue_Int("ios_root", 0);
            appId = ini.GetValue_Int("appId", 0);
            pId = ini.GetValue_Int("pId", 0);
            sdkType = ini.GetValue_Int("sdkType", 0);
            apk_info = ini.GetValue_String("apk_info", string.Empty);
            agreement = ini.GetValue_Int("agreement", 0);
            pushState = ini.GetValue_Int("pushState", 0);
            platform = ini.GetValue_String("platform", string.Empty);
            google_revenue_token = ini.GetValue_String("google_revenue_token", DefaultGoogleRevenueToken);
            onestore_revenue_token = ini.GetValue_String("onestore_revenue_token", DefaultOnestoreRevenueToken);
        }

        if (ini.goTo("download"))
        {
            sdk_server_url = ini.GetValue_String("sdk_server_link", string.Empty);
            cdn_server_url = ini.GetValue_String("cdn_server_link", string.Empty);
            resource_server = ini.GetValue_String("resource_server", string.Empty);
            apk_server = ini.GetValue_String("apk_server", string.Empty);
            payUrl = ini.GetValue_String("pay_url", string.Empty);
            update = ini.GetValue_Int("update_mode", 0);
        }

        if (ini.goTo("othersettings"))
        {
            fpsInterval = OrDefault(ini.GetValue_Int("fpsInterval", 0), 10);
            fpsLow = OrDefault(ini.GetValue_Int("fpsLow", 0), 15);
            fpsHigh = OrDefault(ini.GetValue_Int("fpsHigh", 0), 20);
            developer = ini.GetValue_Int("developer", 0);
            fullscreen = ini.GetValue_Int("fullscreen", 0);
        }
    }

    // Keys that were built into the code are settings, with the old values as defaults.
    private static void ReadKeys(IniFile ini)
    {
        var hasKeys = ini.goTo("keys");
        Crypto.ScramblerKey = hasKeys ? ini.GetValue_Int("scrambler_key", Crypto.DefaultScramblerKey) : Crypto.DefaultScramblerKey;
        VOICE_MD5_STRING = hasKeys ? ini.GetValue_String("voice_md5", DefaultVoiceMd5String) : DefaultVoiceMd5String;
        ReadDeploymentKeys(ini, hasKeys);
        ReadLimits(ini);
    }

    private static void ReadUser(IniFile ini)
    {
        var account = ini.GetValue_String("user_account", string.Empty);
        if (account.Length > 0)
        {
            try
            {
                user_account = FromBase64(account);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException)
            {
                Log.Error("get user account error: " + ex.Message);
            }
        }

        var legacy = ini.GetValue_String("user_password", string.Empty);
        if (legacy.Length == 0)
        {
            user_password = ReadStoredPassword() ?? user_password;
            return;
        }

        // Files of earlier versions keep the password Base64-encoded here: move it to the protected store once.
        string? decoded = null;
        try
        {
            decoded = FromBase64(legacy);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            Log.Error("get user password error: " + ex.Message);
        }

        if (decoded is not null)
        {
            user_password = decoded;
            StorePassword(decoded);
        }

        ini.SetString("user_password", string.Empty);
        Save();
    }

    private static string? ReadStoredPassword()
    {
        try
        {
            return CredentialStore.Read(PasswordCredentialName);
        }
        catch (Exception ex)
        {
            Log.Error("credential store read failed: " + ex.Message);
            return null;
        }
    }

    private static void StorePassword(string password)
    {
        try
        {
            if (password.Length == 0)
            {
                CredentialStore.Delete(PasswordCredentialName);
            }
            else
            {
                CredentialStore.Save(PasswordCredentialName, password);
            }
        }
        catch (Exception ex)
        {
            Log.Error("credential store write failed: " + ex.Message);
        }
    }

    private static string FromBase64(string text)
    {
        var bytes = Convert.FromBase64String(text);
        return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    private static string ToBase64(string text) => Convert.ToBase64String(Vexa.Client.Utilities.Encoding.GetBytes(text));

    private static int OrDefault(int value, int fallback) => value == 0 ? fallback : value;
}
