using System.Buffers.Binary;

namespace Vexa.Client.Net;

/// <summary>
/// Cuts whole frames (32-bit little-endian body length, 16-bit id, body) out of a received byte
/// stream and keeps only the start of an incomplete frame between reads. Single-threaded: the socket
/// client feeds it from its one outstanding read.
/// </summary>
internal sealed class FrameCutter
{
    /// <summary>Default bound on a frame body: 16 MiB.</summary>
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;

    private const int HeaderLength = 4;
    private const int IdLength = 2;

    private byte[] _buffer;
    private int _count;

    public FrameCutter(int maxBodyLength = DefaultMaxBodyLength, int initialCapacity = 16 * 1024)
    {
        if (maxBodyLength < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBodyLength));
        }

        MaxBodyLength = maxBodyLength;
        _buffer = new byte[Math.Max(initialCapacity, HeaderLength + IdLength)];
    }

    /// <summary>The largest body length accepted; a longer one fails the stream.</summary>
    public int MaxBodyLength { get; }

    /// <summary>Bytes held back as the start of an incomplete frame.</summary>
    public int Pending => _count;

    /// <summary>Forgets any incomplete frame, so a new connection starts clean.</summary>
    public void Reset() => _count = 0;

    /// <summary>Receives one frame's id and body (L + 2 bytes), valid only during the call.</summary>
    public delegate void FrameHandler(ReadOnlySpan<byte> frame);

    /// <summary>
    /// Appends the bytes and hands each whole frame's id and body to <paramref name="onFrame"/>, in order. A
    /// length below 0 or above the bound throws <see cref="InvalidDataException"/>; the stream cannot be
    /// resynchronised after that.
    /// </summary>
    public void Append(ReadOnlySpan<byte> data, FrameHandler onFrame)
    {
        if (_count == 0)
        {
            // Nothing held back: frames are cut straight from the read and only its incomplete tail is kept.
            int used = 0;
            try
            {
                Cut(data, onFrame, ref used);
            }
            finally
            {
                Keep(data[used..]);
            }

            return;
        }

        EnsureCapacity((long)_count + data.Length);
        data.CopyTo(_buffer.AsSpan(_count));
        _count += data.Length;

        int position = 0;
        try
        {
            Cut(_buffer.AsSpan(0, _count), onFrame, ref position);
        }
        finally
        {
            Compact(position);
        }
    }

    // Hands on every whole frame from position on; position ends after the last one handed on, or at the end
    // when a length is out of bounds (the rest is then worthless).
    private void Cut(ReadOnlySpan<byte> bytes, FrameHandler onFrame, ref int position)
    {
        while (bytes.Length - position >= HeaderLength + IdLength)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[position..]);
            if (length < 0 || length > MaxBodyLength)
            {
                position = bytes.Length;
                throw new InvalidDataException(
                    $"frame length {length} is outside 0..{MaxBodyLength}");
            }

            long frameEnd = (long)position + HeaderLength + IdLength + length;
            if (frameEnd > bytes.Length)
            {
                break;
            }

            var frame = bytes.Slice(position + HeaderLength, IdLength + length);
            position = (int)frameEnd;
            onFrame(frame);
        }
    }

    private void Keep(ReadOnlySpan<byte> rest)
    {
        if (rest.IsEmpty)
        {
            return;
        }

        EnsureCapacity(rest.Length);
        rest.CopyTo(_buffer);
        _count = rest.Length;
    }

    private void Compact(int position)
    {
        if (position == 0)
        {
            return;
        }

        int rest = _count - position;
        if (rest > 0)
        {
            Buffer.BlockCopy(_buffer, position, _buffer, 0, rest);
        }

        _count = rest;
    }

    private void EnsureCapacity(long needed)
    {
        if (needed <= _buffer.Length)
        {
            return;
        }

        long size = Math.Max(needed, Math.Min((long)_buffer.Length * 2, Array.MaxLength));
        if (size > Array.MaxLength)
        {
            throw new InvalidDataException($"receive buffer of {needed} bytes is too large");
        }

        Array.Resize(ref _buffer, (int)size);
    }
}
