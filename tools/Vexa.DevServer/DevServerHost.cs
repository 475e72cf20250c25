using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vexa.DevServer;

/// <summary>
/// Runs the local HTTP servers (server list, resources, web API) and the game server on loopback.
/// Tests start one in-process with ports 0 and read the chosen ports back.
/// </summary>
public sealed partial class DevServerHost : IAsyncDisposable
{
    private WebApplication? _app;

    public DevServerHost(DevServerOptions options)
    {
        Options = options;
        foreach (var (name, value) in options.Switches)
        {
            Switches.Set(name, value);
        }
    }

    public DevServerOptions Options { get; }

    public DevSwitches Switches { get; } = new();

    /// <summary>The bound HTTP port, once started.</summary>
    public int HttpPort { get; private set; }

    public string HttpBase => $"http://127.0.0.1:{HttpPort}";

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, Options.HttpPort));
        var app = builder.Build();

        // Fault switches: /__switch/{name}?value=on|off|<value>
        app.MapGet("/__switch/{name}", (string name, string? value) =>
        {
            if (value is null or "off")
            {
                Switches.Clear(name);
            }
            else
            {
                Switches.Set(name, value);
            }

            return Results.Text("ok");
        });

        MapServices(app);
        await app.StartAsync().ConfigureAwait(false);
        _app = app;
        HttpPort = new Uri(app.Urls.First()).Port;
        await StartExtraAsync().ConfigureAwait(false);
    }

    /// <summary>Each service maps its routes here (see the partial files).</summary>
    partial void MapServices(WebApplication app);

    private Task StartExtraAsync()
    {
        var tasks = new List<Task>();
        StartServices(tasks);
        return Task.WhenAll(tasks);
    }

    /// <summary>Services that are not HTTP (the game server) start here.</summary>
    partial void StartServices(List<Task> tasks);

    partial void StopServices();

    public async ValueTask DisposeAsync()
    {
        StopServices();
        if (_app is not null)
        {
            await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
