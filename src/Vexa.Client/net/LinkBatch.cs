namespace Vexa.Client.Net;

/// <summary>
/// The link events one socket read gave, in order, handed to the sink in one piece; it also carries the
/// message buffers the sink gave back, so the reader fills them without taking a lock per frame. Owned by one
/// read loop.
/// </summary>
internal sealed class LinkBatch
{
    private NetEvent[] _events = new NetEvent[64];
    private int _count;
    private List<ByteBuffer> _spare = new();

    public int Count => _count;

    public ReadOnlySpan<NetEvent> Events => _events.AsSpan(0, _count);

    public void Add(int code, ByteBuffer buffer)
    {
        if (_count == _events.Length)
        {
            Array.Resize(ref _events, _count * 2);
        }

        _events[_count++] = new NetEvent(code, buffer);
    }

    /// <summary>A message buffer reading a copy of the frame: a spare one when there is one.</summary>
    public ByteBuffer Frame(ReadOnlySpan<byte> frame)
    {
        var buffer = TakeSpare();
        buffer.Fill(frame);
        return buffer;
    }

    /// <summary>A message buffer holding one 16-bit code.</summary>
    public ByteBuffer Code(int code)
    {
        var buffer = TakeSpare();
        buffer.FillCode(code);
        return buffer;
    }

    /// <summary>Forgets the events once they are handed over.</summary>
    public void Clear()
    {
        Array.Clear(_events, 0, _count);
        _count = 0;
    }

    /// <summary>
    /// Takes the buffers the sink gave back into the spares, up to <paramref name="max"/> (under the sink's lock):
    /// a swap of lists when the spares are used up, which is the usual case.
    /// </summary>
    public void Refill(ref List<ByteBuffer> returned, int max)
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

        var take = Math.Min(returned.Count, max - _spare.Count);
        if (take > 0)
        {
            _spare.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(returned)[..take]);
        }

        returned.Clear();
    }

    private ByteBuffer TakeSpare()
    {
        var last = _spare.Count - 1;
        if (last < 0)
        {
            return ByteBuffer.NewPooled();
        }

        var buffer = _spare[last];
        _spare.RemoveAt(last);
        return buffer;
    }
}
