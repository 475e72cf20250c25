namespace Vexa.Client.Data;

/// <summary>
/// Bounds of the patch ("download" settings): what a resource server may make the client hold or try, and
/// whether its file list must carry a valid signature.
/// </summary>
public static class PatchLimits
{
    public const long DefaultMaxFileList = 64L << 20;
    public const long DefaultMaxUnwrapped = 256L << 20;
    public const int DefaultMaxFailedFiles = 20;
    public const int DefaultDownloadPieceBytes = 1 << 20;

    /// <summary>Largest <c>files.txt</c> reply ("max_file_list").</summary>
    public static long MaxFileList { get; set; } = DefaultMaxFileList;

    /// <summary>Hard bound on an unwrapped download, whatever its list line declares ("max_unwrap").</summary>
    public static long MaxUnwrapped { get; set; } = DefaultMaxUnwrapped;

    /// <summary>Failed files after which one pass stops fetching and reports ("max_failed_files").</summary>
    public static int MaxFailedFiles { get; set; } = DefaultMaxFailedFiles;

    /// <summary>Largest piece a finished download is read, unwrapped and stored in ("download_piece").</summary>
    public static int DownloadPieceBytes { get; set; } = DefaultDownloadPieceBytes;

    /// <summary>Refuse a file list whose signature is missing or wrong ("require_signed_list"; 0 allows unsigned).</summary>
    public static bool RequireSignedList { get; set; } = true;

    public static void Reset()
    {
        MaxFileList = DefaultMaxFileList;
        MaxUnwrapped = DefaultMaxUnwrapped;
        MaxFailedFiles = DefaultMaxFailedFiles;
        DownloadPieceBytes = DefaultDownloadPieceBytes;
        RequireSignedList = true;
    }
}
