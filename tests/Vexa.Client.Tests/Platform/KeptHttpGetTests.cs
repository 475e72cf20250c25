/*
 * Tests the HTTP GET client that keeps its connection between push polls. ScriptedServer plays the
 * other end on loopback: it accepts connections, reads each request head and answers with the next
 * reply in its queue, while recording the requests and counting the connections. A test writes the
 * raw reply text, calls Get and checks the outcome and body, then uses the two records to tell
 * reuse, reconnection and retry apart. The last test runs the client against the dev server's own
 * push endpoint.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexa.Client.Platform;
using Vexa.DevServer;

namespace Vexa.Client.Tests.Platform;

/// <summary>The push poll's kept-alive GET against scripted replies, broken ones included, and the dev server's real endpoint.</summary>
public sealed class KeptHttpGetTests
{
    /// <summary>
    /// Generous for a loopback reply; the test of a silent server passes a much shorter limit of
    /// its own.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Reads each request's head on 127.0.0.1 and answers it with the next scripted reply; a reply of null says
    /// nothing (the connection stays open), and <see cref="Reply.Close"/> closes the connection after writing.
    /// </summary>
    private sealed class ScriptedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// One queue serves all connections, so a reply goes to the next request whichever
        /// connection brings it. The reconnection tests rely on this to carry on with their script.
        /// </summary>
        private readonly Queue<Reply> _replies;
        private readonly List<TcpClient> _clients = new();

        public ScriptedServer(params Reply[] replies)
        {
            _replies = new Queue<Reply>(replies);
            _listener.Start();
            _ = Task.Run(Accept);
        }

        /// <summary>
        /// A request is added before its reply is written, so a test that has read the reply will
        /// find the request here.
        /// </summary>
        public List<string> Requests { get; } = new();

        public int Connections { get; private set; }

        public Uri Uri(string path = "/sdk/push") => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}");

        public void Dispose()
        {
            // Stopping the listener makes the pending accept throw, which ends the accept loop;
            // disposing the clients then ends reads still waiting in Serve.
            _listener.Stop();
            lock (_clients)
            {
                _clients.ForEach(c => c.Dispose());
            }
        }

        private async Task Accept()
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync();
                }
                catch (Exception)
                {
                    return;
                }

                lock (_clients)
                {
                    Connections++;
                    _clients.Add(client);
                }

                // Not awaited, so a new connection can be accepted while an earlier one is still
                // open.
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            try
            {
                // Reading one byte at a time stops exactly at the blank line that ends the head,
                // so no part of a following request is taken with it. The requests are GETs
                // without a body, so the head is the whole request.
                while (await stream.ReadAsync(one) == 1)
                {
                    head.Add(one[0]);
                    if (head.Count < 4 || !head.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()))
                    {
                        continue;
                    }

                    Reply reply;
                    lock (_replies)
                    {
                        Requests.Add(Encoding.ASCII.GetString(head.ToArray()));
                        // Once the script is used up, further requests are met with silence rather
                        // than an error.
                        reply = _replies.Count > 0 ? _replies.Dequeue() : new Reply(null);
                    }

                    head.Clear();
                    if (reply.Bytes is null && !reply.Close)
                    {
                        continue;
                    }

                    // An empty string writes no bytes, so together with Close it ends the
                    // connection without a reply, whereas null without Close leaves the client
                    // waiting.
                    if (reply.Bytes is not null)
                    {
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(reply.Bytes));
                    }

                    if (reply.Close)
                    {
                        client.Client.Shutdown(SocketShutdown.Both);
                        client.Dispose();
                        return;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
            {
            }

            client.Dispose();
        }
    }

    private sealed record Reply(string? Bytes, bool Close = false);

    /// <summary>
    /// The length is counted in UTF-8 bytes, the encoding Serve writes with, so it also holds for
    /// text outside ASCII.
    /// </summary>
    private static string Ok(string body) => $"HTTP/1.1 200 OK\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";

    /// <summary>
    /// Each row gives a name, the raw reply, whether the server then closes, the expected outcome
    /// and the expected body. The close matters to the framing: it completes a body without a
    /// length, but makes a body, head or chunk that was cut short fail. The row with 64 characters
    /// fails against a maxBody of 64, so a body must stay below that bound.
    /// </summary>
    public static TheoryData<string, string, bool, string, string?> Replies => new()
    {
        { "a length", Ok("hello"), false, "Ok", "hello" },
        { "chunks with an extension and a trailer", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n3;x=1\r\nhel\r\n2\r\nlo\r\n0\r\nX-Trailer: 1\r\n\r\n", false, "Ok", "hello" },
        { "a body to the close", "HTTP/1.0 200 OK\r\nContent-Type: text/plain\r\n\r\nhello", true, "Ok", "hello" },
        { "an interim reply first", "HTTP/1.1 100 Continue\r\n\r\n" + Ok("ok"), false, "Ok", "ok" },
        { "no reason phrase, spaced header", "HTTP/1.1 200\r\ncontent-length:   2  \r\n\r\nok", false, "Ok", "ok" },
        { "a failure status", "HTTP/1.1 503 Busy\r\nContent-Length: 4\r\n\r\nbusy", false, "Status", null },
        { "a redirect", "HTTP/1.1 302 Found\r\nLocation: https://example.invalid/sdk/push\r\nContent-Length: 0\r\n\r\n", false, "Redirect", null },
        { "a redirect status without a location", "HTTP/1.1 302 Found\r\nContent-Length: 0\r\n\r\n", false, "Status", null },
        { "a body cut short", "HTTP/1.1 200 OK\r\nContent-Length: 50\r\n\r\nhello", true, "Failed", null },
        { "a head cut short", "HTTP/1.1 200 OK\r\nContent-Le", true, "Failed", null },
        { "chunks cut short", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhel", true, "Failed", null },
        { "closed with no reply", string.Empty, true, "Failed", null },
        { "not HTTP", "SSH-2.0-server\r\n\r\n", false, "Failed", null },
        { "a bad chunk size", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n", false, "Failed", null },
        { "two lengths", "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Length: 3\r\n\r\nok", false, "Failed", null },
        { "a body at the bound", Ok(new string('x', 64)), false, "Failed", null },
        { "a head past the bound", "HTTP/1.1 200 OK\r\nX-Big: " + new string('x', KeptHttpGet.MaxHead) + "\r\nContent-Length: 0\r\n\r\n", false, "Failed", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_reads_as_its_framing_says(string what, string reply, bool close, string outcome, string? body)
    {
        using var server = new ScriptedServer(new Reply(reply, close));
        using var get = new KeptHttpGet(server.Uri(), null, maxBody: 64);

        Assert.True(Enum.Parse<KeptHttpGet.Outcome>(outcome) == get.Get(Timeout), what);
        if (body is not null)
        {
            Assert.Equal(body, Encoding.UTF8.GetString(get.Body));
        }

        // Nothing is asked twice: a fresh connection that failed is not tried again.
        Assert.Equal(1, server.Connections);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_server_that_says_nothing_is_given_up_at_the_time_out()
    {
        using var server = new ScriptedServer(new Reply(null));
        using var get = new KeptHttpGet(server.Uri(), null, maxBody: 64);

        Assert.Equal(KeptHttpGet.Outcome.Failed, get.Get(TimeSpan.FromMilliseconds(300)));
        // After a time-out the connection is given up, so a late reply cannot be taken for the
        // answer to the next poll.
        Assert.False(get.Connected);
    }

    [Fact]
    public void Polls_share_one_connection_with_the_request_made_once()
    {
        // The chunked reply sits in the middle on purpose: if its last chunk and closing blank
        // line were not read to the end, the leftover bytes would spoil the third reply on the
        // same connection.
        using var server = new ScriptedServer(new Reply(Ok("a")), new Reply("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n1\r\nb\r\n0\r\n\r\n"), new Reply(Ok("c")));
        var uri = server.Uri("/sdk/push?x=1");
        using var get = new KeptHttpGet(uri, null, maxBody: 64);

        var bodies = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(KeptHttpGet.Outcome.Ok, get.Get(Timeout));
            bodies.Add(Encoding.UTF8.GetString(get.Body));
        }

        Assert.Equal(["a", "b", "c"], bodies);
        Assert.Equal(1, server.Connections);
        // The whole head is compared, so an extra header, a lost query string or a Host without
        // its port fails the test.
        Assert.All(server.Requests, r => Assert.Equal($"GET /sdk/push?x=1 HTTP/1.1\r\nHost: 127.0.0.1:{uri.Port}\r\n\r\n", r));
    }

    [Theory]
    [InlineData("closed after its reply", true)]
    [InlineData("closed as the next request came", false)]
    public void A_kept_connection_the_server_dropped_is_opened_again(string what, bool closeAfterReply)
    {
        // In the first script the server closes right after replying, so the kept connection is
        // already dead at the next poll. In the second it takes the next request and closes
        // without a byte, so that request has to be sent again on a new connection. Both end with
        // "b" over two connections.
        using var server = closeAfterReply
            ? new ScriptedServer(new Reply(Ok("a"), Close: true), new Reply(Ok("b")))
            : new ScriptedServer(new Reply(Ok("a")), new Reply(string.Empty, Close: true), new Reply(Ok("b")));
        using var get = new KeptHttpGet(server.Uri(), null, maxBody: 64);

        Assert.Equal(KeptHttpGet.Outcome.Ok, get.Get(Timeout));
        if (closeAfterReply)
        {
            // The close is seen before the next poll.
            Thread.Sleep(100);
        }

        Assert.True(KeptHttpGet.Outcome.Ok == get.Get(Timeout), what);
        Assert.Equal("b", Encoding.UTF8.GetString(get.Body));
        Assert.Equal(2, server.Connections);
    }

    [Fact]
    public void A_kept_connection_that_fails_after_its_reply_began_is_not_asked_again()
    {
        // The second reply promises 9 bytes and closes after 2. Since a reply had begun, Get must
        // report Failed rather than ask again.
        using var server = new ScriptedServer(new Reply(Ok("a")), new Reply("HTTP/1.1 200 OK\r\nContent-Length: 9\r\n\r\nab", Close: true), new Reply(Ok("c")));
        using var get = new KeptHttpGet(server.Uri(), null, maxBody: 64);

        Assert.Equal(KeptHttpGet.Outcome.Ok, get.Get(Timeout));
        Assert.Equal(KeptHttpGet.Outcome.Failed, get.Get(Timeout));
        // Two requests for two calls show that there was no hidden retry; the third call then
        // opens a fresh connection and receives "c".
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(KeptHttpGet.Outcome.Ok, get.Get(Timeout));
        Assert.Equal("c", Encoding.UTF8.GetString(get.Body));
    }

    [Fact]
    public void Cookies_come_from_and_go_to_the_shared_jar()
    {
        var jar = new CookieContainer();
        using var server = new ScriptedServer(new Reply("HTTP/1.1 200 OK\r\nSet-Cookie: session=abc; Path=/\r\nContent-Length: 1\r\n\r\na"), new Reply(Ok("b")));
        using var get = new KeptHttpGet(server.Uri(), jar, maxBody: 64);

        Assert.Equal(KeptHttpGet.Outcome.Ok, get.Get(Timeout));
        Assert.Equal(KeptHttpGet.Outcome.Ok, get.Get(Timeout));

        // The jar is empty at the first request, so no Cookie header is sent; the second carries
        // what the first reply set, without its Path attribute.
        Assert.DoesNotContain("Cookie:", server.Requests[0], StringComparison.Ordinal);
        Assert.Contains("\r\nCookie: session=abc\r\n", server.Requests[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_dev_servers_push_endpoint_answers_over_one_kept_connection()
    {
        await using var dev = new DevServerHost(new DevServerOptions { HttpPort = 0, GamePort = 0 }) { LogSink = _ => { } };
        await dev.StartAsync();
        using var get = new KeptHttpGet(new Uri(dev.HttpBase + "/sdk/push"), new CookieContainer(), maxBody: 1 << 20);

        var types = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            if (i == 1)
            {
                // Set before the second of three polls, so only that one reads the kick-out. The
                // third is empty again because serving the push used up the switch.
                dev.Switches.Set("sdk-push-kickout");
            }

            Assert.Equal(KeptHttpGet.Outcome.Ok, get.Get(Timeout));
            Assert.True(get.Connected);
            types.Add(DesktopPlatformSdk.PushType(get.Body));
        }

        Assert.Equal([string.Empty, "appKickout", string.Empty], types);
    }
}
