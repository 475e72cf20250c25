/*
 * Turns protobuf wire bytes into Lua tables, driven by the field list of a PbMessage. Decode reads
 * a tag, looks up the field and hands the payload to PushValue, which recurses into Decode for
 * submessages and passes numbers, bools and enums to PushScalar. The Read helpers, Need and Skip
 * share one cursor, pos, which they advance past what they consume, and bad input surfaces as
 * LuaBindingException. Every Push helper leaves its result on top of the Lua stack for the caller
 * to store, so the order of pushes and pops must stay balanced. Defaults are kept in one metatable
 * per message type, built on first decode and cached in DefaultsMetaRef.
 */
using System.Buffers.Binary;
using static Vexa.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vexa.Lua.Protobuf;

/// <summary>
/// Wire bytes to a Lua table. Unknown fields are skipped; missing singular fields get proto3 zero values or
/// proto2 declared defaults (messages stay nil, repeated fields and maps are empty tables). Enums decode to
/// their names (a number when the value is not declared); 64-bit integers beyond 2^53 decode to decimal strings.
/// </summary>
internal static unsafe class PbDecoder
{
    /// <summary>
    /// The outermost message has depth 0, so 101 nested levels pass and the next one throws. The
    /// limit bounds the recursion between Decode and PushValue on deeply nested input.
    /// </summary>
    private const int MaxDepth = 100;
    /// <summary>
    /// Lua numbers are read and pushed here as doubles, which hold every integer up to
    /// 9007199254740992 exactly. The next one, 9007199254740993, would round, so values past this
    /// bound go out as text.
    /// </summary>
    private const long SafeInteger = 1L << 53;

    /// <summary>
    /// Leaves exactly one new table on top of the stack; nested callers then store it with rawset,
    /// rawseti or replace. An empty span is valid input and gives a table with only defaults and
    /// empty lists.
    /// </summary>
    public static void Decode(nint l, ReadOnlySpan<byte> data, PbMessage message, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new LuaBindingException("message nesting too deep");
        }

        // Each nesting level reserves its own slots for the table, a list or map, and a key and
        // value in progress. A recursive call makes its own reservation.
        if (lua_checkstack(l, 8) == 0)
        {
            throw new LuaBindingException("Lua stack exhausted");
        }

        lua_createtable(l, 0, message.Fields.Length);
        // An absolute index, because the pushes below move the top and would shift a relative one.
        var table = lua_gettop(l);
        // Marks which repeated fields need no empty table afterwards. The buffer goes on the
        // native stack only for up to 256 fields, which keeps recursive calls from using too much
        // of it.
        Span<bool> seen = message.Fields.Length <= 256 ? stackalloc bool[message.Fields.Length] : new bool[message.Fields.Length];
        var pos = 0;
        while (pos < data.Length)
        {
            var tag = ReadVarint(data, ref pos);
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            // The second test looks at the untruncated number: 4294967297 would become 1 in the
            // int cast and pass for field 1.
            if (number <= 0 || tag >> 3 > int.MaxValue)
            {
                throw new LuaBindingException($"invalid field number {tag >> 3}");
            }

            var f = message.ByNumber(number);
            // A known field with the wrong wire type is treated like an unknown one: its bytes are
            // skipped by the wire type found, and it is not marked as seen.
            if (f is null || !WireFits(f, wire))
            {
                Skip(data, ref pos, wire, number);
                continue;
            }

            seen[f.Index] = true;
            if (f.IsMap)
            {
                // Each occurrence of a map field on the wire holds a single key and value. The
                // field's table is fetched or created, the pair is stored at -3, and the final pop
                // removes the table, so a repeated key keeps its last value.
                var entry = ReadLength(data, ref pos);
                PushField(l, table, f);
                DecodeMapEntry(l, entry, f.Message!, depth);
                lua_rawset(l, -3);
                lua_pop(l, 1);
            }
            else if (f.Repeated)
            {
                PushField(l, table, f);
                var list = lua_gettop(l);
                // Starting from the current length lets elements of one field arrive in several
                // pieces, packed or not, and still append in wire order.
                var n = (int)lua_objlen(l, list);
                // The wire type decides here, not the schema's Packed flag, so both layouts are
                // read for a packable field. With string, bytes or message elements, wire type 2
                // means one element.
                if (wire == 2 && f.IsPackable)
                {
                    var packed = ReadLength(data, ref pos);
                    var p = 0;
                    while (p < packed.Length)
                    {
                        PushScalar(l, packed, ref p, f);
                        lua_rawseti(l, list, ++n);
                    }
                }
                else
                {
                    PushValue(l, data, ref pos, f, depth);
                    lua_rawseti(l, list, n + 1);
                }

                lua_pop(l, 1);
            }
            else
            {
                // If a singular field occurs twice, the later value replaces the earlier one;
                // submessages are replaced as well, not merged.
                LuaNative_PushName(l, f);
                PushValue(l, data, ref pos, f, depth);
                lua_rawset(l, table);
            }
        }

