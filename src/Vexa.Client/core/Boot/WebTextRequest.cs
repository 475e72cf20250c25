using System.Net.Http;

namespace Vexa.Client.Core;

/// <summary>
/// One GET for a small text reply, polled by a routine once per frame. Plain http is refused unless
/// the host is a loopback address or the developer switch allows it.
/// </summary>
internal sealed class WebTextRequest
{
    private static readonly HttpClient Client = ClientHttp.NewClient(TimeSpan.FromSeconds(15));

    private readonly Task<string> _task;

    private WebTextRequest(string url)
    {
        Url = url;
        _task = Fetch(url);
    }

    /// <summary>Largest reply read ("download", "max_list_reply"); a larger one fails the request.</summary>
    public static long MaxReplyBytes { get; set; } = Net.BoundedBody.DefaultMaxBytes;

    /// <summary>Developer switch: allow plain http to hosts other than loopback.</summary>
    public static bool AllowPlainHttp { get; set; }

    public string Url { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The reply text, once done without an error.</summary>
    public string Text => _task.IsCompletedSuccessfully ? _task.Result : string.Empty;

    /// <summary>Empty while running or on success; the failure's text otherwise.</summary>
    public string Error
    {
        get
        {
            if (!_task.IsCompleted || _task.IsCompletedSuccessfully)
            {
                return string.Empty;
            }

            var ex = _task.Exception?.GetBaseException();
            return ex switch
            {
                TaskCanceledException => "request timed out: " + Url,
                null => "request cancelled: " + Url,
                _ => ex.Message,
            };
        }
    }

    public static WebTextRequest Get(string url) => new(url);

    /// <summary>Whether a URL may be fetched: https, or http to loopback (or anywhere with the developer switch).</summary>
    public static bool IsAllowed(string url, out string reason)
    {
        switch (UrlPolicy.Check(url, AllowPlainHttp))
        {
            case UrlVerdict.Allowed:
                reason = string.Empty;
                return true;
            case UrlVerdict.NotHttp:
                reason = "not an http(s) address: " + url;
                return false;
            default:
                reason = "plain http refused for " + new Uri(url).Host + " (https or a loopback address is needed)";
                return false;
        }
    }

    private static async Task<string> Fetch(string url)
    {
        if (!IsAllowed(url, out var reason))
        {
            throw new HttpRequestException(reason);
        }

        // The limit covers the body too: a server that drips its reply must not hold the request open.
        using var limit = new CancellationTokenSource(Client.Timeout);
        using var reply = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"HTTP/1.1 {(int)reply.StatusCode} {reply.ReasonPhrase}");
        }

        return await Net.BoundedBody.ReadTextAsync(reply.Content, MaxReplyBytes, limit.Token).ConfigureAwait(false);
    }
}
