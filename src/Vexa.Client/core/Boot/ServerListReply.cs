/*
 * Parses a server-list reply into an update URL, a recommended server number and a list of
 * servers. TryParse checks the top-level fields, then passes each array entry to ReadServer; the
 * first failure ends the parse with null and an error text, so a caller never receives a partial
 * list. RebuildUpdateUrl is a separate step that works on the URL string alone and relies on
 * StartUpController to choose the version.
 */
using System.Globalization;
using System.Text.Json;
using Vexa.Client.Net;

namespace Vexa.Client.Core;

/// <summary>
/// A plain server-list reply read whole before anything is applied: a reply that is not a JSON
/// object, or lacks a field the start needs, is rejected as a whole.
/// </summary>
internal sealed class ServerListReply
{
    private static readonly string[] RequiredServerFields = { "server_no", "server_name", "ip", "port", "is_open", "other", "host_id" };

    private ServerListReply(string updateUrl, int recommendNo, List<ServerInfo> servers)
    {
        UpdateUrl = updateUrl;
        RecommendNo = recommendNo;
        Servers = servers;
    }

    public string UpdateUrl { get; }

    public int RecommendNo { get; }

    /// <summary>The servers, last element of the reply first; <c>openTime</c> holds the reply index.</summary>
    public List<ServerInfo> Servers { get; }

    /// <summary>Reads a reply; null with <paramref name="error"/> set when it cannot be used.</summary>
    public static ServerListReply? TryParse(string text, bool withSdkTips, out string error)
    {
        error = string.Empty;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            error = "not JSON (" + ex.Message + ")";
            return null;
        }

        // The result holds only strings and integers taken out of the document, since a
        // JsonElement can't be read once the document is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }

            // A URL made only of slashes, such as "//", trims to nothing and is rejected like a
            // missing one.
            if (!root.TryGetProperty("update_url", out var url) || url.ValueKind != JsonValueKind.String || url.GetString()!.Trim('/').Length == 0)
            {
                error = "no \"update_url\"";
                return null;
            }

            var recommend = 0;
            // Optional: an absent field leaves 0, but one that is present must parse, so an
            // explicit null rejects the reply.
            if (root.TryGetProperty("recommend_no", out var rec) && !TryInt(rec, out recommend))
            {
                error = "\"recommend_no\" is not an integer";
                return null;
            }

            if (!root.TryGetProperty("serverlist", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "no \"serverlist\" array";
                return null;
            }

            var servers = new List<ServerInfo>();
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var server = ReadServer(entry, index, withSdkTips, out error);
                if (server is null)
                {
                    error = $"server entry {index}: {error}";
                    return null;
                }

                servers.Add(server);
                index++;
            }

            // Entries read as 0, 1, 2 come out as 2, 1, 0. The indexes are unique, so List.Sort
            // being unstable can't change the result.
            servers.Sort((a, b) => b.openTime.CompareTo(a.openTime));
            return new ServerListReply(url.GetString()!, recommend, servers);
        }
    }

    /// <summary>
    /// Rebuilds the update URL with a trailing "/"; a numeric last segment becomes the newest of it and
    /// the two local versions.
    /// </summary>
    public static string RebuildUpdateUrl(string updateUrl, long localVersion, long packVersion)
    {
        // "a/b/12//" becomes a, b, 12; if ChooseVersion returns "15" the result is "a/b/15/",
        // while "a/b/c" only gains its final slash.
        var parts = updateUrl.TrimEnd('/').Split('/');
        var last = parts[^1];
        // NumberStyles.None accepts digits only, so "-3" or "1.2" stays as it is, as does a number
        // too large for a long.
        if (long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            parts[^1] = StartUpController.ChooseVersion(last, localVersion, packVersion);
        }

        // Empty segments are written back too, so the double slash after a URL scheme survives the
        // split.
        return string.Concat(parts.Select(p => p + "/"));
    }

    private static ServerInfo? ReadServer(JsonElement entry, int index, bool withSdkTips, out string error)
    {
        error = string.Empty;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            error = "not an object";
            return null;
        }

        // Only presence is checked here: a null "ip" passes and becomes an empty string, while a
        // null "server_no" fails the integer test below.
        foreach (var field in RequiredServerFields)
        {
            if (!entry.TryGetProperty(field, out _))
            {
                error = $"no \"{field}\"";
                return null;
            }
        }

        if (!TryInt(entry.GetProperty("server_no"), out var no) || !TryInt(entry.GetProperty("is_open"), out var isOpen))
        {
            error = "\"server_no\" or \"is_open\" is not an integer";
            return null;
        }

        // A missing status counts as 0; one that is present but unreadable rejects the entry, and
        // with it the whole reply.
        var status = 0;
        if (entry.TryGetProperty("status", out var st) && !TryInt(st, out status))
        {
            error = "\"status\" is not an integer";
            return null;
        }

        var server = new ServerInfo
        {
            openTime = index,
            serverNo = no,
            serverName = Text(entry.GetProperty("server_name")),
            serverIp = Text(entry.GetProperty("ip")),
            serverPort = Text(entry.GetProperty("port")),
            isOpen = isOpen,
            other = Text(entry.GetProperty("other")),
            hostId = Text(entry.GetProperty("host_id")),
            corpId = entry.TryGetProperty("corp_id", out var corp) ? Text(corp) : "1000",
            status = status,
        };
        // With the flag set, a missing tip becomes an empty string rather than an error; without
        // it the two fields are not touched.
        if (withSdkTips)
        {
            server.openTip = entry.TryGetProperty("openTip", out var open) ? Text(open) : string.Empty;
            server.closeTip = entry.TryGetProperty("closeTip", out var close) ? Text(close) : string.Empty;
        }

        return server;
    }

    /// <summary>A value's text form: a string's content, or the raw JSON of anything else.</summary>
    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Null => string.Empty,
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Going through Text lets both 8 and "8" parse. Raw forms such as 8.0 or 1e3 fail, as does a
    /// value outside the int range.
    /// </summary>
    private static bool TryInt(JsonElement e, out int value) =>
        int.TryParse(Text(e).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
