/*
 * Reads the size and rate limits for the link, the scene and downloads from the "net", "world" and
 * "download" sections. ReadLimits calls it during LoadConfig, before the internal_sdk check, so
 * the limits apply in both login modes. Results land in the static limit classes and in
 * maxWebReply, which BuildWebApiSettings passes on.
 */
using System.Globalization;
using Vexa.Client.Data;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Core;

public static partial class User_Config
{
    /// <summary>Largest web API reply ("download", "max_web_reply").</summary>
    public static long maxWebReply = BoundedBody.DefaultMaxBytes;

    // The link, list and download bounds; a value below its floor is logged and the default kept.
    private static void ReadHardeningLimits(IniFile ini)
    {
        // Resetting comes first because LoadConfig can run again, and a section missing from the
        // new text would otherwise leave the earlier limits in force.
        LinkLimits.Reset();
        PatchLimits.Reset();
        Core.WebTextRequest.MaxReplyBytes = BoundedBody.DefaultMaxBytes;
        maxWebReply = BoundedBody.DefaultMaxBytes;
        if (ini.goTo("net"))
        {
            // The int casts here can't overflow on a configured value, since the upper bound
            // passed to Bound already fits an int.
            LinkLimits.MaxQueuedEvents = (int)Bound(ini, "max_queued_events", LinkLimits.DefaultMaxQueuedEvents, 64, int.MaxValue);
            LinkLimits.MaxQueuedBytes = Bound(ini, "max_queued_bytes", LinkLimits.DefaultMaxQueuedBytes, 1L << 20, long.MaxValue);
            LinkLimits.EventsPerStep = (int)Bound(ini, "events_per_step", LinkLimits.DefaultEventsPerStep, 0, int.MaxValue);
            LinkLimits.MaxPendingWriteBytes = Bound(ini, "max_pending_writes", LinkLimits.DefaultMaxPendingWriteBytes, 64 * 1024, long.MaxValue);
        }

        Entities.CrowdLimits.Reset();
        if (ini.goTo("world"))
        {
            Entities.CrowdLimits.MaxSceneEntities = (int)Bound(ini, "max_scene_entities", Entities.CrowdLimits.DefaultMaxSceneEntities, 16, 1_000_000);
            Entities.CrowdLimits.SpawnsPerFrame = (int)Bound(ini, "spawns_per_frame", Entities.CrowdLimits.DefaultSpawnsPerFrame, 1, 1_000_000);
            Entities.CrowdLimits.ModelsPerFrame = (int)Bound(ini, "models_per_frame", Entities.CrowdLimits.DefaultModelsPerFrame, 1, 64);
            Entities.CrowdLimits.MaxPlates = (int)Bound(ini, "max_plates", Entities.CrowdLimits.DefaultMaxPlates, 1, 1_000_000);
            Entities.CrowdLimits.MaxSwingChains = (int)Bound(ini, "max_swing_chains", Entities.CrowdLimits.DefaultMaxSwingChains, 1, 1_000_000);
        }

        if (ini.goTo("download"))
        {
            Core.WebTextRequest.MaxReplyBytes = Bound(ini, "max_list_reply", BoundedBody.DefaultMaxBytes, 1024, long.MaxValue);
            maxWebReply = Bound(ini, "max_web_reply", BoundedBody.DefaultMaxBytes, 1024, long.MaxValue);
            PatchLimits.MaxFileList = Bound(ini, "max_file_list", PatchLimits.DefaultMaxFileList, 1024, int.MaxValue);
            PatchLimits.MaxUnwrapped = Bound(ini, "max_unwrap", PatchLimits.DefaultMaxUnwrapped, 1L << 20, int.MaxValue);
            // The ceiling 256 << 20 is 268,435,456 bytes, which still fits the int cast.
            PatchLimits.DownloadPieceBytes = (int)Bound(ini, "download_piece", PatchLimits.DefaultDownloadPieceBytes, 4096, 256 << 20);
            PatchLimits.MaxFailedFiles = (int)Bound(ini, "max_failed_files", PatchLimits.DefaultMaxFailedFiles, 1, int.MaxValue);
            // A missing key counts as 1, and any number other than 0 keeps the signature required.
            PatchLimits.RequireSignedList = ini.GetValue_Int("require_signed_list", 1) != 0;
            if (!PatchLimits.RequireSignedList)
            {
                Log.Warning("require_signed_list=0: file lists without a valid signature are accepted");
            }
        }
    }

    /// <summary>
    /// Reads the value as text, so a malformed number costs only this one limit and values beyond
    /// the int range work. Out-of-range values aren't clamped: max_queued_bytes=1000 lies below
    /// 1,048,576, so the default is used, not the minimum.
    /// </summary>
    private static long Bound(IniFile ini, string key, long fallback, long min, long max)
    {
        var text = ini.GetValue_String(key, string.Empty).Trim();
        // A missing or blank key is normal and gives the default without a log entry.
        if (text.Length == 0)
        {
            return fallback;
        }

        // Both ends of the range are allowed. Group separators, as in "1,000", and numbers too big
        // for a long fail to parse and are logged the same way.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}={1} is outside {2}..{3}; using {4}", key, text, min, max, fallback));
            return fallback;
        }

        return value;
    }
}
