/*
 * Starts a real DevServerHost inside the test process and gives tests an HTTP client, the captured
 * log and a web login. StartAsync is the only way to get one, and the caller must dispose it to
 * stop the host.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Vexa.DevServer.Tests;

/// <summary>A dev host on loopback with system-chosen ports, its log lines kept for inspection.</summary>
internal sealed class TestHost : IAsyncDisposable
{
    private TestHost(DevServerHost host, ConcurrentQueue<string> lines)
    {
        Host = host;
        Lines = lines;
        // HttpBase must hold the bound port, so this runs only once the host has started. The
        // timeout keeps a stuck request from hanging the test run.
        Http = new HttpClient { BaseAddress = new Uri(host.HttpBase), Timeout = TimeSpan.FromSeconds(10) };
    }

    public DevServerHost Host { get; }

    public HttpClient Http { get; }

    public ConcurrentQueue<string> Lines { get; }

    public static async Task<TestHost> StartAsync(Action<DevServerOptions>? configure = null)
    {
        var options = new DevServerOptions { HttpPort = 0, GamePort = 0 };
        // Runs after the port defaults are set, so a test can override them too.
        configure?.Invoke(options);
        var host = new DevServerHost(options);
        var lines = new ConcurrentQueue<string>();
        // Set before the host starts, so that lines logged during startup are kept as well.
        host.LogSink = lines.Enqueue;
        await host.StartAsync();
        return new TestHost(host, lines);
    }

    public async Task<JsonObject> GetJsonAsync(string pathAndQuery)
    {
        var text = await Http.GetStringAsync(pathAndQuery);
        return JsonNode.Parse(text)!.AsObject();
    }

    /// <summary>Logs in through the web API and returns the session token and account.</summary>
    public async Task<(string Token, string Account)> WebLoginAsync(string user)
    {
        // Signed for "login" with the host's own product id and salt; the method and pid in the
        // query below must match what was signed.
        var sign = WebApi.Sign(Host.Options.ProductId, "login", Host.Options.SignSalt);
        var reply = await GetJsonAsync($"/api.php?userID={Uri.EscapeDataString(user)}&token=platform&method=login&pid={Host.Options.ProductId}&sign={sign}&sdktype=0");
        Assert.Equal(0, (int)reply["errorCode"]!);
        var data = reply["data"]!.AsObject();
        return ((string)data["token"]!, (string)data["accountName"]!);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}
