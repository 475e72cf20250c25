namespace Vexa.Engine;

/// <summary>
/// Base of everything that lives in the scene. Destroyed objects are absent: <see cref="IsAlive"/>
/// turns false and every engine lookup skips them.
/// </summary>
public abstract partial class EngineObject
{
    private static int _nextId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique for the process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Set once destruction has been carried out (not merely requested).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when destruction has been requested for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True until the object has been destroyed.</summary>
    public bool IsAlive() => !IsDestroyed;

    /// <summary>Null-safe liveness test, for references that may be null or destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        EngineHost.Current.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
