namespace Vexa.Engine;

/// <summary>
/// A value that belongs to the current <see cref="EngineHost"/>: a fresh host starts with the initial value, so
/// state set for one world (a test's, say) never leaks into the next. Set it on the main thread; it reads whole
/// from any thread (socket readers and workers call the delegates kept here).
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T> _initial;
    private Slot? _slot;

    public HostLocal(Func<T> initial) => _initial = initial;

    public HostLocal()
        : this(static () => default!)
    {
    }

    public T Value
    {
        get
        {
            var host = EngineHost.Current;
            var slot = Volatile.Read(ref _slot);
            while (slot is null || !ReferenceEquals(slot.Host, host))
            {
                // Another thread may have set the value meanwhile; only a slot still stale is replaced.
                var fresh = new Slot(host, _initial());
                var seen = Interlocked.CompareExchange(ref _slot, fresh, slot);
                if (ReferenceEquals(seen, slot))
                {
                    return fresh.Value;
                }

                slot = seen;
            }

            return slot.Value;
        }

        set => Volatile.Write(ref _slot, new Slot(EngineHost.Current, value));
    }

    private sealed class Slot(EngineHost host, T value)
    {
        public EngineHost Host { get; } = host;

        public T Value { get; } = value;
    }
}
