/*
 * Makes the platform layer reachable from Lua. Attach only queues Register with LuaBinder; the
 * binding itself happens when Register is run with a Lua state. Register first declares the
 * delegate types, then binds classes, records and enums, either whole with a skip list or by an
 * explicit list of member names.
 */
using Vexa.Client.Core;
using Vexa.Lua;

namespace Vexa.Client.Platform;

/// <summary>Attaches the platform services at start-up: their component types and their script bindings.</summary>
public static class PlatformSetup
{
    /// <summary>
    /// Guards against a second Attach, which would put Register into the registrations twice.
    /// </summary>
    private static bool _attached;

    public static void Attach()
    {
        if (_attached)
        {
            return;
        }

        _attached = true;
        LuaBinder.Registrations.Add(Register);
    }

    /// <summary>The classes, records and delegate types the scripts use for login, purchase, options and devices.</summary>
    public static void Register(LuaState lua)
    {
        // Delegate types used by the events and listener methods bound below, so that script
        // functions can be passed where C# expects one of them.
        LuaDelegates.Register<LoginSucHandler>();
        LuaDelegates.Register<LogoutHandler>();
        LuaDelegates.Register<PaySucHandler>();
        LuaDelegates.Register<ExitHandler>();
        LuaDelegates.Register<GetSDKInfoHandler>();
        LuaDelegates.Register<SdkEventHandler>();
        LuaDelegates.Register<LoginStateHandler>();
        LuaDelegates.Register<Fps.FPSDelegate>();
        LuaDelegates.Register<QualityManager.OnQualityChanged>();
        LuaDelegates.Register<Action<string>>();

        // The skipped Raise methods are the ones SDKCallback uses to report native results; they
        // stay on the C# side.
        LuaBinder.Bind(lua, typeof(SDKInterface), skip: ["RaiseLoginSuc", "RaiseLogout", "RaiseLastLoginState", "EncodePayParams"]);
        lua.RegisterEnum<SDKInterface.SDKStatus>();
        LuaBinder.Bind(lua, typeof(SDKInterfaceAndroid), skip: ["jo", "SDKCall"]);
        LuaBinder.Bind(lua, typeof(InfoResult)).Constructors();
        LuaBinder.Bind(lua, typeof(LoginResult)).Constructors();
        LuaBinder.Bind(lua, typeof(PayParams)).Constructors();
        LuaBinder.Bind(lua, typeof(PayResult)).Constructors();
        LuaBinder.Bind(lua, typeof(NativeSDK)).Constructors();
        LuaBinder.Bind(lua, typeof(PlatformHelper)).Constructors();
        // Here exposure is by list: a new public member stays hidden from scripts until its name
        // is added, and as these are plain strings, renaming a member means changing its entry
        // too.
        LuaBinder.BindListed(lua, typeof(NotificationManager), nameof(NotificationManager), ["AddNotification", "RemoveNotification", "SendNotificationNow"]);
        LuaBinder.BindListed(lua, typeof(Fps), nameof(Fps), ["SetLimitData", "Reset"]);
        lua.RegisterEnum<Fps.Status>();
        LuaBinder.BindListed(lua, typeof(ChatVoiceService), nameof(ChatVoiceService),
        [
            "Instance", "Init", "Uninit", "GetSoundRecogonizeString", "StartRecordSound", "PauseRecording", "ResumeRecording",
            "StopRecording", "CancelRecording", "PlayRecordedFile", "DownloadRecordedFile", "GetVoiceFileDuration", "GetMicLevel",
            "SetMicVolume", "GetMicVolume", "GetSpeakerLevel", "SetSpeakerVolume", "GetSpeakerVolume", "YuYinClick", "StopPlayYuyin",
            "AddVoiceData", "RemoveVoiceData", "GetVoiceData", "ClearVoice", "CheckMicrophonePermission", "_audioSource",
            "openChatVoiceService", "isInitSucceed", "chatVoicePath", "curShowPanel", "chatCanvas", "chatWnd", "chatUi",
            "curPrivateCharId", "curPrivateCharUid",
        ]);
        LuaBinder.Bind(lua, typeof(ChatVoiceService.VoiceData));
        LuaBinder.Bind(lua, typeof(UserSetting), skip: ["ResetValues", "IsValidUid"]);
        // The native-call handlers are listed as well, which lets scripts call them directly, for
        // example to feed OnLoginSuc a JSON text.
        LuaBinder.BindListed(lua, typeof(SDKCallback), nameof(SDKCallback),
        [
            "InitCallback", "ObjectName", "lastWarningTime", "OnGetSDKInfo", "OnInitSuc", "OnLoginSuc", "OnLoginFail", "OnSwitchLogin",
            "OnLogout", "OnPaySuc", "OnCompleteIAP", "OnMemoryWarning",
        ]);
    }
}
