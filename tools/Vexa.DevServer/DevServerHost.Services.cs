using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;

namespace Vexa.DevServer;

public sealed partial class DevServerHost
{
    private readonly ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);
    private readonly object _logLock = new();
    private GameServer? _game;

    /// <summary>Where log lines go; the console by default. Secrets are masked before they get here.</summary>
    public Action<string> LogSink { get; set; } = Console.WriteLine;

    /// <summary>The bound game-server port, once started.</summary>
    public int GamePort => _game?.Port ?? 0;

    /// <summary>The game server, once started: tests push frames and watch what clients send through it.</summary>
    public GameServer Game => _game ?? throw new InvalidOperationException("The game server has not started.");

    /// <summary>Sends one frame to every connected game client; returns how many got it.</summary>
    public Task<int> PushFrameAsync(ushort id, byte[] body) => Game.PushFrameAsync(id, body);

    public void Log(string line)
    {
        var text = $"[devserver {DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)}] {line}";
        lock (_logLock)
        {
            LogSink(text);
        }
    }

    /// <summary>Makes a session token for an account, as the login call does; the game server accepts only these.</summary>
    public string IssueToken(string account)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _tokens[token] = account;
        return token;
    }

    /// <summary>The account a token was issued to, or null.</summary>
    public string? AccountOfToken(string token) => _tokens.TryGetValue(token, out var account) ? account : null;

    partial void MapServices(WebApplication app)
    {
        Switches.Changed += (name, value) => Log($"switch {name} = {value ?? "off"}");
        app.MapServerList(this);
        app.MapWebApi(this);
        app.MapResourceServer(this);
        app.MapPlatformSdk(this);
    }

    partial void StartServices(List<Task> tasks)
    {
        _game = new GameServer(this);
        tasks.Add(_game.StartAsync());
    }

    partial void StopServices()
    {
        _game?.Dispose();
    }
}
