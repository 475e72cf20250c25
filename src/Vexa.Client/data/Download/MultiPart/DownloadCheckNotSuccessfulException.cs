namespace Vexa.Client.Data;

/// <summary>The file check before a multi-part download failed; carries what the check found.</summary>
public sealed class DownloadCheckNotSuccessfulException(string message, Exception? inner, DownloadCheckResult result)
    : Exception(message, inner)
{
    public DownloadCheckNotSuccessfulException(DownloadCheckResult result)
        : this("Download check was not successful. HTTP status code: " + result.StatusCode, result.Exception, result)
    {
    }

    public DownloadCheckResult CheckResult { get; } = result;
}
