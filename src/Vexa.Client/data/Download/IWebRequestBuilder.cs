namespace Vexa.Client.Data;

public interface IWebRequestBuilder
{
    /// <summary>A GET request for the URL, with an open-ended byte range from a positive offset; not yet sent.</summary>
    HttpRequestMessage CreateRequest(Uri url, long? offset);
}
