using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>
/// The web API client: logs players in, fetches server lists, records steps, role events, chat and
/// orders, reads notices and button switches, and asks the version endpoint which resources to use.
/// One persistent component on "(csm_callback)"; main thread only.
/// </summary>
public sealed partial class CenterServerManager : Behaviour
{
    public const string ObjectName = "(csm_callback)";

    private static CenterServerManager? _instance;
    private readonly QueryBuilder _query = new();
    private string _loginType = string.Empty;

    /// <summary>The settings the next <see cref="Instance"/> applies; the caller fills them from the settings file.</summary>
    public static WebApiSettings Settings { get; set; } = new();

    /// <summary>The platform, settings lists and dialogs; tests swap in a fake.</summary>
    public static IWebApiHost Host { get; set; } = new GameWebApiHost();

    /// <summary>The one web API client, made with its persistent object on first use.</summary>
    public static CenterServerManager Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance))
            {
                return _instance!;
            }

            var obj = SceneObject.Find(ObjectName);
            if (obj is null)
            {
                obj = new SceneObject(ObjectName);
                SceneObject.MakePersistent(obj);
            }

            _instance = obj.GetOrAddComponent<CenterServerManager>();
            _instance.Init();
            return _instance;
        }
    }

    internal string url { get; set; } = WebApiSettings.DefaultUrl;

    internal string cdnUrl { get; set; } = WebApiSettings.DefaultCdnUrl;

    internal string gameGuid { get; set; } = string.Empty;

    internal string ip { get; private set; } = string.Empty;

    public string os => "android";

    public int AppID { get; set; } = 74;

    public string SDKAppID { get; set; } = string.Empty;

    public int ChannelID { get; set; }

    public string UserID { get; set; } = string.Empty;

    public string Token { get; set; } = string.Empty;

    public string TokenId { get; set; } = string.Empty;

    public string Method { get; set; } = string.Empty;

    public int Pid { get; set; }

    public string Time { get; set; } = string.Empty;

    public string PaySubject { get; set; } = string.Empty;

    public string AccountName { get; set; } = string.Empty;

    public JsonArray? LastServer { get; set; }

    public JsonArray? ServerList { get; set; }

    public JsonArray? RoleInfoList { get; set; }

    public bool ShowAccount { get; set; } = true;

    public bool VersionView { get; set; } = true;

    public string Access_token { get; set; } = string.Empty;

    public string AccName { get; set; } = string.Empty;

    public int Channel_id { get; set; }

    public int Sid { get; set; }

    public string ServerName { get; set; } = string.Empty;

    public string Version { get; set; } = string.Empty;

    public string PackageUrl { get; set; } = string.Empty;

    public string NotifyUrl { get; set; } = string.Empty;

    public int GuanwangBtnState { get; set; } = 1;

    public int KefuBtnState { get; set; } = 1;

    public int BugmsgBtnState { get; set; } = 1;

    public int ChatVoiceService { get; set; }

    public bool IsWhite { get; set; } = true;

    public string GameSign { get; set; } = string.Empty;

    public string LoginType
    {
        get => _loginType;
        set
        {
            _loginType = value ?? string.Empty;
            Log.Info("LoginType: " + _loginType);
        }
    }

    /// <summary>Store-review flag set by the start-up check.</summary>
    public int Checking { get; set; }

    /// <summary>The installed package version.</summary>
    public int PackVersion { get; set; }

    public string ImeiOrIdfa => Host.GetIMEI() ?? string.Empty;

    public string Mac => Host.GetMacAddr() ?? string.Empty;

    /// <summary>The device's IP address text without an IPv6 zone suffix.</summary>
    public string Ip
    {
        get
        {
            var text = Host.GetIpAddr() ?? string.Empty;
            int zone = text.IndexOf('%');
            ip = zone >= 0 ? text[..zone] : text;
            return ip;
        }
    }

    /// <summary>MD5 of the decimal product id, the method text and the signing salt.</summary>
    public string Sign => Md5Hex(Pid.ToString(CultureInfo.InvariantCulture) + Method + Settings.SignSalt);

    /// <summary>Signs a GM tool request; works only in a development build.</summary>
    public static string SignGM(string userId, int serverNo, long time)
    {
        if (!Settings.DebugMode)
        {
            Log.Error("SignGM is available in development builds only");
            return string.Empty;
        }

        return Md5Hex(string.Create(CultureInfo.InvariantCulture,
            $"game={Settings.LogoName}userid={userId}serverno={serverNo}time={time}key={Settings.GmKey}"));
    }

    /// <summary>Every UTF-8 byte as "%" and two lower-case hex digits, letters and digits included.</summary>
    public static string UrlEncode(string? text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>Each UTF-16 code unit as \u and four lower-case hex digits.</summary>
    public static string StringToUnicode(string? text)
    {
        var sb = new StringBuilder((text?.Length ?? 0) * 6);
        foreach (char c in text ?? string.Empty)
        {
            sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>Whole seconds since the Unix epoch of a local date and time.</summary>
    public static int ConvertDateTimeInt(DateTime time) =>
        (int)new DateTimeOffset(time.Kind == DateTimeKind.Unspecified
            ? DateTime.SpecifyKind(time, DateTimeKind.Local)
            : time).ToUnixTimeSeconds();

    /// <summary>The language text of "ERROR_CODE_{code}" for 0 to 20, else empty; development builds add the code.</summary>
    public string ErrorCodeText(int code)
    {
        var text = code is >= 0 and <= 20 ? Host.LanguageText("ERROR_CODE_" + code) : string.Empty;
        return Settings.DebugMode ? $"{text}, ErrorCode:{code}" : text;
    }

    /// <summary>Applies the configured endpoints.</summary>
    internal void Init()
    {
        url = Pick(Settings.SdkServerUrl, WebApiSettings.DefaultUrl);
        cdnUrl = Pick(Settings.CdnServerUrl, WebApiSettings.DefaultCdnUrl);
    }

    /// <summary>
    /// The configured endpoint, the built-in one when none is configured, or empty when the configured one
    /// is refused: calls then fail plainly instead of going to an endpoint nobody chose.
    /// </summary>
    private static string Pick(string configured, string builtIn)
    {
        if (string.IsNullOrEmpty(configured))
        {
            return builtIn;
        }

        return IsUsableEndpoint(configured) ? configured : string.Empty;
    }

    /// <summary>The text a call shows or logs when its endpoint was refused.</summary>
    internal const string RefusedEndpointText = "The web API address in the settings is refused (https is required); nothing was sent.";

    /// <summary>
    /// Tokens and signatures travel in the query, so an endpoint must be https unless it is on this
    /// machine or the developer setting allows plain http.
    /// </summary>
    internal static bool IsUsableEndpoint(string? endpoint)
    {
        switch (Core.UrlPolicy.Check(endpoint, Settings.AllowInsecureEndpoints))
        {
            case Core.UrlVerdict.Allowed:
                return true;
            case Core.UrlVerdict.NotHttp when !string.IsNullOrEmpty(endpoint):
                Log.Error("web API endpoint is not an http(s) URL: " + endpoint);
                return false;
            case Core.UrlVerdict.PlainHttpRefused:
                Log.Error("web API endpoint must be https: " + endpoint);
                return false;
            default:
                return false;
        }
    }

    internal static string Md5Hex(string text) => Utilities.MD5.ComputeString(text);

    protected override void OnDestroy()
    {
        CancelRequests();
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
