using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vexa.DevServer;

/// <summary>
/// The local game server: accepts links on loopback, answers heartbeats and logins, and carries out the
/// game-* fault switches. One-shot switches (drop, kick, hostile length) act on every open link and clear
/// themselves; mode switches (no heartbeat, fragment, coalesce) hold until cleared.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly DevServerHost _host;
    private readonly ConcurrentDictionary<int, GameConnection> _links = new();
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private int _nextId;

    public GameServer(DevServerHost host)
    {
        _host = host;
        host.Switches.Changed += OnSwitch;
    }

    public int Port { get; private set; }

    public int ClientCount => _links.Count;

    /// <summary>Raised for every whole frame a client sent (link id, message id, body), on the link's thread.</summary>
    public event Action<int, ushort, byte[]>? FrameReceived;

    /// <summary>Raised for every socket write (link id, byte count), so tests can see how a stream was split.</summary>
    public event Action<int, int>? Wrote;

    public event Action<int>? ClientConnected;

    public event Action<int>? ClientClosed;

    internal DevServerHost Host => _host;

    internal IEnumerable<GameConnection> Links => _links.Values;

    public Task StartAsync()
    {
        _listener = new TcpListener(IPAddress.Loopback, _host.Options.GamePort);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _host.Log($"game server listening on 127.0.0.1:{Port}");
        _ = AcceptLoopAsync(_listener);
        return Task.CompletedTask;
    }

    /// <summary>Sends one frame to every open link; returns how many links got it.</summary>
    public Task<int> PushFrameAsync(ushort id, byte[] body) => PushFramesAsync((id, body));

    /// <summary>Sends frames to every open link as one batch (one write while "game-coalesce" is on).</summary>
    public async Task<int> PushFramesAsync(params (ushort Id, byte[] Body)[] frames)
    {
        var links = _links.Values.ToArray();
        foreach (var link in links)
        {
            await link.SendAsync(frames).ConfigureAwait(false);
        }

        return links.Length;
    }

    /// <summary>Sends frames to every open link but one (what one player does, the others see).</summary>
    public async Task<int> PushToOthersAsync(GameConnection except, params (ushort Id, byte[] Body)[] frames)
    {
        var links = _links.Values.Where(l => l != except).ToArray();
        foreach (var link in links)
        {
            await link.SendAsync(frames).ConfigureAwait(false);
        }

        return links.Length;
    }

    /// <summary>Sends raw bytes, not framed, to every open link.</summary>
    public async Task<int> PushRawAsync(byte[] bytes)
    {
        var links = _links.Values.ToArray();
        foreach (var link in links)
        {
            await link.WriteAsync(bytes).ConfigureAwait(false);
        }

        return links.Length;
    }

    /// <summary>Closes every open link, gracefully or with a reset.</summary>
    public void DropAll(bool reset = false)
    {
        foreach (var link in _links.Values)
        {
            link.Close(reset ? "dropped with reset (game-drop)" : "dropped (game-drop)", reset);
        }
    }

    public void Dispose()
    {
        _host.Switches.Changed -= OnSwitch;
        _stop.Cancel();
        _listener?.Stop();
        foreach (var link in _links.Values)
        {
            link.Close("server stopping", reset: false);
        }
    }

    internal void OnFrame(int link, ushort id, byte[] body) => FrameReceived?.Invoke(link, id, body);

    internal void OnWrote(int link, int count) => Wrote?.Invoke(link, count);

    internal void Remove(GameConnection link)
    {
        if (_links.TryRemove(link.Id, out _))
        {
            ClientClosed?.Invoke(link.Id);
        }
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                _host.Log($"game server: accept failed: {e.Message}");
                continue;
            }

            client.NoDelay = true;
            var link = new GameConnection(this, Interlocked.Increment(ref _nextId), client);
            _links[link.Id] = link;
            _host.Log($"game #{link.Id} connected from {client.Client.RemoteEndPoint}");
            ClientConnected?.Invoke(link.Id);
            _ = link.RunAsync(_stop.Token);
        }
    }

    private void OnSwitch(string name, string? value)
    {
        if (value is null || !_host.Switches.IsOn(name))
        {
            return;
        }

        switch (name.ToLowerInvariant())
        {
            case "game-drop":
                _host.Switches.Clear(name);
                DropAll(value == "reset");
                break;
            case "game-kick":
                _host.Switches.Clear(name);
                _ = KickAllAsync(value == "conflict");
                break;
            case "game-hostile-length":
                _host.Switches.Clear(name);
                _ = HostileAsync(value);
                break;
        }
    }

    private async Task KickAllAsync(bool conflict)
    {
        foreach (var link in _links.Values)
        {
            await link.KickAsync(conflict ? KickOutMessage.AccountConflict : KickOutMessage.Server).ConfigureAwait(false);
        }
    }

    private async Task HostileAsync(string value)
    {
        var length = value switch
        {
            "negative" => -1,
            "on" or "huge" or "1" => int.MaxValue,
            _ => int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue,
        };

        // A header that promises the length, then a few bytes that never complete it.
        var bytes = new byte[Frames.HeaderSize + 16];
        Frames.WriteHeader(bytes, length, SampleProtocol.IdOf("ServerNotice"));
        _host.Log($"game: sending a frame header with length {length} (game-hostile-length)");
        await PushRawAsync(bytes).ConfigureAwait(false);
    }
}
