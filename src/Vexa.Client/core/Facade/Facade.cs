using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Runs named messages through the shared controller and keeps the long-lived manager components,
/// registered by their type's simple name on one host object. Every facade shares the registry.
/// </summary>
public class Facade
{
    private static SceneObject? m_GameManager;
    private static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    protected IController? m_controller;

    /// <summary>The command table this facade runs messages through.</summary>
    internal IController? Commands => m_controller;

    static Facade()
    {
        // A fresh engine host means a fresh world: forget objects of the old one.
        EngineHost.Created += _ => ForgetManagers();
    }

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The object the managers live on: "GameManager" in the scene, else a new "_GameManager".</summary>
    public SceneObject AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager))
            {
                m_GameManager = SceneObject.Find("GameManager") ?? new SceneObject("_GameManager");
            }

            return m_GameManager!;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    /// <summary>The command type registered for a name, or null.</summary>
    public Type? CommandType(string commandName) => m_controller!.CommandType(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames)
        {
            RemoveCommand(name);
        }
    }

    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>The registered manager of T's name, adding a new T to the host object when the name is free.</summary>
    public T AddManager<T>() where T : Component, new()
    {
        var key = typeof(T).Name;
        if (m_Managers.TryGetValue(key, out var existing) && IsLive(existing))
        {
            return existing as T
                ?? throw new InvalidOperationException($"Manager name {key} is held by a {existing.GetType().Name}.");
        }

        var component = AppGameManager.AddComponent<T>();
        m_Managers[key] = component;
        return component;
    }

    /// <summary>Registers an object under a name when the name is free.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>The manager registered under T's name, or null.</summary>
    public T? GetManager<T>() where T : class
    {
        if (!m_Managers.TryGetValue(typeof(T).Name, out var obj))
        {
            return null;
        }

        return IsLive(obj) ? obj as T : null;
    }

    /// <summary>Destroys the registered component of T's name (if it is one) and frees the name.</summary>
    public void RemoveManager<T>()
    {
        var key = typeof(T).Name;
        if (!m_Managers.Remove(key, out var obj))
        {
            return;
        }

        if (obj is Component component)
        {
            EngineObject.Destroy(component);
        }
    }

    internal static void ForgetManagers()
    {
        m_GameManager = null;
        m_Managers.Clear();
    }

    private static bool IsLive(object obj) => obj is not EngineObject e || e.IsAlive();
}
