/*
 * Builds serialised FileDescriptorSet bytes for the pb tests. SetOf converts descriptors already
 * compiled into the Protobuf library, while Test3 and Test2 assemble a proto3 and a proto2 schema
 * by hand, using F for the fields. The schemas are plain descriptor messages that nothing here
 * validates, so names, numbers and type references must agree by hand.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using PType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vexa.Lua.Tests;

/// <summary>Descriptor sets for the pb tests: Google's own descriptors plus small schemas built in code.</summary>
internal static class PbSchemas
{
    /// <summary>
    /// Each file's serialised form is parsed back into its message form, since a set holds messages
    /// and not FileDescriptor objects. Imports aren't followed: a file that depends on another
    /// needs that one passed as well.
    /// </summary>
    public static byte[] SetOf(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        foreach (var f in files)
        {
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        }

        return set.ToByteArray();
    }

    /// <summary>
    /// Naming one type is enough to bring in its whole file, so Int64Value also brings the other
    /// wrapper types.
    /// </summary>
    public static byte[] WellKnown() => SetOf(
        FileDescriptorProto.Descriptor.File,
        Google.Protobuf.WellKnownTypes.Struct.Descriptor.File,
        Google.Protobuf.WellKnownTypes.Int64Value.Descriptor.File);

    /// <summary>
    /// Enum and message fields need typeName, where a leading dot marks a full name such as
    /// ".test.Color". A field that isn't repeated gets the optional label, in proto3 too.
    /// </summary>
    private static FieldDescriptorProto F(string name, int number, PType type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = repeated ? Label.Repeated : Label.Optional,
        };
        // The property is left unset for scalars, as the generated setter doesn't accept null.
        if (typeName is not null)
        {
            f.TypeName = typeName;
        }

        return f;
    }

    /// <summary>proto3 package "test": every scalar, packed repeated fields, a map, nested messages, an enum.</summary>
    public static byte[] Test3()
    {
        var all = new DescriptorProto { Name = "All" };
        all.Field.Add(F("i32", 1, PType.Int32));
        all.Field.Add(F("i64", 2, PType.Int64));
        all.Field.Add(F("u32", 3, PType.Uint32));
        all.Field.Add(F("u64", 4, PType.Uint64));
        all.Field.Add(F("s32", 5, PType.Sint32));
        all.Field.Add(F("s64", 6, PType.Sint64));
        all.Field.Add(F("f32", 7, PType.Fixed32));
        all.Field.Add(F("f64", 8, PType.Fixed64));
        all.Field.Add(F("sf32", 9, PType.Sfixed32));
        all.Field.Add(F("sf64", 10, PType.Sfixed64));
        all.Field.Add(F("fl", 11, PType.Float));
        all.Field.Add(F("db", 12, PType.Double));
        all.Field.Add(F("b", 13, PType.Bool));
        all.Field.Add(F("s", 14, PType.String));
        all.Field.Add(F("by", 15, PType.Bytes));
        all.Field.Add(F("c", 16, PType.Enum, ".test.Color"));
        all.Field.Add(F("ri", 17, PType.Int32, repeated: true));
        all.Field.Add(F("rs", 18, PType.Sint32, repeated: true));
        all.Field.Add(F("rd", 19, PType.Double, repeated: true));
        all.Field.Add(F("rstr", 20, PType.String, repeated: true));
        all.Field.Add(F("rc", 21, PType.Enum, ".test.Color", repeated: true));
        // A map is a repeated field of a nested entry message. It becomes a map only through the
        // MapEntry option set below, with the key as field 1 and the value as field 2.
        all.Field.Add(F("m", 22, PType.Message, ".test.All.MEntry", repeated: true));
        // This type name has no leading dot, so a reader must resolve it from the scope of
        // test.All outwards. The next field names the same type in full, so both forms are
        // covered.
        all.Field.Add(F("inner", 23, PType.Message, "Inner"));
        all.Field.Add(F("inners", 24, PType.Message, ".test.All.Inner", repeated: true));
        // proto3 packs repeated numeric fields by default, so ri, rs, rd and rc are packed without
        // an option. This one has to switch packing off explicitly; strings such as rstr can't be
        // packed.
        var unpacked = F("ru", 25, PType.Int32, repeated: true);
        unpacked.Options = new FieldOptions { Packed = false };
        all.Field.Add(unpacked);
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(F("v", 1, PType.Int32));
        var entry = new DescriptorProto { Name = "MEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(F("key", 1, PType.String));
        entry.Field.Add(F("value", 2, PType.Int32));
        all.NestedType.Add(inner);
        all.NestedType.Add(entry);

        var color = new EnumDescriptorProto { Name = "Color" };
        // proto3 requires the first value of an enum to be zero.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });

        var file = new FileDescriptorProto { Name = "test3.proto", Package = "test", Syntax = "proto3" };
        file.MessageType.Add(all);
        file.EnumType.Add(color);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>proto2 package "test2": declared defaults, unpacked repeated, an explicitly packed field.</summary>
    public static byte[] Test2()
    {
        var p = new DescriptorProto { Name = "P2" };
        // Defaults are stored as text whatever the field type: "42" for the int, "-1.5" for the
        // double, and the value's name for the enum, so "DARK" stands for 2.
        var a = F("a", 1, PType.Int32);
        a.DefaultValue = "42";
        var s = F("s", 2, PType.String);
        s.DefaultValue = "hi";
        var c = F("c", 3, PType.Enum, ".test2.Shade");
        c.DefaultValue = "DARK";
        var d = F("d", 6, PType.Double);
        d.DefaultValue = "-1.5";
        p.Field.Add(a);
        p.Field.Add(s);
        p.Field.Add(c);
        p.Field.Add(d);
        // In proto2 a repeated field is unpacked unless it says otherwise, so r needs no option
        // while pk sets Packed.
        p.Field.Add(F("r", 4, PType.Int32, repeated: true));
        var packed = F("pk", 5, PType.Int32, repeated: true);
        packed.Options = new FieldOptions { Packed = true };
        p.Field.Add(packed);
        // Has no declared default, in contrast to a, s, c and d.
        p.Field.Add(F("plain", 7, PType.Int32));

        var shade = new EnumDescriptorProto { Name = "Shade" };
        // The numbers start at 1, which proto2 allows, so this enum has no value for zero.
        shade.Value.Add(new EnumValueDescriptorProto { Name = "LIGHT", Number = 1 });
        shade.Value.Add(new EnumValueDescriptorProto { Name = "DARK", Number = 2 });

        // The syntax decides how the fields above are read, including the packing default and
        // whether declared defaults are allowed.
        var file = new FileDescriptorProto { Name = "test2.proto", Package = "test2", Syntax = "proto2" };
        file.MessageType.Add(p);
        file.EnumType.Add(shade);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }
}
