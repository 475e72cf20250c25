/*
 * Checks the Lua pb and protobuf_c modules against Google.Protobuf by comparing encoded bytes and
 * decoded values. The constructor loads three descriptor sets into a Lua state, which must happen
 * before a script can name a message type in encode or decode. Tests then pass a table expression
 * to Encode or a script to Eval, and hand input to scripts through Lua globals such as bytes.
 * Expected bytes come from Google's message classes or are written field by field through Wire.
 * Later tests feed in malformed input and faulty descriptor sets and check the error text.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;

namespace Vexa.Lua.Tests;

public sealed class PbTests : IDisposable
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so globals and loaded types never carry over
    /// from one case to the next.
    /// </summary>
    public PbTests()
    {
        _lua.SetGlobal("wk", PbSchemas.WellKnown());
        _lua.SetGlobal("t3", PbSchemas.Test3());
        _lua.SetGlobal("t2", PbSchemas.Test2());
        // The Lua asserts turn a failed load into an exception here, before a test body runs. The
        // third load goes through require('pb') while later scripts use the global pb for test2
        // types, so both must reach the same registry.
        _lua.DoString("assert(pb.load(wk)) assert(pb.load(t3)) assert(require('pb').load(t2))");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The second argument is Lua source placed after "return ", so it may be a table literal, a
    /// global such as decoded, or a pb.decode call. It must yield a table as its first value,
    /// because that value is cast to LuaTable. The result is read as byte[] so that no text
    /// decoding touches the encoded message.
    /// </summary>
    private byte[] Encode(string type, string tableLiteral) =>
        (byte[])_lua.GetFunction("pb.encode")!.Invoke<string, LuaTable, byte[]>(type, (LuaTable)_lua.DoString("return " + tableLiteral)[0]!);

    /// <summary>
    /// Keeps only the first result, so the script must return at least one value. Lua numbers
    /// arrive as double, which is why assertions compare with 0.0 or 42.0 and not with integers.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code)[0];

    [Fact]
    public void Google_encoded_descriptors_decode_and_encode_back_to_the_same_bytes()
    {
        // A real descriptor file serves as input: its bytes were serialized by Google's tools, and
        // it holds nested messages, maps, enums and options.
        var bytes = Struct.Descriptor.File.SerializedData.ToByteArray();
        _lua.SetGlobal("data", bytes);

        _lua.DoString("decoded = pb.decode('google.protobuf.FileDescriptorProto', data)");
        var again = Encode(".google.protobuf.FileDescriptorProto", "decoded");

        // Byte equality is stricter than equal content: fields must come back in the same order,
        // and fields that were absent must not be added.
        Assert.Equal(bytes, again);
        Assert.Equal("google/protobuf/struct.proto", Eval("return decoded.name"));
        Assert.Equal("Struct", Eval("return decoded.message_type[1].name"));
        Assert.Equal("LABEL_REPEATED", Eval("return decoded.message_type[1].field[1].label"));
        Assert.Equal("TYPE_MESSAGE", Eval("return decoded.message_type[1].field[1].type"));
        Assert.Equal(true, Eval("return decoded.message_type[1].nested_type[1].options.map_entry"));
        Assert.Equal("NULL_VALUE", Eval("return decoded.enum_type[1].value[1].name"));
    }

    [Fact]
    public void A_script_table_encodes_to_the_bytes_Google_writes()
    {
        // Options and ReservedName have higher field numbers than Field, while the Lua table below
        // names them before field. The bytes can match only if the encoder orders fields by itself
        // and not by the order in the table.
        var expected = new DescriptorProto
        {
            Name = "Foo",
            Field =
            {
                new FieldDescriptorProto { Name = "a", Number = 1, Label = Label.Optional, Type = FieldDescriptorProto.Types.Type.Int32 },
                new FieldDescriptorProto { Name = "b", Number = 2, Label = Label.Repeated, Type = FieldDescriptorProto.Types.Type.String, JsonName = "b" },
            },
            Options = new MessageOptions { Deprecated = true },
            ReservedName = { "x", "y" },
        }.ToByteArray();

        // Enum values are given both ways on purpose of coverage: type = 5 is the number of
        // TYPE_INT32 and label = 3 that of LABEL_REPEATED, while the other field uses names. Both
        // forms must give the same varint.
        var actual = Encode("google.protobuf.DescriptorProto", """
            { name = "Foo", reserved_name = { "x", "y" }, options = { deprecated = true },
              field = { { name = "a", number = 1, label = "LABEL_OPTIONAL", type = 5 },
                        { name = "b", number = 2, label = 3, type = "TYPE_STRING", json_name = "b" } } }
            """);

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Proto2_declared_defaults_fill_missing_fields_without_being_encoded()
    {
        // Empty input is a valid message with no field set, so each value read below comes from
        // the schema: declared defaults such as 42 and "hi", and 0 for plain, which shows the
        // type's zero value.
        _lua.DoString("opts = pb.decode('google.protobuf.FileOptions', '') p = pb.decode('test2.P2', '')");

        Assert.Equal("SPEED", Eval("return opts.optimize_for"));
        Assert.Equal(true, Eval("return opts.cc_enable_arenas"));
        Assert.Equal(false, Eval("return opts.java_multiple_files"));
        Assert.Equal(42.0, Eval("return p.a"));
        Assert.Equal("hi", Eval("return p.s"));
        Assert.Equal("DARK", Eval("return p.c"));
        Assert.Equal(-1.5, Eval("return p.d"));
        Assert.Equal(0.0, Eval("return p.plain"));
        Assert.Equal(0.0, Eval("return #p.r"));
        // Reading p.a gives 42, yet encoding p gives no bytes. A default that is only visible
        // through the table must not count as a set field, or decoding and encoding again would
        // add fields to the message.
        Assert.Empty(Encode("test2.P2", "p"));
    }

    [Fact]
    public void Proto2_writes_set_zero_values_and_repeated_fields_unpacked_unless_marked()
    {
        // The expected bytes are 8,0 for a, then 32,1,32,2 for r, then 42,2,3,4 for pk. The
        // explicit zero is kept because proto2 tracks whether a field was set. The repeated field
        // r has a tag before each element, while pk has one tag, a length of 2 and then both
        // elements.
        var expected = Wire(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(0);
            o.WriteTag(4, WireFormat.WireType.Varint);
            o.WriteInt32(1);
            o.WriteTag(4, WireFormat.WireType.Varint);
            o.WriteInt32(2);
            o.WriteTag(5, WireFormat.WireType.LengthDelimited);
            o.WriteLength(2);
            o.WriteInt32(3);
            o.WriteInt32(4);
        });

        Assert.Equal(expected, Encode("test2.P2", "{ a = 0, r = { 1, 2 }, pk = { 3, 4 } }"));
    }

    /// <summary>
    /// Collects what the callback writes into a byte array. CodedOutputStream buffers its output,
    /// so without the Flush the array would lack bytes still held in that buffer.
    /// </summary>
    private static byte[] Wire(Action<CodedOutputStream> write)
    {
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        o.Flush();
        return ms.ToArray();
    }

    private static void Tag(CodedOutputStream o, int n, WireFormat.WireType w) => o.WriteTag(n, w);

    /// <summary>
    /// Pairs a Lua table with the writes that give its expected bytes. Negative int32 values take a
    /// ten-byte varint, and 64-bit values that a double can't hold exactly are passed as decimal
    /// strings. The row of zeros, with an empty string and list, writes nothing, since proto3
    /// leaves such fields out. Packed lengths count bytes, not elements: { 1, 2, 300 } has length 4
    /// because 300 takes two. Inside a list, empty elements still get a tag and length 0. The last
    /// row names b first, yet field 1 must precede field 13.
    /// </summary>
    public static TheoryData<string, Action<CodedOutputStream>> ScalarCases => new()
    {
        { "{ i32 = -1 }", o => { Tag(o, 1, WireFormat.WireType.Varint); o.WriteInt32(-1); } },
        { "{ i32 = 150 }", o => { Tag(o, 1, WireFormat.WireType.Varint); o.WriteInt32(150); } },
        { "{ i64 = '-9007199254740993' }", o => { Tag(o, 2, WireFormat.WireType.Varint); o.WriteInt64(-9007199254740993); } },
        { "{ i64 = 2^40 }", o => { Tag(o, 2, WireFormat.WireType.Varint); o.WriteInt64(1L << 40); } },
        { "{ u32 = 4294967295 }", o => { Tag(o, 3, WireFormat.WireType.Varint); o.WriteUInt32(uint.MaxValue); } },
        { "{ u64 = '18446744073709551615' }", o => { Tag(o, 4, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue); } },
        { "{ s32 = -3 }", o => { Tag(o, 5, WireFormat.WireType.Varint); o.WriteSInt32(-3); } },
        { "{ s64 = -300 }", o => { Tag(o, 6, WireFormat.WireType.Varint); o.WriteSInt64(-300); } },
        { "{ f32 = 7 }", o => { Tag(o, 7, WireFormat.WireType.Fixed32); o.WriteFixed32(7); } },
        { "{ f64 = 8 }", o => { Tag(o, 8, WireFormat.WireType.Fixed64); o.WriteFixed64(8); } },
        { "{ sf32 = -9 }", o => { Tag(o, 9, WireFormat.WireType.Fixed32); o.WriteSFixed32(-9); } },
        { "{ sf64 = -10 }", o => { Tag(o, 10, WireFormat.WireType.Fixed64); o.WriteSFixed64(-10); } },
        { "{ fl = 1.5 }", o => { Tag(o, 11, WireFormat.WireType.Fixed32); o.WriteFloat(1.5f); } },
        { "{ db = 2.25 }", o => { Tag(o, 12, WireFormat.WireType.Fixed64); o.WriteDouble(2.25); } },
        { "{ b = true }", o => { Tag(o, 13, WireFormat.WireType.Varint); o.WriteBool(true); } },
        { "{ s = 'héllo' }", o => { Tag(o, 14, WireFormat.WireType.LengthDelimited); o.WriteString("héllo"); } },
        { "{ by = '\\0\\1\\255' }", o => { Tag(o, 15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255)); } },
        { "{ c = 'BLUE' }", o => { Tag(o, 16, WireFormat.WireType.Varint); o.WriteEnum(2); } },
        { "{ c = 1 }", o => { Tag(o, 16, WireFormat.WireType.Varint); o.WriteEnum(1); } },
        { "{ i32 = 0, i64 = 0, s = '', b = false, c = 'RED', db = 0, ri = {} }", _ => { } },
        { "{ ri = { 1, 2, 300 } }", o => { Tag(o, 17, WireFormat.WireType.LengthDelimited); o.WriteLength(4); o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(300); } },
        { "{ rs = { -1, 1 } }", o => { Tag(o, 18, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteSInt32(-1); o.WriteSInt32(1); } },
        { "{ rd = { 1.5 } }", o => { Tag(o, 19, WireFormat.WireType.LengthDelimited); o.WriteLength(8); o.WriteDouble(1.5); } },
        { "{ rstr = { 'a', '' } }", o => { Tag(o, 20, WireFormat.WireType.LengthDelimited); o.WriteString("a"); Tag(o, 20, WireFormat.WireType.LengthDelimited); o.WriteString(string.Empty); } },
        { "{ rc = { 'GREEN', 2 } }", o => { Tag(o, 21, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteEnum(1); o.WriteEnum(2); } },
        { "{ m = { k = 7 } }", o => { Tag(o, 22, WireFormat.WireType.LengthDelimited); o.WriteLength(5); Tag(o, 1, WireFormat.WireType.LengthDelimited); o.WriteString("k"); Tag(o, 2, WireFormat.WireType.Varint); o.WriteInt32(7); } },
        { "{ inner = { v = 5 } }", o => { Tag(o, 23, WireFormat.WireType.LengthDelimited); o.WriteLength(2); Tag(o, 1, WireFormat.WireType.Varint); o.WriteInt32(5); } },
        { "{ inners = { { v = 1 }, {} } }", o => { Tag(o, 24, WireFormat.WireType.LengthDelimited); o.WriteLength(2); Tag(o, 1, WireFormat.WireType.Varint); o.WriteInt32(1); Tag(o, 24, WireFormat.WireType.LengthDelimited); o.WriteLength(0); } },
        { "{ ru = { 1, 2 } }", o => { Tag(o, 25, WireFormat.WireType.Varint); o.WriteInt32(1); Tag(o, 25, WireFormat.WireType.Varint); o.WriteInt32(2); } },
        { "{ b = true, i32 = 1 }", o => { Tag(o, 1, WireFormat.WireType.Varint); o.WriteInt32(1); Tag(o, 13, WireFormat.WireType.Varint); o.WriteBool(true); } },
    };

    /// <summary>
    /// Runs both directions for each row. The second half starts from the expected bytes and not
    /// from the encoder's own output, so an encoder fault can't hide a decoder fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Proto3_fields_encode_like_Google_and_decode_back(string table, Action<CodedOutputStream> write)
    {
        var expected = Wire(write);

        Assert.Equal(expected, Encode("test.All", table));

        _lua.SetGlobal("bytes", expected);
        // The decode call is itself the table expression, so one script run decodes and the result
        // goes straight into pb.encode. The row with no bytes also checks that zero values filled
        // in by decoding are not written out.
        var again = Encode("test.All", "pb.decode('test.All', bytes)");
        Assert.Equal(expected, again);
    }

    [Fact]
    public void Proto3_decode_gives_zero_values_for_missing_fields_and_empty_lists()
    {
        // With no input bytes, scalars read as their zero value, an enum as the name of its value
        // 0, and lists and maps as empty tables that can be measured or walked without a nil
        // check. A missing sub-message stays nil, so scripts can tell it from one that is present
        // but empty.
        _lua.DoString("d = pb.decode('test.All', '')");

        Assert.Equal(0.0, Eval("return d.i32"));
        Assert.Equal("", Eval("return d.s"));
        Assert.Equal(false, Eval("return d.b"));
        Assert.Equal("RED", Eval("return d.c"));
        Assert.Equal(true, Eval("return d.inner == nil"));
        Assert.Equal(0.0, Eval("return #d.ri + #d.inners"));
        Assert.Equal(true, Eval("return next(d.m) == nil"));
    }

    [Fact]
    public void Packed_and_unpacked_forms_both_decode_and_unknown_fields_are_skipped()
    {
        // Field 17 (ri) is normally packed and field 25 (ru) normally is not, and each also
        // arrives here in its other form. The single 5 and the later packed 6,7 must join into one
        // list in wire order, even with an unknown field between them. Fields 99 and 98 aren't in
        // the schema and must be skipped by their wire type: one by its length, the other by eight
        // bytes. Enum value 77 has no name and comes through as its number.
        var bytes = Wire(o =>
        {
            o.WriteTag(17, WireFormat.WireType.Varint);
            o.WriteInt32(5);
            o.WriteTag(99, WireFormat.WireType.LengthDelimited);
            o.WriteString("unknown");
            o.WriteTag(17, WireFormat.WireType.LengthDelimited);
            o.WriteLength(2);
            o.WriteInt32(6);
            o.WriteInt32(7);
            o.WriteTag(98, WireFormat.WireType.Fixed64);
            o.WriteFixed64(1);
            o.WriteTag(25, WireFormat.WireType.LengthDelimited);
            o.WriteLength(1);
            o.WriteInt32(8);
            o.WriteTag(16, WireFormat.WireType.Varint);
            o.WriteEnum(77);
        });
        _lua.SetGlobal("bytes", bytes);

        Assert.Equal("5,6,7|8|77", Eval("local d = pb.decode('test.All', bytes) return table.concat(d.ri, ',') .. '|' .. table.concat(d.ru, ',') .. '|' .. d.c"));
    }

    [Fact]
    public void Maps_decode_to_keyed_tables()
    {
        // On the wire a map is a repeated list of key and value entries. Decoding must turn those
        // into direct keys, so that d.fields.a works without a search.
        var s = new Struct();
        s.Fields["a"] = Value.ForNumber(1.5);
        s.Fields["b"] = Value.ForString("x");
        _lua.SetGlobal("bytes", s.ToByteArray());

        Assert.Equal("1.5 x", Eval("local d = pb.decode('google.protobuf.Struct', bytes) return d.fields.a.number_value .. ' ' .. d.fields.b.string_value"));
    }

    /// <summary>
    /// Each row has exactly one entry under fields and one member in each value, because the C#
    /// side reads them with Single, which throws otherwise. Zero, false and the empty string must
    /// still be written: in a oneof, the written field is what tells which member was chosen.
    /// </summary>
    [Theory]
    [InlineData("{ fields = { a = { number_value = 1.5 } } }")]
    [InlineData("{ fields = { z = { number_value = 0 } } }")]
    [InlineData("{ fields = { n = { null_value = 'NULL_VALUE' } } }")]
    [InlineData("{ fields = { l = { list_value = { values = { { bool_value = false }, { string_value = '' } } } } } }")]
    public void Oneof_members_are_written_even_when_zero(string table)
    {
        // The literal is evaluated twice: here, to build Google's message from it, and again
        // inside Encode. Both sides therefore start from the same text.
        var parsed = (LuaTable)_lua.DoString("return " + table)[0]!;
        var (key, value) = parsed.Get<LuaTable>("fields")!.ToList().Single();
        var google = new Struct();
        google.Fields[(string)key] = ToValue((LuaTable)value!);

        Assert.Equal(google.ToByteArray(), Encode("google.protobuf.Struct", table));
    }

    /// <summary>
    /// Turns a Lua table with one member into Google's Value, calling itself for list elements. The
    /// last arm treats other keys as list_value, so a row using struct_value would need an arm of
    /// its own.
    /// </summary>
    private static Value ToValue(LuaTable t)
    {
        var (k, v) = t.ToList().Single();
        return (string)k switch
        {
            "number_value" => Value.ForNumber((double)v!),
            "null_value" => Value.ForNull(),
            "bool_value" => Value.ForBool((bool)v!),
            "string_value" => Value.ForString((string)v!),
            _ => Value.ForList(((LuaTable)v!).Get<LuaTable>("values")!.ToArray().Select(x => ToValue((LuaTable)x!)).ToArray()),
        };
    }

    /// <summary>
    /// A double holds integers exactly up to 2^53, which is 9007199254740992. That value itself
    /// still decodes as a number, while 2^60 becomes a decimal string so that a script sees each
    /// digit. The string form must also encode back to the same bytes.
    /// </summary>
    [Theory]
    [InlineData(1L << 60, "1152921504606846976")]
    [InlineData(-(1L << 60), "-1152921504606846976")]
    [InlineData(9007199254740992L, 9007199254740992d)]
    [InlineData(-5L, -5d)]
    public void Int64_values_beyond_2_pow_53_decode_as_decimal_strings(long value, object expected)
    {
        var bytes = new Int64Value { Value = value }.ToByteArray();
        _lua.SetGlobal("bytes", bytes);

        Assert.Equal(expected, Eval("return pb.decode('google.protobuf.Int64Value', bytes).value"));
        Assert.Equal(bytes, Encode("google.protobuf.Int64Value", "pb.decode('google.protobuf.Int64Value', bytes)"));
    }

    /// <summary>
    /// The largest uint64 also lies outside the signed 64-bit range, so a path through long would
    /// show -1 or fail. The encode half starts from a literal string and not from the decoded
    /// value.
    /// </summary>
    [Fact]
    public void Uint64_max_round_trips_as_a_string()
    {
        var bytes = new UInt64Value { Value = ulong.MaxValue }.ToByteArray();
        _lua.SetGlobal("bytes", bytes);

        Assert.Equal("18446744073709551615", Eval("return pb.decode('google.protobuf.UInt64Value', bytes).value"));
        Assert.Equal(bytes, Encode("google.protobuf.UInt64Value", "{ value = '18446744073709551615' }"));
    }

    /// <summary>
    /// Lua's \ddd escapes are decimal, and a tag byte is field number * 8 + wire type. So 122 is
    /// field 15 with a length, here 5 with two bytes left; 15 is field 1 with wire type 7, which
    /// doesn't exist; and 57 is field 7 with an eight-byte value, of which one byte is present. The
    /// varint row has ten continuation bytes, while a varint may have at most ten bytes in all. The
    /// Struct row puts a table inside itself, so only a depth limit can end the encoding.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('test.All', '\\122\\5ab')", "truncated")]
    [InlineData("pb.decode('test.All', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "malformed varint")]
    [InlineData("pb.decode('test.All', '\\8')", "truncated")]
    [InlineData("pb.decode('test.All', '\\15')", "invalid wire type")]
    [InlineData("pb.decode('test.All', '\\0')", "invalid field number")]
    [InlineData("pb.decode('test.All', '\\57\\1')", "truncated")]
    [InlineData("pb.decode('no.Such', '')", "unknown message type 'no.Such'")]
    [InlineData("pb.decode('test.All', {})", "bytes (string) expected, got table")]
    [InlineData("pb.encode('test.All', { i32 = 'x' })", "field 'i32' of test.All: integer")]
    [InlineData("pb.encode('test.All', { inner = 3 })", "field 'inner' of test.All: table expected, got number")]
    [InlineData("pb.encode('test.All', { c = 'PURPLE' })", "'PURPLE' is not a value of test.Color")]
    [InlineData("(function() local s = { fields = {} } s.fields.a = { struct_value = s } return pb.encode('google.protobuf.Struct', s) end)()", "nesting too deep")]
    [InlineData("pb.load('garbage')", "not a FileDescriptorSet")]
    [InlineData("protobuf_c.register(42)", "protobuf_c.register: descriptor set bytes")]
    public void Malformed_input_is_a_catchable_error_with_a_clear_message(string call, string expected)
    {
        // The call is wrapped in a function so that its arguments are also evaluated under pcall.
        // On failure pcall returns false and then the error value, which must be a string here.
        var result = _lua.DoString($"return pcall(function() return {call} end)");

        Assert.Equal(false, result[0]);
        Assert.Contains(expected, (string)result[1]!);
    }

    /// <summary>
    /// Uses a state of its own in which nothing was loaded through pb. The final pb.decode can
    /// therefore find test.All only if protobuf_c.register filled a registry that both modules
    /// share.
    /// </summary>
    [Fact]
    public void Protobuf_c_shares_the_core_and_accepts_leading_dots()
    {
        using var lua = new LuaState();
        lua.SetGlobal("t3", PbSchemas.Test3());

        var result = lua.DoString("""
            assert(protobuf_c.register(t3))
            local bytes = protobuf_c.encode('.test.All', { i32 = 150, s = 'x' })
            local d = protobuf_c.decode('test.All', bytes)
            return table.concat({ bytes:byte(1, -1) }, ','), d.i32, d.s, pb.decode('.test.All', bytes).i32
            """);

        // Reading the bytes: 8 is field 1 as varint, 150,1 is the value 150, 114 is field 14 with
        // a length (14 * 8 + 2), then length 1 and 120 for 'x'.
        Assert.Equal(["8,150,1,114,1,120", 150.0, "x", 150.0], result);
    }

    /// <summary>
    /// Wraps the messages in one file of package dup, which is why the expected errors speak of
    /// dup.Twice and scripts ask for dup.Good.
    /// </summary>
    private static byte[] Set(params DescriptorProto[] messages)
    {
        var file = new FileDescriptorProto { Name = "dup.proto", Package = "dup", Syntax = "proto3" };
        file.MessageType.Add(messages);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type = FieldDescriptorProto.Types.Type.Int32) =>
        new() { Name = name, Number = number, Label = Label.Optional, Type = type };

    /// <summary>
    /// Each set puts a valid message, Good, before the faulty Twice, so a loader that registers
    /// messages as it goes would leave Good behind. The expected text names the message, or the
    /// message and field, at fault. The upper bound 536870911 is 2^29 - 1, the largest field number
    /// protobuf allows, and 9999999999 is a proper integer that exceeds the int32 maximum of
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, byte[], string> BadDescriptors => new()
    {
        { "two fields of one number", Set(new DescriptorProto { Name = "Good" }, new DescriptorProto { Name = "Twice", Field = { Field("a", 1), Field("b", 1) } }),
            "pb.load: dup.Twice: field number 1 is used by both 'a' and 'b'" },
        { "one name twice", Set(new DescriptorProto { Name = "Good" }, new DescriptorProto { Name = "Twice", Field = { Field("a", 1), Field("a", 2) } }),
            "pb.load: dup.Twice: field name 'a' is declared twice" },
        { "field number 0", Set(new DescriptorProto { Name = "Good" }, new DescriptorProto { Name = "Twice", Field = { Field("a", 0) } }),
            "pb.load: dup.Twice.a: field number 0 is outside 1..536870911" },
        { "an integer default that is not a number", Set(new DescriptorProto { Name = "Good" }, new DescriptorProto { Name = "Twice", Field = { WithDefault(Field("a", 1), "4x2") } }),
            "pb.load: dup.Twice.a: default '4x2' is not a int32 value" },
        { "an int32 default out of range", Set(new DescriptorProto { Name = "Good" }, new DescriptorProto { Name = "Twice", Field = { WithDefault(Field("a", 1), "9999999999") } }),
            "pb.load: dup.Twice.a: default '9999999999' is not a int32 value" },
        { "a double default that is not a number", Set(new DescriptorProto { Name = "Good" }, new DescriptorProto { Name = "Twice", Field = { WithDefault(Field("a", 1, FieldDescriptorProto.Types.Type.Double), "1.5.2") } }),
            "pb.load: dup.Twice.a: default '1.5.2' is not a double value" },
        { "a uint64 default below zero", Set(new DescriptorProto { Name = "Good" }, new DescriptorProto { Name = "Twice", Field = { WithDefault(Field("a", 1, FieldDescriptorProto.Types.Type.Uint64), "-1") } }),
            "pb.load: dup.Twice.a: default '-1' is not a uint64 value" },
    };

    /// <summary>
    /// Changes the descriptor it is given and returns that same object, so it can be used inside an
    /// initializer.
    /// </summary>
    private static FieldDescriptorProto WithDefault(FieldDescriptorProto field, string text)
    {
        field.DefaultValue = text;
        return field;
    }

    [Theory]
    [MemberData(nameof(BadDescriptors))]
    public void A_bad_descriptor_raises_the_module_error_and_registers_nothing(string what, byte[] set, string expected)
    {
        _lua.SetGlobal("bad", set);
        // The decode of dup.Good comes right after the failed load and must fail too, proving that
        // the set was rejected as a whole. The last decode shows that types loaded earlier still
        // work: 8,150,1 is i32 = 150. In this raw string the backslashes reach Lua as they are.
        var result = _lua.DoString("""
            local ok, err = pcall(pb.load, bad)
            local good = pcall(pb.decode, 'dup.Good', '')
            local c_ok, c_err = pcall(protobuf_c.register, bad)
            return ok, err, good, c_err, pb.decode('test.All', '\8\150\1').i32
            """);
        Assert.Equal(false, result[0]);
        Assert.Equal(expected, result[1] as string);
        Assert.Equal(false, result[2]);
        // The same fault must be reported under the name of the module that was called, although
        // the checks behind both are shared.
        Assert.StartsWith("protobuf_c.register: dup.Twice", result[3] as string, StringComparison.Ordinal);
        Assert.Equal(150.0, result[4]);
        // The script should see a plain message, without the name of a .NET exception type in it.
        Assert.DoesNotContain("Exception", (string)result[1]!, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }
}
