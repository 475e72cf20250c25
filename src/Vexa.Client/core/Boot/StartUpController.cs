using System.Collections;
using System.Globalization;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// The update scene's start-up controller: sets the cipher key, starts the facade and, when the game
/// manager asks, gets the server information and the web URL, then hands over through
/// <see cref="onGetServerInfo"/>.
/// </summary>
public partial class StartUpController : Behaviour
{
    /// <summary>Server-list requests made before the error box shows.</summary>
    public const int MaxServerListTries = 3;

    private string _serverInfo = string.Empty;
    private int _getCount;

    public Action? startUpEvent;
    public Action? clickEvent;
    public Action? onGetServerInfo;

    // Per host: a controller left by an earlier world (a test's) must not drive the next one's boot.
    private static readonly HostLocal<StartUpController?> Current = new();

    public static StartUpController? Instance
    {
        get => Current.Value is { } c && c.IsAlive() ? c : null;
        private set => Current.Value = value;
    }

    /// <summary>Server-list requests made so far.</summary>
    public int ServerListRequests => _getCount;

    protected override void Awake()
    {
        Instance = this;
        SetKey();
        ProgressBarManager.Show(false, !Util.isIOS);
        if (User_Config.internal_sdk == 1)
        {
            this.StartRoutine(WaitForSDKInit());
        }
        else
        {
            StartUp();
        }
    }

    protected override void Start() => Log.Info("Enter update scene");

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Key = MD5 of the first part of the "crypto" text, IV = the bytes of the second part.</summary>
    public void SetKey()
    {
        var text = TextResources.Load(Crypto.KeyResourceName);
        if (text is null)
        {
            Log.Error("Built-in text \"crypto\" is missing; the cipher keeps its old key.");
            return;
        }

        try
        {
            Crypto.SetKeyFromText(text.Trim());
        }
        catch (FormatException ex)
        {
            Log.Error("Built-in text \"crypto\" cannot be used: " + ex.Message);
        }
    }

    public void StartUp()
    {
        Log.Info("game start up");
        AppFacade.Instance.StartUp();
    }

    /// <summary>Runs the retry hook the patcher set, once, and clears it.</summary>
    public void OnBackgroundClicked()
    {
        var click = clickEvent;
        clickEvent = null;
        click?.Invoke();
        Log.Info("click background");
    }

    /// <summary>
    /// The box for a missing network. Once it is closed the bar asks for a tap, and the tap asks for the
    /// server information again, so a start without network is not a dead end.
    /// </summary>
    internal void ShowNetworkNotReachable()
    {
        MessageBox.Show(LanguageTips.GetValue("NETWORK_NOT_REACHABLE"), _ =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            ProgressBarManager.Show(true, !Util.isIOS).SetMessage(LanguageTips.GetValue("CLICK_SCREEN_UPDATE"), false);
            clickEvent -= CheckServerInfo;
            clickEvent += CheckServerInfo;
        }, MessageBoxButtons.OK);
    }

    public void CheckServerInfo()
    {
        Log.Info("check server info");
        if (User_Config.internal_sdk == 1)
        {
            this.StartRoutine(StartSDK());
        }
        else
        {
            this.StartRoutine(GetServerInfoByHttp());
        }
    }

    public void OnExitGame()
    {
    }

    /// <summary>Picks the version for the web URL and sets it; then the check files or the hand-over.</summary>
    public void CheckVersion(string version)
    {
        var chosen = ChooseVersion(version, GameManager.localVersion, GameManager.packVersion);
        User_Config.SetWebServerUrl(JoinPath(User_Config.resource_server, chosen));
        Log.Info("Set web url: " + User_Config.web_url);
        if (User_Config.internal_sdk == 1)
        {
            this.StartRoutine(GetiOSCheck());
        }
        else
        {
            onGetServerInfo?.Invoke();
        }
    }

    /// <summary>
    /// The newest of the given version and the two local ones. The given text is kept unchanged when it
    /// is the newest; an empty or non-numeric text counts as the installed version.
    /// </summary>
    public static string ChooseVersion(string? version, long localVersion, long packVersion)
    {
        var local = Math.Max(localVersion, packVersion);
        if (string.IsNullOrEmpty(version))
        {
            return localVersion.ToString(CultureInfo.InvariantCulture);
        }

        if (!long.TryParse(version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var given))
        {
            Log.Warning("Version text is not a number, using the installed version: " + version);
            return localVersion.ToString(CultureInfo.InvariantCulture);
        }

        return given >= local ? version : local.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Parses the last server-list reply into the settings; false when it cannot be used.</summary>
    public bool SetServerInfo()
    {
        var reply = ServerListReply.TryParse(_serverInfo, User_Config.internal_sdk == 1, out var error);
        if (reply is null)
        {
            Log.Error("Get server list error: " + error);
            return false;
        }

        User_Config.SetWebServerUrl(ServerListReply.RebuildUpdateUrl(reply.UpdateUrl, GameManager.localVersion, GameManager.packVersion));
        User_Config.SetDefaultServer(reply.RecommendNo);
        User_Config.serverList ??= new();
        User_Config.serverList.AddRange(reply.Servers);
        User_Config.serverList.Sort((a, b) => b.openTime.CompareTo(a.openTime));
        return true;
    }

    /// <summary>Sets the reply text <see cref="SetServerInfo"/> reads.</summary>
    internal void SetServerInfoText(string text) => _serverInfo = text;

    internal static string JoinPath(string a, string b)
    {
        if (a.Length == 0)
        {
            return b;
        }

        return a.EndsWith('/') || a.EndsWith('\\') ? a + b : a + "/" + b;
    }

    private IEnumerator WaitForSDKInit()
    {
        yield return Yielders.EndOfFrame;
        StartUp();
    }

    private IEnumerator GetServerInfoByHttp()
    {
        if (!Util.NetAvailable)
        {
            ShowNetworkNotReachable();
            yield break;
        }

        _getCount++;
        _serverInfo = string.Empty;
        var request = WebTextRequest.Get(User_Config.server_url);
        while (!request.IsDone)
        {
            yield return null;
        }

        var error = request.Error;
        if (error.Length == 0)
        {
            _serverInfo = request.Text;
            if (!SetServerInfo())
            {
                error = "Server list reply cannot be used: " + User_Config.server_url;
            }
        }

        if (error.Length > 0)
        {
            Log.Error(error);
            if (_getCount < MaxServerListTries)
            {
                this.StartRoutine(GetServerInfoByHttp());
            }
            else
            {
                MessageBox.Show(error, _ => EngineHost.Current.Quit(1), MessageBoxButtons.OK);
            }

            yield break;
        }

        onGetServerInfo?.Invoke();
    }
}
