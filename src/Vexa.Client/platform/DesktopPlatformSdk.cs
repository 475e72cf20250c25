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

    /// <summary>Seconds a call may take, the reply's body included.</summary>
    internal static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    // One handler, so the push polls and the other calls share connections and cookies.
    private static readonly SocketsHttpHandler Handler = Core.ClientHttp.NewHandler();
    private static readonly HttpClient Http = new(Handler, disposeHandler: false) { Timeout = CallTimeout };
    private static readonly object ChainGate = new();
    private static Task _chain = Task.CompletedTask;
    private static Links _links = new(null, null, null);
    private readonly List<string> _mappings = new();
    private readonly Action _pushDone;
    private double _nextPush = PushPollSeconds;
    private volatile bool _pushInFlight;
    private string? _pushType;
    private string _userId = string.Empty;

    public DesktopPlatformSdk() => _pushDone = PushDone;

    public event Action<string>? ServerPush;

    public string LastLoggedInProvider { get; private set; } = "Guest";

    /// <summary>The dev server's base ("scheme://host:port"), from the web API link; null when none is usable.</summary>
    internal static string? BaseUrl() => CurrentLinks().Root;

    /// <summary>The base and the push poll's address, worked out again only when the web API link changed.</summary>
    private static Links CurrentLinks()
    {
        var link = User_Config.sdk_server_url;
        var links = _links;
        if (ReferenceEquals(links.Link, link) && links.Link is not null)
        {
            return links;
        }

        string? root = null;
        if (UrlPolicy.Check(link, allowPlainHttp: false) == UrlVerdict.Allowed && Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            root = uri.GetLeftPart(UriPartial.Authority);
        }

        return _links = new Links(link, root, root is null ? null : new Uri(root + "/sdk/push"));
    }

    private sealed record Links(string? Link, string? Root, Uri? Push);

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
        if (now < _nextPush || _pushInFlight || ServerPush is null || CurrentLinks().Push is not { } push)
        {
            return;
        }

        _nextPush = now + PushPollSeconds;
        _pushInFlight = true;
        PushPoller.Ask(this, push);
    }

    /// <summary>The poller's answer, on the main thread: the push type asked, or none.</summary>
    private void PushDone()
    {
        var type = _pushType;
        _pushType = null;
        _pushInFlight = false;
        if (type is { Length: > 0 })
        {
            Log.Info("platform sdk: server push " + type);
            ServerPush?.Invoke(type);
        }
    }

    /// <summary>
    /// The type of a push reply's body: what the reply's "type" reads as (<see cref="Payload.TextOf"/>) when the
    /// body is a JSON object whose "ok" is true, else null. A body that is not one well-formed object, or that
    /// repeats "ok" or "type", is no reply. Only a non-empty type makes a string.
    /// </summary>
    internal static string? PushType(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }

        var reader = new System.Text.Json.Utf8JsonReader(body);
        bool ok = false, sawOk = false, sawType = false;
        string? type = string.Empty;
        try
        {
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject)
            {
                return null;
            }

            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                var isOk = reader.ValueTextEquals("ok"u8);
                var isType = !isOk && reader.ValueTextEquals("type"u8);
                if ((isOk && sawOk) || (isType && sawType) || !reader.Read())
                {
                    return null;
                }

                if (isOk)
                {
                    sawOk = true;
                    ok = reader.TokenType == System.Text.Json.JsonTokenType.True;
                }
                else if (isType)
                {
                    sawType = true;
                    type = reader.TokenType switch
                    {
                        System.Text.Json.JsonTokenType.String => reader.ValueTextEquals(""u8) ? string.Empty : reader.GetString(),
                        System.Text.Json.JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
                        System.Text.Json.JsonTokenType.True => "True",
                        System.Text.Json.JsonTokenType.False => "False",
                        _ => string.Empty,
                    };
                }

                if (reader.TokenType is System.Text.Json.JsonTokenType.StartObject or System.Text.Json.JsonTokenType.StartArray)
                {
                    reader.Skip();
                }
            }

            if (reader.TokenType != System.Text.Json.JsonTokenType.EndObject || reader.Read())
            {
                return null;
            }
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }

        return ok ? type : null;
    }

    /// <summary>
    /// Push polls go out one at a time on a thread of their own. A plain-http address is asked over a kept
    /// connection with a request made once and a kept reply buffer (<see cref="KeptHttpGet"/>), so a poll allocates
    /// nothing; https, a proxy or a redirect go through the handler's blocking send, with its own request, response
    /// and header objects each poll.
    /// </summary>
    private static class PushPoller
    {
        private const int MaxBody = 1 << 20;
        private static readonly object Gate = new();
        private static readonly Queue<(DesktopPlatformSdk Sdk, Uri Uri)> Waiting = new();
        private static readonly HttpMessageInvoker Invoker = new(new SocketsHttpHandler
        {
            // The other calls' cookie jar; connections of their own, opened blocking since a poll only ever
            // sends blocking, so a read waits in the socket and takes no wait objects.
            CookieContainer = Handler.CookieContainer,
            ConnectCallback = static (context, token) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    using (token.Register(static s => ((System.Net.Sockets.Socket)s!).Dispose(), socket))
                    {
                        socket.Connect(context.DnsEndPoint);
                    }

                    return ValueTask.FromResult<Stream>(new System.Net.Sockets.NetworkStream(socket, ownsSocket: true));
                }
                catch (Exception ex) when (token.IsCancellationRequested)
                {
                    socket.Dispose();
                    throw new OperationCanceledException("the push poll's connect timed out", ex, token);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
        private static CancellationTokenSource _timeout = new();
        private static KeptHttpGet? _kept;
        private static Uri? _keptFor;
        private static byte[] _body = new byte[4096];
        private static Thread? _thread;

        public static void Ask(DesktopPlatformSdk sdk, Uri uri)
        {
            lock (Gate)
            {
                Waiting.Enqueue((sdk, uri));
                if (_thread is null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "platform push poll" };
                    _thread.Start();
                }

                Monitor.Pulse(Gate);
            }
        }

        /// <summary>
        /// The kept exchange for a plain-http address reached without a proxy, made again when the address changes;
        /// null for https or a proxied address (the handler asks those).
        /// </summary>
        private static KeptHttpGet? Kept(Uri uri)
        {
            if (ReferenceEquals(uri, _keptFor))
            {
                return _kept;
            }

            _kept?.Dispose();
            _kept = null;
            _keptFor = uri;
            if (uri.Scheme == Uri.UriSchemeHttp && (HttpClient.DefaultProxy.IsBypassed(uri) || HttpClient.DefaultProxy.GetProxy(uri) is null))
            {
                _kept = new KeptHttpGet(uri, Handler.CookieContainer, MaxBody);
            }

            return _kept;
        }

        private static void Run()
        {
            while (true)
            {
                (DesktopPlatformSdk Sdk, Uri Uri) next;
                lock (Gate)
                {
                    while (Waiting.Count == 0)
                    {
                        Monitor.Wait(Gate);
                    }

                    next = Waiting.Dequeue();
                }

                next.Sdk._pushType = Ask(next.Uri);
                PlatformMainThread.Post(next.Sdk._pushDone);
            }
        }

        private static string? Ask(Uri uri)
        {
            if (Kept(uri) is { } kept)
            {
                switch (kept.Get(CallTimeout))
                {
                    case KeptHttpGet.Outcome.Ok:
                        return PushType(kept.Body);
                    case KeptHttpGet.Outcome.Redirect:
                        // The handler follows redirects (to https too).
                        break;
                    default:
                        return null;
                }
            }

            try
            {
                _timeout.CancelAfter(CallTimeout);
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = Invoker.Send(request, _timeout.Token);
                if (!response.IsSuccessStatusCode)
                {
                    return null;
                }

                // The send read the body into the content's buffer under the timeout.
                using var body = response.Content.ReadAsStream();
                var length = 0;
                int read;
                while ((read = body.Read(_body, length, _body.Length - length)) > 0)
                {
                    length += read;
                    if (length == _body.Length)
                    {
                        if (_body.Length >= MaxBody)
                        {
                            return null;
                        }

                        Array.Resize(ref _body, _body.Length * 2);
                    }
                }

                return PushType(_body.AsSpan(0, length));
            }
            catch (Exception ex)
            {
                // The thread outlives any failure: an unreachable or slow server is a poll without a push.
                if (ex is not (HttpRequestException or OperationCanceledException or IOException))
                {
                    Log.Warning("platform sdk: push poll failed: " + SDKInterfacePublisher.CutQueries(ex.Message));
                }

                return null;
            }
            finally
            {
                if (!_timeout.TryReset())
                {
                    _timeout.Dispose();
                    _timeout = new CancellationTokenSource();
                }
            }
        }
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
