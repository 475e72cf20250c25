using System.Collections;
using System.Globalization;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.Net;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Vexa.Client.World;

namespace Vexa.Client.Core;

/// <summary>
/// The "StartScene" component: reads the settings, starts the platform services and reads the
/// resource versions, then loads "UpdateScene".
/// </summary>
public partial class StartScene : Behaviour
{
    /// <summary>Shown when no settings file can be read; OK quits.</summary>
    public const string MissingSettingsText = "Thiết lập game bị thiếu files, không thể vào game, cần liên hệ cskh hoặc xóa tải lại";

    /// <summary>Name of the scene's splash raw image object.</summary>
    public const string SplashObjectName = "SplashImg";

    /// <summary>Set when the settings routine has finished; the version routine waits for it.</summary>
    public bool isAwakeFinished;

    /// <summary>The scene's splash image; found by name when the scene does not set it.</summary>
    public RawImage? splashImg;

    /// <summary>The scene's screen fit.</summary>
    public ScreenResolution? sr;

    protected override void Awake()
    {
        Log.Info(AppSystem.Dump());
        DiskFullNotice.Wire();
        ShowSplash();
        this.StartRoutine(LoadConfig());
        this.StartRoutine(InitSDK());
        RoleManager.CreateAudioListener();
        sr ??= SceneObject.GetComponent<ScreenResolution>() ?? SceneObject.AddComponent<ScreenResolution>();
        using (zstring.Block())
        {
        }

        zstring.zStruct = new zstruct();
    }

    private void ShowSplash()
    {
        splashImg ??= SceneObject.Find(SplashObjectName)?.GetComponent<RawImage>();
        var reader = ExternalTextureReader.Instance;
        if (reader is null)
        {
            return;
        }

        reader.LoadBackgroundImage();
        reader.LoadLogoImage();
        reader.SetStartBg(splashImg);
        splashImg?.SceneObject.SetActive(true);
    }

    /// <summary>Fits the screen and letterboxes the main camera to the fitted size.</summary>
    internal void FitScreen()
    {
        if (sr is not null)
        {
            sr.AdjustResolution();
            sr.setDesignContentScale();
        }

        if (ScreenResolution.Instance is { } fit)
        {
            Util.AutoAdjustCameraRect(Camera.Main, fit.scaleWidth, fit.scaleHeight, fit.designWidth, fit.designHeight);
            ScreenFit.Current = () => fit.IsAlive() && fit.scaleWidth > 0
                ? new ScreenFit(fit.scaleWidth, fit.scaleHeight, fit.designWidth, fit.designHeight, fit.bangOffset)
                : null;
        }

        Log.Info(string.Format("Resolution: {0}x{1}", Screen.Width, Screen.Height));
    }

    protected override void Start() => this.StartRoutine(InitVersion());

    /// <summary>Starts the attribution service with the platform SDK; the desktop stand-in only logs.</summary>
    public static void StartAttribution()
    {
        if (User_Config.internal_sdk != 1)
        {
            return;
        }

        var appToken = User_Config.GetAttributionAppToken(User_Config.platform) ?? "(placeholder)";
        Log.Info("attribution start for platform \"" + User_Config.platform + "\" (desktop stand-in): app token \"" + appToken +
            "\", start event token \"" + User_Config.GetAttributionStartToken(User_Config.platform) + "\"");
    }

    /// <summary>Hands the web API client its settings table before it is first made.</summary>
    internal static void ApplyWebApiSettings() => CenterServerManager.Settings = User_Config.BuildWebApiSettings();

    /// <summary>Sets the tweens' default ease to linear and makes the data folder when it is missing.</summary>
    public static void InitOtherSetting()
    {
        Vexa.Engine.Tweening.Tween.DefaultEase = Vexa.Engine.Tweening.Ease.Linear;
        Directory.CreateDirectory(Util.DataPath);
    }

    internal static string PackagedConfigPath => Util.AppAssetsPath + "/config.txt";

    internal static string PackagedVersionPath => Util.AppAssetsPath + "/version.txt";

    private static void ShowMissingSettings()
    {
        MessageBox.Show(MissingSettingsText, _ => EngineHost.Current.Quit(1), MessageBoxButtons.OK);
    }

