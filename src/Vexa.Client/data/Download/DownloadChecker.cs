namespace Vexa.Client.Data;

/// <summary>Reads what a reply says about the file: status, length and whether ranges are accepted.</summary>
public sealed class DownloadChecker : IDownloadChecker
{
    public DownloadCheckResult CheckDownload(HttpResponseMessage response)
    {
        var supportsResume = response.Headers.AcceptRanges.Any(r => r.ToLowerInvariant().Contains("bytes", StringComparison.Ordinal));
        return new DownloadCheckResult
        {
            Success = true,
            Size = response.Content.Headers.ContentLength ?? -1,
            StatusCode = (int)response.StatusCode,
            SupportsResume = supportsResume,
            RangeStart = DownloadCheckResult.ReadRangeStart(response.Content.Headers.ContentRange),
        };
    }
}
