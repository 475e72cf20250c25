using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// A component service made on first request, on a persistent object "(singleton) {full type name}"
/// under the persistent object "Global". Once any component of the type has been destroyed the type is
/// never made again: <see cref="Instance"/> then warns and returns null. Main thread only.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>, new()
{
    private const string GlobalName = "Global";

    // Per closed type: each T has its own instance, lock and flags.
    private static readonly object _lock = new();
    private static volatile T? _instance;
    private static volatile bool _applicationIsQuitting;
    private static bool _creating;
    private static bool _discarding;
    private static Exception? _createError;

    static Singleton()
    {
        // A fresh engine host is a fresh world: the old host's instance is not part of it.
        EngineHost.Created += _ =>
        {
            _instance = null;
            _applicationIsQuitting = false;
        };
    }

    /// <summary>The instance, made on first request; null once the type has been destroyed.</summary>
    public static T? Instance
    {
        get
        {
            // Hot paths read this per record and per entity: a made, live instance needs no lock.
            var current = _instance;
            if (current is not null && !_applicationIsQuitting && current.IsAlive())
            {
                return current;
            }

            return Slow();
        }
    }

    private static T? Slow()
    {
        if (_applicationIsQuitting)
        {
            WarnGone();
            return null;
        }

        lock (_lock)
        {
            if (_applicationIsQuitting)
            {
                WarnGone();
                return null;
            }

            if (_instance is { } made && made.IsAlive())
            {
                return made;
            }

            if (_creating)
            {
                // The lock is re-entrant, so a set-up hook asking for its own type would otherwise recurse.
                throw new InvalidOperationException("[Singleton] '" + typeof(T).FullName
                    + "' was requested again while it is being created (its set-up asks for its own Instance).");
            }

            _creating = true;
            try
            {
                _instance = Create();
            }
            finally
            {
                _creating = false;
            }

            return _instance;
        }
    }

    private static void WarnGone() => Log.Warning("[Singleton] Instance '" + typeof(T).FullName
        + "' already destroyed on application quit. Won't create again - returning null.");

    /// <summary>True once a component of the type has been destroyed; the type is not made again.</summary>
    public static bool IsDestroyedForGood => _applicationIsQuitting;

    /// <summary>The object name that carries the instance of T.</summary>
    public static string ObjectName { get; } = string.Format("(singleton) {0}", typeof(T).FullName);

    /// <summary>The made instance while it is live and its object active, without making one.</summary>
    internal static T? LiveAndActive => _instance is { } made && !_applicationIsQuitting && made.IsAlive() && made.SceneObject.ActiveInHierarchy ? made : null;

    /// <summary>Destroys the object carrying the instance, if there is one; the type is not made again.</summary>
    public static void DestroySelf()
    {
        var obj = SceneObject.Find(ObjectName);
        if (obj is not null)
        {
            Destroy(obj);
        }
    }

    protected sealed override void Awake()
    {
        try
        {
            OnCreate();
        }
        catch (Exception ex) when (_creating)
        {
            // The engine would only log it; the caller of Instance must see it.
            _createError = ex;
        }
    }

    protected sealed override void OnDestroy()
    {
        if (!_discarding)
        {
            OnDestroyed();
        }
    }

    /// <summary>Runs when the component is created, before it is stored as the instance; calls <see cref="Init"/>.</summary>
    protected virtual void OnCreate()
    {
        Init();
    }

    /// <summary>Set-up hook for subclasses. Must not ask for this type's own <see cref="Instance"/>.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Runs when any component of the type is destroyed; the type is then gone for good.</summary>
    protected virtual void OnDestroyed()
    {
        _applicationIsQuitting = true;
    }

    private static T Create()
    {
        var name = ObjectName;
        var obj = new SceneObject(name);
        _createError = null;
        var component = obj.AddComponent<T>();
        if (_createError is { } error)
        {
            _createError = null;

            // Nothing is stored, so a later request tries again; the half-made object must not linger
            // and its removal must not mark the type as gone for good.
            _discarding = true;
            try
            {
                DestroyImmediate(obj);
            }
            finally
            {
                _discarding = false;
            }

            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        }

        SceneObject.MakePersistent(obj);
        obj.Transform.SetParent(SingletonRoot.Get(GlobalName).Transform, worldPositionStays: true);
        Log.Info("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + name
            + "' was created with DontDestroyOnLoad.");
        return component;
    }
}

/// <summary>
/// The persistent "Global" object the singletons made, one per host. Only this one is used: another object that
/// happens to be named "Global" (in a cutscene, say) must not become the singletons' parent and take them along
/// when it goes.
/// </summary>
internal static class SingletonRoot
{
    private static readonly HostLocal<SceneObject?> Made = new();

    public static SceneObject Get(string name)
    {
        if (Made.Value is { } live && live.IsAlive())
        {
            return live;
        }

        var global = new SceneObject(name);
        SceneObject.MakePersistent(global);
        Made.Value = global;
        return global;
    }
}
