/*
 * Keeps the settings of a multi-part download so that code knowing just IDownloadBuilder can
 * create one, with the inner builder supplying the download for each range.
 */
namespace Vexa.Client.Data;

/// <summary>Makes multi-part downloads with one setting of parts, inner builder and checker.</summary>
public sealed class MultiPartDownloadBuilder : IDownloadBuilder
{
    private readonly int _numberOfParts;
    private readonly IDownloadBuilder _downloadBuilder;
    private readonly IWebRequestBuilder _requestBuilder;
    private readonly IDownloadChecker _downloadChecker;
    /// <summary>
    /// Given to every download built here, whatever its URL, so a builder with ranges fits just the
    /// file they came from.
    /// </summary>
    private readonly IReadOnlyList<DownloadRange> _alreadyDownloadedRanges;

    public MultiPartDownloadBuilder(int numberOfParts, IDownloadBuilder downloadBuilder, IWebRequestBuilder requestBuilder,
        IDownloadChecker downloadChecker, IEnumerable<DownloadRange>? alreadyDownloadedRanges = null)
    {
        if (numberOfParts <= 0)
        {
            throw new ArgumentException("numberOfParts <= 0");
        }

        _numberOfParts = numberOfParts;
        _downloadBuilder = downloadBuilder ?? throw new ArgumentNullException(nameof(downloadBuilder));
        _requestBuilder = requestBuilder ?? throw new ArgumentNullException(nameof(requestBuilder));
        _downloadChecker = downloadChecker ?? throw new ArgumentNullException(nameof(downloadChecker));
        // Copied, so changes to the caller's collection after construction have no effect.
        _alreadyDownloadedRanges = alreadyDownloadedRanges?.ToList() ?? new List<DownloadRange>();
    }

    /// <summary>An offset counts the bytes before it as present.</summary>
    public IDownload Build(Uri url, int bufferSize, long? offset, long? maxReadBytes)
    {
        // A null or zero offset adds nothing; 500 adds [0, 500), and the download's constructor
        // merges it with any range it overlaps or touches.
        var present = offset > 0 ? _alreadyDownloadedRanges.Append(new DownloadRange(0, offset.Value)) : _alreadyDownloadedRanges;
        return new MultiPartDownload(url, bufferSize, _numberOfParts, _downloadBuilder, _requestBuilder, _downloadChecker, present);
    }
}
