/*
 * Checks the sample protocol without starting a host: its descriptor set, its table of message ids
 * and the hand-written message encoding. The encoded bytes are read field by field against the
 * descriptor, so the schema and the encoders cannot drift apart unnoticed. The remaining tests
 * feed small texts to the schema and id parsers and expect bad input to raise FormatException.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vexa.DevServer.Tests;

public sealed class SampleProtocolTests
{
    [Fact]
    public void DescriptorSetLoadsAndCrossLinks()
    {
        var set = FileDescriptorSet.Parser.ParseFrom(SampleProtocol.BuildDescriptorSet());
        var file = Assert.Single(set.File);
        Assert.Equal("game.proto", file.Name);
        Assert.Equal("vexa.sample", file.Package);

        // The runtime's own builder resolves every type name, so a dangling reference fails here.
        var built = FileDescriptor.BuildFromByteStrings([file.ToByteString()]);
        var role = Assert.Single(built).FindTypeByName<MessageDescriptor>("RoleInfo");
        Assert.Equal("vexa.sample.Vec2", role.FindFieldByName("position").MessageType.FullName);
        Assert.True(role.FindFieldByName("item_ids").IsRepeated);
        Assert.Equal("vexa.sample.KickReason", built[0].FindTypeByName<MessageDescriptor>("KickOut").FindFieldByName("reason").EnumType.FullName);
    }

    [Fact]
    public void EveryIdNamesAMessageOfTheProto()
    {
        var messages = SampleProtocol.Descriptor().MessageType.Select(m => m.Name).ToHashSet();
        Assert.Equal(10000, SampleProtocol.IdOf("Heartbeat"));
        // Checked in one direction: an id without a message fails, while a message without an id
        // passes.
        Assert.All(SampleProtocol.Ids.Keys, name => Assert.Contains(name, messages));
    }

    /// <summary>
    /// A new entry must give every field a non-default value, since a field left off the wire fails
    /// the final comparison. The item ids 1, 300 and 70000 take one, two and three varint bytes.
    /// </summary>
    public static TheoryData<string, byte[]> EncodedMessages => new()
    {
        { "Heartbeat", new HeartbeatMessage(1_700_000_000_123).ToBytes() },
        { "LoginRequest", new LoginRequest("hero", "abc", 2, 3).ToBytes() },
        { "LoginReply", new LoginReply(LoginReply.BadToken, "no", 99, 5).ToBytes() },
        { "RoleInfo", new RoleInfo(7, "Wanderer", 12, 1, 1001, 1.5f, -2f, 45f, [1, 300, 70000]).ToBytes() },
        { "KickOut", new KickOutMessage(KickOutMessage.AccountConflict, "elsewhere").ToBytes() },
        { "ServerNotice", new ServerNotice("hello").ToBytes() },
        { "ChatMessage", new ChatMessage(1, "Dawn", ChatMessage.Sample).ToBytes() },
        { "MoveReport", new MoveReport(3, 1f, 2f, 270f).ToBytes() },
    };

    [Theory]
    [MemberData(nameof(EncodedMessages))]
    public void HandEncodingMatchesTheProtoFieldByField(string message, byte[] bytes)
    {
        var descriptor = SampleProtocol.Descriptor().MessageType.Single(m => m.Name == message);
        var seen = new HashSet<int>();
        var input = new CodedInputStream(bytes);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var field = descriptor.Field.SingleOrDefault(f => f.Number == number);
            Assert.True(field is not null, $"{message} has no field {number}");
            Assert.Equal(WireTypeOf(field), WireFormat.GetTagWireType(tag));
            seen.Add(number);
            // Moves past the value. Without it the next ReadTag would take the value's bytes for a
            // tag.
            input.SkipLastField();
        }

        // Every field got a non-default value above, so each must be on the wire.
        Assert.Equal(descriptor.Field.Select(f => f.Number).Order(), seen.Order());
    }

    [Fact]
    public void MessagesRoundTrip()
    {
        var role = new RoleInfo(7, "Wanderer", 12, 1, 1001, 1.5f, -2f, 45f, [1, 300, 70000]);
        var back = RoleInfo.Parse(role.ToBytes());
        // Record equality uses each member's own Equals, which for arrays compares references. The
        // ids are therefore blanked on both sides here and compared by content on the next line.
        Assert.Equal(role with { ItemIds = [] }, back with { ItemIds = [] });
        Assert.Equal(role.ItemIds, back.ItemIds);
        Assert.Equal(new LoginRequest("hero", "abc", 2, 3), LoginRequest.Parse(new LoginRequest("hero", "abc", 2, 3).ToBytes()));
    }

    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        // The unknown field 9 is written ahead of field 1, so the parser must skip its value and
        // carry on, not merely stop there.
        var bytes = Pb.Write(o =>
        {
            Pb.Text(o, 9, "from a newer client");
            Pb.Text(o, 1, "hero");
        });
        Assert.Equal("hero", LoginRequest.Parse(bytes).Account);
    }

    [Theory]
    [InlineData("syntax = \"proto2\";", 1)]
    [InlineData("syntax = \"proto3\";\nmessage A {\n  Missing m = 1;\n}", 3)]
    [InlineData("syntax = \"proto3\";\nmessage A {\n  optional int32 x = 1;\n}", 3)]
    [InlineData("syntax = \"proto3\";\nmessage A {\n  message B { }\n}", 3)]
    [InlineData("syntax = \"proto3\";\nmessage A {\n  int32 x = one;\n}", 3)]
    [InlineData("syntax = \"proto3\";\nmessage A {\n  int32 x = 1\n}", 4)]
    [InlineData("syntax = \"proto3\";\nservice S { }", 2)]
    public void SchemaOutsideTheSubsetIsAnErrorNamingItsLine(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => ProtoSchema.Parse("t.proto", text));
        Assert.StartsWith($"t.proto:{line}:", e.Message);
    }

    [Fact]
    public void UnterminatedMessageIsAnError()
    {
        Assert.Throws<FormatException>(() => ProtoSchema.Parse("t.proto", "syntax = \"proto3\";\nmessage A {\n  int32 x = 1;"));
    }

    /// <summary>
    /// The rows are a repeated id, a repeated name, an id that is not a number, an id above the
    /// ushort limit of 65535, and a line with a third word.
    /// </summary>
    [Theory]
    [InlineData("1 A\n1 B")]
    [InlineData("1 A\n2 A")]
    [InlineData("x A")]
    [InlineData("70000 A")]
    [InlineData("1 A B")]
    public void BadIdTablesAreRefused(string text)
    {
        Assert.Throws<FormatException>(() => SampleProtocol.ParseIds(text));
    }

    [Fact]
    public void IdTableSkipsCommentsAndBlankLines()
    {
        // The commented entry for 13 is well formed, so it would appear in the result if the "#"
        // were ignored. The spaces around "12 Foo" must be trimmed.
        var ids = SampleProtocol.ParseIds("# ids\n\n  12 Foo  \n# 13 Bar\n14 Baz\n");
        Assert.Equal(new Dictionary<string, ushort> { ["Foo"] = 12, ["Baz"] = 14 }, ids);
    }

    /// <summary>
    /// Gives the wire type that the schema demands, for comparison with the one found in the
    /// encoded bytes.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldDescriptorProto field)
    {
        // Has to come before the switch on type: proto3 packs repeated numbers into one
        // length-delimited block, so a repeated int32 would otherwise be expected as Varint.
        // Repeated strings and messages are length-delimited anyway.
        if (field.Label == FieldDescriptorProto.Types.Label.Repeated)
        {
            return WireFormat.WireType.LengthDelimited;
        }

        // Integers, booleans and enums fall through to Varint.
        return field.Type switch
        {
            FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
            FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
            FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
            _ => WireFormat.WireType.Varint,
        };
    }
}
