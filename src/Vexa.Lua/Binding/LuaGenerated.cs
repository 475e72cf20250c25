using System.Collections.Concurrent;

namespace Vexa.Lua;

/// <summary>
/// Bindings emitted at build time by the Vexa.Lua.Generators source generator, one factory per host type.
/// Registration uses them instead of compiling expression trees; a type without them falls back to the compiler.
/// </summary>
public static class LuaGenerated
{
    private static readonly ConcurrentDictionary<Type, Func<LuaTypeBinding>> Factories = new();
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding> Made = new();

    /// <summary>Called by the generated module initialisers; the first factory for a type wins.</summary>
    public static void Register(Type type, Func<LuaTypeBinding> factory) => Factories.TryAdd(type, factory);

    /// <summary>Whether build-time bindings exist for exactly this type.</summary>
    public static bool Has(Type type) => Factories.ContainsKey(type);

    /// <summary>
    /// Makes the bindings of every type that has them on a worker thread. Their first making is mostly the
    /// compilation of the generated code; done while the host boots, the first registration need not wait for it.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(static () =>
    {
        foreach (var type in Factories.Keys)
        {
            Find(type);
        }
    });

    internal static LuaTypeBinding? Find(Type type)
    {
        if (Made.TryGetValue(type, out var made))
        {
            return made;
        }

        return Factories.TryGetValue(type, out var factory) ? Made.GetOrAdd(type, _ => factory()) : null;
    }
}

/// <summary>The generated members of one host type (declared ones only) and its constructors.</summary>
public sealed class LuaTypeBinding
{
    private readonly Dictionary<string, LuaMemberBinding> _byName;

    public LuaTypeBinding(LuaMemberBinding[] members, LuaOverload[]? constructors, string? constructorError = null, Type[]? nested = null)
    {
        Nested = nested ?? [];
        Members = members;
        Constructors = constructors;
        ConstructorError = constructorError;
        _byName = new Dictionary<string, LuaMemberBinding>(members.Length, StringComparer.Ordinal);
        foreach (var m in members)
        {
            _byName.TryAdd(m.Name, m);
        }
    }

    public IReadOnlyList<LuaMemberBinding> Members { get; }

    public LuaOverload[]? Constructors { get; }

    public string? ConstructorError { get; }

    /// <summary>Public nested enums, callback types, classes and structs, reached under the outer class.</summary>
    public Type[] Nested { get; }

    public bool TryGet(string name, out LuaMemberBinding member) => _byName.TryGetValue(name, out member!);
}

public enum LuaMemberKind
{
    Method,
    Property,
    Field,
}

/// <summary>One generated member: its overloads (methods) or accessors (properties, fields), or why it cannot be bound.</summary>
public sealed class LuaMemberBinding
{
    private LuaMemberBinding(string name, LuaMemberKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public LuaMemberKind Kind { get; }

    public bool IsStatic { get; private init; }

    public bool IsObsolete { get; private init; }

    public LuaOverload[]? Statics { get; private init; }

    public LuaOverload[]? Instances { get; private init; }

    public HostFunction? Getter { get; private init; }

    public HostFunction? Setter { get; private init; }

    public string? Error { get; private init; }

    // Worked out at the first registration and kept for every later state (host functions take the state).
    // States on other threads (tests) may race to fill them; each is one whole object, so either copy serves.
    internal Tuple<HostFunction, int>? StaticDispatch;
    internal Tuple<HostFunction, int>? InstanceDispatch;
    internal byte[]? NameBytes;

    public static LuaMemberBinding Method(string name, LuaOverload[]? statics, LuaOverload[]? instances, bool obsolete = false) =>
        new(name, LuaMemberKind.Method) { Statics = statics, Instances = instances, IsObsolete = obsolete };

    public static LuaMemberBinding Property(string name, bool isStatic, HostFunction? getter, HostFunction? setter, bool obsolete = false) =>
        new(name, LuaMemberKind.Property) { IsStatic = isStatic, Getter = getter, Setter = setter, IsObsolete = obsolete };

    public static LuaMemberBinding Field(string name, bool isStatic, HostFunction getter, HostFunction? setter, bool obsolete = false) =>
        new(name, LuaMemberKind.Field) { IsStatic = isStatic, Getter = getter, Setter = setter, IsObsolete = obsolete };

    public static LuaMemberBinding Unbindable(string name, LuaMemberKind kind, string error, bool obsolete = false) =>
        new(name, kind) { Error = error, IsObsolete = obsolete };
}

/// <summary>One generated overload: the call, its argument counts and parameter types (for choosing among overloads).</summary>
public sealed class LuaOverload
{
    public LuaOverload(HostFunction function, int minArgs, Type[] parameters, bool rest = false)
    {
        Function = function;
        MinArgs = minArgs;
        Parameters = parameters;
        HasRest = rest;
    }

    /// <summary>The last parameter takes the remaining arguments as a list of objects.</summary>
    public bool HasRest { get; }

    public HostFunction Function { get; }

    public int MinArgs { get; }

    public int MaxArgs => HasRest ? int.MaxValue : Parameters.Length;

    public Type[] Parameters { get; }
}
