using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>
/// The platform SDK facade. The desktop has no publisher SDK: this stand-in answers as the
/// device implementation does and logs what it would send.
/// </summary>
public partial class SDKInterface
{
    private static SDKInterface? _instance;

    static SDKInterface()
    {
        EngineHost.Created += _ =>
        {
            _instance = null;
            sdkInit = false;
            status = 0;
        };
    }

    /// <summary>Whether the SDK has reported its initialisation.</summary>
    public static bool sdkInit { get; set; }

    public static SDKInterface Instance => _instance ??= new SDKInterface();

    public Action<InfoResult>? OnGetSDKInfo { get; set; }

    public Action? OnExit { get; set; }

    /// <summary>Raised when the platform reports a successful login.</summary>
    public Action<LoginResult>? OnLoginSuc { get; set; }

    /// <summary>Initialises the channel SDK; the desktop stand-in reports success at once.</summary>
    public virtual void Init()
    {
        Log.Info("sdk init (desktop stand-in)");
        sdkInit = true;
    }

    /// <summary>Answers at once through <see cref="OnGetSDKInfo"/> with the configured ids.</summary>
    public virtual void GetSDKInfo()
    {
        OnGetSDKInfo?.Invoke(new InfoResult { appID = User_Config.appId, pID = User_Config.pId, channelID = User_Config.pId });
    }

    /// <summary>Asks the channel SDK to exit; on the desktop the application quits.</summary>
    public virtual void SDKExit()
    {
        Log.Info("sdk exit (desktop stand-in)");
        OnExit?.Invoke();
        EngineHost.Current.Quit();
    }
}
