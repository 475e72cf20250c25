/*
 * Checks that a reply body is read in full up to a byte limit and refused with
 * InvalidDataException beyond it, whether or not its length is declared. Small bodies come from
 * memory; the unbounded case uses a stream that counts the bytes it hands out, which shows how far
 * the reader went before it gave up.
 */
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

public sealed class BoundedBodyTests
{
    /// <summary>Endless zeros, as a hostile server that never ends its reply.</summary>
    private sealed class EndlessStream : Stream
    {
        /// <summary>
        /// Bytes handed out so far; it stays 0 if the body is never read.
        /// </summary>
        public long Served { get; private set; }

        public override bool CanRead => true;

        /// <summary>
        /// A stream that can't seek gives StreamContent no length to declare, so the reader has to
        /// find the limit by counting.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => Served; set => throw new NotSupportedException(); }

        /// <summary>
        /// Fills the whole request and never returns 0, the value that would mark the end of the
        /// stream.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            Served += count;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// 1024 bytes is the limit itself and still accepted; 1025 is one too many.
    /// </summary>
    [Theory]
    [InlineData(1024, true, true)]
    [InlineData(1025, true, false)]
    [InlineData(1024, false, true)]
    [InlineData(1025, false, false)]
    public async Task Replies_are_read_up_to_the_bound(int size, bool declared, bool accepted)
    {
        var content = new StreamContent(new MemoryStream(new byte[size]));
        if (!declared)
        {
            // A memory stream has a known length, which the content would declare by itself, so it
            // has to be taken away for these rows.
            content.Headers.ContentLength = null;
        }

        var read = BoundedBody.ReadAsync(content, 1024, CancellationToken.None);
        if (accepted)
        {
            Assert.Equal(size, (await read).Length);
        }
        else
        {
            var error = await Assert.ThrowsAsync<InvalidDataException>(() => read);
            Assert.Contains("bound of 1024 bytes", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task An_endless_reply_stops_just_past_the_bound()
    {
        var endless = new EndlessStream();
        await Assert.ThrowsAsync<InvalidDataException>(() => BoundedBody.ReadAsync(new StreamContent(endless), 1 << 20, CancellationToken.None));
        // The limit is 1 MiB, and up to 64 KiB more may have been read by then, which leaves room
        // for the last chunk to cross it.
        Assert.InRange(endless.Served, 1 << 20, (1 << 20) + (64 * 1024));
    }

    [Fact]
    public async Task A_declared_length_above_the_bound_is_refused_before_reading()
    {
        var endless = new EndlessStream();
        var content = new StreamContent(endless);
        // Declares 400 MiB against a limit of 1 MiB. The count of 0 below shows that the header
        // alone was enough to refuse it.
        content.Headers.ContentLength = 400L << 20;
        await Assert.ThrowsAsync<InvalidDataException>(() => BoundedBody.ReadAsync(content, 1 << 20, CancellationToken.None));
        Assert.Equal(0, endless.Served);
    }
}
