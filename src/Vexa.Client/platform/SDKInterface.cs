/*
 * Gives the scripts one abstract facade for login, payment, device facts and notices, with a
 * device implementation and one that answers with fixed values. Calls go down from the facade to
 * SDKChannelInterface or to the host activity. Asynchronous results come back up when the channel
 * calls the internal Raise methods, which invoke the handler the scripts assigned. Handlers live
 * on the facade object while sdkInit and status are static, and a new engine host resets them
 * together. Scripts must therefore assign their handlers before starting an operation, and again
 * after a new host.
 */
using System.Text.Json.Nodes;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

public delegate void LoginSucHandler(LoginResult result);

public delegate void LogoutHandler();

public delegate void PaySucHandler(PayResult result);

public delegate void ExitHandler();

public delegate void GetSDKInfoHandler(InfoResult result);

public delegate void SdkEventHandler();

public delegate void LoginStateHandler(bool state);

/// <summary>
/// The one door to the publisher's platform SDK and the app's host activity. Results come back as the
/// events below: one handler slot each, assigning replaces the last one.
/// </summary>
public abstract partial class SDKInterface
{
    private static SDKInterface? _instance;

    static SDKInterface()
    {
        EngineHost.Created += _ =>
        {
            // The handler slots go away with the instance, so callbacks from an earlier host's
            // scripts are not reached through the next facade. The static flags outlive the object
            // and have to be cleared by hand beside it.
            _instance = null;
            sdkInit = false;
            status = 0;
        };
    }

    /// <summary>The platform activity in progress, as the scripts set it.</summary>
    public enum SDKStatus
    {
        None = 0,
        Login = 1,
        Logout = 2,
        OrderAndPay = 3,
        Exit = 4,
    }

    /// <summary>Whether the platform SDK has reported its initialisation.</summary>
    public static bool sdkInit { get; set; }

    /// <summary>The facade's status, set by the scripts; handed to the pause callback and cleared on resume.</summary>
    public static int status { get; set; }

    /// <summary>
    /// The first read also runs the device constructor, which calls into the host activity, so
    /// DesktopHost.Activity must be usable by then.
    /// </summary>
    public static SDKInterface Instance => _instance ??= new SDKInterfaceAndroid();

    public SdkEventHandler? OnInit { get; set; }

    public LoginSucHandler? OnLoginSuc { get; set; }

    public LogoutHandler? OnLogout { get; set; }

    public PaySucHandler? OnPaySuc { get; set; }

    public ExitHandler? OnExit { get; set; }

    public GetSDKInfoHandler? OnGetSDKInfo { get; set; }

    public SdkEventHandler? OnCompleteIAP { get; set; }

    public LoginStateHandler? OnLastLoginState { get; set; }

    public abstract void Init();

    public abstract void GetSDKInfo();

    public abstract void Login();

    public abstract void LoginCustom(string customData);

    public abstract void AddMapping(string providerName, Action<string>? callback);

    public abstract List<string> GetAuthMappingList();

    public abstract string GetLastLoggedInProvider();

    public abstract bool Logout();

    public abstract bool ShowAccountCenter();

    public abstract bool SDKExit();

    public abstract void OrderAndPay(PayParams data);

    public abstract bool IsSupportExit();

    public abstract bool IsSupportAccountCenter();

    public abstract bool IsSupportLogout();

    public abstract bool IsIdentify();

    public abstract bool IsAudlt();

    public abstract int GetAge();

    public abstract bool IsRealName();

    public abstract string? GetMacAddr();

    public abstract string? GetIpAddr();

    public abstract string? GetIMEI();

    public abstract string? GetPhoneNumber();

    public abstract void HttpRequest(string url);

    public abstract void DataCollection(string func, string arg);

    public abstract void PushAgreement(bool value);

    public abstract void ShowWebView(string url, string title);

    public abstract void OpenContact();

    public abstract void AddServerPushEvent();

    public abstract void RemoveServerPushEvent();

    public abstract void ShowImageNotices();

    public abstract void RequestTracking();

    /// <summary>
    /// Lets the channel, which lives outside this class, deliver a login. With no handler assigned
    /// the result is dropped, not queued for a later one.
    /// </summary>
    internal void RaiseLoginSuc(LoginResult r) => OnLoginSuc?.Invoke(r);

    internal void RaiseLogout() => OnLogout?.Invoke();

    /// <summary>
    /// The publisher channel passes false when a login fails or yields no user; a successful login
    /// goes through RaiseLoginSuc instead.
    /// </summary>
    internal void RaiseLastLoginState(bool state) => OnLastLoginState?.Invoke(state);

