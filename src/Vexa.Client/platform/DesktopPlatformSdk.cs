using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Platform;

/// <summary>
/// The desktop's game-platform SDK: logs what it does and asks the dev server's "/sdk/*" calls (on the web
/// API's host) for initialisation, login, mappings, purchases, unconsumed receipts and server pushes.
/// Push registration, contact, notices and analytics only log.
/// </summary>
public sealed class DesktopPlatformSdk : IGamePlatformSdk
{
    /// <summary>Seconds between two server-push polls.</summary>
    public const double PushPollSeconds = 5;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private static readonly object ChainGate = new();
    private static Task _chain = Task.CompletedTask;
    private readonly List<string> _mappings = new();
    private double _nextPush = PushPollSeconds;
    private bool _pushInFlight;
    private string _userId = string.Empty;

    public event Action<string>? ServerPush;

    public string LastLoggedInProvider { get; private set; } = "Guest";

    /// <summary>The dev server's base ("scheme://host:port"), from the web API link; null when none is usable.</summary>
    internal static string? BaseUrl()
    {
        var link = User_Config.sdk_server_url;
        if (UrlPolicy.Check(link, allowPlainHttp: false) != UrlVerdict.Allowed || !Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            return null;
        }

        return uri.GetLeftPart(UriPartial.Authority);
    }

    public void Initialize(Action<SdkError?, LaunchNotice?> done) => Get("init", string.Empty, (error, o) =>
    {
        var n = o?["notice"] as JsonObject;
        done(error, n is null ? null : new LaunchNotice(Str(n, "title"), Str(n, "message"), Str(n, "url")));
    });

    public void Login(string provider, Action<SdkError?, SdkUser?> done) => Get("login", "provider=" + Uri.EscapeDataString(provider ?? string.Empty), (error, o) =>
    {
        if (error is not null || o is null)
        {
            done(error ?? new SdkError(-1, "no reply"), null);
            return;
        }

        LastLoggedInProvider = string.IsNullOrEmpty(provider) ? LastLoggedInProvider : provider;
        _userId = Str(o, "userId");
        done(null, new SdkUser(_userId, Str(o, "accessToken")));
    });

    public void Logout(Action<SdkError?> done)
    {
        Log.Info("platform sdk: logout");
        _userId = string.Empty;
        PlatformMainThread.Post(() => done(null));
    }

    public void AddMapping(string provider, Action<SdkError?> done) => Get("mapping", "provider=" + Uri.EscapeDataString(provider ?? string.Empty), (error, o) =>
    {
        if (error is null && !_mappings.Contains(provider ?? string.Empty, StringComparer.Ordinal))
        {
            _mappings.Add(provider ?? string.Empty);
        }

        done(error);
    });

    public List<string> AuthMappingList() => new(_mappings);

    public void RequestPurchase(string productId, Action<SdkError?, Receipt?> done) =>
        Get("purchase", "productId=" + Uri.EscapeDataString(productId) + "&userId=" + Uri.EscapeDataString(_userId), (error, o) =>
            done(error, error is null && o?["receipt"] is JsonObject r ? ReceiptOf(r) : null));

    public void RequestUnconsumed(Action<SdkError?, IReadOnlyList<Receipt>?> done) => Get("receipts", string.Empty, (error, o) =>
    {
        if (error is not null)
        {
            done(error, null);
            return;
        }

        var list = new List<Receipt>();
        if (o?["receipts"] is JsonArray items)
        {
            list.AddRange(items.OfType<JsonObject>().Select(ReceiptOf));
        }

        done(null, list);
    });

    public void RegisterPush(bool enabled, bool adAgreement, bool nightAdAgreement, string languageCode, bool foreground, int priority, Action<SdkError?> done)
    {
        Log.Info($"platform sdk: register push enabled={enabled} ad={adAgreement} night={nightAdAgreement} lang={languageCode} foreground={foreground} priority={priority}");
        PlatformMainThread.Post(() => done(null));
    }

    /// <summary>The page shown last with its settings and callbacks, kept for the scheme events it may send.</summary>
    public (string Url, WebViewSettings Settings, Action<string> OnSchemeEvent)? WebView { get; private set; }

