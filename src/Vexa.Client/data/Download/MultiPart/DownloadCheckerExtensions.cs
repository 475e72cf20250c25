namespace Vexa.Client.Data;

public static class DownloadCheckerExtensions
{
    /// <summary>
    /// Checks a file with a GET without offset, reading only the reply's headers. A failure gives an unsuccessful
    /// result holding the error and, when the server replied, its status.
    /// </summary>
    public static DownloadCheckResult CheckDownload(this IDownloadChecker checker, Uri url, IWebRequestBuilder requestBuilder)
    {
        int? status = null;
        try
        {
            using var request = requestBuilder.CreateRequest(url, null);
            using var response = PatchHttp.SendHeaders(request, CancellationToken.None);
            status = (int)response.StatusCode;
            response.EnsureSuccessStatusCode();
            return checker.CheckDownload(response);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or ArgumentException)
        {
            return new DownloadCheckResult { Success = false, StatusCode = status, Exception = ex };
        }
    }
}
