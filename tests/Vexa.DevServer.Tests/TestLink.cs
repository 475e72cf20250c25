using System.Net.Sockets;

namespace Vexa.DevServer.Tests;

/// <summary>A bare game client: sends frames and cuts the frames it receives, keeping every raw byte.</summary>
internal sealed class TestLink : IDisposable
{
    private readonly TcpClient _client = new();
    private readonly List<byte> _pending = [];
    private readonly Queue<(ushort Id, byte[] Body)> _frames = new();
    private NetworkStream? _stream;

    public List<byte> Raw { get; } = [];

    public static async Task<TestLink> ConnectAsync(DevServerHost host)
    {
        var link = new TestLink();
        link._client.NoDelay = true;

        // The server registers the link on its accept loop; wait for that so pushes reach it.
        var accepted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnConnected(int id) => accepted.TrySetResult();
        host.Game.ClientConnected += OnConnected;
        try
        {
            await link._client.ConnectAsync("127.0.0.1", host.GamePort);
            link._stream = link._client.GetStream();
            await accepted.Task.WaitAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            host.Game.ClientConnected -= OnConnected;
        }

        return link;
    }

    public Task SendAsync(ushort id, byte[] body) => SendRawAsync(Frames.Build(id, body));

    public async Task SendRawAsync(byte[] bytes) => await _stream!.WriteAsync(bytes);

    /// <summary>The next whole frame, or null when the link closes or nothing comes within the wait.</summary>
    public async Task<(ushort Id, byte[] Body)?> ReadFrameAsync(int waitMs = 3000)
    {
        using var cts = new CancellationTokenSource(waitMs);
        var buffer = new byte[4096];
        while (_frames.Count == 0)
        {
            int n;
            try
            {
                n = await _stream!.ReadAsync(buffer, cts.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            catch (IOException)
            {
                return null;
            }

            if (n == 0)
            {
                return null;
            }

            Raw.AddRange(buffer.AsSpan(0, n));
            _pending.AddRange(buffer.AsSpan(0, n));
            var cut = new List<(ushort, byte[])>();
            var used = Frames.Cut(_pending.ToArray(), cut, int.MaxValue);
            _pending.RemoveRange(0, used);
            cut.ForEach(_frames.Enqueue);
        }

        return _frames.Dequeue();
    }

    /// <summary>Exactly count raw bytes, without cutting frames.</summary>
    public async Task<byte[]> ReadBytesAsync(int count, int waitMs = 3000)
    {
        using var cts = new CancellationTokenSource(waitMs);
        var bytes = new byte[count];
        await _stream!.ReadExactlyAsync(bytes, cts.Token);
        Raw.AddRange(bytes);
        return bytes;
    }

    /// <summary>Reads until the server closes the link; false when it stays open for the whole wait.</summary>
    public async Task<bool> WaitClosedAsync(int waitMs = 3000)
    {
        using var cts = new CancellationTokenSource(waitMs);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await _stream!.ReadAsync(buffer, cts.Token);
                if (n == 0)
                {
                    return true;
                }

                Raw.AddRange(buffer.AsSpan(0, n));
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _client.Dispose();
}
