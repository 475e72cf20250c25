using System.Globalization;
using Vexa.Client.Data;
using Vexa.Client.Net;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Carries the boot from the facade start to the running scripts: asks for the server information,
/// decides between first-run extraction and the patch check, hands over to the patch flow, and
/// starts the scripts once the resources are ready.
/// </summary>
public partial class GameManager : Manager
{
    /// <summary>Frames per second the game runs at.</summary>
    public const int GameFrameRate = 30;

    /// <summary>Version of the resources installed in the data folder.</summary>
    public static long localVersion { get; set; }

    /// <summary>Version of the resources packaged with the application.</summary>
    public static long packVersion { get; set; }

    /// <summary>Share of the loading bar given to the asset-bundle preload.</summary>
    public static float abShowPercent { get; set; } = 0.5f;

    /// <summary>The frame rate the desktop loop should hold; set when the game manager starts.</summary>
    public static int TargetFrameRate { get; private set; }

    /// <summary>Whether the first-run extraction was found done at the last start.</summary>
    public bool AlreadyExtracted { get; private set; }

    private AppSystem? appSys;

    protected override void Start()
    {
        appSys = AppSystem.Instance;
        Init();
    }

    /// <summary>
    /// The frame-rate metric and the patch download's progress. The progress step runs here, not in a
    /// routine, so a script restart (which stops this component's routines) does not end it.
    /// </summary>
    protected override void Update()
    {
        appSys?.OnUpdate();
        GamePatch.Current?.Ctrl.UpdateResumingDownloadProgress();
    }

    /// <summary>The start of the boot chain; run once when the component starts.</summary>
    public void Init()
    {
        SceneObject.MakePersistent(SceneObject);
        TargetFrameRate = GameFrameRate;
        CustomPrefs.Init();
        var controller = StartUpController.Instance;
        if (controller is null)
        {
            Log.Error("GameManager started without a start-up controller; the boot stops here.");
            return;
        }

        controller.startUpEvent?.Invoke();
        controller.onGetServerInfo += CheckExtractResource;
        controller.CheckServerInfo();
    }

    /// <summary>Continues once the web URL is set.</summary>
    public void CheckExtractResource() => StartExtractAndUpdate();

    /// <summary>Decides whether the packaged files are already extracted, then hands over to the patch flow.</summary>
    public void StartExtractAndUpdate()
    {
        var extracted = false;
        if (!AppConst.DebugMode)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Local Version:{0}, Pack Version:{1}", localVersion, packVersion));
            extracted = IsExtracted(Util.DataPath + "extract.txt", packVersion, AppConst.alwaysExtractData);
        }

        AlreadyExtracted = extracted || AppConst.DebugMode;
        BootSeams.PatchFlow.Start(this, AlreadyExtracted, OnResourceInited);
    }

    /// <summary>
    /// Whether extract.txt records the packaged version. A file that is not a decimal integer counts
    /// as not extracted, so the extraction runs again instead of the start stalling.
    /// </summary>
    internal static bool IsExtracted(string extractFile, long packVersion, bool alwaysExtract)
    {
        if (alwaysExtract || !File.Exists(extractFile))
        {
            return false;
        }

        string text;
        try
        {
            text = File.ReadAllText(extractFile).Trim();
        }
        catch (IOException ex)
        {
            Log.Error("Cannot read " + extractFile + ": " + ex.Message);
            return false;
        }

        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var recorded))
        {
            Log.Error("extract.txt is not a version number; extracting again.");
            return false;
        }

        return recorded == packVersion;
    }

    /// <summary>The update step is over: initialise the bundles in bundle mode, then start the scripts.</summary>
    public void OnResourceInited()
    {
        if (!AppConst.AssetBundleMode || BootSeams.BundleInit is not { } bundleInit)
        {
            LuaStart();
            return;
        }

        var bar = ProgressBarManager.Show(false, !Util.isIOS);
        bar.SetMessage(LanguageTips.GetValue("LOADING_GAME_ING"), true);
        bundleInit(() =>
        {
            bar.SetMessage(LanguageTips.GetValue("LOADING_GAME_FINISHED"), true);
            Util.ClearMemory();
            LuaStart();
        });
    }

    /// <summary>Starts the script host, or notes that none is attached yet.</summary>
    public void LuaStart()
    {
        if (BootSeams.ScriptStart is { } start)
        {
            start(this);
            return;
        }

        Log.Info("script start: no script host attached");
    }

    /// <summary>The loading-bar share for script-bundle progress <paramref name="percent"/>.</summary>
    public static float LuaBundleShownProgress(float percent) =>
        AppConst.AssetBundleMode ? abShowPercent + ((1f - abShowPercent) * percent) : percent;

    protected override void OnDestroy()
    {
        Unload();
        Log.Info("~GameManager was destroyed");
    }

    /// <summary>With the platform SDK the web API records the last server on the way out.</summary>
    protected override void OnApplicationQuit()
    {
        if (User_Config.internal_sdk == 1)
        {
            CenterServerManager.Instance.SetLastServer();
        }
    }
}
