namespace Vexa.Client.Net;

/// <summary>
/// Bytes of received frames, packed one after another by the socket reader and read by the main thread
/// through views. Each side counts on one number: the reader adds the frames it wrote when it moves on to
/// another block (sealing this one), the main thread takes off the frames it dispatched; whichever brings it to
/// zero owns the block again, so it goes back to the reader without a lock per frame.
/// </summary>
internal sealed class FrameBlock
{
    /// <summary>Size of a shared block.</summary>
    public const int Size = 16 * 1024;

    /// <summary>Frames longer than this get a block of their own, rented for them.</summary>
    public const int MaxPackedFrame = 4096;

    private int _outstanding;

    private FrameBlock(byte[] bytes, bool shared, int length)
    {
        Bytes = bytes;
        Shared = shared;
        Length = length;
    }

    // Only what both threads read lives here; the reader keeps its place in the block it fills itself, so its
    // writes frame after frame do not take this object's cache line from the main thread.
    public byte[] Bytes { get; }

    /// <summary>A block of <see cref="Size"/> bytes, reused; otherwise one frame's rented array.</summary>
    public bool Shared { get; }

    /// <summary>The length of a dedicated block's frame.</summary>
    public int Length { get; }

    public static FrameBlock NewShared() => new(new byte[Size], shared: true, Size);

    /// <summary>A block for one long frame, over an array from the shared pool.</summary>
    public static FrameBlock Dedicated(int length) =>
        new(System.Buffers.ArrayPool<byte>.Shared.Rent(length), shared: false, length);

    /// <summary>The reader is done writing <paramref name="frames"/> frames: true when every one was already dispatched.</summary>
    public bool Seal(int frames) => Interlocked.Add(ref _outstanding, frames) == 0;

    /// <summary>The main thread dispatched this many of its frames: true when the block is sealed and done.</summary>
    public bool Dispatched(int frames) => Interlocked.Add(ref _outstanding, -frames) == 0;

    /// <summary>True when a done block may be filled again; a dedicated one gives its array back instead.</summary>
    public bool Reuse()
    {
        if (!Shared)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(Bytes);
            return false;
        }

        return true;
    }
}

/// <summary>
/// A queued link event: a frame's place in a block, or an event's own buffer. Sixteen bytes, since the main
/// thread reads every one of them from memory the reader wrote.
/// </summary>
internal readonly struct LinkEvent
{
    private readonly object _payload;
    private readonly ushort _offset;
    private readonly ushort _length;

    private LinkEvent(int code, object payload, int offset, int length)
    {
        Code = code;
        _payload = payload;
        _offset = (ushort)offset;
        _length = (ushort)length;
    }

    public int Code { get; }

    /// <summary>The event's own buffer, when it is not a frame in a block.</summary>
    public ByteBuffer? Buffer => _payload as ByteBuffer;

    public FrameBlock? Block => _payload as FrameBlock;

    public int Offset => _offset;

    public int Length => _payload is FrameBlock { Shared: false } own ? own.Length : _length;

    /// <summary>Bytes the event holds, for the byte bound.</summary>
    public long HeldBytes => _payload is ByteBuffer buffer ? buffer.HeldBytes : Length;

    public static LinkEvent Own(int code, ByteBuffer buffer) => new(code, buffer, 0, 0);

    /// <summary>A frame in a shared block (offsets and lengths within it fit 16 bits), or a dedicated block's one frame.</summary>
    public static LinkEvent Frame(int code, FrameBlock block, int offset, int length) =>
        new(code, block, block.Shared ? offset : 0, block.Shared ? length : 0);
}
