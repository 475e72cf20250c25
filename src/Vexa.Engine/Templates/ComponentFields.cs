using System.Linq.Expressions;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>
/// The stored members of each component type: public writable fields and properties, and non-public fields
/// marked <see cref="SerializeFieldAttribute"/>; members of the engine base types are left out.
/// </summary>
internal static class ComponentFields
{
    private static readonly Dictionary<Type, FieldSet> Cache = new();

    public static FieldSet For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var set))
            {
                set = Build(type);
                Cache[type] = set;
            }

            return set;
        }
    }

    private static FieldSet Build(Type type)
    {
        var list = new List<FieldAccessor>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                var stored = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                if (!stored || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotSerializedAttribute))
                    || f.Name.Contains('<') || IsDelegate(f.FieldType) || !seen.Add(f.Name))
                {
                    continue;
                }

                list.Add(new FieldAccessor(f.Name, f.FieldType, CompileGet(f), CompileSet(f)));
            }

            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true
                    || p.IsDefined(typeof(NotSerializedAttribute)) || IsDelegate(p.PropertyType) || !seen.Add(p.Name))
                {
                    continue;
                }

                list.Add(new FieldAccessor(p.Name, p.PropertyType, CompileGet(p), CompileSet(p)));
            }
        }

        return new FieldSet(list);
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(Transform) || t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(object);

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    private static Func<object, object?> CompileGet(MemberInfo member)
    {
        var obj = Expression.Parameter(typeof(object), "o");
        var typed = Expression.Convert(obj, member.DeclaringType!);
        var access = Expression.MakeMemberAccess(typed, member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), obj).Compile();
    }

    private static Action<object, object?> CompileSet(MemberInfo member)
    {
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(object), "v");
        var typed = Expression.Convert(obj, member.DeclaringType!);
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var assign = Expression.Assign(Expression.MakeMemberAccess(typed, member), Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(assign, obj, value).Compile();
    }

    /// <summary>The stored members of one type, found by exact or case-insensitive name (a leading underscore is optional).</summary>
    internal sealed class FieldSet
    {
        private readonly Dictionary<string, FieldAccessor> _byName = new(StringComparer.OrdinalIgnoreCase);

        public FieldSet(List<FieldAccessor> members)
        {
            Members = members;
            foreach (var m in members)
            {
                _byName.TryAdd(m.Name, m);
            }

            foreach (var m in members)
            {
                if (m.Name.Length > 1 && m.Name[0] == '_')
                {
                    _byName.TryAdd(m.Name[1..], m);
                }
            }
        }

        public IReadOnlyList<FieldAccessor> Members { get; }

        public FieldAccessor? Find(string name) => _byName.TryGetValue(name, out var m) ? m : null;
    }
}
