namespace Vexa.Engine;

/// <summary>
/// A value that belongs to the current <see cref="EngineHost"/>: a fresh host starts with the initial value, so
/// state set for one world (a test's, say) never leaks into the next. Main thread only.
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T> _initial;
    private EngineHost? _host;
    private T _value = default!;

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
            if (!ReferenceEquals(_host, host))
            {
                _host = host;
                _value = _initial();
            }

            return _value;
        }

        set
        {
            _host = EngineHost.Current;
            _value = value;
        }
    }
}
