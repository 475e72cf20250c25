using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

// Conversions between host values and the Lua stack. Numbers are doubles; vectors and quaternions are
// plain tables {x=,y=,z=[,w=]}, colours {r=,g=,b=,a=}; byte[] is a raw Lua string; other objects are bound userdata.
public sealed unsafe partial class LuaState
{
    internal static void PushString(nint l, string? s)
    {
        if (s is null)
        {
            lua_pushnil(l);
            return;
        }

        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, buffer);
            fixed (byte* p = buffer)
            {
                lua_pushlstring(l, p, (nuint)n);
            }

            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static void PushBytes(nint l, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(l);
            return;
        }

        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Text of a string (or number) value; null for anything else. Never converts the slot in place.</summary>
    internal static string? ReadString(nint l, int idx)
    {
        var type = lua_type(l, idx);
        if (type == TNumber)
        {
            return FormatNumber(lua_tonumber(l, idx));
        }

        if (type != TString)
        {
            return null;
        }

        var p = lua_tolstring(l, idx, out var len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    internal static ReadOnlySpan<byte> ReadSpan(nint l, int idx)
    {
        if (lua_type(l, idx) != TString)
        {
            return default;
        }

        var p = lua_tolstring(l, idx, out var len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    internal static string FormatValue(object? value) => value switch
    {
        null => "nil",
        double d => FormatNumber(d),
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? string.Empty,
    };

    internal static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    internal static string TypeName(nint l, int idx) => lua_type(l, idx) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserdata => PeekObject(l, idx)?.GetType().Name ?? "userdata",
        _ => "thread",
    };

    private static LuaBindingException BadArg(nint l, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(l, idx)})");

    // Argument readers used by compiled bindings.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double ArgDouble(nint l, int idx)
    {
        var d = lua_tonumber(l, idx);
        if (d == 0 && lua_isnumber(l, idx) == 0)
        {
            throw BadArg(l, idx, "number");
        }

        return d;
    }

    internal static int ArgInt(nint l, int idx) => ArgInt(l, idx, null);

    // Script numbers from 2^31 to 2^32 - 1 are ids and masks: they keep their 32 bits. Anything else that does
    // not fit is the script's error, never a silent clamp.
    internal static int ArgInt(nint l, int idx, string? member)
    {
        var d = ArgDouble(l, idx);
        if (d > -2147483649d && d < 4294967296d)
        {
            return d < 2147483648d ? (int)d : unchecked((int)(uint)d);
        }

        throw OutOfRange(l, idx, member, d, "32");
    }

    internal static uint ArgUInt(nint l, int idx, string? member)
    {
        var d = ArgDouble(l, idx);
        if (d > -2147483649d && d < 4294967296d)
        {
            return d >= 0 ? (uint)d : unchecked((uint)(int)d);
        }

        throw OutOfRange(l, idx, member, d, "32");
    }

    // 8- and 16-bit parameters follow the same rule at their own width.
    internal static long ArgBits(nint l, int idx, string? member, int bits)
    {
        var d = ArgDouble(l, idx);
        var low = -Math.ScaleB(1d, bits - 1) - 1;
        var high = Math.ScaleB(1d, bits);
        if (d > low && d < high)
        {
            return (long)d;
        }

        throw OutOfRange(l, idx, member, d, bits.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    internal static long ArgLong(nint l, int idx) => ArgLong(l, idx, null);

    internal static long ArgLong(nint l, int idx, string? member)
    {
        var d = ArgDouble(l, idx);
        if (d >= -9223372036854775808d && d < 18446744073709551616d)
        {
            return d < 9223372036854775808d ? (long)d : unchecked((long)(ulong)d);
        }

        throw OutOfRange(l, idx, member, d, "64");
    }

    private static LuaBindingException OutOfRange(nint l, int idx, string? member, double d, string bits)
    {
        var text = double.IsNaN(d) ? "nan" : FormatNumber(d);
        var where = member is null ? string.Empty : " to '" + member + "'";
        return new LuaBindingException($"bad argument #{idx}{where} (number {text} does not fit a {bits}-bit parameter)");
    }

    internal static float ArgFloat(nint l, int idx) => (float)ArgDouble(l, idx);

    internal static bool ArgBool(nint l, int idx) => lua_toboolean(l, idx) != 0;

    internal static string? ArgString(nint l, int idx)
    {
        var type = lua_type(l, idx);
        if (type <= TNil)
        {
            return null;
        }

        return type is TString or TNumber ? ReadString(l, idx) : throw BadArg(l, idx, "string");
    }

    internal static byte[]? ArgBytes(nint l, int idx)
    {
        var type = lua_type(l, idx);
        if (type <= TNil)
        {
            return null;
        }

        return type == TString ? ReadSpan(l, idx).ToArray() : throw BadArg(l, idx, "string");
    }

    internal static T? ArgObject<T>(nint l, int idx)
        where T : class
    {
        var type = lua_type(l, idx);
        if (type <= TNil)
        {
            return null;
        }

        var obj = PeekObject(l, idx);
        if (obj is T t)
        {
            return t is EngineObject eo && !eo.IsAlive() ? null : t;
        }

        throw BadArg(l, idx, typeof(T).Name);
    }

    internal static T Self<T>(nint l)
        where T : class
    {
        var obj = PeekObject(l, 1);
        if (obj is T t)
        {
            if (t is EngineObject eo && !eo.IsAlive())
            {
                throw new LuaBindingException($"attempt to use a destroyed {typeof(T).Name}");
            }

            return t;
        }

        throw new LuaBindingException($"bad self ({typeof(T).Name} expected, got {TypeName(l, 1)}); call methods with ':'");
    }

    internal LuaFunction? ArgFunction(nint l, int idx)
    {
        var type = lua_type(l, idx);
        if (type <= TNil)
        {
            return null;
        }

        if (type != TFunction)
        {
            throw BadArg(l, idx, "function");
        }

        lua_pushvalue(l, idx);
        var fn = new LuaFunction(this, MakeRef(l), cached: false);
        lua_pop(l, 1);
        return fn;
    }

    internal LuaTable? ArgTable(nint l, int idx)
    {
        var type = lua_type(l, idx);
        if (type <= TNil)
        {
            return null;
        }

        if (type != TTable)
        {
            throw BadArg(l, idx, "table");
        }

        lua_pushvalue(l, idx);
        var table = new LuaTable(this, MakeRef(l));
        lua_pop(l, 1);
        return table;
    }

    /// <summary>
    /// A trailing list of objects: the script's arguments from <paramref name="idx"/> on, or the elements of
    /// one plain table passed alone in their place (a table whose keys are exactly 1..n, no metatable).
    /// </summary>
    internal object?[] ArgRest(nint l, int idx)
    {
        var top = lua_gettop(l);
        if (top < idx)
        {
            return [];
        }

        if (top == idx && lua_type(l, idx) == TTable && IsPlainSequence(l, idx, out var count))
        {
            var list = new object?[count];
            for (var i = 0; i < count; i++)
            {
                lua_rawgeti(l, idx, i + 1);
                list[i] = ReadAny(l, -1);
                lua_pop(l, 1);
            }

            return list;
        }

        var rest = new object?[top - idx + 1];
        for (var i = 0; i < rest.Length; i++)
        {
            rest[i] = ReadAny(l, idx + i);
        }

        return rest;
    }

    private static bool IsPlainSequence(nint l, int idx, out int count)
    {
        count = 0;
        if (lua_getmetatable(l, idx) != 0)
        {
            lua_pop(l, 1);
            return false;
        }

        var n = (int)lua_objlen(l, idx);
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            var key = lua_type(l, -2) == TNumber ? lua_tonumber(l, -2) : double.NaN;
            lua_pop(l, 1);
            if (!(key >= 1 && key <= n && key == Math.Floor(key)))
            {
                lua_pop(l, 1);
                return false;
            }

            count++;
        }

        return count == n;
    }

    internal Delegate? ArgDelegate(nint l, int idx, Type delegateType)
    {
        var type = lua_type(l, idx);
        if (type <= TNil)
        {
            return null;
        }

        if (type == TUserdata && PeekObject(l, idx) is Delegate d && delegateType.IsInstanceOfType(d))
        {
            return d;
        }

        if (type != TFunction)
        {
            throw BadArg(l, idx, "function");
        }

        return DelegateAt(l, idx, delegateType);
    }

    private static float Field(nint l, int table, ReadOnlySpan<byte> key)
    {
        RawGetField(l, table, key);
        var d = lua_tonumber(l, -1);
        lua_pop(l, 1);
        return (float)d;
    }

    internal static Vector2 ArgVector2(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Vector2 table");
        }

        return new Vector2(Field(l, idx, "x"u8), Field(l, idx, "y"u8));
    }

    internal static Vector3 ArgVector3(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Vector3 table");
        }

        return new Vector3(Field(l, idx, "x"u8), Field(l, idx, "y"u8), Field(l, idx, "z"u8));
    }

    internal static Vector4 ArgVector4(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Vector4 table");
        }

        return new Vector4(Field(l, idx, "x"u8), Field(l, idx, "y"u8), Field(l, idx, "z"u8), Field(l, idx, "w"u8));
    }

