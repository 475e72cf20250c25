using System.Reflection;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// Registers the members of one host type for the scripts, by name. Static members go on the class table,
/// instance members on the objects; overloads of one name are chosen by argument count and Lua types.
/// </summary>
public sealed class LuaClassBuilder
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    private readonly LuaState _state;
    private readonly LuaClass _class;

    internal LuaClassBuilder(LuaState state, LuaClass cls)
    {
        _state = state;
        _class = cls;
        _generated = state.UseGeneratedBindings ? LuaGenerated.Find(cls.Type) : null;
    }

    private readonly LuaTypeBinding? _generated;

    public Type Type => _class.Type;

    /// <summary>The dotted path of the class table ("Util", "Norvanta.Scene.SuperScene").</summary>
    public string Path => _class.Path;

    /// <summary>Binds every public method of that name (static ones on the class table, instance ones on objects).</summary>
    public LuaClassBuilder Method(string name)
    {
        if (_generated is not null && _generated.TryGet(name, out var gen) && gen.Kind == LuaMemberKind.Method)
        {
            Apply(gen);
            return this;
        }

        _state.CompiledMemberCount++;
        var methods = Type.GetMethods(Public).Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
        if (methods.Count == 0)
        {
            throw new ArgumentException($"{Type.Name} has no public method {name}", nameof(name));
        }

        var statics = methods.Where(m => m.IsStatic).Cast<MethodBase>().ToList();
        var instances = methods.Where(m => !m.IsStatic).Cast<MethodBase>().ToList();
        if (statics.Count > 0)
        {
            SetInTable(MemberTable.Class, name, LuaBindingCompiler.Methods(name, statics, instance: false), FixedArity(statics, 0));
        }

        if (instances.Count > 0)
        {
            SetInTable(MemberTable.Methods, name, LuaBindingCompiler.Methods(name, instances, instance: true), FixedArity(instances, 1));
        }

        return this;
    }

    /// <summary>Sets a host-made function on the class table under <paramref name="name"/> (for a member whose binding the caller writes itself).</summary>
    public LuaClassBuilder StaticFunction(string name, HostFunction function, int arity = -1)
    {
        SetInTable(MemberTable.Class, name, function, arity);
        return this;
    }

    /// <summary>Sets a host-made method on the objects under <paramref name="name"/> (the object is argument 1); it replaces a bound one of that name.</summary>
    public LuaClassBuilder Function(string name, HostFunction function, int arity = -1)
    {
        SetInTable(MemberTable.Methods, name, function, arity);
        return this;
    }

    /// <summary>Binds a public property, readable and (when it has a public setter) writable.</summary>
    public LuaClassBuilder Property(string name)
    {
        if (FindGenerated(name, LuaMemberKind.Property) is { } gen)
        {
            Apply(gen);
            return this;
        }

        _state.CompiledMemberCount++;
        var p = Type.GetProperty(name, Public & ~BindingFlags.DeclaredOnly)
            ?? throw new ArgumentException($"{Type.Name} has no public property {name}", nameof(name));
        if (p.GetIndexParameters().Length > 0)
        {
            throw new ArgumentException($"{Type.Name}.{name}: indexers are not bound", nameof(name));
        }

        var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
        if (p.GetMethod is { IsPublic: true })
        {
            SetInTable(isStatic ? MemberTable.StaticGetters : MemberTable.Getters, name, LuaBindingCompiler.Getter(p, isStatic), isStatic ? 0 : 1);
        }

        if (p.SetMethod is { IsPublic: true })
        {
            SetInTable(isStatic ? MemberTable.StaticSetters : MemberTable.Setters, name, LuaBindingCompiler.Setter(p, isStatic), isStatic ? 1 : 2);
        }

        return this;
    }

    /// <summary>Binds a public field; read-only and constant fields are not writable.</summary>
    public LuaClassBuilder Field(string name)
    {
        if (FindGenerated(name, LuaMemberKind.Field) is { } gen)
        {
            Apply(gen);
            return this;
        }

        _state.CompiledMemberCount++;
        var f = Type.GetField(name, Public & ~BindingFlags.DeclaredOnly)
            ?? throw new ArgumentException($"{Type.Name} has no public field {name}", nameof(name));
        var isStatic = f.IsStatic;
        SetInTable(isStatic ? MemberTable.StaticGetters : MemberTable.Getters, name, LuaBindingCompiler.Getter(f, isStatic), isStatic ? 0 : 1);
        if (!f.IsInitOnly && !f.IsLiteral)
        {
            SetInTable(isStatic ? MemberTable.StaticSetters : MemberTable.Setters, name, LuaBindingCompiler.Setter(f, isStatic), isStatic ? 1 : 2);
        }

        return this;
    }

    /// <summary>Binds each named method, property or field.</summary>
    public LuaClassBuilder Members(params string[] names)
    {
        foreach (var name in names)
        {
            if (_generated is not null && _generated.TryGet(name, out var declared))
            {
                Apply(declared);
                continue;
            }

            if ((FindGenerated(name, LuaMemberKind.Property) ?? FindGenerated(name, LuaMemberKind.Field)) is { } inherited)
            {
                Apply(inherited);
                continue;
            }

            var members = Type.GetMember(name, Public & ~BindingFlags.DeclaredOnly);
            if (members.Length == 0)
            {
                throw new ArgumentException($"{Type.Name} has no public member {name}", nameof(names));
            }

            switch (members[0])
            {
                case PropertyInfo:
                    Property(name);
                    break;
                case FieldInfo:
                    Field(name);
                    break;
                default:
                    Method(name);
                    break;
            }
        }

        return this;
    }

    /// <summary>
    /// Binds every public member the type declares (methods, properties without index parameters, fields),
    /// except the names in <paramref name="skip"/> and obsolete ones. A member the runtime cannot bind (ref or
    /// out parameters, say) is reported to <paramref name="onSkipped"/> and left out.
    /// </summary>
    public LuaClassBuilder Declared(IReadOnlyCollection<string>? skip = null, Action<string, Exception>? onSkipped = null)
    {
        if (_generated is not null)
        {
            foreach (var m in _generated.Members)
            {
                if (m.IsObsolete || (skip is not null && skip.Contains(m.Name)))
                {
                    continue;
                }

                // Known at build time: reported without a throw, which would cost more than the whole member.
                if (m.Error is { } error)
                {
                    onSkipped?.Invoke(m.Name, new LuaBindingException(error));
                    continue;
                }

                try
                {
                    Apply(m);
                }
                catch (LuaBindingException ex)
                {
                    onSkipped?.Invoke(m.Name, ex);
                }
            }

            return this;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in Type.GetMembers(Public))
        {
            if (skip is not null && skip.Contains(member.Name))
            {
                continue;
            }

            var bindable = member switch
            {
                MethodInfo m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object),
                PropertyInfo p => p.GetIndexParameters().Length == 0,
                FieldInfo => true,
                _ => false,
            };
            if (!bindable || !seen.Add(member.Name) || member.GetCustomAttribute<ObsoleteAttribute>() is not null)
            {
                continue;
            }

            try
            {
                Members(member.Name);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or LuaBindingException or InvalidOperationException)
            {
                onSkipped?.Invoke(member.Name, ex);
            }
        }

        return this;
    }

    /// <summary>Binds the public constructors as the class function New(...).</summary>
    public LuaClassBuilder Constructors()
    {
        if (_generated is not null)
        {
            if (_generated.Constructors is not { Length: > 0 } generated)
            {
                throw new ArgumentException($"{Type.Name} has no public constructor" + (_generated.ConstructorError is { } why ? ": " + why : string.Empty));
            }

            SetInTable(MemberTable.Class, "New", LuaBindingCompiler.Methods("New", generated, instance: false), FixedArity(generated, 0));
            return this;
        }

        _state.CompiledMemberCount++;
        var ctors = Type.GetConstructors().Cast<MethodBase>().ToList();
        if (ctors.Count == 0)
        {
            throw new ArgumentException($"{Type.Name} has no public constructor");
        }

        SetInTable(MemberTable.Class, "New", LuaBindingCompiler.Methods("New", ctors, instance: false), FixedArity(ctors, 0));
        return this;
    }

    private void Apply(LuaMemberBinding m)
    {
        if (m.Error is { } error)
        {
            throw new LuaBindingException(error);
        }

        var name = m.NameBytes ??= System.Text.Encoding.UTF8.GetBytes(m.Name);
        switch (m.Kind)
        {
            case LuaMemberKind.Method:
                if (m.Statics is { Length: > 0 } statics)
                {
                    var d = m.StaticDispatch ??= Tuple.Create(LuaBindingCompiler.Methods(m.Name, statics, instance: false), FixedArity(statics, 0));
                    SetInTable(MemberTable.Class, name, d.Item1, d.Item2);
                }

                if (m.Instances is { Length: > 0 } instances)
                {
                    var d = m.InstanceDispatch ??= Tuple.Create(LuaBindingCompiler.Methods(m.Name, instances, instance: true), FixedArity(instances, 1));
                    SetInTable(MemberTable.Methods, name, d.Item1, d.Item2);
                }

                break;
            default:
                if (m.Getter is { } getter)
                {
                    SetInTable(m.IsStatic ? MemberTable.StaticGetters : MemberTable.Getters, name, getter, m.IsStatic ? 0 : 1);
                }

                if (m.Setter is { } setter)
                {
                    SetInTable(m.IsStatic ? MemberTable.StaticSetters : MemberTable.Setters, name, setter, m.IsStatic ? 1 : 2);
                }

                break;
        }
    }

    // A property or field of that name, declared by the type or inherited from a base with generated bindings.
    private LuaMemberBinding? FindGenerated(string name, LuaMemberKind kind)
    {
        if (_generated is null)
        {
            return null;
        }

        for (var t = Type; t is not null; t = t.BaseType)
        {
            if (LuaGenerated.Find(t) is { } binding && binding.TryGet(name, out var m))
            {
                return m.Kind == kind ? m : null;
            }
        }

        return null;
    }

    private static int FixedArity(LuaOverload[] overloads, int self)
    {
        var n = overloads[0].MaxArgs;
        foreach (var o in overloads)
        {
            if (o.MinArgs != o.MaxArgs || o.MaxArgs != n)
            {
                return -1;
            }
        }

        return n + self;
    }

    // Vararg wrapping is kept where the argument count chooses an overload or a default.
    private static int FixedArity(List<MethodBase> overloads, int self)
    {
        var counts = overloads.Select(m => m.GetParameters()).ToList();
        if (counts.Any(ps => ps.Any(p => p.HasDefaultValue) || (ps.Length > 0 && ps[^1].ParameterType == typeof(object[])))
            || counts.Select(ps => ps.Length).Distinct().Count() != 1)
        {
            return -1;
        }

        return counts[0].Length + self;
    }

    private void SetInTable(MemberTable table, byte[] name, HostFunction fn, int arity)
    {
        if (_class.Pending is { } pending)
        {
            pending.Add(new PendingMember(table, name, fn, arity));
            return;
        }

        _state.InsertMember(_class.TableRef(table), name, fn, arity);
    }

    private void SetInTable(MemberTable table, string name, HostFunction fn, int arity) =>
        SetInTable(table, System.Text.Encoding.UTF8.GetBytes(name), fn, arity);
}
