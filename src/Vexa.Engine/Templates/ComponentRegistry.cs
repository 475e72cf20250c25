using System.Linq.Expressions;

namespace Vexa.Engine;

/// <summary>
/// The allow-list of component types that stored trees may name. Nothing outside it is ever made from data,
/// so a scene or bundle cannot name code to run.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    // Read without a lock: every component of every clone is made through it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<Component>> Factories = new();
    private static readonly object Gate = new();

    static ComponentRegistry()
    {
        Register<Transform>();
    }

    /// <summary>Allows <typeparamref name="T"/> under <paramref name="name"/> (its short type name by default).</summary>
    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    /// <summary>Allows a component type with a public parameterless constructor.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be made.", nameof(type));
        }

        lock (Gate)
        {
            ByName[name ?? type.Name] = type;
        }
    }

    /// <summary>The allowed type registered under <paramref name="name"/>.</summary>
    public static bool TryGetType(string name, out Type type)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out type!);
        }
    }

    /// <summary>The registered name of a type, or null when it is not on the list.</summary>
    public static string? NameOf(Type type)
    {
        lock (Gate)
        {
            foreach (var (name, t) in ByName)
            {
                if (t == type)
                {
                    return name;
                }
            }
        }

        return null;
    }

    /// <summary>Makes a component of the type through a constructor delegate compiled once.</summary>
    internal static Component Create(Type type)
    {
        if (!Factories.TryGetValue(type, out var factory))
        {
            factory = Factories.GetOrAdd(type, static t => Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(t), typeof(Component))).Compile());
        }

        return factory();
    }
}
