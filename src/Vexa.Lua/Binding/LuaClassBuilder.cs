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
    }

    public Type Type => _class.Type;

    /// <summary>The dotted path of the class table ("Util", "Norvanta.Scene.SuperScene").</summary>
    public string Path => _class.Path;

    /// <summary>Binds every public method of that name (static ones on the class table, instance ones on objects).</summary>
    public LuaClassBuilder Method(string name)
    {
        var methods = Type.GetMethods(Public).Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
        if (methods.Count == 0)
        {
            throw new ArgumentException($"{Type.Name} has no public method {name}", nameof(name));
        }

        var statics = methods.Where(m => m.IsStatic).Cast<MethodBase>().ToList();
        var instances = methods.Where(m => !m.IsStatic).Cast<MethodBase>().ToList();
        if (statics.Count > 0)
        {
            SetInTable(_class.ClassTableRef, name, LuaBindingCompiler.Methods(name, statics, instance: false), FixedArity(statics, 0));
        }

        if (instances.Count > 0)
        {
            SetInTable(_class.MethodsRef, name, LuaBindingCompiler.Methods(name, instances, instance: true), FixedArity(instances, 1));
        }

        return this;
    }

    /// <summary>Binds a public property, readable and (when it has a public setter) writable.</summary>
    public LuaClassBuilder Property(string name)
    {
        var p = Type.GetProperty(name, Public & ~BindingFlags.DeclaredOnly)
            ?? throw new ArgumentException($"{Type.Name} has no public property {name}", nameof(name));
        if (p.GetIndexParameters().Length > 0)
        {
            throw new ArgumentException($"{Type.Name}.{name}: indexers are not bound", nameof(name));
        }

        var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
        if (p.GetMethod is { IsPublic: true })
        {
            SetInTable(isStatic ? _class.StaticGettersRef : _class.GettersRef, name, LuaBindingCompiler.Getter(p, isStatic), isStatic ? 0 : 1);
        }

        if (p.SetMethod is { IsPublic: true })
        {
            SetInTable(isStatic ? _class.StaticSettersRef : _class.SettersRef, name, LuaBindingCompiler.Setter(p, isStatic), isStatic ? 1 : 2);
        }

        return this;
    }

    /// <summary>Binds a public field; read-only and constant fields are not writable.</summary>
    public LuaClassBuilder Field(string name)
    {
        var f = Type.GetField(name, Public & ~BindingFlags.DeclaredOnly)
            ?? throw new ArgumentException($"{Type.Name} has no public field {name}", nameof(name));
        var isStatic = f.IsStatic;
        SetInTable(isStatic ? _class.StaticGettersRef : _class.GettersRef, name, LuaBindingCompiler.Getter(f, isStatic), isStatic ? 0 : 1);
        if (!f.IsInitOnly && !f.IsLiteral)
        {
            SetInTable(isStatic ? _class.StaticSettersRef : _class.SettersRef, name, LuaBindingCompiler.Setter(f, isStatic), isStatic ? 1 : 2);
        }

        return this;
    }

    /// <summary>Binds each named method, property or field.</summary>
    public LuaClassBuilder Members(params string[] names)
    {
        foreach (var name in names)
        {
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
        var ctors = Type.GetConstructors().Cast<MethodBase>().ToList();
        if (ctors.Count == 0)
        {
            throw new ArgumentException($"{Type.Name} has no public constructor");
        }

        SetInTable(_class.ClassTableRef, "New", LuaBindingCompiler.Methods("New", ctors, instance: false), FixedArity(ctors, 0));
        return this;
    }

    // Vararg wrapping is kept where the argument count chooses an overload or a default.
    private static int FixedArity(List<MethodBase> overloads, int self)
    {
        var counts = overloads.Select(m => m.GetParameters()).ToList();
        if (counts.Any(ps => ps.Any(p => p.HasDefaultValue)) || counts.Select(ps => ps.Length).Distinct().Count() != 1)
        {
            return -1;
        }

        return counts[0].Length + self;
    }

    private void SetInTable(int tableRef, string name, HostFunction fn, int arity)
    {
        var l = _state.L;
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, tableRef);
        LuaState.PushString(l, name);
        _state.PushHostFunction(l, fn, arity);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }
}
