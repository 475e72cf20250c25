/*
 * Checks the server list reply over HTTP, first in its sound form and then with faults switched
 * on. Each test starts its own host, sets switches directly or through the /__switch route, and
 * requests ServerList.Path. The sound reply must point back at the running host, so its ports are
 * compared with those the host actually uses.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.DevServer.Tests;

public sealed class ServerListTests
{
    [Fact]
    public async Task ReplyCarriesVersionedUpdateUrlRecommendedServerAndEntries()
    {
        await using var t = await TestHost.StartAsync(o => o.ResourceVersion = 7);
        var reply = await t.GetJsonAsync(ServerList.Path);

        var update = new Uri((string)reply["update_url"]!);
        Assert.True(update.IsLoopback);
        // Uri.Segments keeps trailing slashes, so a last segment of "7/" is trimmed before it is
        // compared with the version.
        Assert.Equal("7", update.Segments[^1].TrimEnd('/'));
        // The options ask for port 0, so the URL must carry the port that was really bound.
        Assert.Equal(t.Host.HttpPort, update.Port);

        var recommended = (int)reply["recommend_no"]!;
        var entries = reply["serverlist"]!.AsArray().Select(e => e!.AsObject()).ToList();
        // The recommended number must belong to a listed server that is open, or a client
        // following it would have nowhere to go.
        Assert.Contains(entries, e => (int)e["server_no"]! == recommended && (int)e["is_open"]! == 1);
        foreach (var e in entries)
        {
            foreach (var key in new[] { "server_no", "server_name", "ip", "port", "is_open", "status", "other", "host_id", "corp_id" })
            {
                Assert.True(e.ContainsKey(key), $"entry lacks {key}");
            }

            Assert.Equal("127.0.0.1", (string)e["ip"]!);
            Assert.Equal(t.Host.GamePort, (int)e["port"]!);
        }
    }

    /// <summary>
    /// For the missing-field switch, "on" names no field and drops update_url. The other two rows
    /// must give a body that does not parse as JSON.
    /// </summary>
    [Theory]
    [InlineData("serverlist-fail", "on", HttpStatusCode.InternalServerError, false)]
    [InlineData("serverlist-nonjson", "on", HttpStatusCode.OK, false)]
    [InlineData("serverlist-missing-field", "on", HttpStatusCode.OK, true)]
    public async Task FaultSwitchesSpoilTheReply(string name, string value, HttpStatusCode status, bool isJson)
    {
        await using var t = await TestHost.StartAsync();
        t.Host.Switches.Set(name, value);

        using var response = await t.Http.GetAsync(ServerList.Path);
        Assert.Equal(status, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        if (isJson)
        {
            Assert.False(JsonNode.Parse(text)!.AsObject().ContainsKey("update_url"));
        }
        else
        {
            // ThrowsAny also accepts subclasses, which is needed because the parser throws a type
            // derived from JsonException.
            Assert.ThrowsAny<JsonException>(() => JsonNode.Parse(text));
        }
    }

    [Theory]
    [InlineData("ip")]
    [InlineData("recommend_no")]
    public async Task MissingFieldSwitchDropsTheNamedField(string field)
    {
        await using var t = await TestHost.StartAsync();
        t.Host.Switches.Set("serverlist-missing-field", field);

        var reply = await t.GetJsonAsync(ServerList.Path);
        Assert.False(reply.ContainsKey(field));
        // The named field is removed at the top level and in every entry, so one test serves both
        // "ip" and "recommend_no".
        Assert.All(reply["serverlist"]!.AsArray(), e => Assert.False(e!.AsObject().ContainsKey(field)));
        // Naming a field replaces the default choice, so update_url must survive.
        Assert.True(reply.ContainsKey("update_url"));
    }

    [Fact]
    public async Task SlowSwitchDelaysByItsValue()
    {
        await using var t = await TestHost.StartAsync();
        t.Host.Switches.Set("serverlist-slow", "300");

        var sw = Stopwatch.StartNew();
        await t.GetJsonAsync(ServerList.Path);
        // Allows 20 ms for timers that fire a little early. There is no upper bound, so a slow
        // machine cannot fail the test.
        Assert.True(sw.ElapsedMilliseconds >= 280, $"answered after {sw.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task SwitchRouteTurnsFaultsOnAndOff()
    {
        await using var t = await TestHost.StartAsync();

        // Goes through the HTTP route, unlike the tests that call Switches.Set, so setting and
        // clearing are both checked from outside the process.
        Assert.Equal("ok", await t.Http.GetStringAsync("/__switch/serverlist-fail?value=on"));
        using (var failed = await t.Http.GetAsync(ServerList.Path))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        }

        await t.Http.GetStringAsync("/__switch/serverlist-fail?value=off");
        using var ok = await t.Http.GetAsync(ServerList.Path);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }
}
