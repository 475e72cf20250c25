using System.Buffers.Binary;
using System.Text;

namespace Vexa.Client.Data;

/// <summary>
/// Reads the entries of an unpacked <c>.bin</c> archive: a 7-bit-encoded name length, the UTF-8 name,
/// a 32-bit little-endian byte count and the bytes, until the end of the data.
/// </summary>
public static class PackArchive
{
    /// <summary>
    /// Reads the entry at <paramref name="position"/> and moves past it. Throws <see cref="InvalidDataException"/>
    /// for a broken header or a byte count that runs past the end: a cut archive must fail, not install a short file.
    /// </summary>
    public static (string Name, int Start, int Count) ReadEntry(ReadOnlySpan<byte> data, ref int position)
    {
        var nameLength = Read7BitLength(data, ref position);
        if (nameLength > data.Length - position)
        {
            throw new InvalidDataException("archive entry name runs past the end");
        }

        var name = Encoding.UTF8.GetString(data.Slice(position, nameLength));
        position += nameLength;
        if (data.Length - position < 4)
        {
            throw new InvalidDataException("archive entry has no byte count: " + name);
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(position, 4));
        position += 4;
        if (count < 0)
        {
            throw new InvalidDataException("archive entry has a negative byte count: " + name);
        }

        if (count > data.Length - position)
        {
            throw new InvalidDataException(
                $"archive entry {name} declares {count} bytes but only {data.Length - position} remain");
        }

        var start = position;
        position += count;
        return (name, start, count);
    }

    /// <summary>
    /// Reads the entry at <paramref name="position"/> when the whole of it is already in <paramref name="data"/>
    /// (a prefix of the archive still being unpacked); false, with the position unchanged, when more is needed.
    /// A broken header throws as in <see cref="ReadEntry"/>.
    /// </summary>
    public static bool TryReadEntry(ReadOnlySpan<byte> data, ref int position, out (string Name, int Start, int Count) entry)
    {
        entry = default;
        var at = position;
        uint nameLength = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift >= 35)
            {
                throw new InvalidDataException("archive entry name length has more than 5 bytes");
            }

            if (at >= data.Length)
            {
                return false;
            }

            var b = data[at++];
            nameLength |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (nameLength > int.MaxValue || (long)data.Length - at < nameLength + 4L)
        {
            return false;
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at + (int)nameLength, 4));
        if (count < 0 || count > data.Length - at - (int)nameLength - 4)
        {
            // A negative count is left to the full read, which reports it.
            return false;
        }

        entry = ReadEntry(data, ref position);
        return true;
    }

    /// <summary>Writes one entry in the archive form (the packer's side of the format).</summary>
    public static void WriteEntry(Stream output, string name, ReadOnlySpan<byte> content)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var length = (uint)nameBytes.Length;
        while (length >= 0x80)
        {
            output.WriteByte((byte)(length | 0x80));
            length >>= 7;
        }

        output.WriteByte((byte)length);
        output.Write(nameBytes);
        Span<byte> count = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(count, content.Length);
        output.Write(count);
        output.Write(content);
    }

    private static int Read7BitLength(ReadOnlySpan<byte> data, ref int position)
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (position >= data.Length)
            {
                throw new InvalidDataException("archive entry name length runs past the end");
            }

            var b = data[position++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result > int.MaxValue ? throw new InvalidDataException("archive entry name too long") : (int)result;
            }
        }

        throw new InvalidDataException("archive entry name length has more than 5 bytes");
    }
}
