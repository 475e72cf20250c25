/*
 * Answers GET /serverlist with JSON, or with a fault chosen by the host's switches. MapServerList
 * registers one handler that reads the switches on each request, waits if told to, and may return
 * an error or an HTML page before Build runs. Build makes a fresh object tree per request, so
 * RemoveField can cut fields from it without affecting later replies.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vexa.DevServer;

/// <summary>The plain server list the client fetches from its configured server link at start-up.</summary>
public static class ServerList
{
    public const string Path = "/serverlist";

    public static void MapServerList(this WebApplication app, DevServerHost host)
    {
        app.MapGet(Path, (Delegate)(async (HttpContext ctx) =>
        {
            host.Log($"GET {Path}{ctx.Request.QueryString}");
            var sw = host.Switches;
            // A null from GetInt fails the pattern and skips the wait. The wait comes before the
            // other faults, so it can be combined with them, and RequestAborted ends it when the
            // client disconnects.
            if (sw.GetInt("serverlist-slow", 2000) is int delay)
            {
                await Task.Delay(delay, ctx.RequestAborted).ConfigureAwait(false);
            }

            if (sw.IsOn("serverlist-fail"))
            {
                host.Log($"{Path}: answering 500 (serverlist-fail)");
                return Results.Text("server list unavailable", statusCode: StatusCodes.Status500InternalServerError);
            }

            if (sw.IsOn("serverlist-nonjson"))
            {
                return Results.Text("<html><body>maintenance</body></html>", "text/html");
            }

            var reply = Build(host);
            if (sw.Get("serverlist-missing-field") is { } field && sw.IsOn("serverlist-missing-field"))
            {
                // "on" drops the web URL, the field the client cannot start without.
                RemoveField(reply, field == "on" ? "update_url" : field);
            }

            return Results.Text(reply.ToJsonString(), "application/json");
        }));
    }

    /// <summary>The reply: the resource URL with the version as its last segment, the recommended server and the servers.</summary>
    public static JsonObject Build(DevServerHost host)
    {
        var servers = new JsonArray();
        foreach (var s in DevServers.All(host))
        {
            // Port, status and is_open go out as JSON numbers here, while WebApi.ServerEntry
            // writes port and status as text.
            servers.Add(new JsonObject
            {
                ["server_no"] = s.No,
                ["server_name"] = s.Name,
                ["ip"] = s.Ip,
                ["port"] = s.Port,
                ["is_open"] = s.IsOpen ? 1 : 0,
                ["status"] = s.Status,
                ["other"] = "",
                ["host_id"] = s.No.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["corp_id"] = "1000",
                ["openTip"] = s.IsOpen ? "" : "Opens soon",
                ["closeTip"] = s.IsOpen ? "" : "Under maintenance",
            });
        }

        return new JsonObject
        {
            ["update_url"] = $"{host.HttpBase}{ResourcePath(host)}",
            ["recommend_no"] = DevServers.RecommendedNo,
            ["serverlist"] = servers,
        };
    }

    /// <summary>"/res/{version}": where the resource server serves files.txt and the bundles.</summary>
    public static string ResourcePath(DevServerHost host) =>
        $"/res/{host.Options.ResourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    private static void RemoveField(JsonObject reply, string field)
    {
        // Remove returns false when the reply has no such top-level name, and only then are the
        // server entries searched. For example, "ip" is taken out of every entry, while
        // "serverlist" drops the whole array. A name found in neither place changes nothing.
        if (!reply.Remove(field) && reply["serverlist"] is JsonArray list)
        {
            foreach (var entry in list.OfType<JsonObject>())
            {
                entry.Remove(field);
            }
        }
    }
}
