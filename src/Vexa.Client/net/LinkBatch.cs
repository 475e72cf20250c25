namespace Vexa.Client.Net;

/// <summary>
/// The link events one socket read gave, in order, handed to the sink in one piece. Frames are copied into
/// blocks the batch fills read after read; it also keeps the blocks the sink gave back, so the reader takes no
/// lock and makes no object per frame. Owned by one read loop.
/// </summary>
internal sealed class LinkBatch
{
    private const int MaxSpareBlocks = 64;

    private LinkEvent[] _events = new LinkEvent[64];
    private int _count;
    private FrameBlock? _block;
    private byte[] _blockBytes = [];
    private int _used;
    private int _frames;
    private List<FrameBlock> _spare = new();

    public int Count => _count;

    public ReadOnlySpan<LinkEvent> Events => _events.AsSpan(0, _count);

    /// <summary>An event with its own buffer.</summary>
    public void Add(int code, ByteBuffer buffer) => Append(LinkEvent.Own(code, buffer));

    /// <summary>An event carrying a copy of the frame's bytes.</summary>
    public void AddFrame(int code, ReadOnlySpan<byte> frame)
    {
        if (frame.Length > FrameBlock.MaxPackedFrame)
        {
            var own = FrameBlock.Dedicated(frame.Length);
            frame.CopyTo(own.Bytes);
            Append(LinkEvent.Frame(code, own, 0, frame.Length));
            own.Seal(1);
            return;
        }

        if (_block is null || _blockBytes.Length - _used < frame.Length)
        {
            Seal();
            _block = TakeSpare();
            _blockBytes = _block.Bytes;
        }

        var offset = _used;
        frame.CopyTo(_blockBytes.AsSpan(offset));
        _used = offset + frame.Length;
        _frames++;
        Append(LinkEvent.Frame(code, _block, offset, frame.Length));
    }

    /// <summary>An event carrying one 16-bit code.</summary>
    public void AddCode(int code)
    {
        Span<byte> bytes = stackalloc byte[2];
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)code);
        AddFrame(code, bytes);
    }

    /// <summary>The event as a buffer of its own, for a sink that takes events one by one; its frame counts as dispatched.</summary>
    public ByteBuffer Detach(in LinkEvent ev)
    {
        if (ev.Block is not { } block)
        {
            return ev.Buffer!;
        }

        var buffer = new ByteBuffer(block.Bytes.AsSpan(ev.Offset, ev.Length).ToArray());
        if (block.Dispatched(1))
        {
            GiveBack(block);
        }

        return buffer;
    }

    /// <summary>Forgets the events once they are handed over.</summary>
    public void Clear()
    {
        Array.Clear(_events, 0, _count);
        _count = 0;
    }

    /// <summary>No more frames go into the current block (the read loop ends, or the block is full).</summary>
    public void Seal()
    {
        if (_block is { } block)
        {
            var frames = _frames;
            _block = null;
            _blockBytes = [];
            _used = 0;
            _frames = 0;
            if (block.Seal(frames))
            {
                GiveBack(block);
            }
        }
    }

    /// <summary>
    /// Takes the blocks the sink gave back into the spares (under the sink's lock): a swap of lists when the
    /// spares are used up, which is the usual case.
    /// </summary>
    public void Refill(ref List<FrameBlock> returned)
    {
        if (returned.Count == 0)
        {
            return;
        }

        if (_spare.Count == 0)
        {
            (_spare, returned) = (returned, _spare);
            return;
        }

        var take = Math.Min(returned.Count, MaxSpareBlocks - _spare.Count);
        if (take > 0)
        {
            _spare.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(returned)[..take]);
        }

        returned.Clear();
    }

    private void Append(in LinkEvent ev)
    {
        if (_count == _events.Length)
        {
            Array.Resize(ref _events, _count * 2);
        }

        _events[_count++] = ev;
    }

    private void GiveBack(FrameBlock block)
    {
        if (block.Reuse() && _spare.Count < MaxSpareBlocks)
        {
            _spare.Add(block);
        }
    }

    private FrameBlock TakeSpare()
    {
        var last = _spare.Count - 1;
        if (last < 0)
        {
            return FrameBlock.NewShared();
        }

        var block = _spare[last];
        _spare.RemoveAt(last);
        return block;
    }
}
