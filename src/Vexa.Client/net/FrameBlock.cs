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

    private FrameBlock(byte[] bytes, bool shared)
    {
        Bytes = bytes;
        Shared = shared;
    }

    public byte[] Bytes { get; }

    /// <summary>A block of <see cref="Size"/> bytes, reused; otherwise one frame's rented array.</summary>
    public bool Shared { get; }

    /// <summary>Bytes written so far (reader).</summary>
    public int Used { get; private set; }

    /// <summary>Frames written since the block was taken (reader).</summary>
    public int Frames { get; private set; }

    public int Room => Bytes.Length - Used;

    public static FrameBlock NewShared() => new(new byte[Size], shared: true);

    /// <summary>A block for one long frame, over an array from the shared pool.</summary>
    public static FrameBlock Dedicated(int length) =>
        new(System.Buffers.ArrayPool<byte>.Shared.Rent(length), shared: false);

    /// <summary>Copies a frame in (reader); returns its offset.</summary>
    public int Write(ReadOnlySpan<byte> frame)
    {
        var offset = Used;
        frame.CopyTo(Bytes.AsSpan(offset));
        Used = offset + frame.Length;
        Frames++;
        return offset;
    }

    /// <summary>The reader is done writing: true when every frame was already dispatched.</summary>
    public bool Seal() => Interlocked.Add(ref _outstanding, Frames) == 0;

    /// <summary>The main thread dispatched this many of its frames: true when the block is sealed and done.</summary>
    public bool Dispatched(int frames) => Interlocked.Add(ref _outstanding, -frames) == 0;

    /// <summary>Makes a done shared block empty for the reader; a dedicated one gives its array back instead.</summary>
    public bool Reuse()
    {
        if (!Shared)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(Bytes);
            return false;
        }

        Used = 0;
        Frames = 0;
        return true;
    }
}

/// <summary>A queued link event: a frame's place in a block, or an event's own buffer.</summary>
internal readonly record struct LinkEvent(int Code, ByteBuffer? Buffer, FrameBlock? Block, int Offset, int Length)
{
    /// <summary>Bytes the event holds, for the byte bound.</summary>
    public long HeldBytes => Block is not null ? Length : Buffer!.HeldBytes;
}
