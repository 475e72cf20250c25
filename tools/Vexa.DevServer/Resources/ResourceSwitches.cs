using System.Globalization;

namespace Vexa.DevServer;

/// <summary>
/// Names of the resource server's fault switches (set through <see cref="DevSwitches"/> or "/__switch/NAME?value=").
/// Faults hit every file whose path contains <see cref="Only"/> (all files when unset); with <see cref="Times"/>
/// set to N, the cut, stall, bad-status and bad-content-range faults fire N times and then every fault switch is cleared.
/// </summary>
public static class ResourceSwitches
{
    /// <summary>HEAD replies carry no length.</summary>
    public const string HeadNoLength = "res.head-no-length";

    /// <summary>A ranged GET is answered 200 with the whole file.</summary>
    public const string No206 = "res.no-206";

    /// <summary>Replies carry no "Accept-Ranges" header.</summary>
    public const string NoAcceptRanges = "res.no-accept-ranges";

    /// <summary>Value: the status code every matching request gets.</summary>
    public const string BadStatus = "res.bad-status";

    /// <summary>
    /// A ranged GET is answered 206 from a position other than the one asked for, with that position's bytes
    /// and a matching Content-Range (value: bytes to shift, negative for earlier; "on" is one byte later).
    /// </summary>
    public const string BadContentRange = "res.bad-content-range";

    /// <summary>Value: "half" or a byte position in the file where the body is cut off.</summary>
    public const string CutBody = "res.cut-body";

    /// <summary>Sends half the body, then stalls (value: milliseconds, or "on" for as long as the client waits).</summary>
    public const string Stall = "res.stall";

    /// <summary>Serves the file with one byte changed.</summary>
    public const string WrongMd5 = "res.wrong-md5";

    /// <summary>Serves ".ab" files with a broken zstd frame header.</summary>
    public const string CorruptZstd = "res.corrupt-zstd";

    /// <summary>Value: milliseconds before files.txt is answered.</summary>
    public const string SlowFileList = "res.slow-files";

    /// <summary>Serves "files.txt.sig" with its signature changed, as a server that altered the list would.</summary>
    public const string BadSignature = "res.bad-signature";

    /// <summary>Answers "files.txt.sig" with 404, as an unsigned server would.</summary>
    public const string NoSignature = "res.no-signature";

    /// <summary>Value: path part that limits which files the faults hit.</summary>
    public const string Only = "res.only";

    /// <summary>Value: how many times the cut, stall, bad-status and bad-content-range faults fire before they clear.</summary>
    public const string Times = "res.times";

    private static readonly string[] Faults = [HeadNoLength, No206, NoAcceptRanges, BadStatus, BadContentRange, CutBody, Stall, WrongMd5, CorruptZstd];

    internal static bool Applies(DevSwitches switches, string path)
    {
        var only = switches.Get(Only);
        return only is null || path.Contains(only, StringComparison.Ordinal);
    }

    internal static long? CutPoint(DevSwitches switches, long fileLength)
    {
        var value = switches.Get(CutBody);
        if (value is null)
        {
            return null;
        }

        if (value is "half" or "on")
        {
            return fileLength / 2;
        }

        return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var at) ? at : null;
    }

    /// <summary>Where a faulty 206 reply starts instead of at <paramref name="start"/>, kept inside the file.</summary>
    internal static long? SkewedStart(DevSwitches switches, long start, long fileLength)
    {
        if (!switches.IsOn(BadContentRange))
        {
            return null;
        }

        var value = switches.Get(BadContentRange);
        var shift = long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 1;
        var skewed = Math.Clamp(start + shift, 0, Math.Max(0, fileLength - 1));
        if (skewed == start && fileLength > 1)
        {
            // Shifting past either end of the file: start one byte on the other side instead.
            skewed = start + 1 < fileLength ? start + 1 : start - 1;
        }

        return skewed;
    }

    internal static void Used(DevSwitches switches)
    {
        var times = switches.Get(Times);
        if (times is null || !int.TryParse(times, NumberStyles.None, CultureInfo.InvariantCulture, out var left))
        {
            return;
        }

        left--;
        if (left > 0)
        {
            switches.Set(Times, left.ToString(CultureInfo.InvariantCulture));
            return;
        }

        switches.Clear(Times);
        foreach (var name in Faults)
        {
            switches.Clear(name);
        }
    }
}
