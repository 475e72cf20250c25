namespace Vexa.Engine.Behaviours;

/// <summary>
/// The allow-list of task kinds that tree assets may name, by exact name. Nothing outside it is made from an
/// asset, so a tree cannot name code to run.
/// </summary>
public static class TaskRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static TaskRegistry()
    {
        Register<Sequence>();
        Register<Selector>();
        Register<Parallel>();
        Register<Repeater>();
        Register<Repeater>("Repeat");
        Register<Inverter>();
        Register<Wait>();
    }

    /// <summary>Allows <typeparamref name="T"/> under <paramref name="name"/> (its short type name by default).</summary>
    public static void Register<T>(string? name = null) where T : BehaviourTask, new()
    {
        lock (Gate)
        {
            ByName[name ?? typeof(T).Name] = typeof(T);
        }
    }

    /// <summary>The task type registered under <paramref name="name"/>.</summary>
    public static bool TryGetType(string name, out Type type)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out type!);
        }
    }
}
