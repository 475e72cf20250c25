/*
 * Polls one http address over a socket that stays open between calls. Get sets a single deadline,
 * picks the request bytes, connects if no usable socket is held, sends, and lets ReadReply parse
 * the answer. Line and Fill supply the head from a shared receive buffer, and one of three body
 * readers copies the content into a separate body buffer. The connection survives only when the
 * reply ended at a known point with nothing left over, because the next reply is parsed from
 * wherever the buffer stands.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.Client.Platform;

/// <summary>
/// One fixed plain-http GET asked again and again over a kept-alive HTTP/1.1 connection. The request's bytes are
/// made once and the reply is read into kept buffers, so a poll on an open connection allocates nothing (cookies
/// aside: a jar that holds any is asked for the header each time). A connection the server closed, or one that
/// fails before any reply byte, is opened again once. Not thread-safe: one caller at a time.
/// </summary>
internal sealed class KeptHttpGet : IDisposable
{
    /// <summary>Longest reply head read, as the platform's HTTP handler allows.</summary>
    internal const int MaxHead = 64 * 1024;

    private readonly string _host;
    private readonly int _port;
    private readonly string _target;
    private readonly string _hostHeader;
    private readonly CookieContainer? _cookies;
    private readonly int _maxBody;
    private byte[] _request;
    private string? _cookieHeader;
    /// <summary>
    /// Receive buffer, doubled by Fill from 4096 bytes up to MaxHead. Bytes received but not yet
    /// consumed lie from _start up to, not including, _end.
    /// </summary>
    private byte[] _buffer = new byte[4096];
    private int _start;
    private int _end;
    /// <summary>
    /// Kept apart from the receive buffer so that Body stays readable after Close resets the
    /// latter.
    /// </summary>
    private byte[] _body = new byte[4096];
    private int _bodyLength;
    private Socket? _socket;
    /// <summary>
    /// In Stopwatch ticks; connecting, waiting for data and the second attempt all draw on it.
    /// </summary>
    private long _deadline;
    /// <summary>
    /// Bytes received since ReadReply began; tells a silent connection from one that broke off
    /// inside the status line.
    /// </summary>
    private int _received;

    public KeptHttpGet(Uri uri, CookieContainer? cookies, int maxBody)
    {
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException("plain http only", nameof(uri));
        }

        Uri = uri;
        _host = uri.IdnHost;
        _port = uri.Port;
        _target = uri.PathAndQuery;
        var host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + _host + "]" : _host;
        _hostHeader = uri.IsDefaultPort ? host : host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _cookies = cookies;
        _maxBody = maxBody;
        _request = Request(null);
    }

    public enum Outcome
    {
        /// <summary>A 2xx reply; <see cref="Body"/> holds its body.</summary>
        Ok,

        /// <summary>A reply whose status is neither success nor a redirect.</summary>
        Status,

        /// <summary>A redirect with a location (the caller may follow it another way).</summary>
        Redirect,

        /// <summary>No usable reply: unreachable, closed, timed out, malformed, or a body of <c>maxBody</c> or more.</summary>
        Failed,
    }

    public Uri Uri { get; }

    /// <summary>The last reply's status (0 when none came).</summary>
    public int StatusCode { get; private set; }

    /// <summary>The last 2xx reply's body, valid until the next <see cref="Get"/>.</summary>
    public ReadOnlySpan<byte> Body => _body.AsSpan(0, _bodyLength);

    /// <summary>Whether a connection is held for the next call.</summary>
    internal bool Connected => _socket is not null;

    /// <summary>Sends the request and reads the whole reply within <paramref name="timeout"/>, connect included.</summary>
    public Outcome Get(TimeSpan timeout)
    {
        _deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        StatusCode = 0;
        _bodyLength = 0;
        var request = CurrentRequest();
        // At most two passes: the second always starts without a socket, so reused is false and a
        // failure there ends the loop.
        for (var attempt = 0; ; attempt++)
        {
            var reused = _socket is not null && !Stale();
            if (!reused)
            {
                Close();
                if (!Connect())
                {
                    return Outcome.Failed;
                }
            }

            var sent = SendAll(request);
            var heard = false;
            var outcome = sent ? ReadReply(out heard) : Outcome.Failed;
            if (outcome != Outcome.Failed)
            {
                return outcome;
            }

            // Closing before the retry decision forces the next pass to connect afresh, and leaves
            // no half-read reply for a later call.
            Close();

            // A kept connection the server dropped as the request went out: once more on a new one.
            if (!reused || attempt > 0 || (sent && heard) || Remaining() <= 0)
            {
                return Outcome.Failed;
            }
        }
    }

    public void Dispose() => Close();

    private byte[] CurrentRequest()
    {
        // The count covers the whole jar, so an empty jar skips the header lookup. If a cookie was
        // sent before, the plain request is rebuilt once.
        if (_cookies is not { Count: > 0 })
        {
            if (_cookieHeader is not null)
            {
                _cookieHeader = null;
                _request = Request(null);
            }

            return _request;
        }

        var header = _cookies.GetCookieHeader(Uri);
        // The lookup gives an empty string when no cookie matches this address; that equals a null
        // _cookieHeader here, so the bytes are rebuilt only on a real change.
        if (!string.Equals(header, _cookieHeader ?? string.Empty, StringComparison.Ordinal))
        {
            _cookieHeader = header.Length > 0 ? header : null;
            _request = Request(_cookieHeader);
        }

        return _request;
    }

    private byte[] Request(string? cookie) => Encoding.ASCII.GetBytes(
        "GET " + _target + " HTTP/1.1\r\nHost: " + _hostHeader + "\r\n" + (cookie is null ? string.Empty : "Cookie: " + cookie + "\r\n") + "\r\n");

    private long Remaining() => _deadline - Stopwatch.GetTimestamp();

    private int RemainingMicroseconds()
    {
        var left = Remaining();
        // Poll takes an int of microseconds, so longer waits are capped at about 35 minutes. Less
        // than one microsecond rounds to 0, which callers treat as expired.
        return left <= 0 ? 0 : (int)Math.Min(int.MaxValue, left * 1_000_000 / Stopwatch.Frequency);
    }

    /// <summary>An idle kept connection that reads as ready has been closed by the server (or sent what nobody asked).</summary>
    private bool Stale()
    {
        try
        {
            // Unconsumed bytes would be taken for the start of the next reply. The zero timeout
            // makes the poll a check, not a wait.
            return _start != _end || _socket!.Poll(0, SelectMode.SelectRead);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    private bool Connect()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var left = RemainingMicroseconds();
        if (left <= 0)
        {
            socket.Dispose();
            return false;
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromMicroseconds(left));
        try
        {
            // The blocking Connect takes no timeout, so the timer disposes the socket under it;
            // the exception this raises becomes false in the catch below.
            using (timeout.Token.Register(static s => ((Socket)s!).Dispose(), socket))
            {
                socket.Connect(_host, _port);
            }

            // The timer can fire just as Connect succeeds, leaving a disposed socket that must not
            // be kept. The registration has ended by now, so it can't dispose the socket later.
            if (timeout.IsCancellationRequested)
            {
                socket.Dispose();
                return false;
            }

            // Microseconds to milliseconds, so 2,500,000 gives 2500. At least 1, because 0 would
            // mean no timeout at all.
            socket.SendTimeout = Math.Max(1, left / 1000);
            _socket = socket;
            _start = _end = 0;
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or IOException)
        {
            socket.Dispose();
            return false;
        }
    }

    private void Close()
    {
        _socket?.Dispose();
        _socket = null;
        _start = _end = 0;
    }

    private bool SendAll(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            // The socket may accept only part of the bytes; the loop sends the rest.
            var sent = _socket!.Send(bytes, SocketFlags.None, out var error);
            if (error != SocketError.Success || sent <= 0)
            {
                return false;
            }

            bytes = bytes[sent..];
        }

        return true;
    }

    /// <summary>Receives more bytes after what is held; false on close, error or the deadline.</summary>
    private bool Fill()
    {
        // Room must be made first, since a receive into an empty span would return 0 and look like
        // a close. Sliding or resizing moves the held bytes, so positions from an earlier Line
        // call don't hold after this.
        if (_end == _buffer.Length)
        {
            if (_start > 0)
            {
                _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                _end -= _start;
                _start = 0;
            }
            else if (_buffer.Length >= MaxHead)
            {
                return false;
            }
            else
            {
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }
        }

        var left = RemainingMicroseconds();
        // Poll also returns true when the peer has closed; the receive below then gives 0 and the
        // result is false.
        if (left <= 0 || !_socket!.Poll(left, SelectMode.SelectRead))
        {
            return false;
        }

        var read = _socket.Receive(_buffer.AsSpan(_end), SocketFlags.None, out var error);
        if (error != SocketError.Success || read <= 0)
        {
            return false;
        }

        _end += read;
        _received += read;
        return true;
    }

    /// <summary>One CRLF-ended line from the held bytes, read as needed; false when the line runs past the head's bound.</summary>
    private bool Line(ref int taken, out int from, out int length)
    {
        while (true)
        {
            // The search restarts at the first unread byte after every Fill, so a CR and LF that
            // arrive in separate receives are still matched.
            var at = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8);
            if (at >= 0)
            {
                from = _start;
                length = at;
                _start += at + 2;
                // The caller's running total includes line ends: "A: b" adds 6. That bounds the
                // whole head, not just one line.
                taken += at + 2;
                return taken <= MaxHead;
            }

            if (taken + (_end - _start) > MaxHead || !Fill())
            {
                from = length = 0;
                return false;
            }
        }
    }

    private Outcome ReadReply(out bool heard)
    {
        heard = false;
        _received = 0;
        while (true)
        {
            var taken = 0;
            if (!Line(ref taken, out var from, out var length))
            {
                // Even a fragment of a status line counts as heard, which stops Get from repeating
                // a request the server has begun to answer.
                heard = _received > 0;
                return Outcome.Failed;
            }

            heard = true;
            // This span points into the receive buffer and is good only until the next Line call,
            // so code and keepAlive are taken from it first. "HTTP/1.1 200" passes at exactly 12
            // bytes without a reason; "HTTP/1.1 2000" fails on its 13th byte.
            var status = _buffer.AsSpan(from, length);

            // "HTTP/1.x NNN reason"
            if (status.Length < 12 || !status.StartsWith("HTTP/1."u8) || (status[7] != (byte)'0' && status[7] != (byte)'1')
                || status[8] != (byte)' ' || !char.IsAsciiDigit((char)status[9]) || !char.IsAsciiDigit((char)status[10])
                || !char.IsAsciiDigit((char)status[11]) || (status.Length > 12 && status[12] != (byte)' '))
            {
                return Outcome.Failed;
            }

            var code = ((status[9] - '0') * 100) + ((status[10] - '0') * 10) + (status[11] - '0');
            // HTTP/1.1 keeps the connection by default, HTTP/1.0 only if a Connection header says
            // so.
            var keepAlive = status[7] == (byte)'1';
            long contentLength = -1;
            bool chunked = false, location = false;
            while (true)
            {
                if (!Line(ref taken, out from, out length))
                {
                    return Outcome.Failed;
                }

                if (length == 0)
                {
                    break;
                }

                var header = _buffer.AsSpan(from, length);
                var colon = header.IndexOf((byte)':');
                // Refuses an empty name and a folded continuation line, which starts with a space
                // or tab.
                if (colon <= 0 || header[0] is (byte)' ' or (byte)'\t')
                {
                    return Outcome.Failed;
                }

                var name = header[..colon];
                var value = header[(colon + 1)..].Trim(" \t"u8);
                if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8))
                {
                    // A repeated length is accepted only if it agrees with the first; two
                    // different ones would leave the body's end unknown.
                    if (!TryLength(value, out var n) || (contentLength >= 0 && contentLength != n))
                    {
                        return Outcome.Failed;
                    }

                    contentLength = n;
                }
                else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8))
                {
                    // Any other coding than chunked last runs to the close.
                    chunked = value.Length >= 7 && Ascii.EqualsIgnoreCase(value[^7..], "chunked"u8);
                    keepAlive &= chunked;
                }
                else if (Ascii.EqualsIgnoreCase(name, "Connection"u8))
                {
                    if (ContainsToken(value, "close"u8))
                    {
                        keepAlive = false;
                    }
                    else if (ContainsToken(value, "keep-alive"u8))
                    {
                        keepAlive = true;
                    }
                }
                else if (Ascii.EqualsIgnoreCase(name, "Location"u8))
                {
                    location = value.Length > 0;
                }
                else if (_cookies is not null && Ascii.EqualsIgnoreCase(name, "Set-Cookie"u8))
                {
                    try
                    {
                        // Latin1 turns each byte into one character, so nothing is lost in
                        // decoding. Cookies are stored whatever the status, and CurrentRequest
                        // picks them up on the next Get.
                        _cookies.SetCookies(Uri, Encoding.Latin1.GetString(value));
                    }
                    catch (CookieException)
                    {
                        // A cookie the jar refuses is dropped, as the handler drops it.
                    }
                }
            }

            StatusCode = code;
            if (code is >= 100 and < 200)
            {
                // An interim reply: its final one follows (an upgrade is not something a GET of ours asks for).
                if (code == 101)
                {
                    return Outcome.Failed;
                }

                // The buffer now stands just after the interim head, where the next status line
                // begins with a fresh size count.
                continue;
            }

            if (code is < 200 or >= 300)
            {
                // The body of such a reply is not read, so its bytes would otherwise be left in
                // front of the next reply.
                Close();
                // A 302 with a Location gives Redirect; a 302 without one, or a 304, gives Status.
                return (code is 300 or 301 or 302 or 303 or 307 or 308) && location ? Outcome.Redirect : Outcome.Status;
            }

            // The order matters: a 204 has no body whatever its headers say, chunked framing wins
            // over a Content-Length, and with neither the body ends when the server closes.
            var read = code is 204 or 304 ? ReadBody(0)
                : chunked ? ReadChunked()
                : contentLength >= 0 ? ReadBody(contentLength)
                : ReadToClose();
            if (!read)
            {
                return Outcome.Failed;
            }

            // Bytes left past the end of the reply also force a close, since the next call would
            // parse them as its status line.
            if (!keepAlive || (contentLength < 0 && !chunked && code is not (204 or 304)) || _start != _end)
            {
                Close();
            }

            return Outcome.Ok;
        }
    }

    private static bool TryLength(ReadOnlySpan<byte> value, out long n)
    {
        n = 0;
        // Eighteen digits stay below the largest long, so the sum in the loop can't overflow.
        if (value.IsEmpty || value.Length > 18)
        {
            return false;
        }

        foreach (var b in value)
        {
            if (!char.IsAsciiDigit((char)b))
            {
                return false;
            }

            n = (n * 10) + (b - '0');
        }

        return true;
    }

    private static bool ContainsToken(ReadOnlySpan<byte> value, ReadOnlySpan<byte> token)
    {
        foreach (var part in value.Split((byte)','))
        {
            // Whole list items are compared, so "Keep-Alive, Close" contains close but "closed"
            // does not.
            if (Ascii.EqualsIgnoreCase(value[part].Trim(" \t"u8), token))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Appends the next <paramref name="count"/> bytes of the reply to the body.</summary>
    private bool ReadBody(long count)
    {
        // Checked in long arithmetic before anything is copied, which also makes the cast to int
        // below exact. With a _maxBody of 10, nine bytes pass and ten fail.
        if (_bodyLength + count >= _maxBody)
        {
            return false;
        }

        var need = _bodyLength + (int)count;
        if (need > _body.Length)
        {
            // Doubling limits the number of copies: a need of 5000 grows 4096 to 8192, while a
            // need of 20000 is allocated as such.
            Array.Resize(ref _body, Math.Max(need, _body.Length * 2));
        }

        while (count > 0)
        {
            // Held bytes, often received along with the head, are used up before the socket is
            // read again.
            if (_start == _end && !Fill())
            {
                return false;
            }

            var take = (int)Math.Min(count, _end - _start);
            _buffer.AsSpan(_start, take).CopyTo(_body.AsSpan(_bodyLength));
            _start += take;
            _bodyLength += take;
            count -= take;
        }

        if (_start == _end)
        {
            // Rewinding the empty buffer gives the next receive its full length without sliding.
            _start = _end = 0;
        }

        return true;
    }

    private bool ReadChunked()
    {
        var taken = 0;
        while (true)
        {
            if (!Line(ref taken, out var from, out var length))
            {
                return false;
            }

            // Restarted for each chunk, so the head's bound limits the framing lines and not the
            // length of the body.
            taken = 0;
            var line = _buffer.AsSpan(from, length);
            var ext = line.IndexOf((byte)';');
            var size = (ext >= 0 ? line[..ext] : line).Trim(" \t"u8);
            // "1A;x=y" gives 26. Eight hex digits can set the sign bit, as FFFFFFFF parses to -1,
            // hence the test for negatives.
            if (size.IsEmpty || size.Length > 8 || !int.TryParse(size, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var n) || n < 0)
            {
                return false;
            }

            if (n == 0)
            {
                // Trailers, then the empty line.
                do
                {
                    // Trailers are read and dropped, to leave the buffer at the end of the reply.
                    if (!Line(ref taken, out _, out length))
                    {
                        return false;
                    }
                }
                while (length > 0);

                if (_start == _end)
                {
                    _start = _end = 0;
                }

                return true;
            }

            // The data must be followed directly by a line end; anything before it means the chunk
            // size was wrong.
            if (!ReadBody(n) || !Line(ref taken, out _, out length) || length != 0)
            {
                return false;
            }
        }
    }

    private bool ReadToClose()
    {
        while (true)
        {
            // Moves what is held into the body and rewinds the buffer, so the receive below always
            // has room and a 0 from it can only mean the close.
            if (!ReadBody(_end - _start))
            {
                return false;
            }

            var left = RemainingMicroseconds();
            // Fill is not used here because it reports a close as failure, while here the close is
            // the proper end. Running out of time still fails, as the body may be incomplete.
            if (left <= 0 || !_socket!.Poll(left, SelectMode.SelectRead))
            {
                return false;
            }

            var room = _buffer.Length - _end;
            var read = _socket.Receive(_buffer.AsSpan(_end, room), SocketFlags.None, out var error);
            if (error != SocketError.Success || read < 0)
            {
                return false;
            }

            if (read == 0)
            {
                return true;
            }

            _end += read;
        }
    }
}
