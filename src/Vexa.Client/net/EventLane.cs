namespace Vexa.Client.Net;

/// <summary>
/// One kind of link event: what producers append to (under the link's lock), and what the main thread took in
/// one swap to dispatch. Both halves are plain arrays, so a whole socket read goes in with one copy.
/// </summary>
internal sealed class EventLane
{
    private LinkEvent[] _incoming = new LinkEvent[256];
    private int _incomingCount;
    private int _waiting;

    // Main thread only, except for a clear under the lock.
    private LinkEvent[] _taken = new LinkEvent[256];
    private int _takenCount;
    private int _takenNext;

    /// <summary>Whether producers appended since the last take; read without the lock.</summary>
    public bool HasWaiting => Volatile.Read(ref _waiting) != 0;

    /// <summary>Events taken and not dispatched yet (main thread).</summary>
    public int TakenLeft => _takenCount - _takenNext;

    /// <summary>Appends one event (under the lock).</summary>
    public void Add(in LinkEvent ev)
    {
        Reserve(1);
        _incoming[_incomingCount++] = ev;
        Volatile.Write(ref _waiting, _incomingCount);
    }

    /// <summary>Appends events in order (under the lock).</summary>
    public void AddRange(ReadOnlySpan<LinkEvent> events)
    {
        Reserve(events.Length);
        events.CopyTo(_incoming.AsSpan(_incomingCount));
        _incomingCount += events.Length;
        Volatile.Write(ref _waiting, _incomingCount);
    }

    /// <summary>Swaps what producers appended in as the taken half, once that half is used up (under the lock).</summary>
    public bool TakeAll()
    {
        if (_incomingCount == 0 || TakenLeft > 0)
        {
            return false;
        }

        (_incoming, _taken) = (_taken, _incoming);
        _takenCount = _incomingCount;
        _takenNext = 0;
        _incomingCount = 0;
        Volatile.Write(ref _waiting, 0);
        return true;
    }

    /// <summary>The next taken event in order (main thread).</summary>
    public bool TryTake(out LinkEvent ev)
    {
        if (_takenNext == _takenCount)
        {
            ev = default;
            return false;
        }

        ev = _taken[_takenNext];
        _taken[_takenNext++] = default;
        return true;
    }

    /// <summary>Empties both halves (under the lock); returns what they held.</summary>
    public (int Count, long Bytes) Clear()
    {
        var count = _incomingCount + TakenLeft;
        long bytes = 0;
        foreach (var ev in _incoming.AsSpan(0, _incomingCount))
        {
            bytes += ev.HeldBytes;
        }

        foreach (var ev in _taken.AsSpan(_takenNext, TakenLeft))
        {
            bytes += ev.HeldBytes;
        }

        Array.Clear(_incoming, 0, _incomingCount);
        Array.Clear(_taken, 0, _takenCount);
        _incomingCount = 0;
        _takenCount = 0;
        _takenNext = 0;
        Volatile.Write(ref _waiting, 0);
        return (count, bytes);
    }

    private void Reserve(int more)
    {
        if (_incomingCount + more > _incoming.Length)
        {
            Array.Resize(ref _incoming, Math.Max(_incoming.Length * 2, _incomingCount + more));
        }
    }
}
