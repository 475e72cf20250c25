/*
 * Moves values between host code and the Lua stack in both directions. A push adds its value on
 * top, nil for null, and a read takes an index and leaves popping to the caller. PushAny picks the
 * conversion from the run-time type and calls itself for the items of a sequence, while Push<T>
 * picks it from the static type and falls back to PushAny; ReadAny and Read<T> pair up the same
 * way. Vectors, quaternions and colours go through the table helpers, handles through PushRef and
 * remaining objects through PushObject.
 */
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
    /// <summary>
    /// Encodes the text as UTF-8 and hands Lua an explicit length, so embedded zero characters
    /// survive and an empty string stays a string; only null becomes nil.
    /// </summary>
    internal static void PushString(nint l, string? s)
    {
        if (s is null)
        {
            lua_pushnil(l);
            return;
        }

        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        // GetMaxByteCount gives (length + 1) * 3 for UTF-8, so 169 characters (510 bytes) still
        // use the stack buffer and 170 (513 bytes) rent one. The worst case decides, as the real
        // size is known only after encoding.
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
                // The rented array may be longer than asked for, so only the n bytes just written
                // are pushed.
                lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            // lua_pushlstring copies the bytes into Lua's own memory, so the array can go back to
            // the pool once the call returns.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Pushes the bytes without any encoding, so zeros and sequences that are not UTF-8 reach the
    /// script unchanged. Null gives nil, an empty array an empty string.
    /// </summary>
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
        // lua_tolstring would turn a number into a string in its own stack slot, which breaks a
        // lua_next walk when that slot is the key, so numbers are formatted on the host side.
        if (type == TNumber)
        {
            return FormatNumber(lua_tonumber(l, idx));
        }

        if (type != TString)
        {
            return null;
        }

        var p = lua_tolstring(l, idx, out var len);
        return CachedString(p, (int)len);
    }

    /// <summary>The bytes as a span into Lua's own string; for <see cref="PushBytes(nint, ReadOnlySpan{byte})"/> and the like.</summary>
    internal static void PushBytes(nint l, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer with length 0, which pushes an empty string; this
        // overload has no nil case.
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    // The same short strings come from the scripts again and again (ids, message type names, keys): Lua keeps
    // one copy of each string, so where its bytes live keys a small cache of host strings made from them.
    // A hit is checked byte for character, so a place reused by another string is only a miss; only ASCII
    // strings are kept, for which that check is exact. Per thread, as a state is used from one thread at a time.
    private const int ReadStringSlots = 256;
    private const int ReadStringMaxBytes = 64;

    /// <summary>
    /// A thread-static field starts as null on each thread and an initializer would run on one
    /// thread only, so CachedString makes the array on first use.
    /// </summary>
    [ThreadStatic]
    private static string?[]? _readStrings;

    private static string CachedString(byte* p, int length)
    {
        if (length > ReadStringMaxBytes || length == 0)
        {
            return length == 0 ? string.Empty : Encoding.UTF8.GetString(p, length);
        }

        var bytes = new ReadOnlySpan<byte>(p, length);
        var slots = _readStrings ??= new string?[ReadStringSlots];
        // Drops the low address bits, which alignment leaves mostly alike, and mixes in higher
        // ones. Address 0x1238 gives 0x247 ^ 0x2 = 0x245, masked to slot 0x45 (69). The mask needs
        // a power of two and keeps the index in 0..255 even if the cast turns negative.
        var at = (int)(((nuint)p >> 3) ^ ((nuint)p >> 11)) & (ReadStringSlots - 1);
        if (slots[at] is { } hit && hit.Length == length && Ascii.Equals(bytes, hit))
        {
            return hit;
        }

        var text = Encoding.UTF8.GetString(bytes);
        // Equal length alone does not prove ASCII: the single byte 0xFF decodes to one replacement
        // character, so lengths match at 1 and only IsValid keeps it out.
        if (text.Length == length && Ascii.IsValid(bytes))
        {
            slots[at] = text;
        }

        return text;
    }

    /// <summary>
    /// The span points into Lua's memory and holds only while the string stays reachable, so copy
    /// it before popping the value. A number is not converted: like any other non-string it gives
    /// an empty span, which looks the same as an empty string.
    /// </summary>
    internal static ReadOnlySpan<byte> ReadSpan(nint l, int idx)
    {
        if (lua_type(l, idx) != TString)
        {
            return default;
        }

        var p = lua_tolstring(l, idx, out var len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// Doubles go through FormatNumber, so 3.0 reads "3" as a script would print it; a ToString
    /// that returns null gives an empty text.
    /// </summary>
    internal static string FormatValue(object? value) => value switch
    {
        null => "nil",
        double d => FormatNumber(d),
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>
    /// Whole numbers below 1e15 in size print without point or exponent: 3.0 gives "3", 0.5 gives
    /// "0.5". NaN fails the first test and infinity the second, so neither reaches the cast to
    /// long.
    /// </summary>
    internal static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Type name for messages. A bound userdata shows the class name of its host object, and one
    /// that PeekObject does not recognise shows plain "userdata".
    /// </summary>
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

    internal static void PushNumber(nint l, double d) => lua_pushnumber(l, d);

    internal static void PushBool(nint l, bool b) => lua_pushboolean(l, b ? 1 : 0);

    internal void PushRef(nint l, LuaRef? r)
    {
        if (r is null)
        {
            lua_pushnil(l);
            return;
        }

        // A handle's reference is an index into its own state's registry; in another state the
        // same index would name an unrelated value, so this throws instead.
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
                // Builds a Lua array counted from 1. Each nested push leaves the item on top and
                // lua_rawseti pops it, so the table is back at the top for the next round; a null
                // item leaves a hole at its index.
                foreach (var item in sequence.Items)
                {
                    PushAny(l, item);
                    lua_rawseti(l, -2, index++);
                }

                break;
            // Enums must be caught before the default case, which would bind them as userdata
            // instead of passing their number.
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
                // Only a table carrying one of the runtime's metatables becomes a struct. A plain
                // {x=1,y=2} comes back as a table handle, which holds a registry reference until
                // it is released.
                var kind = KindOfTable(l, idx);
                return kind == ValueKind.None ? ArgTable(l, idx) : ReadValueTable(l, idx, kind);
            case TFunction:
                return ArgFunction(l, idx);
            case TUserdata:
                var obj = PeekObject(l, idx);
                // A script may keep userdata of an engine object the host has since destroyed; it
                // reads as null here, matching the nil that PushObject gives.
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
        // For value types the JIT settles these typeof tests at compile time, so one branch
        // remains per T. Each Unsafe.As is valid only because the test above it proved both types
        // the same; keep test and cast in step.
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
            // Any other T is boxed and sorted by run-time type, so an object variable holding a
            // double still arrives as a number.
            PushAny(l, value);
        }
    }

    private static void PushEnum<T>(nint l, T value)
    {
        // The generic T cannot be cast to a number directly, so its size picks the integer type to
        // reinterpret it as: an int-sized enum holding 3 is read as int and pushed as 3.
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
        // Reads here are lenient and do not throw on a wrong type: lua_tonumber gives 0 for a
        // value that is no number and accepts numeric text such as "12". The integer casts below
        // cut the fraction, so 2.9 reads as 2.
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
            // Lua truth applies: only nil, false and a missing value give false, while 0 and ""
            // give true.
            var b = lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }

        if (typeof(T) == typeof(Vector3))
        {
            // ArgVector3 throws on anything but a table, so the type is tested first and a
            // mismatch gives the default. The other struct reads follow this pattern; for a
            // quaternion the default is all zeros, not the identity.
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
            // Copied at once, since the span would dangle after Lua frees the string; a non-string
            // gives null rather than an empty array.
            var bytes = lua_type(l, idx) == TString ? ReadSpan(l, idx).ToArray() : null;
            return Unsafe.As<byte[]?, T>(ref bytes);
        }

        return LuaConvert.To<T>(ReadAny(l, idx))!;
    }
}
