using System.Buffers.Binary;

namespace Vexa.DevServer;

/// <summary>
/// The link's frame layout, the same both ways: a 32-bit little-endian body length that counts neither
/// itself nor the id, a 16-bit little-endian message id, the body.
/// </summary>
public static class Frames
{
    public const int HeaderSize = 6;

    public static byte[] Build(ushort id, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, body.Length, id);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>Writes a header with any length, hostile ones included.</summary>
    public static void WriteHeader(Span<byte> into, int length, ushort id)
    {
        BinaryPrimitives.WriteInt32LittleEndian(into, length);
        BinaryPrimitives.WriteUInt16LittleEndian(into[4..], id);
    }

    /// <summary>Cuts every whole frame from the start of a stream; returns how many bytes they took.</summary>
    public static int Cut(ReadOnlySpan<byte> stream, List<(ushort Id, byte[] Body)> into, int maxLength)
    {
        var pos = 0;
        while (stream.Length - pos >= HeaderSize)
        {
            long length = BinaryPrimitives.ReadInt32LittleEndian(stream[pos..]);
            if (length < 0 || length > maxLength)
            {
                throw new InvalidDataException($"frame length {length} outside 0..{maxLength}");
            }

            if (stream.Length - pos < HeaderSize + length)
            {
                break;
            }

            var id = BinaryPrimitives.ReadUInt16LittleEndian(stream[(pos + 4)..]);
            into.Add((id, stream.Slice(pos + HeaderSize, (int)length).ToArray()));
            pos += HeaderSize + (int)length;
        }

        return pos;
    }
}
