/*
 * Plays the server side of a link for tests, with a real TCP socket on the loopback address. The
 * constructor starts listening at once; after the client begins to connect, Accept must run before
 * Stream, Send or Receive can be used. Waits are bounded at five seconds.
 */
using System.Net;
using System.Net.Sockets;

namespace Vexa.Client.Tests.Net;

/// <summary>A one-connection game server on a loopback port chosen by the system.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _peer;

    public LoopbackPeer()
    {
        _listener.Start();
    }

    /// <summary>
    /// Port 0 lets the system choose, so the real number is known only once the listener has
    /// started.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public NetworkStream Stream => (_peer ?? throw new InvalidOperationException("no peer")).GetStream();

    public void Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        if (!task.Wait(TimeSpan.FromSeconds(5)))
        {
            throw new TimeoutException("no connection");
        }

        // A later Accept replaces the earlier connection, so one peer can serve a reconnect.
        _peer?.Dispose();
        _peer = task.Result;
        // Sends small pieces at once instead of gathering them.
        _peer.NoDelay = true;
    }

    public void Send(params byte[][] pieces)
    {
        foreach (var piece in pieces)
        {
            Stream.Write(piece);
            Stream.Flush();
        }
    }

    public byte[] Receive(int count)
    {
        var data = new byte[count];
        Stream.ReadTimeout = 5000;
        Stream.ReadExactly(data);
        return data;
    }

    /// <summary>
    /// Closes the connection but keeps listening, so the client can connect again.
    /// </summary>
    public void DropPeer()
    {
        _peer?.Close();
        _peer = null;
    }

    public void Dispose()
    {
        _peer?.Dispose();
        _listener.Stop();
    }

    /// <summary>Waits for a condition set by another thread; bounded so a fault fails instead of hanging.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("waited in vain for " + what);
            }

            Thread.Sleep(2);
        }
    }
}