    /// <summary>The purchase request as one JSON object, keys in the record's order.</summary>
    protected static string encodePayParams(PayParams p) => new JsonObject
    {
        ["productId"] = p.productId,
        ["productName"] = p.productName,
        ["productDesc"] = p.productDesc,
        ["price"] = p.price,
        ["ratio"] = p.ratio,
        ["buyNum"] = p.buyNum,
        ["coinNum"] = p.coinNum,
        ["serverId"] = p.serverId,
        ["serverName"] = p.serverName,
        ["roleId"] = p.roleId,
        ["roleName"] = p.roleName,
        ["roleLevel"] = p.roleLevel,
        ["payNotifyUrl"] = p.payNotifyUrl,
        ["vip"] = p.vip,
        ["extension"] = p.extension,
        ["union"] = p.union,
        ["gameSign"] = p.gameSign,
        ["gameGuid"] = p.gameGuid,
        ["rechangeId"] = p.rechangeId,
        ["roleCreateTime"] = p.roleCreateTime,
        ["appId"] = p.appId,
        ["notifyUrl"] = p.notifyUrl,
    }.ToJsonString();

    /// <summary>
    /// Opens the protected encoder to the rest of the assembly without adding it to the public
    /// surface.
    /// </summary>
    internal static string EncodePayParams(PayParams p) => encodePayParams(p);
}

/// <summary>The device implementation: device facts from the host activity, the rest through the channel SDK.</summary>
public sealed class SDKInterfaceAndroid : SDKInterface
{
    /// <summary>
    /// Target of the SDKCall methods. When it is null they skip the call, and the generic one
    /// returns the type's default.
    /// </summary>
    public HostObject? jo;

    public SDKInterfaceAndroid()
    {
        Log.Info("SDKInterfaceAndroid created");
        jo = new HostObject(DesktopHost.Activity);
        // Called directly and not through SDKCall, so an exception here leaves the constructor.
        // Instance then stays unset and its next read tries to construct the facade again.
        jo.Call("OnInit", "VexaActivity");
    }

    /// <summary>
    /// Looked up on every use and not cached, so a channel that was replaced or reset is picked up
    /// by the next call.
    /// </summary>
    private static SDKChannelInterface Channel => SDKChannelInterface.Instance;

    public override void Init()
    {
        Log.Info("SDKInterfaceAndroid Init");
        // Returning from here does not mean the SDK is ready: the publisher channel sets sdkInit
        // later, in its success callback.
        Channel.Init();
    }

    public override void GetSDKInfo()
    {
        // Answers from configuration before returning, without asking the SDK, so OnGetSDKInfo
        // must be assigned beforehand. pID and channelID both carry User_Config.pId.
        OnGetSDKInfo?.Invoke(new InfoResult { appID = User_Config.appId, pID = User_Config.pId, channelID = User_Config.pId });
    }

    public override void Login() => Channel.Login();

    public override void LoginCustom(string customData) => Channel.LoginCustom(customData);

    public override void AddMapping(string providerName, Action<string>? callback) => Channel.AddMapping(providerName, callback);

    public override List<string> GetAuthMappingList() => Channel.GetAuthMappingList();

    public override string GetLastLoggedInProvider() => Channel.GetLastLoggedInProvider();

    public override bool Logout()
    {
        Channel.Logout();
        // True says only that the request was handed on. Success arrives through OnLogout, and the
        // publisher channel merely logs a failed logout.
        return true;
    }

    public override bool ShowAccountCenter() => true;

    public override bool SDKExit()
    {
        Channel.Exit();
        // Returned whatever the channel did; Exit has no result to pass back.
        return true;
    }

    public override void OrderAndPay(PayParams data) => Channel.OrderAndPay(data);

    /// <summary>
    /// This and the checks down to IsRealName return constants; neither the host nor the channel is
    /// asked.
    /// </summary>
    public override bool IsSupportExit() => true;

    public override bool IsSupportAccountCenter() => true;

    public override bool IsSupportLogout() => true;

    public override bool IsIdentify() => true;

    public override bool IsAudlt() => true;

    public override int GetAge() => 0;

    public override bool IsRealName() => true;

    /// <summary>
    /// Null when the host call throws or jo is null, hence the nullable return; the other device
    /// getters below behave alike.
    /// </summary>
    public override string? GetMacAddr()
    {
        Log.Info("GetMacAddr");
        return SDKCall<string>("getMacAddr");
    }

