/*
 * Answers HTTP requests inside the test process, so that boot code can be run against scripted
 * replies. The constructor starts the listener and a background accept loop, which hands each
 * connection to its own Serve task. Serve reads the request head, counts and records it, asks the
 * reply delegate for a status and body, writes them and closes the connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.Client.Tests.Boot;

/// <summary>A one-route HTTP/1.1 server on 127.0.0.1 with an OS-chosen port; each request gets the next scripted reply.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Called on a background task with the request number, counted from 1, and the path;
    /// connections served at once can call it concurrently.
    /// </summary>
    private readonly Func<int, string, (int Status, string Body)> _reply;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackHttpServer(Func<int, (int Status, string Body)> reply)
        : this((n, _) => reply(n))
    {
    }

    /// <summary>Replies by request number and request path (query included).</summary>
    public LoopbackHttpServer(Func<int, string, (int Status, string Body)> reply)
    {
        // Stored before the accept loop starts, since a request could need it at once.
        _reply = reply;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Port 0 was requested, so the real number is known only after Start has bound the listener.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Serve adds to this list under a lock on the list itself.
    /// </summary>
    public List<string> Paths { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener makes the pending accept throw, which is the
                // normal way out of the loop.
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            // leaveOpen keeps the reader from owning the stream, which is still needed for the
            // reply.
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync() ?? string.Empty;
            string? line;
            // Skips the headers up to the blank line; a request body is not read.
            while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
            {
            }

            var index = Interlocked.Increment(ref _requests);
            // "GET /a?b=1 HTTP/1.1" gives "/a?b=1"; an empty request line gives an empty path.
            var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? string.Empty;
            lock (Paths)
            {
                Paths.Add(path);
            }

            var (status, body) = _reply(index, path);
            var bytes = Encoding.UTF8.GetBytes(body);
            // The length counts encoded bytes, not characters, so non-ASCII bodies are still
            // framed correctly.
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
        }
    }
}
