/*
 * Turns calls from the native side into events of SDKInterface. InitCallback provides the single
 * receiver, whose On... methods parse their JSON through the Parse... helpers, built on Payload,
 * and then raise the event. Update separately runs work queued in PlatformMainThread and polls the
 * current channel. Payload reads field by field, so one bad value costs that field only, while
 * text that is not a JSON object makes the whole parse return null.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>
/// The receiver object "(sdk_callback)": the native side calls its methods by name with at most one text
/// (JSON where a record is passed), and each call becomes the matching event of the platform facade.
/// It also runs the platform's finished work on the main thread each frame.
/// </summary>
public sealed class SDKCallback : Behaviour
{
    public const string ObjectName = "(sdk_callback)";

    /// <summary>
    /// Held while InitCallback looks up or creates the receiver, so that two callers cannot each
    /// make one.
    /// </summary>
    private static readonly object _lock = new();
    private static SDKCallback? _instance;

    static SDKCallback()
    {
        // A new engine host starts with neither the old receiver nor actions queued for the
        // previous one; this state is static and would otherwise outlive its host.
        EngineHost.Created += _ =>
        {
            _instance = null;
            PlatformMainThread.Clear();
        };
    }

    /// <summary>Real time since start-up of the last memory warning noted; 0 = none.</summary>
    public float lastWarningTime;

    /// <summary>Finds or makes the persistent receiver.</summary>
    public static SDKCallback InitCallback()
    {
        Log.Info("Callback->InitCallback");
        lock (_lock)
        {
            // A plain null check is not enough, since the field can still refer to a receiver that
            // has been destroyed.
            if (EngineObject.IsAlive(_instance))
            {
                return _instance!;
            }

            var go = SceneObject.Find(ObjectName);
            if (go is null)
            {
                go = new SceneObject(ObjectName);
                SceneObject.MakePersistent(go);
                _instance = go.AddComponent<SDKCallback>();
            }
            else
            {
                // The named object may exist without the component, so it is reused and completed
                // rather than duplicated.
                _instance = go.GetComponent<SDKCallback>() ?? go.AddComponent<SDKCallback>();
            }

            return _instance;
        }
    }

    protected override void Update()
    {
        // Drain catches and logs what each queued action throws, so a failing callback does not
        // keep the poll below from running.
        PlatformMainThread.Drain();
        SDKChannelInterface.PollCurrent();
    }

    public void OnGetSDKInfo(string json)
    {
        Log.Info("Callback->OnGetSDKInfo");
        var info = ParseInfo(json);
        if (info is null)
        {
            Log.Info("The SDK info data is null. and new infoResult");
            // Without a usable payload the listeners still get an answer, built from the
            // configuration; pId serves as both channel and platform id. A payload that is an
            // object but lacks keys does not come here.
            info = new InfoResult { appID = User_Config.appId, channelID = User_Config.pId, pID = User_Config.pId };
        }

        SDKInterface.Instance.OnGetSDKInfo?.Invoke(info);
    }

    public void OnInitSuc(string data)
    {
        Log.Info("Callback->OnInitSuc");
        // Only the flag is set; the data argument is not read and no event is raised.
        SDKInterface.sdkInit = true;
    }

    public void OnLoginSuc(string json)
    {
        Log.Info("Callback->OnLoginSuc1");
        var result = ParseLogin(json);
        if (result is null)
        {
            // An unusable reply stops here: neither the success event nor a failed login state is
            // raised.
            Log.Error("The data parse error.");
            return;
        }

        Log.Info("Callback->OnLoginSuc2");
        SDKInterface.Instance.RaiseLoginSuc(result);
    }

    public void OnLoginFail()
    {
        Log.Info("Callback->OnLoginFail");
        SDKInterface.Instance.RaiseLastLoginState(false);
    }

    public void OnSwitchLogin()
    {
        Log.Info("Callback->OnSwitchLogin");
        // Switching account is reported as a logout, the same event as OnLogout raises.
        SDKInterface.Instance.RaiseLogout();
    }

    public void OnLogout()
    {
        Log.Info("Callback->OnLogout");
        SDKInterface.Instance.RaiseLogout();
    }

    public void OnPaySuc(string json)
    {
        var result = ParsePay(json);
        if (result is null)
        {
            // The payload may carry payment data: its length says enough for a report.
            Log.Error("The data parse error. (" + (json?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " chars)");
            return;
        }

        SDKInterface.Instance.OnPaySuc?.Invoke(result);
    }

    public void OnCompleteIAP() => SDKInterface.Instance.OnCompleteIAP?.Invoke();

    public void OnMemoryWarning() => NoteMemoryWarning((float)EngineHost.Current.Clock.RealtimeSinceStartup);

    /// <summary>
    /// Notes at most one warning per 30 seconds, counted from the last one noted. With one noted at
    /// 100, a warning at 130 is ignored and one at 130.5 moves lastWarningTime to 130.5.
    /// </summary>
    internal void NoteMemoryWarning(float now)
    {
        if (lastWarningTime == 0f || now > lastWarningTime + 30f)
        {
            lastWarningTime = now;
        }
    }

    /// <summary>
    /// Null means the text was not a JSON object; "{}" gives a record with its defaults.
    /// </summary>
    internal static InfoResult? ParseInfo(string? json)
    {
        if (Payload.Object(json) is not { } o)
        {
            return null;
        }

        var r = new InfoResult();
        Payload.Int(o, "pID", v => r.pID = v);
        Payload.Int(o, "channelID", v => r.channelID = v);
        Payload.Int(o, "appID", v => r.appID = v);
        return r;
    }

    /// <summary>
    /// Keys are matched one by one, so a reply may leave out any of them; absent flags stay false.
    /// </summary>
    internal static LoginResult? ParseLogin(string? json)
    {
        if (Payload.Object(json) is not { } o)
        {
            return null;
        }

        var r = new LoginResult();
        Payload.Bool(o, "isSuc", v => r.isSuc = v);
        Payload.Bool(o, "isSwitchAccount", v => r.isSwitchAccount = v);
        Payload.Text(o, "userID", v => r.userID = v);
        Payload.Text(o, "sdkUserID", v => r.sdkUserID = v);
        Payload.Text(o, "sdkAppID", v => r.sdkAppID = v);
        Payload.Text(o, "username", v => r.username = v);
        Payload.Text(o, "sdkUsername", v => r.sdkUsername = v);
        Payload.Text(o, "token", v => r.token = v);
        Payload.Text(o, "tokenId", v => r.tokenId = v);
        Payload.Text(o, "extension", v => r.extension = v);
        return r;
    }

    internal static PayResult? ParsePay(string? json)
    {
        if (Payload.Object(json) is not { } o)
        {
            return null;
        }

        var r = new PayResult();
        Payload.Text(o, "productID", v => r.productID = v);
        Payload.Text(o, "productName", v => r.productName = v);
        Payload.Text(o, "extension", v => r.extension = v);
        return r;
    }
}

/// <summary>
/// Reading the native side's JSON payloads: a value's text is the string itself, a number's decimal text
/// or "True"/"False". A value that does not convert leaves the field at its default and logs one line.
/// </summary>
internal static class Payload
{
    /// <summary>
    /// Null covers empty text, malformed JSON and valid JSON of another kind: "[1]" parses, but the
    /// cast to JsonObject yields null.
    /// </summary>
    public static JsonObject? Object(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The value's text, or null for an absent key, a JSON null, an array or an object.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        JsonValue v when v.GetValueKind() == JsonValueKind.True => "True",
        JsonValue v when v.GetValueKind() == JsonValueKind.False => "False",
        _ => null,
    };

    /// <summary>
    /// An absent key is skipped silently, while a key that is present with null, an array or an
    /// object is logged as refused.
    /// </summary>
    public static void Text(JsonObject o, string key, Action<string> set)
    {
        if (!o.TryGetPropertyValue(key, out var node))
        {
            return;
        }

        if (TextOf(node) is { } text)
        {
            set(text);
        }
        else
        {
            Refused(key);
        }
    }

    public static void Int(JsonObject o, string key, Action<int> set)
    {
        if (!o.TryGetPropertyValue(key, out var node))
        {
            return;
        }

        // Both 12 and "12" give 12. The decimal text must be a plain integer within int range, so
        // 1.5, 1e3 and 3000000000 are refused, as is a null text.
        if (int.TryParse(TextOf(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            set(v);
        }
        else
        {
            Refused(key);
        }
    }

    public static void Bool(JsonObject o, string key, Action<bool> set)
    {
        if (!o.TryGetPropertyValue(key, out var node))
        {
            return;
        }

        // Accepts true and "true" in any letter case; the number 1 becomes the text "1", which
        // does not parse and is refused.
        if (bool.TryParse(TextOf(node), out var v))
        {
            set(v);
        }
        else
        {
            Refused(key);
        }
    }

    /// <summary>
    /// Names the key but not the value, because payloads can hold login tokens or payment data.
    /// </summary>
    private static void Refused(string key) => Log.Warning("payload value of \"" + key + "\" does not convert; the default is kept");
}
