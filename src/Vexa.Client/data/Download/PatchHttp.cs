using System.Net;

namespace Vexa.Client.Data;

/// <summary>
/// The HTTP client of the patch downloads: one shared connection pool with a connect time-out; every
/// request and every body read also runs under <see cref="ReadTimeout"/>.
/// </summary>
public static class PatchHttp
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for reply headers or for the next body bytes.</summary>
    public static TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public static HttpClient Client => SharedClient.Value;

    /// <summary>When set, plain http is allowed for any host (developer setting).</summary>
    public static bool AllowInsecure { get; set; }

    /// <summary>Resource URLs must be https, except loopback addresses or the developer setting.</summary>
    public static bool IsAllowedUrl(string url) => Core.UrlPolicy.Check(url, AllowInsecure) == Core.UrlVerdict.Allowed;

    /// <summary>Sends a request and waits for the status and headers only, under the read time-out.</summary>
    public static HttpResponseMessage SendHeaders(HttpRequestMessage request, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(ReadTimeout);
        return Client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
    }

    private static HttpClient CreateClient()
    {
        var handler = Core.ClientHttp.NewHandler(ConnectTimeout);
        handler.AutomaticDecompression = DecompressionMethods.None;
        handler.UseCookies = false;
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
