/*
 * Holds callbacks in the order they were added and calls them one after another on the caller's
 * thread, in one form without an argument and one that hands a single value to each. Adding the
 * same callback twice makes it run twice, and one removal takes out just the first match.
 */
namespace Vexa.Engine.UI;

/// <summary>A list of listeners invoked in order; a failing listener is logged and the rest still run.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error(ex, "UI event listener failed");
            }
        }
    }
}

/// <summary>A list of one-argument listeners invoked in order; failures are logged.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // The loop runs over a copy so that a listener can add or remove listeners meanwhile. One
        // removed during the call still runs this round, and one added waits for the next Invoke.
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Error(ex, "UI event listener failed");
            }
        }
    }
}
