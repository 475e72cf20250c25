/*
 * Writes a Lua table as protobuf wire bytes into a PbWriter, going through the schema's fields
 * rather than the table's keys, so keys unknown to the schema are ignored. Encode fetches each
 * field and splits maps, lists and single values; WriteField adds the tag and recurses into Encode
 * for messages, and WriteScalar converts and writes the bare value. Length-delimited bodies are
 * written first and given their length afterwards, from the start position noted before. Values of
 * the wrong Lua type raise a LuaBindingException naming the field and its message.
 */
using System.Globalization;
using System.Text;
using static Vexa.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vexa.Lua.Protobuf;

/// <summary>
/// Lua table to wire bytes. Fields are written in number order; proto3 fields without presence are skipped
/// when zero; repeated scalars are packed where the schema says so. 64-bit fields take a number or a decimal string.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>
    /// The same limit as in the decoder, so nesting accepted here can be decoded again. It also
    /// ends the recursion for a table that contains itself.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Writes only the fields; the tag and length around a nested message come from WriteField. The
    /// table index must be absolute, because each field pushes values above it.
    /// </summary>
    public static void Encode(nint l, int table, PbMessage message, PbWriter w, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new LuaBindingException("message nesting too deep (a table that contains itself?)");
        }

        if (lua_checkstack(l, 6) == 0)
        {
            throw new LuaBindingException("Lua stack exhausted");
        }

        foreach (var f in message.Fields)
        {
            // The raw read does not consult __index, so defaults of a decoded table look absent
            // here and are not written.
            RawGetField(l, table, f.NameUtf8);
            var value = lua_gettop(l);
            if (lua_type(l, value) == TNil)
            {
                lua_pop(l, 1);
                continue;
            }

            if (f.IsMap)
            {
                ExpectTable(l, value, f, message);
                // A nil key starts the traversal. Each lua_next pushes a key and value, and only
                // the value is popped at the end, because the key is needed to find the next pair.
                // Entries come out in Lua's traversal order, which is unspecified.
                lua_pushnil(l);
                while (lua_next(l, value) != 0)
                {
                    w.Tag(f.Number, 2);
                    var start = w.Position;
                    // Force writes key and value even when zero, so an entry such as [0] = 0 still
                    // carries both fields.
                    WriteField(l, lua_gettop(l) - 1, f.Message!.Fields[0], message, w, depth, force: true);
                    WriteField(l, lua_gettop(l), f.Message!.Fields[1], message, w, depth, force: true);
                    w.PrefixLength(start);
                    lua_pop(l, 1);
                }
            }
            else if (f.Repeated)
            {
                ExpectTable(l, value, f, message);
                // Elements 1 to n are read by index, and a nil among them raises a type error
                // rather than being skipped.
                var n = (int)lua_objlen(l, value);
                // An empty list writes nothing, not even a tag with length 0; the other branch
                // then loops zero times.
                if (f.Packed && n > 0)
                {
                    w.Tag(f.Number, 2);
                    var start = w.Position;
                    for (var i = 1; i <= n; i++)
                    {
                        lua_rawgeti(l, value, i);
                        // The zero result is ignored on purpose: dropping an element would shift
                        // those after it.
                        WriteScalar(l, lua_gettop(l), f, message, w);
                        lua_pop(l, 1);
                    }

                    w.PrefixLength(start);
                }
                else
                {
                    for (var i = 1; i <= n; i++)
                    {
                        lua_rawgeti(l, value, i);
                        WriteField(l, lua_gettop(l), f, message, w, depth, force: true);
                        lua_pop(l, 1);
                    }
                }
            }
            else
            {
                WriteField(l, value, f, message, w, depth, force: f.HasPresence);
            }

            // Restores the height from before this field, so the next one starts from the same
            // stack.
            lua_settop(l, value - 1);
        }
    }

    /// <summary>
    /// Writes one tagged value. With force false, a zero scalar or empty string leaves the writer
    /// unchanged. Messages do not consult force: an empty table still yields a tag and length 0,
    /// which keeps its presence.
    /// </summary>
    private static void WriteField(nint l, int idx, PbField f, PbMessage owner, PbWriter w, int depth, bool force)
    {
        if (f.Type is FieldType.Message or FieldType.Group)
        {
            ExpectTable(l, idx, f, owner);
            w.Tag(f.Number, 2);
            var start = w.Position;
            Encode(l, idx, f.Message!, w, depth + 1);
            w.PrefixLength(start);
            return;
        }

        if (f.Type is FieldType.String or FieldType.Bytes)
        {
            var bytes = ReadBytes(l, idx, f, owner);
            if (force || bytes.Length > 0)
            {
                w.Tag(f.Number, 2);
                w.Bytes(bytes);
            }

            return;
        }

        // Whether the value is zero is known only after conversion, so the tag is written first
        // and the position kept to roll back both.
        var mark = w.Position;
        w.Tag(f.Number, WireType(f.Type));
        var isZero = WriteScalar(l, idx, f, owner, w);
        if (isZero && !force)
        {
            // proto3 implicit presence: a zero value is not written at all.
            w.Truncate(mark);
        }
    }

    /// <summary>Writes one scalar without its tag; true when the value is the type's zero.</summary>
    private static bool WriteScalar(nint l, int idx, PbField f, PbMessage owner, PbWriter w)
    {
        switch (f.Type)
        {
            case FieldType.Bool:
                var b = lua_type(l, idx) == TBoolean ? lua_toboolean(l, idx) != 0 : Number(l, idx, f, owner) != 0;
                w.Varint(b ? 1UL : 0UL);
                return !b;
            case FieldType.Double:
                var d = Number(l, idx, f, owner);
                w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                // Comparing bits rather than values keeps -0.0, whose sign bit is set, from being
                // dropped as a zero.
                return BitConverter.DoubleToInt64Bits(d) == 0;
            case FieldType.Float:
                // Narrowing comes before the zero test, so 1e-50 becomes 0 as a float and counts
                // as zero.
                var fl = (float)Number(l, idx, f, owner);
                w.Fixed32(BitConverter.SingleToUInt32Bits(fl));
                return BitConverter.SingleToUInt32Bits(fl) == 0;
            case FieldType.Enum:
                var e = EnumNumber(l, idx, f, owner);
                w.Varint((ulong)(long)e);
                return e == 0;
            case FieldType.Int32:
                var i32 = (int)Int64(l, idx, f, owner);
                // Going through long extends the sign, so -1 is written as a ten-byte varint, the
                // form the decoder's int cast reads back.
                w.Varint((ulong)(long)i32);
                return i32 == 0;
            case FieldType.Sint32:
                var s32 = (int)Int64(l, idx, f, owner);
                // Zigzag keeps small negatives short: -1 becomes -2 ^ -1 = 1, 1 becomes 2, and -2
                // becomes 3.
                w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                return s32 == 0;
            case FieldType.Uint32:
                var u32 = (uint)Int64(l, idx, f, owner);
                w.Varint(u32);
                return u32 == 0;
            case FieldType.Fixed32:
                var fx32 = (uint)Int64(l, idx, f, owner);
                w.Fixed32(fx32);
                return fx32 == 0;
            case FieldType.Sfixed32:
                var sf32 = (int)Int64(l, idx, f, owner);
                w.Fixed32((uint)sf32);
                return sf32 == 0;
            case FieldType.Int64:
                var i64 = Int64(l, idx, f, owner);
                w.Varint((ulong)i64);
                return i64 == 0;
            case FieldType.Sint64:
                var s64 = Int64(l, idx, f, owner);
                w.Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
                return s64 == 0;
            case FieldType.Uint64:
                var u64 = UInt64(l, idx, f, owner);
                w.Varint(u64);
                return u64 == 0;
            case FieldType.Fixed64:
                var fx64 = UInt64(l, idx, f, owner);
                w.Fixed64(fx64);
                return fx64 == 0;
            case FieldType.Sfixed64:
                var sf64 = Int64(l, idx, f, owner);
                w.Fixed64((ulong)sf64);
                return sf64 == 0;
            default:
                throw Bad(l, idx, f, owner, "scalar");
        }
    }

    /// <summary>
    /// Must agree with the decoder's WireFits, which skips a field whose wire type differs from the
    /// one it expects.
    /// </summary>
    private static int WireType(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        _ => 0,
    };

    /// <summary>
    /// The type is checked first because lua_tonumber would also convert numeric strings; here
    /// "1.5" is an error.
    /// </summary>
    private static double Number(nint l, int idx, PbField f, PbMessage owner) =>
        lua_type(l, idx) == TNumber ? lua_tonumber(l, idx) : throw Bad(l, idx, f, owner, "number");

    private static long Int64(nint l, int idx, PbField f, PbMessage owner)
    {
        var type = lua_type(l, idx);
        if (type == TNumber)
        {
            var d = lua_tonumber(l, idx);
            // The bounds are 2^63 and -2^63 as doubles. The upper one is already past
            // long.MaxValue, so values from there on are clamped; in between, fractions are cut,
            // and 2.9 becomes 2.
            return d >= 9.2233720368547758e18 ? long.MaxValue : d <= -9.2233720368547758e18 ? long.MinValue : (long)d;
        }

        // Strings carry values that a double would round. Only digits with an optional leading
        // sign parse; spaces, a decimal point or an exponent raise the error below.
        if (type == TString && long.TryParse(LuaState.ReadSpan(l, idx), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        throw Bad(l, idx, f, owner, "integer (number or decimal string)");
    }

    private static ulong UInt64(nint l, int idx, PbField f, PbMessage owner)
    {
        var type = lua_type(l, idx);
        if (type == TNumber)
        {
            var d = lua_tonumber(l, idx);
            return d <= 0 ? (ulong)(long)d : d >= 1.8446744073709552e19 ? ulong.MaxValue : (ulong)d;
        }

        // NumberStyles.None allows digits only, so "-1" is rejected. This also reads back the
        // decimal strings that PushUInt64 produces.
        if (type == TString && ulong.TryParse(LuaState.ReadSpan(l, idx), NumberStyles.None, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }

        throw Bad(l, idx, f, owner, "unsigned integer (number or decimal string)");
    }

    private static int EnumNumber(nint l, int idx, PbField f, PbMessage owner)
    {
        var type = lua_type(l, idx);
        if (type == TNumber)
        {
            // A number is taken without looking it up, so undeclared values, which the decoder
            // returns as numbers, can be encoded again.
            return (int)lua_tonumber(l, idx);
        }

        if (type == TString)
        {
            var name = Encoding.UTF8.GetString(LuaState.ReadSpan(l, idx));
            if (f.Enum!.TryGetNumber(name, out var n))
            {
                return n;
            }

            throw new LuaBindingException($"field '{f.Name}' of {owner.FullName}: '{name}' is not a value of {f.Enum.FullName}");
        }

        throw Bad(l, idx, f, owner, "enum name or number");
    }

    private static ReadOnlySpan<byte> ReadBytes(nint l, int idx, PbField f, PbMessage owner)
    {
        var type = lua_type(l, idx);
        if (type == TString)
        {
            return LuaState.ReadSpan(l, idx);
        }

        // String fields also take numbers, bytes fields do not. The number is formatted from a
        // copy rather than converted on the stack, since changing a map key in place would confuse
        // lua_next.
        if (type == TNumber && f.Type == FieldType.String)
        {
            return Encoding.UTF8.GetBytes(LuaState.FormatNumber(lua_tonumber(l, idx)));
        }

        throw Bad(l, idx, f, owner, "string");
    }

    private static void ExpectTable(nint l, int idx, PbField f, PbMessage owner)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw Bad(l, idx, f, owner, "table");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// and the compiler sees that the path ends.
    /// </summary>
    private static LuaBindingException Bad(nint l, int idx, PbField f, PbMessage owner, string expected) =>
        new($"field '{f.Name}' of {owner.FullName}: {expected} expected, got {LuaState.TypeName(l, idx)}");
}
