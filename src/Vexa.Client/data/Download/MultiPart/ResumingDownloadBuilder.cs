/*
 * Passes its stored settings to each ResumingDownload, which calls the inner builder again for
 * every new request.
 */
namespace Vexa.Client.Data;

/// <summary>Makes resumable downloads with one setting of heartbeat, retry pause, retry limit and inner builder.</summary>
public sealed class ResumingDownloadBuilder : IDownloadBuilder
{
    private readonly int _timeForHeartbeat;
    private readonly int _timeToRetry;
    /// <summary>
    /// Null means retries without limit.
    /// </summary>
    private readonly int? _maxRetries;
    private readonly IDownloadBuilder _downloadBuilder;

    /// <summary>
    /// The times are not checked here; the ResumingDownload constructor throws for zero or negative
    /// values when Build is called.
    /// </summary>
    public ResumingDownloadBuilder(int timeForHeartbeat, int timeToRetry, int? maxRetries, IDownloadBuilder downloadBuilder)
    {
        _timeForHeartbeat = timeForHeartbeat;
        _timeToRetry = timeToRetry;
        _maxRetries = maxRetries;
        _downloadBuilder = downloadBuilder ?? throw new ArgumentNullException(nameof(downloadBuilder));
    }

    public IDownload Build(Uri url, int bufferSize, long? offset, long? maxReadBytes) =>
        new ResumingDownload(url, bufferSize, offset, maxReadBytes, _timeForHeartbeat, _timeToRetry, _maxRetries, _downloadBuilder);
}