    internal static Quaternion ArgQuaternion(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Quaternion table");
        }

        return new Quaternion(Field(l, idx, "x"u8), Field(l, idx, "y"u8), Field(l, idx, "z"u8), Field(l, idx, "w"u8));
    }

    /// <summary>A colour table {r=, g=, b=[, a=]}; a missing alpha is 1.</summary>
    internal static Color ArgColor(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Color table");
        }

        RawGetField(l, idx, "a"u8);
        var a = lua_type(l, -1) == TNil ? 1f : (float)lua_tonumber(l, -1);
        lua_pop(l, 1);
        return new Color(Field(l, idx, "r"u8), Field(l, idx, "g"u8), Field(l, idx, "b"u8), a);
    }

    internal static void PushColor(nint l, Color c)
    {
        lua_createtable(l, 0, 4);
        SetField(l, "r"u8, c.R);
        SetField(l, "g"u8, c.G);
        SetField(l, "b"u8, c.B);
        SetField(l, "a"u8, c.A);
        SetValueMeta(l, ColorMetaKey);
    }

    private static void SetField(nint l, ReadOnlySpan<byte> key, float value)
    {
        lua_pushnumber(l, value);
        RawSetField(l, -2, key);
    }

    internal static void PushVector2(nint l, Vector2 v)
    {
        lua_createtable(l, 0, 2);
        SetField(l, "x"u8, v.X);
        SetField(l, "y"u8, v.Y);
        SetValueMeta(l, Vector2MetaKey);
    }

    internal static void PushVector3(nint l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        SetField(l, "x"u8, v.X);
        SetField(l, "y"u8, v.Y);
        SetField(l, "z"u8, v.Z);
        SetValueMeta(l, Vector3MetaKey);
    }

    internal static void PushVector4(nint l, Vector4 v)
    {
        lua_createtable(l, 0, 4);
        SetField(l, "x"u8, v.X);
        SetField(l, "y"u8, v.Y);
        SetField(l, "z"u8, v.Z);
        SetField(l, "w"u8, v.W);
        SetValueMeta(l, Vector4MetaKey);
    }

    internal static void PushQuaternion(nint l, Quaternion q)
    {
        lua_createtable(l, 0, 4);
        SetField(l, "x"u8, q.X);
        SetField(l, "y"u8, q.Y);
        SetField(l, "z"u8, q.Z);
        SetField(l, "w"u8, q.W);
        SetValueMeta(l, QuaternionMetaKey);
    }

    internal static void PushNumber(nint l, double d) => lua_pushnumber(l, d);

    internal static void PushBool(nint l, bool b) => lua_pushboolean(l, b ? 1 : 0);

    internal void PushRef(nint l, LuaRef? r)
    {
        if (r is null)
        {
            lua_pushnil(l);
            return;
        }

        if (!ReferenceEquals(r.State, this))
        {
            throw new LuaBindingException("a Lua handle of another state cannot be passed here");
        }

        r.PushSelf(l);
    }

    /// <summary>Pushes any host value by its run-time type.</summary>
    internal void PushAny(nint l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                break;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                break;
            case double d:
                lua_pushnumber(l, d);
                break;
            case float f:
                lua_pushnumber(l, f);
                break;
            case int i:
                lua_pushnumber(l, i);
                break;
            case long n:
                lua_pushnumber(l, n);
                break;
            case string s:
                PushString(l, s);
                break;
            case byte[] bytes:
                PushBytes(l, bytes);
                break;
            case LuaRef r:
                PushRef(l, r);
                break;
            case ILuaSequence sequence:
                lua_newtable(l);
                var index = 1;
                foreach (var item in sequence.Items)
                {
                    PushAny(l, item);
                    lua_rawseti(l, -2, index++);
                }

                break;
            case Enum e:
                lua_pushnumber(l, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Vector3 v3:
                PushVector3(l, v3);
                break;
            case Vector2 v2:
                PushVector2(l, v2);
                break;
            case Vector4 v4:
                PushVector4(l, v4);
                break;
            case Quaternion q:
                PushQuaternion(l, q);
                break;
            case Color color:
                PushColor(l, color);
                break;
            case short or ushort or uint or ulong or byte or sbyte or decimal:
                lua_pushnumber(l, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case char c:
                PushString(l, c.ToString());
                break;
            default:
                PushObject(l, value);
                break;
        }
    }

    /// <summary>Reads any Lua value as a host value: numbers as double, tables and functions as new handles.</summary>
    internal object? ReadAny(nint l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TBoolean:
                return lua_toboolean(l, idx) != 0;
            case TNumber:
                return lua_tonumber(l, idx);
            case TString:
                return ReadString(l, idx);
            case TTable:
                var kind = KindOfTable(l, idx);
                return kind == ValueKind.None ? ArgTable(l, idx) : ReadValueTable(l, idx, kind);
            case TFunction:
                return ArgFunction(l, idx);
            case TUserdata:
                var obj = PeekObject(l, idx);
                return obj is EngineObject eo && !eo.IsAlive() ? null : obj;
            case TLightUserdata:
                return (nint)lua_touserdata(l, idx);
            default:
                return null;
        }
    }

    /// <summary>Typed push without boxing for the common value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(nint l, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushnumber(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushnumber(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            PushVector3(l, Unsafe.As<T, Vector3>(ref value));
        }
        else if (typeof(T) == typeof(Vector2))
        {
            PushVector2(l, Unsafe.As<T, Vector2>(ref value));
        }
        else if (typeof(T) == typeof(Vector4))
        {
            PushVector4(l, Unsafe.As<T, Vector4>(ref value));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            PushQuaternion(l, Unsafe.As<T, Quaternion>(ref value));
        }
        else if (typeof(T) == typeof(Color))
        {
            PushColor(l, Unsafe.As<T, Color>(ref value));
        }
        else if (typeof(T).IsEnum)
        {
            PushEnum(l, value);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(l, Unsafe.As<T, string>(ref value));
        }
        else
        {
            PushAny(l, value);
        }
    }

    private static void PushEnum<T>(nint l, T value)
    {
        double d = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        lua_pushnumber(l, d);
    }

    /// <summary>Typed read without boxing for the common value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Read<T>(nint l, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            var d = lua_tonumber(l, idx);
            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(float))
        {
            var f = (float)lua_tonumber(l, idx);
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(int))
        {
            var i = (int)lua_tonumber(l, idx);
            return Unsafe.As<int, T>(ref i);
        }

        if (typeof(T) == typeof(long))
        {
            var n = (long)lua_tonumber(l, idx);
            return Unsafe.As<long, T>(ref n);
        }

        if (typeof(T) == typeof(bool))
        {
            var b = lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }

        if (typeof(T) == typeof(Vector3))
        {
            var v = lua_type(l, idx) == TTable ? ArgVector3(l, idx) : default;
            return Unsafe.As<Vector3, T>(ref v);
        }

        if (typeof(T) == typeof(Vector2))
        {
            var v = lua_type(l, idx) == TTable ? ArgVector2(l, idx) : default;
            return Unsafe.As<Vector2, T>(ref v);
        }

        if (typeof(T) == typeof(Vector4))
        {
            var v = lua_type(l, idx) == TTable ? ArgVector4(l, idx) : default;
            return Unsafe.As<Vector4, T>(ref v);
        }

        if (typeof(T) == typeof(Quaternion))
        {
            var q = lua_type(l, idx) == TTable ? ArgQuaternion(l, idx) : default;
            return Unsafe.As<Quaternion, T>(ref q);
        }

        if (typeof(T) == typeof(Color))
        {
            var c = lua_type(l, idx) == TTable ? ArgColor(l, idx) : default;
            return Unsafe.As<Color, T>(ref c);
        }

        if (typeof(T) == typeof(byte[]))
        {
            var bytes = lua_type(l, idx) == TString ? ReadSpan(l, idx).ToArray() : null;
            return Unsafe.As<byte[]?, T>(ref bytes);
        }

        return LuaConvert.To<T>(ReadAny(l, idx))!;
    }
}
