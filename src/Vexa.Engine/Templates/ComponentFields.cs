using System.Linq.Expressions;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>
/// The stored members of each component type: public writable fields and properties, and non-public fields
/// marked <see cref="SerializeFieldAttribute"/>; members of the engine base types are left out.
/// </summary>
internal static class ComponentFields
{
    // Read without a lock: every component of every clone asks. Two threads building one type at once both
    // build it; the first set stored is the one kept.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldSet> Cache = new();

    public static FieldSet For(Type type) => Cache.TryGetValue(type, out var set) ? set : Cache.GetOrAdd(type, Build(type));

    private static FieldSet Build(Type type)
    {
        var list = new List<FieldAccessor>();
        var plain = new List<FieldInfo?>();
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
                plain.Add(CopiedAsIs(f.FieldType) ? f : null);
            }

            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true
                    || p.IsDefined(typeof(NotSerializedAttribute)) || IsDelegate(p.PropertyType) || !seen.Add(p.Name))
                {
                    continue;
                }

                list.Add(new FieldAccessor(p.Name, p.PropertyType, CompileGet(p), CompileSet(p)));
                plain.Add(null);
            }
        }

        return new FieldSet(list, plain);
    }

    // Whether a copy takes the value of a member of this type as it is: no value it can hold is an engine
    // object, an array or a list, whose copies point into the copied tree.
    private static bool CopiedAsIs(Type t)
    {
        if (t.IsValueType || t == typeof(string))
        {
            return true;
        }

        return !t.IsInterface && !t.IsArray && t != typeof(object) && !typeof(Array).IsAssignableFrom(t) && !t.IsAssignableFrom(typeof(Array))
            && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsAssignableFrom(typeof(EngineObject))
            && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
    }

    // One step of a copy: a run of fields taken as they are, assigned by one compiled delegate, or one member.
    internal readonly record struct CopyStep(Action<object, object>? Fields, FieldAccessor? Member);

    private static Action<object, object> CompileCopy(List<FieldInfo> fields)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var assigns = new List<Expression>(fields.Count);
        foreach (var f in fields)
        {
            var from = Expression.Field(Expression.Convert(src, f.DeclaringType!), f);
            assigns.Add(Expression.Assign(Expression.Field(Expression.Convert(dst, f.DeclaringType!), f), from));
        }

        return Expression.Lambda<Action<object, object>>(Expression.Block(assigns), src, dst).Compile();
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
        private readonly List<FieldInfo?> _plain;
        private CopyStep[]? _copySteps;

        public FieldSet(List<FieldAccessor> members, List<FieldInfo?> plain)
        {
            Members = members;
            _plain = plain;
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

        /// <summary>
        /// The members in order, each run of fields copied as they are folded into one compiled step (no boxing,
        /// no call per field); built at the first copy of the type.
        /// </summary>
        public CopyStep[] CopySteps => _copySteps ??= BuildCopySteps();

        private CopyStep[] BuildCopySteps()
        {
            var steps = new List<CopyStep>();
            var run = new List<FieldInfo>();
            for (var i = 0; i < Members.Count; i++)
            {
                if (_plain[i] is { } f)
                {
                    run.Add(f);
                    continue;
                }

                if (run.Count > 0)
                {
                    steps.Add(new CopyStep(CompileCopy(run), null));
                    run.Clear();
                }

                steps.Add(new CopyStep(null, Members[i]));
            }

            if (run.Count > 0)
            {
                steps.Add(new CopyStep(CompileCopy(run), null));
            }

            return steps.ToArray();
        }
    }
}
