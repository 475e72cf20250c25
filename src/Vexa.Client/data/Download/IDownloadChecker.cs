/*
 * Contract for turning an HTTP response into a download check result.
 */
namespace Vexa.Client.Data;

public interface IDownloadChecker
{
    DownloadCheckResult CheckDownload(HttpResponseMessage response);
}
