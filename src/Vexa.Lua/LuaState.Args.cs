/*
 * Turns the values at a call's Lua stack indexes into host arguments, or throws a
 * LuaBindingException worded for the script author. The number readers go through ArgDouble and
 * then check the range at their own width, while the string, object, function, table and delegate
 * readers give null for nil or a missing argument. Self reads the receiver at index 1 and is
 * stricter: it returns a usable object or throws. ArgRest gathers the tail of a call, and
 * IsPlainSequence decides whether a lone table is spread into it. Values pushed along the way are
 * popped again, so later argument indexes stay valid.
 */
using System.Runtime.CompilerServices;
using Vexa.Engine;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

// Argument readers the compiled bindings call: each checks the script's value and names what it expected.
public sealed unsafe partial class LuaState
{
    private static LuaBindingException BadArg(nint l, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(l, idx)})");

    // Argument readers used by compiled bindings.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double ArgDouble(nint l, int idx)
    {
        var d = lua_tonumber(l, idx);
        // lua_tonumber gives 0 both for a real 0 and for a value that is no number, so only a 0
        // pays for the second check. Text that Lua can convert, such as "12", passes as a number.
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
        // The open bounds leave room for the cast to drop a fraction: -2147483648.5 becomes
        // -2147483648. NaN fails both comparisons and reaches the throw.
        if (d > -2147483649d && d < 4294967296d)
        {
            // From 2^31 up the value goes through uint to keep its bits, so 4294967295 comes out
            // as -1.
            return d < 2147483648d ? (int)d : unchecked((int)(uint)d);
        }

        throw OutOfRange(l, idx, member, d, "32");
    }

    internal static uint ArgUInt(nint l, int idx, string? member)
    {
        var d = ArgDouble(l, idx);
        if (d > -2147483649d && d < 4294967296d)
        {
            // A negative goes through int first to keep its bits: -1 becomes 4294967295.
            return d >= 0 ? (uint)d : unchecked((uint)(int)d);
        }

        throw OutOfRange(l, idx, member, d, "32");
    }

    // 8- and 16-bit parameters follow the same rule at their own width.
    internal static long ArgBits(nint l, int idx, string? member, int bits)
    {
        var d = ArgDouble(l, idx);
        // For 8 bits the open range runs from -129 to 256, so -128 and 255 both pass, whatever the
        // sign of the parameter. The result is the plain value, 200 as 200; narrowing it is left
        // to the caller.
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
        // The lower bound is inclusive because no double lies between -2^63 and -2^63 - 1. From
        // 2^63 up the cast runs through ulong, so 2^63 itself becomes long.MinValue.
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

    /// <summary>
    /// Follows Lua truth without a type check: nil, false and a missing argument are false, but the
    /// number 0 is true.
    /// </summary>
    internal static bool ArgBool(nint l, int idx) => lua_toboolean(l, idx) != 0;

    internal static string? ArgString(nint l, int idx)
    {
        var type = lua_type(l, idx);
        // A missing argument has a type code below TNil, so this one test covers it and an
        // explicit nil.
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

        // Numbers are refused here, unlike in ArgString. ToArray copies the bytes, because Lua may
        // free the string once nothing refers to it.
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
            // A destroyed engine object is passed on as null, the same as nil, whereas an object
            // of the wrong type is an error.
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
            // A method cannot run on a null receiver, so a destroyed object is an error here and
            // not null as in ArgObject.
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

        // The reference is taken from a pushed copy, which is popped afterwards, so the argument
        // itself stays in its slot.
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

        // With idx 2, f(a, {1, 2, 3}) gives three elements, but f(a, {1, 2}, 3) gives two, the
        // table and 3. An empty table gives an empty array.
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
            // The type is tested first because lua_tonumber would turn the text key "1" into 1.
            // Other keys become NaN, which fails the range test below.
            var key = lua_type(l, -2) == TNumber ? lua_tonumber(l, -2) : double.NaN;
            lua_pop(l, 1);
            if (!(key >= 1 && key <= n && key == Math.Floor(key)))
            {
                // lua_next still needs its key while the walk goes on; leaving early means popping
                // it here.
                lua_pop(l, 1);
                return false;
            }

            count++;
        }

        // Keys are distinct, so n whole keys within 1..n fill the range. A table with a hole
        // fails, either here or on a key above n.
        return count == n;
    }

    internal Delegate? ArgDelegate(nint l, int idx, Type delegateType)
    {
        var type = lua_type(l, idx);
        if (type <= TNil)
        {
            return null;
        }

        // A host delegate that came from the host goes back as the same object, without a script
        // wrapper. One of another delegate type falls through to the error below.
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
}
