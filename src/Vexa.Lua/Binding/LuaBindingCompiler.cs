/*
 * Builds the delegates through which scripts reach host methods, constructors, fields and
 * properties. Read turns a parameter or assigned value into an expression that fetches it from the
 * Lua stack, Push does the reverse for a result, and Lambda compiles the finished body. A name
 * with several overloads gets a dispatcher on top, which tests argument count and Lua types at
 * each call. LuaState's non-public helpers are looked up by name while the tree is built, so an
 * unsupported signature or missing helper fails during binding and not in a running script.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Vexa.Engine.Rendering;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>Compiles host members into <see cref="HostFunction"/> delegates once, at registration.</summary>
internal static class LuaBindingCompiler
{
    /// <summary>
    /// The bodies and Lambda must share these two nodes: expression trees bind parameters by node
    /// identity, not by name, so a body with its own "l" would not compile.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "l");
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");

    // Compiled functions take the state as an argument, so one compilation serves every state of the
    // process: a script restart or a second state registers without compiling again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo Member, bool Flag), HostFunction> CallCache = new();
    /// <summary>
    /// Flag means isStatic for getters and setters but instance in CallCache. It belongs in the key
    /// because it changes which stack slots the compiled code reads.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo Member, bool Flag), HostFunction> GetterCache = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo Member, bool Flag), HostFunction> SetterCache = new();

    /// <summary>
    /// Sorting by parameter count lets the shorter overload win when optional parameters make two
    /// fit: with f(a) and f(a, b = 1), one argument picks f(a). OrderBy is stable, so equal counts
    /// keep the order they came in.
    /// </summary>
    public static HostFunction Methods(string name, IReadOnlyList<MethodBase> overloads, bool instance) =>
        Dispatch(name, overloads
            .OrderBy(m => m.GetParameters().Length)
            .Select(m => Overload.Make(m, CompileCall(m, instance)))
            .ToArray(), instance);

    /// <summary>The generated overloads of one name behind one host function, chosen as the compiled ones are.</summary>
    public static HostFunction Methods(string name, LuaOverload[] overloads, bool instance)
    {
        if (overloads.Length == 1)
        {
            return overloads[0].Function;
        }

        // Generated overloads bring their limits with them instead of having them worked out by
        // reflection. With HasRest set, Parameters must end with the trailing list's type, because
        // Make lifts the kind check from that last position.
        return Dispatch(name, overloads
            .OrderBy(o => o.MaxArgs)
            .Select(o => Overload.Make(o.Function, o.Parameters, o.MinArgs, o.HasRest))
            .ToArray(), instance);
    }

    /// <summary>
    /// The first overload that fits is called, so the order of the array is the order of
    /// preference.
    /// </summary>
    private static HostFunction Dispatch(string name, Overload[] compiled, bool instance)
    {
        // A lone overload is returned without a dispatcher, so its argument count and kinds are
        // not tested here; its own readers handle whatever was passed.
        if (compiled.Length == 1)
        {
            return compiled[0].Function;
        }

        var selfOffset = instance ? 1 : 0;
        return (l, s) =>
        {
            // The receiver is taken off the count: obj:f(1, 2) leaves three values on the stack
            // and n is 2.
            var n = lua_gettop(l) - selfOffset;
            foreach (var o in compiled)
            {
                if (n >= o.MinArgs && n <= o.MaxArgs && o.Matches(l, selfOffset))
                {
                    return o.Function(l, s);
                }
            }

            throw new LuaBindingException($"no overload of '{name}' takes ({Describe(l, selfOffset)})");
        };
    }

    /// <summary>
    /// When two threads race, GetOrAdd may compile the member twice, but one delegate is kept and
    /// both callers get it. A failed compile throws and leaves no entry behind.
    /// </summary>
    public static HostFunction Getter(MemberInfo member, bool isStatic) =>
        GetterCache.GetOrAdd((member, isStatic), static key => CompileGetter(key.Member, key.Flag));

    public static HostFunction Setter(MemberInfo member, bool isStatic) =>
        SetterCache.GetOrAdd((member, isStatic), static key => CompileSetter(key.Member, key.Flag));

    private static HostFunction CompileGetter(MemberInfo member, bool isStatic)
    {
        // Expression.Field and Expression.Property require a null target for static members.
        var target = isStatic ? null : SelfExpr(member.DeclaringType!);
        var value = member switch
        {
            FieldInfo { IsLiteral: true } lit => Expression.Constant(lit.GetRawConstantValue(), lit.FieldType),
            FieldInfo f => (Expression)Expression.Field(target, f),
            PropertyInfo p => Expression.Property(target, p),
            _ => throw new ArgumentException(member.Name),
        };
        // A block's value is its last expression, so the constant 1 becomes the function's result
        // count.
        return Lambda(Expression.Block(Push(value), Expression.Constant(1)));
    }

    private static HostFunction CompileSetter(MemberInfo member, bool isStatic)
    {
        var target = isStatic ? null : SelfExpr(member.DeclaringType!);
        // The new value follows the receiver: slot 2 for an instance member, slot 1 for a static
        // one.
        var valueIndex = isStatic ? 1 : 2;
        Expression assign = member switch
        {
            FieldInfo f => Expression.Assign(Expression.Field(target, f), Read(f.FieldType, valueIndex, MemberName(f))),
            PropertyInfo p => Expression.Assign(Expression.Property(target, p), Read(p.PropertyType, valueIndex, MemberName(p))),
            _ => throw new ArgumentException(member.Name),
        };
        return Lambda(Expression.Block(assign, Expression.Constant(0)));
    }

    private static HostFunction CompileCall(MethodBase method, bool instance) =>
        CallCache.GetOrAdd((method, instance), static key => CompileCallNow((MethodBase)key.Member, key.Flag));

    private static HostFunction CompileCallNow(MethodBase method, bool instance)
    {
        var parameters = method.GetParameters();
        // Read has no form for by-reference parameters, so the whole method is refused. The throw
        // comes from inside GetOrAdd, which then caches nothing.
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
        {
            throw new LuaBindingException($"{method.DeclaringType?.Name}.{method.Name}: ref, out and pointer parameters are not bound");
        }

        // Lua indices start at 1 and an instance call keeps its receiver there, so parameter i is
        // read from argBase + i.
        var argBase = instance ? 2 : 1;
        var args = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // A last parameter of exactly object[] collects the remaining arguments, whether or
            // not it is declared params. In any other position object[] goes through Read and is
            // treated as a host object.
            var read = i == parameters.Length - 1 && p.ParameterType == typeof(object[])
                ? Expression.Call(S, StateMethod(nameof(LuaState.ArgRest)), L, Expression.Constant(argBase + i))
                : Read(p.ParameterType, argBase + i, MemberName(method));
            // Presence is decided by stack height at each call. For an instance method (a, b = 5),
            // b sits in slot 3, so a height of 2 yields 5. An explicit nil raises the height to 3
            // and goes to the reader instead of the default.
            if (p.HasDefaultValue)
            {
                // Reflection reports null both for a null default and for the default of a struct,
                // and Expression.Default covers both. Other constants are converted because both
                // branches of Condition must have the same type.
                Expression fallback = p.DefaultValue is null or DBNull
                    ? Expression.Default(p.ParameterType)
                    : Expression.Convert(Expression.Constant(p.DefaultValue), p.ParameterType);
                var present = Expression.GreaterThanOrEqual(
                    Expression.Call(typeof(Native.LuaNative).GetMethod(nameof(lua_gettop))!, L), Expression.Constant(argBase + i));
                read = Expression.Condition(present, read, fallback);
            }

            args[i] = read;
        }

        Expression body;
        if (method is ConstructorInfo ctor)
        {
            body = Expression.Block(Push(Expression.New(ctor, args)), Expression.Constant(1));
        }
        else
        {
            // The method's own IsStatic decides whether a receiver is read, while the instance
            // flag only shifts the arguments. A static method registered as instance therefore
            // ignores slot 1 and takes its arguments from slot 2 on.
            var m = (MethodInfo)method;
            var call = Expression.Call(m.IsStatic ? null : SelfExpr(m.DeclaringType!), m, args);
            body = m.ReturnType == typeof(void)
                ? Expression.Block(call, Expression.Constant(0))
                : Expression.Block(Push(call), Expression.Constant(1));
        }

        return Lambda(body);
    }

    private static HostFunction Lambda(Expression body) => Expression.Lambda<HostFunction>(body, L, S).Compile();

    /// <summary>
    /// Closes the generic LuaState.Self over the declaring type, which is known only at run time,
    /// and has it read the receiver from the stack.
    /// </summary>
    private static Expression SelfExpr(Type type)
    {
        if (type.IsValueType)
        {
            throw new LuaBindingException($"{type.Name}: instance members of value types are not bound");
        }

        return Expression.Call(typeof(LuaState).GetMethod(nameof(LuaState.Self), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type), L);
    }

    /// <summary>
    /// Finds non-public methods only, so making a helper public would break its lookup. A name with
    /// several non-public overloads makes GetMethod throw; those need the form that takes parameter
    /// types.
    /// </summary>
    private static MethodInfo StateMethod(string name) =>
        typeof(LuaState).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance)
        ?? throw new MissingMethodException(nameof(LuaState), name);

    private static string MemberName(MemberInfo m) =>
        (m.DeclaringType?.Name ?? string.Empty) + "." + (m is ConstructorInfo ? "New" : m.Name);

    private static MethodInfo StateMethod(string name, params Type[] types) =>
        typeof(LuaState).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance, types)
        ?? throw new MissingMethodException(nameof(LuaState), name);

    /// <summary>
    /// Chooses the reader from the declared type while the tree is built, so a call does no type
    /// tests of its own here. The order matters: strings, byte arrays, Lua references, delegates
    /// and object are reference types too and must be caught before the general class case. KindOf
    /// sorts the same types for overload matching, so a new type usually needs a change in both.
    /// </summary>
    internal static Expression Read(Type t, int index, string member)
    {
        var idx = Expression.Constant(index);
        var name = Expression.Constant(member, typeof(string));
        Expression StaticRead(string name) => Expression.Call(StateMethod(name), L, idx);
        Expression Ranged(string method) => Expression.Call(StateMethod(method, typeof(nint), typeof(int), typeof(string)), L, idx, name);
        // One width serves the signed and unsigned type alike, since the unchecked Convert gives
        // the sign: a long of 255 becomes 255 as byte and -1 as sbyte.
        Expression Bits(int bits) => Expression.Convert(
            Expression.Call(StateMethod(nameof(LuaState.ArgBits)), L, idx, name, Expression.Constant(bits)), t);
        Expression InstanceRead(string name) => Expression.Call(S, StateMethod(name), L, idx);

        if (t == typeof(double))
        {
            return StaticRead(nameof(LuaState.ArgDouble));
        }

        if (t == typeof(float))
        {
            return StaticRead(nameof(LuaState.ArgFloat));
        }

        if (t == typeof(int))
        {
            return Ranged(nameof(LuaState.ArgInt));
        }

        if (t == typeof(uint))
        {
            return Ranged(nameof(LuaState.ArgUInt));
        }

        if (t == typeof(long))
        {
            return Ranged(nameof(LuaState.ArgLong));
        }

        if (t == typeof(short) || t == typeof(ushort))
        {
            return Bits(16);
        }

        if (t == typeof(byte) || t == typeof(sbyte))
        {
            return Bits(8);
        }

        // These pass through a long on the way, so a decimal parameter only receives whole
        // numbers.
        if (t.IsEnum || t == typeof(ulong) || t == typeof(decimal))
        {
            return Expression.Convert(Ranged(nameof(LuaState.ArgLong)), t);
        }

        if (t == typeof(bool))
        {
            return StaticRead(nameof(LuaState.ArgBool));
        }

        if (t == typeof(string))
        {
            return StaticRead(nameof(LuaState.ArgString));
        }

        if (t == typeof(byte[]))
        {
            return StaticRead(nameof(LuaState.ArgBytes));
        }

        if (t == typeof(Vector2))
        {
            return StaticRead(nameof(LuaState.ArgVector2));
        }

        if (t == typeof(Vector3))
        {
            return StaticRead(nameof(LuaState.ArgVector3));
        }

        if (t == typeof(Vector4))
        {
            return StaticRead(nameof(LuaState.ArgVector4));
        }

        if (t == typeof(Quaternion))
        {
            return StaticRead(nameof(LuaState.ArgQuaternion));
        }

        if (t == typeof(Color))
        {
            return StaticRead(nameof(LuaState.ArgColor));
        }

        if (t == typeof(LuaFunction))
        {
            return InstanceRead(nameof(LuaState.ArgFunction));
        }

        if (t == typeof(LuaTable))
        {
            return InstanceRead(nameof(LuaState.ArgTable));
        }

        // ArgDelegate is given the exact delegate type, and the outer Convert casts its result so
        // that the call or assignment type-checks.
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return Expression.Convert(
                Expression.Call(S, StateMethod(nameof(LuaState.ArgDelegate)), L, idx, Expression.Constant(t)), t);
        }

        if (t == typeof(object))
        {
            return InstanceRead(nameof(LuaState.ReadAny));
        }

        if (!t.IsValueType)
        {
            return Expression.Call(StateMethod(nameof(LuaState.ArgObject)).MakeGenericMethod(t), L, idx);
        }

        // What remains are value types such as nullables and other structs. They are read untyped,
        // converted to a boxed value and unboxed by Convert; a null becomes an empty nullable but
        // throws for a plain struct.
        var boxed = Expression.Call(typeof(LuaConvert).GetMethod(nameof(LuaConvert.To), [typeof(object), typeof(Type)])!,
            InstanceRead(nameof(LuaState.ReadAny)), Expression.Constant(t));
        return Expression.Convert(boxed, t);
    }

    /// <summary>
    /// Dispatches on the expression's static type, not on the runtime value, so a method declared
    /// to return object takes the PushAny route even when it returns a string.
    /// </summary>
    private static Expression Push(Expression value)
    {
        var t = value.Type;
        if (t == typeof(bool))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushBool)), L, value);
        }

        // An enum reaches the script as its plain number, which KindOf in turn accepts for enum
        // parameters.
        if (t.IsEnum)
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushNumber)), L,
                Expression.Convert(Expression.Convert(value, typeof(long)), typeof(double)));
        }

        // Numbers are pushed as double, which is exact for integers up to 2^53; beyond that a long
        // or ulong may be rounded, as 9007199254740993 becomes 9007199254740992.
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short)
            || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushNumber)), L, Expression.Convert(value, typeof(double)));
        }

        if (t == typeof(string))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushString)), L, value);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushBytes)), L, value);
        }

        if (t == typeof(Vector2))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushVector2)), L, value);
        }

        if (t == typeof(Vector3))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushVector3)), L, value);
        }

        if (t == typeof(Vector4))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushVector4)), L, value);
        }

        if (t == typeof(Quaternion))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushQuaternion)), L, value);
        }

        if (t == typeof(Color))
        {
            return Expression.Call(StateMethod(nameof(LuaState.PushColor)), L, value);
        }

        // Must precede the class test below, or a Lua reference would be pushed as an ordinary
        // host object.
        if (typeof(LuaRef).IsAssignableFrom(t))
        {
            return Expression.Call(S, StateMethod(nameof(LuaState.PushRef)), L, Expression.Convert(value, typeof(LuaRef)));
        }

        // Object and delegates are left out so that they fall through to PushAny, together with
        // value types not handled above, which the Convert boxes.
        if (!t.IsValueType && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t))
        {
            return Expression.Call(S, StateMethod(nameof(LuaState.PushObject)), L, value);
        }

        return Expression.Call(S, StateMethod(nameof(LuaState.PushAny)), L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Lists the Lua types of the arguments for the error message, leaving out the receiver: with
    /// one receiver and two arguments it covers slots 2 and 3.
    /// </summary>
    private static string Describe(nint l, int selfOffset)
    {
        var n = lua_gettop(l);
        var parts = new List<string>();
        for (var i = selfOffset + 1; i <= n; i++)
        {
            parts.Add(LuaState.TypeName(l, i));
        }

        return string.Join(", ", parts);
    }

    /// <summary>
    /// Pairs a callable with the argument counts and kinds it accepts, so that Dispatch can test a
    /// call without running any reader.
    /// </summary>
    private sealed class Overload
    {
        /// <summary>
        /// Runs parallel to _types: entry i of both describes parameter i, not counting the
        /// receiver.
        /// </summary>
        private ArgKind[] _kinds = [];
        private Type[] _types = [];

        public HostFunction Function { get; private init; } = null!;

        public int MinArgs { get; private init; }

        public int MaxArgs { get; private init; }

        public static Overload Make(MethodBase m, HostFunction fn)
        {
            var ps = m.GetParameters();
            // The trailing list may be empty, so it is not counted as required. For (int a, int b
            // = 2, object[] rest) two parameters have no default, less one for the list, giving
            // MinArgs 1 and no upper limit. A list that has a default was never counted and needs
            // no subtraction.
            var rest = ps.Length > 0 && ps[^1].ParameterType == typeof(object[]);
            return Make(fn, ps.Select(p => p.ParameterType).ToArray(), ps.Count(p => !p.HasDefaultValue) - (rest && !ps[^1].HasDefaultValue ? 1 : 0), rest);
        }

        // A trailing list of objects takes any number of arguments of any kind.
        public static Overload Make(HostFunction fn, Type[] types, int minArgs, bool rest = false) => new()
        {
            Function = fn,
            MinArgs = minArgs,
            MaxArgs = rest ? int.MaxValue : types.Length,
            _kinds = types.Select((t, i) => rest && i == types.Length - 1 ? ArgKind.Any : KindOf(t)).ToArray(),
            _types = types,
        };

        /// <summary>
        /// Checks only arguments that were passed, as Dispatch has already made sure that the
        /// missing ones are optional. Arguments beyond the last kind belong to a trailing list and
        /// are not checked.
        /// </summary>
        public bool Matches(nint l, int selfOffset)
        {
            var n = lua_gettop(l) - selfOffset;
            for (var i = 0; i < _kinds.Length && i < n; i++)
            {
                var idx = selfOffset + 1 + i;
                var type = lua_type(l, idx);
                // The match is strict, without Lua's coercions: the string "5" does not fit a
                // number parameter. Nil fits strings, Lua tables, functions and host objects, but
                // not numbers, booleans or vectors. A userdata must hold an instance of the
                // parameter's type, so overloads on unrelated classes can be told apart, while a
                // subclass instance also fits its base class.
                var ok = _kinds[i] switch
                {
                    ArgKind.Number => type == TNumber,
                    ArgKind.Bool => type == TBoolean,
                    ArgKind.String => type is TString or TNil,
                    ArgKind.Table => type == TTable,
                    ArgKind.TableOrNil => type is TTable or TNil,
                    ArgKind.Function => type is TFunction or TNil,
                    ArgKind.Object => type == TNil || (type == TUserdata && _types[i].IsInstanceOfType(LuaState.PeekObject(l, idx))),
                    _ => true,
                };
                if (!ok)
                {
                    return false;
                }
            }

            return true;
        }

        private static ArgKind KindOf(Type t)
        {
            // Comes first because bool is itself a primitive and would otherwise count as a
            // number.
            if (t == typeof(bool))
            {
                return ArgKind.Bool;
            }

            if (t.IsPrimitive || t.IsEnum || t == typeof(decimal))
            {
                return ArgKind.Number;
            }

            if (t == typeof(string) || t == typeof(byte[]))
            {
                return ArgKind.String;
            }

            // Vectors, quaternions and colors are value types with no null form, so their kind
            // refuses nil, unlike LuaTable below.
            if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color))
            {
                return ArgKind.Table;
            }

            if (t == typeof(LuaTable))
            {
                return ArgKind.TableOrNil;
            }

            if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
            {
                return ArgKind.Function;
            }

            // Object and the remaining value types, nullables among them, accept anything here and
            // leave the conversion to the reader; other classes need a matching host object or
            // nil.
            return t == typeof(object) || t.IsValueType ? ArgKind.Any : ArgKind.Object;
        }
    }

    /// <summary>
    /// Groups parameter types by the Lua types they accept in Matches. Table and TableOrNil differ
    /// only in whether nil fits.
    /// </summary>
    private enum ArgKind
    {
        Any,
        Number,
        Bool,
        String,
        Table,
        TableOrNil,
        Function,
        Object,
    }
}
