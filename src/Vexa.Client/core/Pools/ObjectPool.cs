using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>A stack of released plain objects; it never makes elements itself. Main thread only.</summary>
public sealed class ObjectPool<T>
    where T : class
{
    private readonly Stack<T> _stack = new();
    private readonly Action<T>? _actionOnGet;
    private readonly Action<T>? _actionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        _actionOnGet = actionOnGet;
        _actionOnRelease = actionOnRelease;
    }

    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => _stack.Count;

    /// <summary>Takes the last released element; throws when the pool is empty.</summary>
    public T Get()
    {
        var element = _stack.Pop();
        _actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        }

        _actionOnRelease?.Invoke(element);
        _stack.Push(element);
    }
}
