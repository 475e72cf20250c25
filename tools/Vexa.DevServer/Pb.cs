/*
 * Turns message records into protobuf bytes and back without generated classes. Write hands a
 * stream to a callback, which calls the field helpers in the order the fields should appear;
 * nested messages and map entries are built by a further Write and embedded as length-delimited
 * bytes. Read runs the other way, looping over tags and giving each to a handler that either
 * consumes the value, usually through Got, or returns false without touching the stream.
 */
using Google.Protobuf;

namespace Vexa.DevServer;

/// <summary>Hand encoding helpers over CodedOutputStream/CodedInputStream that skip proto3 default values.</summary>
public static class Pb
{
    public static byte[] Write(Action<CodedOutputStream> fill)
    {
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms, leaveOpen: true);
        fill(output);
        // The coded stream buffers its output, so without this flush ToArray could miss bytes.
        output.Flush();
        return ms.ToArray();
    }

    public static void Int(CodedOutputStream o, int field, long value)
    {
        if (value != 0)
        {
            o.WriteTag(field, WireFormat.WireType.Varint);
            // A negative int widens to a ten-byte varint; ReadInt32 keeps the low 32 bits, so -1
            // comes back as -1.
            o.WriteInt64(value);
        }
    }

    public static void Float(CodedOutputStream o, int field, float value)
    {
        // Negative zero equals 0 but has its own bit pattern, so the sign test keeps it on the
        // wire; only positive zero is left out.
        if (value != 0 || float.IsNegative(value))
        {
            o.WriteTag(field, WireFormat.WireType.Fixed32);
            o.WriteFloat(value);
        }
    }

    public static void Bool(CodedOutputStream o, int field, bool value)
    {
        if (value)
        {
            o.WriteTag(field, WireFormat.WireType.Varint);
            o.WriteBool(true);
        }
    }

    public static void Double(CodedOutputStream o, int field, double value)
    {
        if (value != 0)
        {
            o.WriteTag(field, WireFormat.WireType.Fixed64);
            o.WriteDouble(value);
        }
    }

    public static void Text(CodedOutputStream o, int field, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            o.WriteTag(field, WireFormat.WireType.LengthDelimited);
            o.WriteString(value);
        }
    }

    public static void Message(CodedOutputStream o, int field, byte[] body)
    {
        // Written even for an empty body, as a tag and length 0, so the reader still sees that the
        // message is present.
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(body));
    }

    /// <summary>A map field: one entry message (key 1, value 2) per pair.</summary>
    public static void Entries(CodedOutputStream o, int field, IEnumerable<(string Key, int Value)> pairs)
    {
        foreach (var (key, value) in pairs)
        {
            // Defaults are skipped inside the entry too: ("a", 0) sends only the key, and the
            // reader must take the value as 0.
            Message(o, field, Write(e =>
            {
                Text(e, 1, key);
                Int(e, 2, value);
            }));
        }
    }

    /// <summary>A map field: one entry message (key 1, value 2) per pair.</summary>
    public static void Entries(CodedOutputStream o, int field, IEnumerable<(string Key, string Value)> pairs)
    {
        foreach (var (key, value) in pairs)
        {
            Message(o, field, Write(e =>
            {
                Text(e, 1, key);
                Text(e, 2, value);
            }));
        }
    }

    public static void PackedInts(CodedOutputStream o, int field, IReadOnlyList<int> values)
    {
        if (values.Count == 0)
        {
            return;
        }

        var body = Write(inner =>
        {
            foreach (var v in values)
            {
                inner.WriteInt32(v);
            }
        });
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(body));
    }

    public static int Field(uint tag) => WireFormat.GetTagFieldNumber(tag);

    /// <summary>Calls the handler per field tag; it returns false for fields it does not know, which are skipped.</summary>
    public static void Read(ReadOnlySpan<byte> bytes, Func<uint, CodedInputStream, bool> field)
    {
        var input = new CodedInputStream(bytes.ToArray());
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            if (!field(tag, input))
            {
                // Skipping relies on the value still being unread; a handler that read it and then
                // returned false would lose the field after it.
                input.SkipLastField();
            }
        }
    }

    /// <summary>Runs a field read inside a handler expression and reports the field as known.</summary>
    public static bool Got(Action read)
    {
        read();
        return true;
    }

    /// <summary>Reads an int32 field that may come packed or one value per tag.</summary>
    public static void ReadInts(CodedInputStream input, uint tag, List<int> into)
    {
        if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
        {
            // A packed field is one length-delimited block of varints with no tags between them,
            // so it is read to its end through its own stream.
            var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
            while (!packed.IsAtEnd)
            {
                into.Add(packed.ReadInt32());
            }
        }
        else
        {
            into.Add(input.ReadInt32());
        }
    }
}