    /// <summary>
    /// Opens the page in the desktop's browser when the game shows a window (headless runs and tests only log
    /// it); the settings are logged and kept with the callbacks.
    /// </summary>
    public void OpenWebView(string url, WebViewSettings settings, Action onClose, Action<string> onSchemeEvent)
    {
        Log.Info($"platform sdk: web view {url} ({settings})");
        WebView = (url, settings, onSchemeEvent);
        if (RenderSystem.Current.Backend.ShowsWindow
            && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            try
            {
                var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
                Process.Start(start)?.Dispose();
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Log.Warning("web view: xdg-open failed: " + ex.Message);
            }
        }

        PlatformMainThread.Post(onClose);
    }

    /// <summary>A scheme the shown page asked for: handed back when the page's settings list it, else logged and dropped.</summary>
    public void SchemeEvent(string scheme)
    {
        if (WebView is not { } view)
        {
            Log.Warning("platform sdk: scheme " + scheme + " with no web view shown");
            return;
        }

        if (!view.Settings.CustomSchemes.Any(s => scheme.StartsWith(s, StringComparison.OrdinalIgnoreCase)))
        {
            Log.Warning("platform sdk: scheme " + scheme + " is not one the web view lists");
            return;
        }

        PlatformMainThread.Post(() => view.OnSchemeEvent(scheme));
    }

    public void OpenContact(Action<SdkError?> done)
    {
        Log.Info("platform sdk: contact page");
        PlatformMainThread.Post(() => done(null));
    }

    public void ShowImageNotices(Action onClose)
    {
        Log.Info("platform sdk: image notices");
        PlatformMainThread.Post(onClose);
    }

    public void CloseImageNotices() => Log.Info("platform sdk: image notices closed");

    public void SetGameUser(int level, string channelId, string characterId, string classId) =>
        Log.Info($"platform sdk: game user level {level} channel {channelId} character {characterId}");

    public void TraceLevelUp(int level, long levelUpTime) =>
        Log.Info($"platform sdk: level up {level} at {levelUpTime}");

    public void Poll(double now)
    {
        if (now < _nextPush || _pushInFlight || ServerPush is null || BaseUrl() is null)
        {
            return;
        }

        _nextPush = now + PushPollSeconds;
        _pushInFlight = true;
        Get("push", string.Empty, (error, o) =>
        {
            _pushInFlight = false;
            var type = o is null ? string.Empty : Str(o, "type");
            if (error is null && type.Length > 0)
            {
                Log.Info("platform sdk: server push " + type);
                ServerPush?.Invoke(type);
            }
        }, quiet: true);
    }

    private static Receipt ReceiptOf(JsonObject r) => new(Str(r, "productId"), Str(r, "paymentSeq"), Str(r, "purchaseToken"),
        float.TryParse(Payload.TextOf(r["price"]), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0f);

    private static string Str(JsonObject o, string key) => Payload.TextOf(o[key]) ?? string.Empty;

    private static void Get(string call, string query, Action<SdkError?, JsonObject?> done, bool quiet = false)
    {
        var root = BaseUrl();
        if (root is null)
        {
            PlatformMainThread.Post(() => done(new SdkError(-1, "no platform server configured"), null));
            return;
        }

        if (!quiet)
        {
            Log.Info("platform sdk: " + call);
        }

        var url = root + "/sdk/" + call + (query.Length > 0 ? "?" + query : string.Empty);

        // One call at a time, in the order asked: a purchase never overtakes the receipt list asked before it.
        lock (ChainGate)
        {
            _chain = _chain.ContinueWith(_ => Send(url, done), TaskScheduler.Default).Unwrap();
        }
    }

    private static async Task Send(string url, Action<SdkError?, JsonObject?> done)
    {
        SdkError? error = null;
        JsonObject? reply = null;
        try
        {
            var text = await Http.GetStringAsync(url).ConfigureAwait(false);
            reply = Payload.Object(text);
            if (reply is null)
            {
                error = new SdkError(-2, "reply is not a JSON object");
            }
            else if (reply["ok"]?.GetValueKind() != System.Text.Json.JsonValueKind.True)
            {
                error = new SdkError(int.TryParse(Payload.TextOf(reply["code"]), out var c) ? c : -3, Str(reply, "message"),
                    reply["canceled"]?.GetValueKind() == System.Text.Json.JsonValueKind.True,
                    reply["moduleCode"] is { } mc && int.TryParse(Payload.TextOf(mc), out var m) ? m : null,
                    reply["moduleMessage"] is { } mm ? Payload.TextOf(mm) : null);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            error = new SdkError(-1, SDKInterfacePublisher.CutQueries(ex.Message));
        }

        PlatformMainThread.Post(() => done(error, error is null ? reply : null));
    }
}