    private IEnumerator LoadConfig()
    {
        if (!AppConst.DebugMode)
        {
            Directory.CreateDirectory(Util.DataPath);
        }

        var dataCopy = Util.DataPath + "config.txt";
        var text = TryRead(dataCopy);
        var fromPackage = false;
        if (text is null)
        {
            var packaged = PackagedConfigPath;
            text = TryRead(packaged);
            if (text is not null)
            {
                fromPackage = true;

                // The settings hold addresses and account data: log where they came from, not what they say.
                Log.Info(string.Format("config path: {0}, length: {1}", packaged, text.Length));
            }
        }

        if (text is null)
        {
            Log.Error("No settings file in the data folder nor in the package: " + dataCopy);
            ShowMissingSettings();
            yield break;
        }

        if (!User_Config.TryLoadConfig(text, out var error))
        {
            Log.Error("Settings file " + (fromPackage ? PackagedConfigPath : dataCopy) + " cannot be read: " + error?.Message +
                (fromPackage ? "; pack or install the client again" : "; delete it (the packaged copy is used again) or put a good copy in its place"));
            ShowMissingSettings();
            yield break;
        }

        ApplyWebApiSettings();
        StartAttribution();
        AppConst.UpdateMode = User_Config.update == 1;
        UserSetting.LoadGlobalSetting();
        LoadLanguageTable();

        // Only a copy that reads is kept, so a broken package never lands in the data folder. It is
        // written once the language table is in, so a full disk can say so in the user's language.
        if (fromPackage && AppConst.AssetBundleMode)
        {
            FileManager.WriteFile(dataCopy, text);
        }
        isAwakeFinished = true;
        yield return Yielders.GetWaitForSeconds(0.1f);
    }

    private IEnumerator InitSDK()
    {
        yield return Yielders.GetWaitForSeconds(0.1f);
        SDKCallback.InitCallback();
        SDKInterface.Instance.Init();
    }

    private IEnumerator InitVersion()
    {
        while (!isAwakeFinished)
        {
            yield return null;
        }

        Log.Info("======1111======" + Time.RealtimeSinceStartup.ToString("F3", CultureInfo.InvariantCulture));
        if (BootSeams.PreloadShaderAndFont is { } preload)
        {
            yield return this.StartRoutine(preload());
        }

        Log.Info("======2222======" + Time.RealtimeSinceStartup.ToString("F3", CultureInfo.InvariantCulture));

        var versionText = TextResources.Load("version")?.Trim() ?? string.Empty;
        CenterServerManager.Instance.PackVersion =
            int.TryParse(versionText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var app) ? app : 0;
        Log.Info("Resources 包版本号: " + versionText);
        FitScreen();

        var packagedVersion = PackagedVersionPath;
        Log.Info("package version path: " + packagedVersion);
        GameManager.packVersion = ReadVersionFile(packagedVersion, 0);
        Log.Info("package version: " + GameManager.packVersion.ToString(CultureInfo.InvariantCulture));
        GameManager.localVersion = ReadVersionFile(Util.DataPath + "version.txt", GameManager.packVersion);

        InitOtherSetting();
        yield return Yielders.GetWaitForSeconds(0.1f);
        SceneManager.LoadScene("UpdateScene");
    }

    /// <summary>A version file's 64-bit value; <paramref name="fallback"/> when it is missing or not a number.</summary>
    internal static long ReadVersionFile(string path, long fallback)
    {
        var text = TryRead(path);
        if (text is null)
        {
            return fallback;
        }

        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        Log.Error("Version file is not a number: " + path);
        return fallback;
    }

    private static void LoadLanguageTable()
    {
        var name = string.Format("Language/{0}/language", User_Config.localization);
        var table = TextResources.Load(name);
        if (table is null)
        {
            Log.Error("Language table missing: " + name);
            return;
        }

        try
        {
            LanguageTips.Initialize(table);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Error("Language table cannot be read (" + name + "): " + ex.Message);
        }
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException ex)
        {
            Log.Error("Cannot read " + path + ": " + ex.Message);
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error("Cannot read " + path + ": " + ex.Message);
            return null;
        }
    }
}