    public override string? GetIpAddr()
    {
        Log.Info("GetIpAddr");
        return SDKCall<string>("getLocalIpAddress");
    }

    public override string? GetIMEI()
    {
        Log.Info("GetIMEI");
        return SDKCall<string>("getIMEI");
    }

    public override string? GetPhoneNumber()
    {
        Log.Info("GetPhoneNumber");
        return SDKCall<string>("getPhoneNumber");
    }

    /// <summary>
    /// Does nothing here; the publisher channel sends its pay reports through its own method of the
    /// same name.
    /// </summary>
    public override void HttpRequest(string url)
    {
    }

    public override void DataCollection(string func, string arg) => Channel.DataCollection(func, arg);

    public override void PushAgreement(bool value) => Channel.PushAgreement(value);

    public override void ShowWebView(string url, string title) => Channel.ShowWebView(url, title);

    public override void OpenContact() => Channel.OpenContact();

    public override void AddServerPushEvent() => Channel.AddServerPushEvent();

    public override void RemoveServerPushEvent() => Channel.RemoveServerPushEvent();

    public override void ShowImageNotices() => Channel.ShowImageNotices();

    public override void RequestTracking() => Channel.RequestTracking();

    /// <summary>One host call; a failing one is logged and gives the type's default.</summary>
    public T? SDKCall<T>(string method, params object?[] args)
    {
        try
        {
            // The default depends on T: a failed SDKCall<string> gives null and a failed
            // SDKCall<int> gives 0. A caller cannot tell that 0 from a real one, and only the log
            // shows the difference when the call threw.
            return jo is null ? default : jo.Call<T>(method, args);
        }
        catch (Exception ex)
        {
            Log.Error("host call " + method + " failed: " + ex.Message);
            return default;
        }
    }

    /// <summary>
    /// For host methods without a result. An exception ends in the log, so the caller gets no sign
    /// that the call failed.
    /// </summary>
    public void SDKCall(string method, params object?[] args)
    {
        try
        {
            jo?.Call(method, args);
        }
        catch (Exception ex)
        {
            Log.Error("host call " + method + " failed: " + ex.Message);
        }
    }
}

/// <summary>Answers every operation with a fixed value; kept for builds without a platform SDK.</summary>
public sealed class SDKInterfaceDefault : SDKInterface
{
    /// <summary>
    /// Leaves sdkInit as it was, so code that waits for that flag is not released by this
    /// implementation.
    /// </summary>
    public override void Init()
    {
    }

    public override void GetSDKInfo()
    {
    }

    /// <summary>
    /// Raises neither OnLoginSuc nor OnLastLoginState, so a script that waits for a login outcome
    /// gets none.
    /// </summary>
    public override void Login()
    {
    }

    public override void LoginCustom(string customData)
    {
    }

    /// <summary>
    /// The callback is not invoked, neither with success nor with an error code.
    /// </summary>
    public override void AddMapping(string providerName, Action<string>? callback)
    {
    }

    /// <summary>
    /// A new list on each call, so a caller may change it without affecting later answers.
    /// </summary>
    public override List<string> GetAuthMappingList() => new();

    public override string GetLastLoggedInProvider() => string.Empty;

    /// <summary>
    /// Reports true without raising OnLogout; code that cleans up in that handler does not run.
    /// </summary>
    public override bool Logout() => true;

    public override bool ShowAccountCenter() => true;

    public override bool SDKExit() => true;

    public override void OrderAndPay(PayParams data)
    {
    }

    public override bool IsSupportExit() => true;

    public override bool IsSupportAccountCenter() => true;

    public override bool IsSupportLogout() => true;

    public override bool IsIdentify() => true;

    public override bool IsAudlt() => true;

    public override int GetAge() => 0;

    public override bool IsRealName() => true;

    /// <summary>
    /// The four device getters return an empty string where the device implementation may return
    /// null, so callers that serve both should test for either.
    /// </summary>
    public override string GetMacAddr() => string.Empty;

    public override string GetIpAddr() => string.Empty;

    public override string GetIMEI() => string.Empty;

    public override string GetPhoneNumber() => string.Empty;

    public override void HttpRequest(string url)
    {
    }

    public override void DataCollection(string func, string arg)
    {
    }

    public override void PushAgreement(bool value)
    {
    }

    public override void ShowWebView(string url, string title)
    {
    }

    public override void OpenContact()
    {
    }

    public override void AddServerPushEvent()
    {
    }

    public override void RemoveServerPushEvent()
    {
    }

    public override void ShowImageNotices()
    {
    }

    public override void RequestTracking()
    {
    }
}
