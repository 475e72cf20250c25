using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vexa.Lua.Protobuf;

/// <summary>One field of a message type, resolved against the schema.</summary>
internal sealed class PbField
{
    public PbField(string name, int number, FieldType type)
    {
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        Number = number;
        Type = type;
    }

    public string Name { get; }

    public byte[] NameUtf8 { get; }

    public int Number { get; }

    public FieldType Type { get; }

    public int Index { get; set; }

    public bool Repeated { get; init; }

    public bool Packed { get; set; }

    public bool InOneof { get; init; }

    /// <summary>Set fields are written even when zero (proto2, optional, oneof members, messages).</summary>
    public bool HasPresence { get; init; }

    public PbMessage? Message { get; set; }

    public PbEnum? Enum { get; set; }

    public object? Default { get; set; }

    public bool IsMap => Repeated && Message is { IsMapEntry: true };

    public bool IsPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}
