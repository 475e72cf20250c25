/*
 * Answers HEAD and GET requests for files under a host's resource root, with optional faults for
 * testing clients. MapResourceServer routes each request to ServeAsync, which logs it, resolves
 * the path, applies the signature, delay and status switches, and then works out the byte range
 * and sends it. The order matters: a step that answers early keeps later faults from firing.
 * Switch values are read from the host on every request, and Used counts down the limited faults
 * as they fire. The request log is kept per host, outside the host object.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vexa.DevServer;

/// <summary>
/// Serves the packed server folder under "/res/": HEAD with the length, GET with "Range: bytes=N-" (or "bytes=N-M") answered
/// 206 with Accept-Ranges and Content-Range. The "?v=" stamp is ignored. Fault switches (see
/// <see cref="ResourceSwitches"/>) make it misbehave the ways real servers and networks do.
/// The server list points the client at <see cref="ServerList.ResourcePath"/> ("/res/{version}"); the client
/// may put its own, larger version in that last segment, so every version segment should serve the same folder.
/// </summary>
public static class ResourceServer
{
    public const string Prefix = "/res";

    /// <summary>
    /// Maps a host instance to its log without keeping the host alive; the entry can be collected
    /// together with the host.
    /// </summary>
    private static readonly ConditionalWeakTable<DevServerHost, ResourceRequestLog> Logs = new();

    /// <summary>Requests seen by a host's resource server, oldest first.</summary>
    public static ResourceRequestLog GetLog(DevServerHost host) => Logs.GetOrCreateValue(host);

    /// <summary>The same signature with one byte changed: well formed, but it no longer matches.</summary>
    internal static string SpoilSignature(string text)
    {
        try
        {
            var raw = Convert.FromBase64String(text.Trim());
            if (raw.Length > 0)
            {
                // XOR with a nonzero value is sure to change the byte and leaves the length alone,
                // so the result still decodes as Base64.
                raw[raw.Length / 2] ^= 0x5A;
            }

            return Convert.ToBase64String(raw) + "\n";
        }
        catch (FormatException)
        {
            return "not a signature\n";
        }
    }

    /// <summary>
    /// The "**" segment lets the path contain slashes. A request for the bare prefix gives a null
    /// path, which becomes empty and ends as 404 in ServeAsync.
    /// </summary>
    public static void MapResourceServer(this WebApplication app, DevServerHost host)
    {
        app.MapMethods(Prefix + "/{**path}", ["GET", "HEAD"], (HttpContext context, string? path) =>
            ServeAsync(context, host, path ?? string.Empty));
    }

    private static async Task ServeAsync(HttpContext context, DevServerHost host, string path)
    {
        var request = context.Request;
        var log = GetLog(host);
        // Logged before any check, so requests that end in 404 or in a fault are recorded as well.
        log.Add(new ResourceRequest(request.Method, path, request.Headers.Range.ToString()));
        var switches = host.Switches;
        var root = host.Options.ResourceRoot;
        if (root is null || !TryResolve(root, path, out var file) || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var faulty = ResourceSwitches.Applies(switches, path);
        // The signature and file-list switches go by the path's ending alone; they do not look at
        // the "faulty" flag.
        if (path.EndsWith(".sig", StringComparison.Ordinal))
        {
            if (switches.IsOn(ResourceSwitches.NoSignature))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            if (switches.IsOn(ResourceSwitches.BadSignature))
            {
                var text = await File.ReadAllTextAsync(file, context.RequestAborted).ConfigureAwait(false);
                context.Response.ContentType = "text/plain";
                await context.Response.WriteAsync(SpoilSignature(text), context.RequestAborted).ConfigureAwait(false);
                return;
            }
        }

        if (path.EndsWith("files.txt", StringComparison.Ordinal)
            && int.TryParse(switches.Get(ResourceSwitches.SlowFileList), NumberStyles.Integer, CultureInfo.InvariantCulture, out var delay))
        {
            await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
        }

        // Comes before the HEAD and range handling, so a HEAD request gets the bad status as well
        // and uses up one firing. A value that is not a number leaves the fault off.
        if (faulty && int.TryParse(switches.Get(ResourceSwitches.BadStatus), NumberStyles.Integer, CultureInfo.InvariantCulture, out var badStatus))
        {
            ResourceSwitches.Used(switches);
            context.Response.StatusCode = badStatus;
            return;
        }

        // The file is loaded into memory only when its content must change; otherwise "bytes"
        // stays null and the file is sent from disk.
        var alters = faulty && (switches.IsOn(ResourceSwitches.WrongMd5) || switches.IsOn(ResourceSwitches.CorruptZstd));
        var bytes = alters ? await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false) : null;
        var fileLength = bytes?.LongLength ?? new FileInfo(file).Length;
        if (bytes is not null && switches.IsOn(ResourceSwitches.WrongMd5) && bytes.Length > 0)
        {
            // The position is fixed in the whole file, not in the reply. For a 100-byte file it is
            // byte 50, so a range starting at 60 comes back unchanged.
            bytes[bytes.Length / 2] ^= 0x5A;
        }

        // Overwriting up to eight leading bytes covers the four-byte zstd magic number; the length
        // stays the same, so sizes still agree.
        if (bytes is not null && switches.IsOn(ResourceSwitches.CorruptZstd) && path.EndsWith(".ab", StringComparison.Ordinal))
        {
            for (var i = 0; i < Math.Min(8, bytes.Length); i++)
            {
                bytes[i] = 0xEE;
            }
        }

        var response = context.Response;
        var acceptRanges = !(faulty && switches.IsOn(ResourceSwitches.NoAcceptRanges));
        // HEAD replies end in this block, so the range, cut and stall steps below apply to GET.
        if (HttpMethods.IsHead(request.Method))
        {
            if (!(faulty && switches.IsOn(ResourceSwitches.HeadNoLength)))
            {
                response.ContentLength = fileLength;
            }

            if (acceptRanges)
            {
                response.Headers.AcceptRanges = "bytes";
            }

            response.StatusCode = StatusCodes.Status200OK;
            await response.StartAsync(context.RequestAborted).ConfigureAwait(false);
            return;
        }

        long start = 0;
        var ranged = TryReadRange(request.Headers.Range.ToString(), out start, out var rangeEnd)
            && !(faulty && switches.IsOn(ResourceSwitches.No206));
        // Judged on the start the client asked for, before any skew. An empty file has no valid
        // start, so even "bytes=0-" gets 416 here.
        if (ranged && start >= fileLength)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = $"bytes */{fileLength}";
            return;
        }

        if (!ranged)
        {
            // TryReadRange can leave a start behind when it refuses the header: "bytes=5-2" leaves
            // 5. Without the reset the 200 reply would lack its first bytes.
            start = 0;
        }
        else if (faulty && ResourceSwitches.SkewedStart(switches, start, fileLength) is { } skewed)
        {
            ResourceSwitches.Used(switches);
            // The body and Content-Range both use the new start, so the reply agrees with itself
            // but not with the request.
            start = skewed;
        }

        // A closed range ("bytes=N-M") ends at M, or at the file's end when M lies beyond it.
        var last = ranged && rangeEnd is { } end ? Math.Min(end, fileLength - 1) : fileLength - 1;
        // Both ends are inclusive. For a 1000-byte file, "bytes=900-2000" gives last 999 and
        // length 100; an empty file sent whole gives last -1 and length 0.
        var length = last - start + 1;
        response.StatusCode = ranged ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        // Announces the full length even if a fault sends less, which is how the client can tell
        // that the body was cut.
        response.ContentLength = length;
        if (acceptRanges)
        {
            response.Headers.AcceptRanges = "bytes";
        }

        if (ranged)
        {
            response.Headers.ContentRange = $"bytes {start}-{last}/{fileLength}";
        }

        var send = length;
        var cut = faulty ? ResourceSwitches.CutPoint(switches, fileLength) : null;
        if (cut is { } cutAt)
        {
            // The cut is a position in the file. With a cut at 500 in a 1000-byte file, a full
            // request sends 500 bytes, a range from 200 sends 300 and one from 600 sends none.
            send = Math.Clamp(cutAt - start, 0, length);
        }

        var stall = faulty && switches.Get(ResourceSwitches.Stall) is not null;
        if (stall)
        {
            send = Math.Min(send, length / 2);
        }

        if (bytes is not null)
        {
            await response.Body.WriteAsync(bytes.AsMemory((int)start, (int)send), context.RequestAborted).ConfigureAwait(false);
        }
        else if (send > 0)
        {
            await response.SendFileAsync(file, start, send, context.RequestAborted).ConfigureAwait(false);
        }

        // Pushes the headers and the partial body out before the waits below, so a stalled client
        // has already received something.
        await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        if (stall)
        {
            ResourceSwitches.Used(switches);
            var ms = int.TryParse(switches.Get(ResourceSwitches.Stall), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : Timeout.Infinite;
            try
            {
                await Task.Delay(ms, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The client has gone, so there is no connection left to abort.
                return;
            }

            context.Abort();
            return;
        }

        if (send < length)
        {
            // Cut the body short: the client sees the connection end before the announced length. The pause
            // lets the sent bytes reach the client before the reset, which may drop unread data.
            ResourceSwitches.Used(switches);
            await Task.Delay(50, context.RequestAborted).ConfigureAwait(false);
            context.Abort();
        }
    }

    /// <summary>
    /// Accepts one range, "bytes=N-" or "bytes=N-M", where a null end means up to the end of the
    /// file. Suffix ranges such as "bytes=-5", lists with a comma, signs and spaces give false, and
    /// the caller then sends the whole file. The prefix test must run before the slice: "bytes="
    /// has no dash, so the dash then lies at index 6 or later.
    /// </summary>
    private static bool TryReadRange(string header, out long start, out long? end)
    {
        start = 0;
        end = null;
        var dash = header.IndexOf('-', StringComparison.Ordinal);
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || dash < 0 || header.IndexOf(',', StringComparison.Ordinal) >= 0
            || !long.TryParse(header.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out start))
        {
            return false;
        }

        if (dash == header.Length - 1)
        {
            return true;
        }

        if (!long.TryParse(header.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < start)
        {
            return false;
        }

        end = last;
        return true;
    }

    private static bool TryResolve(string root, string relative, out string full)
    {
        full = string.Empty;
        // A rooted path is refused because Path.Combine would drop the root in its favour. Any
        // ".." is refused, even inside a name such as "a..b".
        if (relative.Length == 0 || relative.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            return false;
        }

        // The closing separator makes the prefix test stop at a folder boundary; without it
        // "/srv/res2/x" would count as inside "/srv/res".
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        full = Path.GetFullPath(Path.Combine(rootFull, relative));
        return full.StartsWith(rootFull, StringComparison.Ordinal);
    }
}

/// <summary>One request seen by the resource server.</summary>
public sealed record ResourceRequest(string Method, string Path, string Range);
