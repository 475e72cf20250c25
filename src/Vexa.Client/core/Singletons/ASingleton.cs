namespace Vexa.Client.Core;

/// <summary>
/// A plain-object singleton made with T's parameterless constructor on first request, under a per-type lock.
/// <see cref="OnDestroy"/> drops it; the next request makes a fresh one. Safe from any thread.
/// </summary>
public abstract class ASingleton<T>
    where T : ASingleton<T>, new()
{
    private static readonly byte[] _lock = [];
    private static volatile T? _instance;

    protected ASingleton()
    {
    }

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        var existing = _instance;
        if (existing is not null)
        {
            return existing;
        }

        lock (_lock)
        {
            return _instance ??= new T();
        }
    }

    /// <summary>Forgets the stored instance; whoever still holds it keeps the object.</summary>
    public virtual void OnDestroy()
    {
        lock (_lock)
        {
            _instance = null;
        }
    }
}
