using System.Net.Http.Headers;

namespace Vexa.Client.Data;

/// <summary>Builds the GET requests of the downloads and answers the length request.</summary>
public sealed class SimpleWebRequestBuilder : IWebRequestBuilder
{
    public SimpleWebRequestBuilder()
    {
    }

    public HttpRequestMessage CreateRequest(Uri url, long? offset)
    {
        var request = Vexa.Client.Core.Util.MakeWebRequest(url)
            ?? throw new ArgumentException("Not an http(s) address: " + url, nameof(url));
        if (offset >= 1)
        {
            // Open-ended range from a 64-bit offset: "bytes=N-".
            request.Headers.Range = new RangeHeaderValue(offset.Value, null);
        }

        return request;
    }

    /// <summary>The same request with the range header written as text, past the header checks.</summary>
    public HttpRequestMessage CreateRequestWithoutValidation(Uri url, long? offset)
    {
        var request = Vexa.Client.Core.Util.MakeWebRequest(url)
            ?? throw new ArgumentException("Not an http(s) address: " + url, nameof(url));
        if (offset >= 1)
        {
            request.Headers.TryAddWithoutValidation("Range", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bytes={offset.Value}-"));
        }

        return request;
    }

    /// <summary>The file length from a HEAD request, or −1 when the reply carries none. Errors reach the caller.</summary>
    public static long GetFileLength(string url, CancellationToken token = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, url);
        using var response = PatchHttp.SendHeaders(request, token);
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? -1;
    }
}
