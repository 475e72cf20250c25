namespace Vexa.Engine;

/// <summary>Where a promise stands.</summary>
public enum PromiseState
{
    Pending,
    Resolved,
    Rejected,
}

/// <summary>
/// A promise of a value. The resolver runs at once with a resolve and a reject function; then-handlers run
/// with the value once it resolves, catch-handlers with the error once it rejects. An error raised in a
/// then-handler rejects the promise that Then returned. Handlers run on the thread that settles the promise.
/// </summary>
public sealed class Promise<T>
{
    private readonly List<Action> _handlers = new(2);
    private T? _value;
    private Exception? _error;

    public Promise(Action<Action<T?>, Action<Exception>> resolver)
    {
        try
        {
            resolver(Resolve, Reject);
        }
        catch (Exception ex)
        {
            Reject(ex);
        }
    }

    private Promise()
    {
    }

    public PromiseState State { get; private set; }

    /// <summary>The resolved value (default while pending or rejected).</summary>
    public T? Value => _value;

    /// <summary>The rejection error, if any.</summary>
    public Exception? Error => _error;

    /// <summary>A promise already resolved with <paramref name="value"/>.</summary>
    public static Promise<T> Resolved(T? value)
    {
        var p = new Promise<T>();
        p.Resolve(value);
        return p;
    }

    /// <summary>A promise already rejected with <paramref name="error"/>.</summary>
    public static Promise<T> Rejected(Exception error)
    {
        var p = new Promise<T>();
        p.Reject(error);
        return p;
    }

    /// <summary>Runs <paramref name="onResolved"/> with the value; the returned promise carries on its result.</summary>
    public Promise<TResult> Then<TResult>(Func<T?, TResult?> onResolved)
    {
        var next = new Promise<TResult>();
        OnSettled(() =>
        {
            if (State == PromiseState.Rejected)
            {
                next.Reject(_error!);
                return;
            }

            try
            {
                next.Resolve(onResolved(_value));
            }
            catch (Exception ex)
            {
                next.Reject(ex);
            }
        });
        return next;
    }

    /// <summary>Runs <paramref name="onResolved"/> with the value; the returned promise resolves with the same value.</summary>
    public Promise<T> Then(Action<T?> onResolved) => Then<T>(v =>
    {
        onResolved(v);
        return v;
    });

    /// <summary>Runs <paramref name="onRejected"/> with the error; the returned promise resolves with default after a rejection.</summary>
    public Promise<T> Catch(Action<Exception> onRejected)
    {
        var next = new Promise<T>();
        OnSettled(() =>
        {
            if (State == PromiseState.Resolved)
            {
                next.Resolve(_value);
                return;
            }

            try
            {
                onRejected(_error!);
                next.Resolve(default);
            }
            catch (Exception ex)
            {
                next.Reject(ex);
            }
        });
        return next;
    }

    /// <summary>Runs both kinds of outcome through one handler pair without making a new promise.</summary>
    public void Done(Action<T?> onResolved, Action<Exception>? onRejected = null) => OnSettled(() =>
    {
        if (State == PromiseState.Resolved)
        {
            onResolved(_value);
        }
        else
        {
            onRejected?.Invoke(_error!);
        }
    });

    private void OnSettled(Action handler)
    {
        if (State == PromiseState.Pending)
        {
            _handlers.Add(handler);
        }
        else
        {
            handler();
        }
    }

    private void Resolve(T? value)
    {
        if (State != PromiseState.Pending)
        {
            return;
        }

        _value = value;
        State = PromiseState.Resolved;
        Flush();
    }

    private void Reject(Exception error)
    {
        if (State != PromiseState.Pending)
        {
            return;
        }

        _error = error;
        State = PromiseState.Rejected;
        Flush();
    }

    private void Flush()
    {
        var handlers = _handlers.ToArray();
        _handlers.Clear();
        foreach (var h in handlers)
        {
            h();
        }
    }
}