        for (var i = 0; i < message.Fields.Length; i++)
        {
            var f = message.Fields[i];
            // Maps count as repeated, so they get their empty table here too. These tables are
            // created per decode rather than shared through the metatable, so a script can add to
            // one without changing other messages.
            if (!seen[i] && f.Repeated)
            {
                LuaNative_PushName(l, f);
                lua_createtable(l, 0, 0);
                lua_rawset(l, table);
            }
        }

        // Defaults sit behind __index, so a decoded table encodes back to the same bytes.
        if (message.DefaultsMetaRef == 0)
        {
            // Zero means not built yet. The reference is stored on the message type, so later
            // decodes reuse the same metatable, and writing to it would affect all tables of that
            // type.
            message.DefaultsMetaRef = MakeDefaults(l, message);
        }

        lua_rawgeti(l, RegistryIndex, message.DefaultsMetaRef);
        lua_setmetatable(l, table);
    }

    /// <summary>
    /// Builds a metatable whose __index is a table of default values. Repeated fields are left out
    /// because Decode gives each table its own list. luaL_ref pops the metatable and returns its
    /// registry key, leaving the stack as it was.
    /// </summary>
    private static int MakeDefaults(nint l, PbMessage message)
    {
        lua_createtable(l, 0, 1);
        lua_createtable(l, 0, message.Fields.Length);
        var defaults = lua_gettop(l);
        foreach (var f in message.Fields)
        {
            if (!f.Repeated)
            {
                SetDefault(l, defaults, f);
            }
        }

        RawSetField(l, -2, "__index"u8);
        return luaL_ref(l, RegistryIndex);
    }

    // Leaves key and value on the stack; missing parts take their zero values.
    private static void DecodeMapEntry(nint l, ReadOnlySpan<byte> entry, PbMessage entryType, int depth)
    {
        // SetFields sorts by number, so index 0 is the key (field 1 of a map entry) and index 1
        // the value (field 2).
        var keyField = entryType.Fields[0];
        var valueField = entryType.Fields[1];
        // Two nil placeholders fix the slots first, so key and value may arrive in either order or
        // more than once. lua_replace pops each decoded value into its slot, and the last one
        // wins.
        lua_pushnil(l);
        var keySlot = lua_gettop(l);
        lua_pushnil(l);
        var valueSlot = keySlot + 1;
        bool haveKey = false, haveValue = false;
        var pos = 0;
        while (pos < entry.Length)
        {
            var tag = ReadVarint(entry, ref pos);
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            var f = number == keyField.Number ? keyField : number == valueField.Number ? valueField : null;
            if (f is null || !WireFits(f, wire))
            {
                Skip(entry, ref pos, wire, number);
                continue;
            }

            PushValue(l, entry, ref pos, f, depth);
            lua_replace(l, f == keyField ? keySlot : valueSlot);
            haveKey |= f == keyField;
            haveValue |= f == valueField;
        }

        // The key must be filled in, because the caller's rawset raises an error on a nil key. A
        // nil value would drop the entry instead of storing it.
        if (!haveKey)
        {
            PushZero(l, keyField);
            lua_replace(l, keySlot);
        }

        if (!haveValue)
        {
            if (valueField.Type is FieldType.Message)
            {
                // PushZero would give a message the number 0, so an empty message is decoded
                // instead, which yields a table with its defaults attached.
                Decode(l, ReadOnlySpan<byte>.Empty, valueField.Message!, depth + 1);
            }
            else
            {
                PushZero(l, valueField);
            }

            lua_replace(l, valueSlot);
        }
    }

    /// <summary>
    /// Leaves the list or map table of the field on top of the stack, creating it on first use.
    /// When it is new, a second reference is pushed because rawset consumes one and the caller
    /// needs the other.
    /// </summary>
    private static void PushField(nint l, int table, PbField f)
    {
        LuaNative_PushName(l, f);
        lua_rawget(l, table);
        if (lua_type(l, -1) == TTable)
        {
            return;
        }

        lua_pop(l, 1);
        lua_createtable(l, 0, 0);
        LuaNative_PushName(l, f);
        lua_pushvalue(l, -2);
        lua_rawset(l, table);
    }

    private static void LuaNative_PushName(nint l, PbField f) => PushBytes(l, f.NameUtf8);

    /// <summary>
    /// Reads one value after its tag and pushes exactly one Lua value, moving pos to the next tag.
    /// </summary>
    private static void PushValue(nint l, ReadOnlySpan<byte> data, ref int pos, PbField f, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Message:
                Decode(l, ReadLength(data, ref pos), f.Message!, depth + 1);
                break;
            case FieldType.Group:
                // WireFits accepts wire type 3 for a declared group, so such a field ends here
                // with an error, while groups of unknown fields are passed over by Skip.
                throw new LuaBindingException($"field '{f.Name}': groups are not supported");
            case FieldType.String:
            case FieldType.Bytes:
                PushBytes(l, ReadLength(data, ref pos));
                break;
            default:
                PushScalar(l, data, ref pos, f);
                break;
        }
    }

    /// <summary>
    /// Reads one value without a tag, which is why the packed loop can call it repeatedly on the
    /// same slice.
    /// </summary>
    private static void PushScalar(nint l, ReadOnlySpan<byte> data, ref int pos, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.Bool:
                lua_pushboolean(l, ReadVarint(data, ref pos) != 0 ? 1 : 0);
                break;
            case FieldType.Double:
                lua_pushnumber(l, BitConverter.Int64BitsToDouble((long)ReadFixed64(data, ref pos)));
                break;
            case FieldType.Float:
                lua_pushnumber(l, BitConverter.Int32BitsToSingle((int)ReadFixed32(data, ref pos)));
                break;
            case FieldType.Int32:
                // A negative int32 travels as a ten-byte varint extended to 64 bits; the cast
                // keeps the low 32 bits, so all ones gives -1.
                lua_pushnumber(l, (int)ReadVarint(data, ref pos));
                break;
            case FieldType.Uint32:
                lua_pushnumber(l, (uint)ReadVarint(data, ref pos));
                break;
            case FieldType.Sint32:
                var z32 = (uint)ReadVarint(data, ref pos);
                // Undoes zigzag, where the lowest bit carries the sign: 3 becomes 1 ^ -1 = -2, and
                // 4 becomes 2 ^ 0 = 2.
                lua_pushnumber(l, (int)(z32 >> 1) ^ -(int)(z32 & 1));
                break;
            case FieldType.Fixed32:
                lua_pushnumber(l, ReadFixed32(data, ref pos));
                break;
            case FieldType.Sfixed32:
                lua_pushnumber(l, (int)ReadFixed32(data, ref pos));
                break;
            case FieldType.Int64:
                PushInt64(l, (long)ReadVarint(data, ref pos));
                break;
            case FieldType.Uint64:
                PushUInt64(l, ReadVarint(data, ref pos));
                break;
            case FieldType.Sint64:
                var z64 = ReadVarint(data, ref pos);
                PushInt64(l, (long)(z64 >> 1) ^ -(long)(z64 & 1));
                break;
            case FieldType.Fixed64:
                PushUInt64(l, ReadFixed64(data, ref pos));
                break;
            case FieldType.Sfixed64:
                PushInt64(l, (long)ReadFixed64(data, ref pos));
                break;
            case FieldType.Enum:
                PushEnum(l, f, (int)ReadVarint(data, ref pos));
                break;
            default:
                throw new LuaBindingException($"field '{f.Name}': unsupported type {f.Type}");
        }
    }

    private static void PushEnum(nint l, PbField f, int number)
    {
        var name = f.Enum!.NameOf(number);
        if (name is null)
        {
            lua_pushnumber(l, number);
        }
        else
        {
            LuaState.PushString(l, name);
        }
    }

    /// <summary>
    /// Chooses between a number and decimal text by magnitude, on both sides of zero. The invariant
    /// culture keeps the text in the form that the encoder's Int64 parses back.
    /// </summary>
    internal static void PushInt64(nint l, long v)
    {
        if (v >= -SafeInteger && v <= SafeInteger)
        {
            lua_pushnumber(l, v);
        }
        else
        {
            LuaState.PushString(l, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    internal static void PushUInt64(nint l, ulong v)
    {
        if (v <= SafeInteger)
        {
            lua_pushnumber(l, v);
        }
        else
        {
            LuaState.PushString(l, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static void SetDefault(nint l, int table, PbField f)
    {
        // Messages read as nil when absent. So do oneof members without a declared default, which
        // lets a script tell which member was set.
        if (f.Type is FieldType.Message or FieldType.Group || (f.InOneof && f.Default is null))
        {
            return;
        }

        LuaNative_PushName(l, f);
        if (f.Default is { } d)
        {
            // The boxed type of Default selects the push. An unlisted type pushes nil, and the
            // rawset below then stores nothing, so the field has no default.
            switch (d)
            {
                case byte[] bytes:
                    PushBytes(l, bytes);
                    break;
                case bool b:
                    lua_pushboolean(l, b ? 1 : 0);
                    break;
                case string enumName:
                    LuaState.PushString(l, enumName);
                    break;
                case double dbl:
                    lua_pushnumber(l, dbl);
                    break;
                case ulong u:
                    PushUInt64(l, u);
                    break;
                case long n:
                    PushInt64(l, n);
                    break;
                default:
                    lua_pushnil(l);
                    break;
            }
        }
        else
        {
            PushZero(l, f);
        }

        lua_rawset(l, table);
    }

    private static void PushZero(nint l, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                lua_pushlstring(l, null, 0);
                break;
            case FieldType.Bool:
                lua_pushboolean(l, 0);
                break;
            case FieldType.Enum:
                // The zero of an enum is the name declared for 0, or the number 0 when there is
                // none.
                PushEnum(l, f, 0);
                break;
            default:
                lua_pushnumber(l, 0);
                break;
        }
    }

    /// <summary>
    /// Tells whether a value can be read as the field's type. A repeated packable field fits in two
    /// forms: wire type 2 for a packed run, or its element's own wire type, such as 5 for float.
    /// </summary>
    private static bool WireFits(PbField f, int wire)
    {
        if (f.Repeated && f.IsPackable && wire == 2)
        {
            return true;
        }

        return wire == f.Type switch
        {
            FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 1,
            FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 5,
            FieldType.String or FieldType.Bytes or FieldType.Message => 2,
            FieldType.Group => 3,
            _ => 0,
        };
    }

    /// <summary>
    /// Moves pos past one value whose tag was already read. The number matters only for groups, to
    /// match their end tag. Wire types 4, 6 and 7 cannot start a value and throw.
    /// </summary>
    private static void Skip(ReadOnlySpan<byte> data, ref int pos, int wire, int number)
    {
        switch (wire)
        {
            case 0:
                ReadVarint(data, ref pos);
                break;
            case 1:
                Need(data, pos, 8);
                pos += 8;
                break;
            case 2:
                ReadLength(data, ref pos);
                break;
            case 5:
                Need(data, pos, 4);
                pos += 4;
                break;
            case 3:
                // A group: skip nested fields up to its end tag.
                while (true)
                {
                    var tag = ReadVarint(data, ref pos);
                    var w = (int)(tag & 7);
                    if (w == 4)
                    {
                        // A group opened by tag 43 (field 5, wire type 3) must close with 44
                        // (field 5, wire type 4). Nested groups consume their own end tags in the
                        // recursive call below.
                        if ((int)(tag >> 3) != number)
                        {
                            throw new LuaBindingException("mismatched group end tag");
                        }

                        return;
                    }

                    Skip(data, ref pos, w, (int)(tag >> 3));
                }

            default:
                throw new LuaBindingException($"invalid wire type {wire} at byte {pos}");
        }
    }

    /// <summary>
    /// Collects seven bits per byte, lowest first, until a byte without the high bit: AC 02 gives
    /// 44 + (2 &lt;&lt; 7) = 300. Shifts run from 0 to 63, so at most ten bytes are read, and only
    /// the lowest bit of the tenth fits the result.
    /// </summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length)
            {
                throw new LuaBindingException("truncated message (varint runs past the end)");
            }

            var b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }

        throw new LuaBindingException("malformed varint (more than 10 bytes)");
    }

    private static ReadOnlySpan<byte> ReadLength(ReadOnlySpan<byte> data, ref int pos)
    {
        var length = ReadVarint(data, ref pos);
        // Compared as ulong before any cast, so a huge length cannot wrap into a small or negative
        // int. After the check it fits the span, and the casts below lose nothing.
        if (length > (ulong)(data.Length - pos))
        {
            throw new LuaBindingException($"truncated message (length {length} exceeds the {data.Length - pos} bytes left)");
        }

        var slice = data.Slice(pos, (int)length);
        pos += (int)length;
        return slice;
    }

    private static uint ReadFixed32(ReadOnlySpan<byte> data, ref int pos)
    {
        Need(data, pos, 4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    private static ulong ReadFixed64(ReadOnlySpan<byte> data, ref int pos)
    {
        Need(data, pos, 8);
        var v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    /// <summary>
    /// Runs before each fixed-width read so that short input raises LuaBindingException, the type
    /// PbModule catches in decode, instead of a range error from the span.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> data, int pos, int n)
    {
        if (data.Length - pos < n)
        {
            throw new LuaBindingException("truncated message (fixed-width value runs past the end)");
        }
    }
}
