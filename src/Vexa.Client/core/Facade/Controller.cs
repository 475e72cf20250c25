/*
 * Routes each named message to one command or to the views that listen for it. Registration fills
 * two tables, message name to command type and view to its list of names; ExecuteCommand consults
 * the first and falls back to the second. One instance lock guards both tables, while a static
 * lock guards the creation and reset of the shared instance.
 */
namespace Vexa.Client.Core;

/// <summary>
/// The process's one command table: a message name runs either a fresh command of its class or,
/// when it has none, every view that listens to it. Commands and views run outside the lock, so a
/// command may send further messages.
/// </summary>
public class Controller : IController
{
    private static readonly object m_staticSyncRoot = new();
    /// <summary>
    /// Volatile because Instance reads it before taking the lock: a thread that sees the reference
    /// must also see the finished tables.
    /// </summary>
    private static volatile Controller? m_instance;

    private readonly object m_syncRoot = new();
    private Dictionary<string, Type> m_commandMap = null!;
    private List<KeyValuePair<IView, List<string>>> m_viewCmdMap = null!;
    /// <summary>
    /// Changed only under m_syncRoot; volatile lets CommandChanges read it without the lock.
    /// </summary>
    private volatile int m_commandChanges;

    protected Controller()
    {
        InitializeController();
    }

    public static Controller Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    // Tested again inside the lock, since another thread may have created the
                    // instance while this one waited.
                    m_instance ??= new Controller();
                }
            }

            return m_instance;
        }
    }

    /// <summary>Drops the process's controller so a test starts from an empty table.</summary>
    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot)
        {
            m_instance = null;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        m_viewCmdMap = new List<KeyValuePair<IView, List<string>>>();
    }

    /// <summary>Counts registrations and removals, so a caller may keep what it looked up until the table changes.</summary>
    internal int CommandChanges => m_commandChanges;

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            // A registered command hides the views: with "StartUp" mapped to a type, a view that
            // lists "StartUp" is not called. Listeners are collected only when the name has no
            // command.
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                foreach (var pair in m_viewCmdMap)
                {
                    if (pair.Value.Contains(message.Name))
                    {
                        (views ??= new List<IView>()).Add(pair.Key);
                    }
                }
            }
        }

        if (commandType is not null && Activator.CreateInstance(commandType) is ICommand command)
        {
            command.Execute(message);
        }

        if (views is not null)
        {
            // Walks a private list, so a view may register or remove names from OnMessage without
            // disturbing the loop.
            foreach (var view in views)
            {
                view.OnMessage(message);
            }
        }
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        // Checked here because ExecuteCommand creates the command with no arguments; otherwise the
        // failure would surface only when the message is sent.
        if (commandType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"Command {commandType.Name} needs a parameterless constructor.", nameof(commandType));
        }

        lock (m_syncRoot)
        {
            // A second registration of the same name replaces the first type.
            m_commandMap[messageName] = commandType;
            // Rises even when the same type is registered again. View registrations leave it
            // alone, so it tells nothing about listeners.
            m_commandChanges++;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            var index = IndexOfView(view);
            if (index < 0)
            {
                // The names are copied, so later changes to the caller's array do not reach the
                // table.
                m_viewCmdMap.Add(new KeyValuePair<IView, List<string>>(view, new List<string>(commandNames)));
                return;
            }

            var list = m_viewCmdMap[index].Value;
            foreach (var name in commandNames)
            {
                // Registering a listed name again adds no second entry.
                if (!list.Contains(name))
                {
                    list.Add(name);
                }
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(messageName);
        }
    }

    /// <summary>The command type registered for a message name, or null.</summary>
    public virtual Type? CommandType(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.GetValueOrDefault(messageName);
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(messageName);
            m_commandChanges++;
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            var index = IndexOfView(view);
            if (index < 0)
            {
                return;
            }

            var list = m_viewCmdMap[index].Value;
            foreach (var name in commandNames)
            {
                list.Remove(name);
            }
        }
    }

    /// <summary>The names a view listens to, in registration order (a copy).</summary>
    internal IReadOnlyList<string> ViewNames(IView view)
    {
        lock (m_syncRoot)
        {
            var index = IndexOfView(view);
            return index < 0 ? Array.Empty<string>() : m_viewCmdMap[index].Value.ToArray();
        }
    }

    /// <summary>
    /// Compares by reference, so views that merely compare equal keep separate entries. Call it
    /// with m_syncRoot held, and use the index only while holding it.
    /// </summary>
    private int IndexOfView(IView view)
    {
        for (var i = 0; i < m_viewCmdMap.Count; i++)
        {
            if (ReferenceEquals(m_viewCmdMap[i].Key, view))
            {
                return i;
            }
        }

        return -1;
    }
}
