/*
 * Fixes the exact byte layout that ByteBuffer writes and reads, and how it fails. A buffer made
 * without data is for writing and one made from bytes is for reading, and the tests cover both
 * kinds along with misuse of either. Writes and Reads hold matching hex samples for the two
 * directions. The remaining tests cover short input, the string size limit, closing, and ToBytes
 * at different positions.
 */
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>
    /// Whole numbers go out lowest byte first: 10000 is 0x2710 and becomes 10 27. Floats and
    /// doubles go out highest byte first, so 1f is 3F 80 00 00. A string is led by a two-byte count
    /// of its UTF-8 bytes, not its characters: "é中" takes 2 + 3 = 5. WriteBytes and WriteBuffer add
    /// no count.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short 10000", b => b.WriteShort(10000), "1027" },
        { "short -1", b => b.WriteShort(-1), "FFFF" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float 1", b => b.WriteFloat(1f), "3F800000" },
        { "float -2.5", b => b.WriteFloat(-2.5f), "C0200000" },
        { "double 1", b => b.WriteDouble(1d), "3FF0000000000000" },
        { "string abc", b => b.WriteString("abc"), "0300616263" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string non-ascii", b => b.WriteString("é中"), "0500C3A9E4B8AD" },
        { "bytes without count", b => b.WriteBytes(new byte[] { 1, 2, 3 }), "010203" },
        { "buffer without count", b => b.WriteBuffer(new byte[] { 9 }), "09" },
        { "mixed in order", b => { b.WriteShort(1); b.WriteInt(2); b.WriteByte(3); }, "01000200000003" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesGoldenBytes(string name, Action<ByteBuffer> write, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        // The row's name is passed as the message, so a failure says which sample broke.
        Assert.True(Convert.ToHexString(buffer.ToBytes()) == hex, name);
        // Two hex digits stand for one byte.
        Assert.Equal(hex.Length / 2, buffer.Length);
    }

    /// <summary>
    /// ReadBytes and ReadBuffer take a four-byte count first, so 02000000AABBCC gives AABB and
    /// leaves CC. A count larger than what is left isn't an error: a string that claims 5 bytes but
    /// has 3 gives "abc". ReadPbBuffer uses no count and takes the rest, which may be empty.
    /// </summary>
    public static TheoryData<string, Func<ByteBuffer, object>, object> Reads => new()
    {
        { "AB", b => b.ReadByte(), (byte)0xAB },
        { "1027", b => b.ReadShort(), (short)10000 },
        { "FFFF", b => b.ReadShort(), (short)-1 },
        { "01000000", b => b.ReadInt(), 1 },
        { "FEFFFFFF", b => b.ReadInt(), -2 },
        { "0807060504030201", b => b.ReadLong(), 0x0102030405060708L },
        { "3F800000", b => b.ReadFloat(), 1f },
        { "C0200000", b => b.ReadFloat(), -2.5f },
        { "3FF0000000000000", b => b.ReadDouble(), 1d },
        { "0300616263", b => b.ReadString(), "abc" },
        { "0000", b => b.ReadString(), "" },
        { "0500C3A9E4B8AD", b => b.ReadString(), "é中" },
        { "0500616263", b => b.ReadString(), "abc" },
        { "02000000AABBCC", b => Convert.ToHexString(b.ReadBytes()), "AABB" },
        { "05000000AABB", b => Convert.ToHexString(b.ReadBuffer()), "AABB" },
        { "AABBCC", b => { b.ReadByte(); return Convert.ToHexString(b.ReadPbBuffer()); }, "BBCC" },
        { "AA", b => { b.ReadByte(); return b.ReadPbBuffer().Length; }, 0 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadsGoldenBytes(string hex, Func<ByteBuffer, object> read, object expected)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        Assert.Equal(expected, read(buffer));
    }

    [Fact]
    public void MessageIdAboveShortRangeReadsAsUnsigned()
    {
        var buffer = new ByteBuffer(new byte[] { 0xFF, 0xFF });
        // The two bytes read as -1, and the cast keeps the same 16 bits, giving 65535.
        Assert.Equal(65535, (ushort)buffer.ReadShort());
    }

    /// <summary>
    /// The number rows are one byte short, and "01" is half of a string's count; unlike a short
    /// string body, these do fail. FFFFFFFF is a count of -1. The last two rows write to a buffer
    /// that was made for reading.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> Failures => new()
    {
        { "00", b => b.ReadShort() },
        { "000000", b => b.ReadInt() },
        { "00000000000000", b => b.ReadLong() },
        { "000000", b => b.ReadFloat() },
        { "", b => b.ReadByte() },
        { "01", b => b.ReadString() },
        { "FFFFFFFF00", b => b.ReadBytes() },
        { "00", b => b.WriteByte(1) },
        { "00", b => b.WriteString("x") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ShortReadsNegativeCountsAndWrongKindFail(string hex, Action<ByteBuffer> op)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        Assert.ThrowsAny<Exception>(() => op(buffer));
    }

    [Fact]
    public void WriteBufferCannotBeRead()
    {
        // Passing null gives a buffer for writing, the same as passing nothing.
        var buffer = new ByteBuffer(null);
        buffer.WriteInt(1);
        Assert.Throws<InvalidOperationException>(() => buffer.ReadInt());
    }

    /// <summary>
    /// Both kinds are closed in turn, since a writer and a reader could fail in different ways.
    /// </summary>
    [Fact]
    public void EveryOperationFailsAfterClose()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(1);
        buffer.Close();
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteInt(2));
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => buffer.Length);
        var reader = new ByteBuffer(new byte[4]);
        reader.Close();
        Assert.Throws<ObjectDisposedException>(() => reader.ReadInt());
    }

    [Fact]
    public void StringOverTheCountLimitIsRefusedAndNothingIsWritten()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(7);
        // The two-byte count ends at 65535, so 65536 is the first length that doesn't fit. The
        // size is checked before anything is written: the buffer still holds just the 07, with no
        // stray count after it.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('a', 65536)));
        Assert.Equal("07", Convert.ToHexString(buffer.ToBytes()));

        // Three bytes per character: 21846 characters are 65538 bytes, just over.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('中', 21846)));
    }

    /// <summary>
    /// The largest string allowed: its count is FF FF, which must be read back as 65535 and not as
    /// -1.
    /// </summary>
    [Fact]
    public void StringAtTheCountLimitRoundTrips()
    {
        var text = new string('a', 65535);
        var buffer = new ByteBuffer();
        buffer.WriteString(text);
        var bytes = buffer.ToBytes();
        Assert.Equal(new byte[] { 0xFF, 0xFF }, bytes[..2]);
        Assert.Equal(text, new ByteBuffer(bytes).ReadString());
    }

    [Fact]
    public void ToBytesReturnsEverythingWhateverThePosition()
    {
        var reader = new ByteBuffer(new byte[] { 1, 2, 3, 4 });
        // Moves the position to 2; ToBytes must still return the first two bytes as well.
        reader.ReadShort();
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, reader.ToBytes());
        reader.SeekToBegin();
        Assert.Equal(1, reader.ReadByte());

        var writer = new ByteBuffer();
        writer.WriteInt(5);
        // Going back to the start doesn't cut off what was written, so the four bytes of the 5 are
        // still returned.
        writer.SeekToBegin();
        Assert.Equal(new byte[] { 5, 0, 0, 0 }, writer.ToBytes());
    }

    /// <summary>
    /// ReadBytes takes the first four bytes as a count, but WriteBytes wrote none, so the two bytes
    /// here are too few even for that. A caller that wants to read the data back has to write its
    /// length with WriteInt first, as the second half does.
    /// </summary>
    [Fact]
    public void WriteBytesDoesNotRoundTripThroughReadBytesWithoutACount()
    {
        var writer = new ByteBuffer();
        writer.WriteBytes(new byte[] { 1, 2 });
        Assert.ThrowsAny<Exception>(() => new ByteBuffer(writer.ToBytes()).ReadBytes());

        var counted = new ByteBuffer();
        counted.WriteInt(2);
        counted.WriteBytes(new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, new ByteBuffer(counted.ToBytes()).ReadBytes());
    }
}
