using System.Buffers.Binary;
using System.Text;

namespace Vexa.Client.Net;

/// <summary>
/// The binary container shared by the scripts and the game-server link. A buffer either writes
/// (made empty, growable) or reads (made over fixed bytes). Integers are little-endian, floats and
/// doubles big-endian, strings carry a 16-bit byte count.
/// </summary>
public sealed partial class ByteBuffer
{
    /// <summary>The most UTF-8 bytes a string may have, since its count is 16 bits wide.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Message buffers of received frames are views over the bytes the socket reader packed: the host hands them
    // to the scripts and takes them back once "Network.OnSocket" returns, so a stream of frames makes no garbage.
    private MemoryStream? _writer;
    private byte[]? _data;
    private int _length;
    private int _position;
    private bool _closed;
    private bool _pooled;

    // A read buffer reads _data from _start up to _length.
    private int _start;

    /// <summary>Makes an empty write buffer.</summary>
    public ByteBuffer()
    {
        _writer = RentWriter();
    }

    /// <summary>Makes a read buffer over the bytes, or a write buffer when they are missing.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _writer = RentWriter();
        }
        else
        {
            _data = data;
            _length = data.Length;
        }
    }

    private ByteBuffer(bool pooled)
    {
        _pooled = pooled;
    }

    /// <summary>A reusable read buffer, closed until <see cref="View"/> hands it out.</summary>
    internal static ByteBuffer NewPooled() => new(pooled: true) { _closed = true };

    /// <summary>Makes a reusable buffer read <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    internal void View(byte[] data, int offset, int length)
    {
        _data = data;
        _start = offset;
        _position = offset;
        _length = offset + length;
        _closed = false;
    }

    /// <summary>A reusable read buffer holding one 16-bit code, as the link's closing and ping events carry.</summary>
    internal static ByteBuffer RentCode(int code)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)code);
        var buffer = NewPooled();
        buffer.View(bytes, 0, bytes.Length);
        return buffer;
    }

    /// <summary>
    /// Takes a reusable buffer back once the scripts are done with it: it reads as closed until it is handed out
    /// again. True when it may be handed out again; buffers the host did not make reusable, or closed ones, are
    /// left alone.
    /// </summary>
    internal bool Recycle()
    {
        if (!_pooled || _closed)
        {
            return false;
        }

        _data = null;
        _closed = true;
        return true;
    }

    /// <summary>The stream's length in bytes.</summary>
    public long Length
    {
        get
        {
            ThrowIfClosed();
            return _writer?.Length ?? (_length - _start);
        }
    }

    /// <summary>Bytes the buffer holds, for the bound of the event queue; 0 once closed. Never throws.</summary>
    internal long HeldBytes => _data is not null ? _length - _start : _writer?.Length ?? 0;

    public void WriteByte(byte v) => Writer().WriteByte(v);

    public void WriteShort(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, v);
        Writer().Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        Writer().Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        Writer().Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer().Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer().Write(b);
    }

    /// <summary>
    /// Appends a 16-bit byte count and the UTF-8 bytes. A text over 65535 bytes is refused before
    /// anything is written, since its count would not fit.
    /// </summary>
    public void WriteString(string? v)
    {
        var writer = Writer();
        var bytes = Utf8.GetBytes(v ?? string.Empty);
        if (bytes.Length > MaxStringBytes)
        {
            throw new ArgumentException(
                $"string of {bytes.Length} UTF-8 bytes is longer than {MaxStringBytes}", nameof(v));
        }

        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)bytes.Length);
        writer.Write(b);
        writer.Write(bytes);
    }

    /// <summary>Appends the bytes as they are, with no count.</summary>
    public void WriteBytes(byte[]? v)
    {
        var writer = Writer();
        if (v is not null)
        {
            writer.Write(v);
        }
    }

    /// <summary>Appends a script byte string as it is, with no count.</summary>
    public void WriteBuffer(byte[]? strBuffer) => WriteBytes(strBuffer);

    /// <summary>Appends the bytes as they are, with no count (a script byte string read in place).</summary>
    internal void WriteSpan(ReadOnlySpan<byte> bytes) => Writer().Write(bytes);

    public byte ReadByte() => Take(1)[0];

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads a 16-bit count and that many bytes as UTF-8; a count past the end yields what remains.</summary>
    public string ReadString()
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return Utf8.GetString(TakeUpTo(count));
    }

    /// <summary>Reads a 32-bit count and that many bytes.</summary>
    public byte[] ReadBytes()
    {
        int count = ReadInt();
        if (count < 0)
        {
            throw new InvalidDataException($"negative byte count {count}");
        }

        return TakeUpTo(count).ToArray();
    }

    /// <summary>Reads a 32-bit count and that many bytes, for the scripts as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Every byte from the position to the end, with no count.</summary>
    public byte[] ReadPbBuffer() => ReadRest().ToArray();

    /// <summary>What <see cref="ReadPbBuffer"/> returns, as a view valid until the buffer is closed or recycled.</summary>
    internal ReadOnlySpan<byte> ReadRest()
    {
        var data = Reader();
        var rest = data.AsSpan(_position, _length - _position);
        _position = _length;
        return rest;
    }

    /// <summary>A copy of the whole stream from byte 0, whatever the position.</summary>
    public byte[] ToBytes()
    {
        ThrowIfClosed();
        if (_writer is not null)
        {
            _writer.Flush();
            return _writer.ToArray();
        }

        return _data!.AsSpan(_start, _length - _start).ToArray();
    }

    public void Flush()
    {
        ThrowIfClosed();
        _writer?.Flush();
    }

    public void SeekToBegin()
    {
        ThrowIfClosed();
        if (_writer is not null)
        {
            _writer.Position = 0;
        }
        else
        {
            _position = _start;
        }
    }

    /// <summary>The whole stream from byte 0, as <see cref="ToBytes"/> copies it; valid until the next write or close.</summary>
    internal ReadOnlySpan<byte> WrittenBytes
    {
        get
        {
            ThrowIfClosed();
            return _writer is not null ? _writer.GetBuffer().AsSpan(0, (int)_writer.Length) : _data!.AsSpan(_start, _length - _start);
        }
    }

    /// <summary>Drops the stream; every later operation fails.</summary>
    public void Close()
    {
        if (_writer is { } writer)
        {
            ReturnWriter(writer);
        }

        _writer = null;
        _data = null;
        _closed = true;
    }

    // Write streams of closed buffers are handed to the next write buffer (a message sent closes its buffer), so
    // a steady trickle of requests makes no new streams; only this class ever sees them.
    private const int MaxKeptWriters = 16;
    private const int MaxKeptWriterBytes = 64 * 1024;
    private static readonly Stack<MemoryStream> KeptWriters = new();

    private static MemoryStream RentWriter()
    {
        lock (KeptWriters)
        {
            if (KeptWriters.TryPop(out var writer))
            {
                return writer;
            }
        }

        return new MemoryStream();
    }

    private static void ReturnWriter(MemoryStream writer)
    {
        if (writer.Capacity > MaxKeptWriterBytes)
        {
            return;
        }

        writer.SetLength(0);
        lock (KeptWriters)
        {
            if (KeptWriters.Count < MaxKeptWriters)
            {
                KeptWriters.Push(writer);
            }
        }
    }

    private MemoryStream Writer()
    {
        ThrowIfClosed();
        return _writer ?? throw new InvalidOperationException("ByteBuffer is a read buffer; it cannot be written");
    }

    private byte[] Reader()
    {
        ThrowIfClosed();
        return _data ?? throw new InvalidOperationException("ByteBuffer is a write buffer; it cannot be read");
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        var data = Reader();
        if (_length - _position < n)
        {
            throw new EndOfStreamException("end of stream");
        }

        var span = data.AsSpan(_position, n);
        _position += n;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int n)
    {
        var data = Reader();
        int count = Math.Min(n, _length - _position);
        var span = data.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private void ThrowIfClosed()
    {
        if (_closed)
        {
            throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer is closed");
        }
    }
}
