/*
 * Holds the keys under which commands and views are registered and messages are sent. The
 * controller matches them ordinally, so case counts: "startup" would not find "StartUp". As
 * constants they are compiled into the assemblies that use them, which need rebuilding after a
 * change.
 */
namespace Vexa.Client.Core;

/// <summary>Names of the facade's messages and of the worker notifications.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_EXTRACT_FAILED = "UpdateExtractFailed";
    public const string UPDATE_FAILED = "UpdateFailed";
    public const string UPDATE_CANCELLED = "UpdateCancelled";
    public const string DOWNLOAD_EXTRACT = "DownloadExtract";
    public const string DOWNLOAD_EXTRACT_FAILED = "DownloadExtractFailed";
    public const string EXTRACT_ONE = "ExtractOne";
}
