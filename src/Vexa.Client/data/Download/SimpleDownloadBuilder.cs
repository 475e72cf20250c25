/*
 * Holds one request builder and one download checker and hands both to each SimpleDownload it
 * makes, so the downloads share them. A null collaborator fails at construction, not at the first
 * Build.
 */
namespace Vexa.Client.Data;

public sealed class SimpleDownloadBuilder : IDownloadBuilder
{
    private readonly IWebRequestBuilder _requestBuilder;
    private readonly IDownloadChecker _downloadChecker;

    public SimpleDownloadBuilder(IWebRequestBuilder requestBuilder, IDownloadChecker downloadChecker)
    {
        _requestBuilder = requestBuilder ?? throw new ArgumentNullException(nameof(requestBuilder));
        _downloadChecker = downloadChecker ?? throw new ArgumentNullException(nameof(downloadChecker));
    }

    public IDownload Build(Uri url, int bufferSize, long? offset, long? maxReadBytes) =>
        new SimpleDownload(url, bufferSize, offset, maxReadBytes, _requestBuilder, _downloadChecker);
}
