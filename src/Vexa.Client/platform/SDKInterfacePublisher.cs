/*
 * Turns channel calls into requests to the game-platform SDK and translates the SDK's callbacks
 * into facade events, script callbacks or log lines. Init comes first: its success sets sdkInit
 * and subscribes to server pushes. Poll passes the engine clock to the SDK on each frame's poll.
 * Login and logout results reach the scripts through SDKInterface, and a kickout push takes the
 * same route as a finished logout. Purchases are handled in the other part of this class, which
 * shares the SDK object and LogModuleError.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Platform;

/// <summary>The publisher's channel: drives the game-platform SDK and reports its results to the facade.</summary>
public sealed partial class SDKInterfacePublisher : SDKChannelInterface
{
    private readonly IGamePlatformSdk _sdk;

    public SDKInterfacePublisher(IGamePlatformSdk sdk)
    {
        _sdk = sdk;
    }

    internal IGamePlatformSdk Sdk => _sdk;

    /// <summary>
    /// Read when a result arrives, not when the request starts, so a late result goes to the facade
    /// and handlers that are current then.
    /// </summary>
    private static SDKInterface Facade => SDKInterface.Instance;

    protected override void Poll() => _sdk.Poll(EngineHost.Current.Clock.RealtimeSinceStartup);

    public override void Init() => _sdk.Initialize((error, notice) =>
    {
        // After a failure sdkInit keeps its value and pushes stay unsubscribed; the scripts get no
        // event, only the log has the error.
        if (error is not null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Initialization failed. error is {0}", error));
            return;
        }

        Log.Info("Initialization succeeded.");
        SDKInterface.sdkInit = true;
        AddServerPushEvent();
        // A notice without a message is passed over, even if it has a title or a URL.
        if (notice is { } n && !string.IsNullOrEmpty(n.Message))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "title:{0}", n.Title));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "message:{0}", n.Message));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "url:{0}", n.Url));
        }
    });

    /// <summary>
    /// Signs in again with the provider used last. An error and a missing user are treated alike,
    /// and the error text is not logged here, unlike in LoginCustom.
    /// </summary>
    public override void Login() => _sdk.Login(_sdk.LastLoggedInProvider, (error, user) =>
    {
        if (error is not null || user is null)
        {
            Facade.RaiseLastLoginState(false);
            return;
        }

        Log.Info("Login succeeded.");
        Facade.RaiseLoginSuc(new LoginResult { userID = user.UserId, username = string.Empty, token = user.AccessToken });
    });

    /// <summary>
    /// customData goes in as the provider argument, the place where Login puts the last provider.
    /// </summary>
    public override void LoginCustom(string customData) => _sdk.Login(customData, (error, user) =>
    {
        if (error is not null)
        {
            Log.Info("login error: " + error);
        }

        if (error is not null || user is null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Login failed. error is {0}", error));

            // The scripts wait for an outcome either way.
            Facade.RaiseLastLoginState(false);
            return;
        }

        Facade.RaiseLoginSuc(new LoginResult { userID = user.UserId, username = string.Empty, token = user.AccessToken });
        Log.Info("Login userID: " + user.UserId);
    });

    /// <summary>
    /// OnLogout is raised only on success; after an error the scripts hear nothing and the session
    /// should be taken as unchanged by this code.
    /// </summary>
    public override void Logout() => _sdk.Logout(error =>
    {
        if (error is not null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Logout failed. error is {0}", error));
            return;
        }

        Log.Info("Logout succeeded.");
        Facade.RaiseLogout();
    });

    public override void AddMapping(string providerName, Action<string>? callback) => _sdk.AddMapping(providerName, error =>
    {
        if (error is not null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AddMapping failed. error is {0}", error));
            // The callback receives text in both cases: the error code in decimal digits, or the
            // word "succeeded". Scripts compare against that exact word.
            callback?.Invoke(error.Code.ToString(CultureInfo.InvariantCulture));
            return;
        }

        Log.Info("AddMapping succeeded.");
        callback?.Invoke("succeeded");
    });

    public override List<string> GetAuthMappingList()
    {
        var list = _sdk.AuthMappingList();
        foreach (var name in list)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AuthMapping Name: {0}", name));
        }

        return list;
    }

    public override string GetLastLoggedInProvider() => _sdk.LastLoggedInProvider;

    public override void Exit()
    {
    }

    public override void DataCollection(string func, string arg)
    {
        // The event is found by a case-sensitive substring, so "enterGame" does not match. A name
        // holding both words counts as EnterGame, because that flag is tested first below.
        var enter = func.Contains("EnterGame", StringComparison.Ordinal);
        if (!enter && !func.Contains("UpgradeInfo", StringComparison.Ordinal))
        {
            return;
        }

        // Text that does not yield a JSON object drops the event without a log line.
        if (Payload.Object(arg) is not { } o)
        {
            return;
        }

        if (enter)
        {
            _sdk.SetGameUser(IntOf(o, "level"), Payload.TextOf(o["serverId"]) ?? string.Empty, Payload.TextOf(o["roleName"]) ?? string.Empty, string.Empty);
            return;
        }

        _sdk.TraceLevelUp(IntOf(o, "level"), LongOf(o, "levelTime"));
    }

    // Analytics values that are missing or not numbers count as 0, with one line.
    private static int IntOf(JsonObject o, string key)
    {
        // Only whole numbers in int range pass: "12" gives 12, while "12.5" and "3000000000" give
        // 0 and a warning. Missing text fails the parse in the same way.
        if (int.TryParse(Payload.TextOf(o[key]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        Log.Warning("analytics value of \"" + key + "\" is not a number; 0 is sent");
        return 0;
    }

    /// <summary>
    /// Separate from IntOf for its range: "3000000000" is kept here.
    /// </summary>
    private static long LongOf(JsonObject o, string key)
    {
        if (long.TryParse(Payload.TextOf(o[key]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        Log.Warning("analytics value of \"" + key + "\" is not a number; 0 is sent");
        return 0;
    }

    /// <summary>
    /// One answer sets four flags together. A refusal is also sent to the SDK, with those flags
    /// false, and does not skip the call.
    /// </summary>
    public override void PushAgreement(bool value) => _sdk.RegisterPush(value, value, value, "ko", value, 1, error =>
    {
        if (error is null)
        {
            Log.Info("RegisterPush succeeded.");
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "RegisterPush failed. error is {0}", error));
        LogModuleError(error);
    });

    /// <summary>The scheme a shown page uses to ask for the outside browser.</summary>
    public const string OpenBrowserScheme = "customScheme://openBrowser";

    /// <summary>The web view every page opens in.</summary>
    public static WebViewSettings WebViewSettingsFor(string title) =>
        new(title, 4, new Color32(128, 128, 128, 255), 40, true, [OpenBrowserScheme]);

    public override void ShowWebView(string url, string title)
    {
        Log.Info(url);
        _sdk.OpenWebView(url, WebViewSettingsFor(title), () => Log.Info("ShowWebView CloseCallback"),
            scheme => Log.Info(string.Format(CultureInfo.InvariantCulture, "[SchemeEvent] scheme:{0}", scheme)));
    }

    public override void OpenContact() => _sdk.OpenContact(error =>
    {
        if (error is null)
        {
            Log.Info("OpenContact succeeded.");
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "OpenContact failed. error:{0}", error));
        }
    });

    /// <summary>
    /// Adding and removing must name the same method: delegates match by target and method, so a
    /// lambda here could not be removed later.
    /// </summary>
    public override void AddServerPushEvent() => _sdk.ServerPush += OnServerPush;

    public override void RemoveServerPushEvent() => _sdk.ServerPush -= OnServerPush;

    /// <summary>
    /// CloseImageNotices is handed over as a callback, not called at this point.
    /// </summary>
    public override void ShowImageNotices() => _sdk.ShowImageNotices(_sdk.CloseImageNotices);

    public override void RequestTracking()
    {
    }

    private void OnServerPush(string type)
    {
        // Other push types are ignored. A kickout raises the logout event without calling the
        // SDK's Logout.
        if (type is "appKickout" or "transferKickout")
        {
            Log.Info("Logout succeeded.");
            Facade.RaiseLogout();
        }
    }

    private static void LogModuleError(SdkError error)
    {
        // Errors without a module code add no line; callers have already logged the error itself.
        if (error.ModuleCode is { } code)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "moduleErrorCode:{0}, moduleErrorMessage:{1}", code, error.ModuleMessage));
        }
    }
}
