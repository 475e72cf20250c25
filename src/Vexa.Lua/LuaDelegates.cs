using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vexa.Lua;

/// <summary>
/// Host delegate types a script function can stand in for. Action and Func of up to four arguments are
/// known; other delegate types are registered explicitly. Each factory is compiled once per type, when a
/// script function first stands in for it, so registering costs nothing at start-up.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly ConcurrentDictionary<Type, bool> Allowed = new();

    /// <summary>Lets script functions stand in for <typeparamref name="TDelegate"/>.</summary>
    public static void Register<TDelegate>()
        where TDelegate : Delegate => Register(typeof(TDelegate));

    public static void Register(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
        {
            throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        }

        if (delegateType.GetMethod("Invoke")!.GetParameters().Any(p => p.ParameterType.IsByRef))
        {
            throw new LuaBindingException($"delegate type {delegateType.Name} has ref/out parameters");
        }

        Allowed.TryAdd(delegateType, true);
    }

    public static bool IsRegistered(Type delegateType) => Allowed.ContainsKey(delegateType) || IsStandard(delegateType);

    /// <summary>
    /// The delegate of <paramref name="delegateType"/> that calls <paramref name="fn"/>: the same one for the
    /// same script function while the host holds it, so it can be removed where it was added.
    /// </summary>
    public static Delegate Create(LuaFunction fn, Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(fn);
        return fn.State.DelegateFor(fn, delegateType);
    }

    // A new delegate over the handle.
    internal static Delegate Make(LuaFunction fn, Type delegateType)
    {
        if (!Factories.TryGetValue(delegateType, out var factory))
        {
            if (!IsRegistered(delegateType))
            {
                throw new LuaBindingException($"delegate type {delegateType.Name} is not registered for scripts");
            }

            factory = Factories.GetOrAdd(delegateType, Compile);
        }

        return factory(fn);
    }

    private static bool IsStandard(Type t)
    {
        if (t == typeof(Action))
        {
            return true;
        }

        if (!t.IsGenericType)
        {
            return false;
        }

        var def = t.GetGenericTypeDefinition();
        return def == typeof(Action<>) || def == typeof(Action<,>) || def == typeof(Action<,,>) || def == typeof(Action<,,,>)
            || def == typeof(Func<>) || def == typeof(Func<,>) || def == typeof(Func<,,>) || def == typeof(Func<,,,>);
    }

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
        {
            throw new LuaBindingException($"delegate type {delegateType.Name} has ref/out parameters");
        }

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var types = parameters.Select(p => p.Type).ToArray();
        Expression body;
        var isVoid = invoke.ReturnType == typeof(void);
        MethodInfo? typed = FindTyped(isVoid, types.Length, isVoid ? "Call" : "Invoke");
        if (typed is not null)
        {
            var generic = typed.IsGenericMethodDefinition
                ? typed.MakeGenericMethod(isVoid ? types : [.. types, invoke.ReturnType])
                : typed;
            body = Expression.Call(fn, generic, parameters);
        }
        else
        {
            var boxed = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
            var call = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call), [typeof(object[])])!, boxed);
            body = isVoid
                ? call
                : Expression.Call(typeof(LuaDelegates).GetMethod(nameof(First), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(invoke.ReturnType), call);
        }

        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }

    private static MethodInfo? FindTyped(bool isVoid, int arity, string name)
    {
        if ((isVoid && arity > 4) || (!isVoid && arity > 3))
        {
            return null;
        }

        var genericCount = isVoid ? arity : arity + 1;
        return typeof(LuaFunction).GetMethods()
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == arity
                && (genericCount == 0 ? !m.IsGenericMethodDefinition : m.IsGenericMethodDefinition && m.GetGenericArguments().Length == genericCount));
    }

    private static T? First<T>(object?[] results) => results.Length == 0 ? default : LuaConvert.To<T>(results[0]);
}
