/*
 * Builds protobuf wire data in one growing array, with Position marking the end of what is
 * written. For a nested message the caller notes Position, writes the body and then calls
 * PrefixLength with the noted start. Reset and Truncate just move Position back, so the array is
 * reused.
 */
namespace Vexa.Lua.Protobuf;

/// <summary>A growable wire-format buffer; length prefixes are inserted after the body is written.</summary>
internal sealed class PbWriter
{
    private byte[] _buffer = new byte[256];

    public int Position { get; private set; }

    /// <summary>
    /// A view of the current array, not a copy: later writes may overwrite it, or move on to a
    /// larger array and leave it behind.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Position);

    public void Reset() => Position = 0;

    public void Truncate(int position) => Position = position;

    public void Varint(ulong value)
    {
        // A 64-bit value in groups of 7 bits takes at most 10 bytes. Low groups go first, so 300
        // becomes AC 02.
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[Position++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[Position++] = (byte)value;
    }

    public void Tag(int number, int wireType) => Varint(((ulong)(uint)number << 3) | (uint)wireType);

    public void Fixed32(uint value)
    {
        Ensure(4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Position), value);
        Position += 4;
    }

    public void Fixed64(ulong value)
    {
        Ensure(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(Position), value);
        Position += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Position));
        Position += bytes.Length;
    }

    /// <summary>Puts the varint length of everything written since <paramref name="start"/> in front of it.</summary>
    public void PrefixLength(int start)
    {
        var length = (ulong)(Position - start);
        var size = 1;
        for (var v = length; v >= 0x80; v >>= 7)
        {
            size++;
        }

        Ensure(size);
        // Array.Copy handles the overlap of source and target. A 300-byte body moves up by 2
        // bytes, and the gap receives AC 02.
        Array.Copy(_buffer, start, _buffer, start + size, Position - start);
        var p = start;
        while (length >= 0x80)
        {
            _buffer[p++] = (byte)(length | 0x80);
            length >>= 7;
        }

        _buffer[p] = (byte)length;
        Position += size;
    }

    private void Ensure(int extra)
    {
        if (Position + extra > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Position + extra));
        }
    }
}
