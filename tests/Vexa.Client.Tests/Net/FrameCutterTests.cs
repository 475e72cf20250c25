/*
 * Checks how FrameCutter turns pieces of a byte stream back into whole frames, wherever the cuts
 * fall. Frame builds the wire form, Feed appends pieces and collects as hex what the callback
 * delivers, and Expected gives the same hex for ThreeFrames, so a test can compare two lists of
 * strings. Pending tells how many bytes the cutter holds back between appends. The later tests put
 * a length outside the bound in a header and check that Append throws after delivering the good
 * frames ahead of it.
 */
using System.Buffers.Binary;
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

public sealed class FrameCutterTests
{
    /// <summary>
    /// Lays out a 4-byte little-endian body length, a 2-byte little-endian id, then the body. The
    /// length leaves out the id, so Frame(2) is 00 00 00 00 02 00.
    /// </summary>
    internal static byte[] Frame(ushort id, params byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), id);
        body.CopyTo(frame, 6);
        return frame;
    }

    /// <summary>
    /// Wire lengths are 9, 6 and 13 bytes, with an empty body between two filled ones. Keep this
    /// above Stream, whose initializer reads it: static fields initialize in textual order.
    /// </summary>
    private static readonly byte[][] ThreeFrames =
    {
        Frame(1, 0xA1, 0xA2, 0xA3),
        Frame(2),
        Frame(65535, 0xC1, 0xC2, 0xC3, 0xC4, 0xC5, 0xC6, 0xC7),
    };

    private static readonly byte[] Stream = ThreeFrames.SelectMany(f => f).ToArray();

    /// <summary>
    /// Skips the 4 length bytes, because a delivered frame is the id and body alone: the first is
    /// 0100A1A2A3.
    /// </summary>
    private static string[] Expected => ThreeFrames.Select(f => Convert.ToHexString(f, 4, f.Length - 4)).ToArray();

    private static List<string> Feed(FrameCutter cutter, IEnumerable<byte[]> pieces)
    {
        var got = new List<string>();
        foreach (var piece in pieces)
        {
            cutter.Append(piece, frame => got.Add(Convert.ToHexString(frame)));
        }

        return got;
    }

    /// <summary>
    /// Yields every pair with 0 &lt;= a &lt;= b &lt;= 28, 435 in all. Pairs with a = 0, a = b or b
    /// = 28 produce empty pieces, so empty appends are covered too.
    /// </summary>
    public static IEnumerable<object[]> SplitPoints()
    {
        for (int a = 0; a <= Stream.Length; a++)
        {
            for (int b = a; b <= Stream.Length; b++)
            {
                yield return new object[] { a, b };
            }
        }
    }

    [Theory]
    [MemberData(nameof(SplitPoints))]
    public void EveryTwoCutsOfAThreeFrameStreamDeliverTheSameFrames(int a, int b)
    {
        var cutter = new FrameCutter();
        var got = Feed(cutter, new[] { Stream[..a], Stream[a..b], Stream[b..] });
        Assert.Equal(Expected, got);
        Assert.Equal(0, cutter.Pending);
    }

    [Fact]
    public void OneByteDribbleDeliversEachFrameWhenItsLastByteArrives()
    {
        var cutter = new FrameCutter();
        var got = new List<string>();
        var deliveredAt = new List<int>();
        for (int i = 0; i < Stream.Length; i++)
        {
            cutter.Append(Stream.AsSpan(i, 1), frame =>
            {
                got.Add(Convert.ToHexString(frame));
                deliveredAt.Add(i);
            });
        }

        Assert.Equal(Expected, got);
        int end = 0;
        // The running total of wire lengths, less one, is the index of each frame's last byte: 8,
        // 14 and 27. The lambda changes end, so ToArray makes it run just once per frame.
        var ends = ThreeFrames.Select(f => (end += f.Length) - 1).ToArray();
        Assert.Equal(ends, deliveredAt);
    }

    [Fact]
    public void CoalescedFramesAreDeliveredInOrderInOneRead()
    {
        var cutter = new FrameCutter();
        Assert.Equal(Expected, Feed(cutter, new[] { Stream }));
    }

    [Fact]
    public void FiveBytesWaitEvenForAnEmptyBodyAndSixDeliver()
    {
        var cutter = new FrameCutter();
        var frame = Frame(7);
        Assert.Empty(Feed(cutter, new[] { frame[..5] }));
        Assert.Equal(5, cutter.Pending);
        Assert.Equal(new[] { "0700" }, Feed(cutter, new[] { frame[5..] }));
    }

    [Fact]
    public void ResetDropsTheStartOfAnIncompleteFrame()
    {
        var cutter = new FrameCutter();
        // Seven of nine bytes are held back. If Reset kept them, the next frame's first two zeros
        // would complete this one as 0100010000.
        Feed(cutter, new[] { Frame(1, 1, 2, 3)[..7] });
        cutter.Reset();
        Assert.Equal(new[] { "0900" }, Feed(cutter, new[] { Frame(9) }));
    }

    /// <summary>
    /// Each row pairs a length with the cutter's bound: negative values, values where adding the 6
    /// header bytes would overflow an int, and values one past the bound.
    /// </summary>
    public static TheoryData<int, int> HostileLengths => new()
    {
        { -1, FrameCutter.DefaultMaxBodyLength },
        { int.MinValue, FrameCutter.DefaultMaxBodyLength },
        { int.MaxValue, FrameCutter.DefaultMaxBodyLength },
        { int.MaxValue - 1, FrameCutter.DefaultMaxBodyLength },
        { FrameCutter.DefaultMaxBodyLength + 1, FrameCutter.DefaultMaxBodyLength },
        { 101, 100 },
    };

    [Theory]
    [MemberData(nameof(HostileLengths))]
    public void LengthOutsideTheBoundFailsWithoutAllocatingIt(int length, int max)
    {
        var cutter = new FrameCutter(max);
        var header = new byte[6];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        var good = Frame(3, 1);
        Assert.Throws<InvalidDataException>(() => Feed(cutter, new[] { good.Concat(header).ToArray() }));
        Assert.Equal(0, cutter.Pending);
    }

    [Fact]
    public void HostileLengthAfterAHeldBackPieceFailsAndKeepsNothing()
    {
        var cutter = new FrameCutter(100);
        var header = new byte[6];
        BinaryPrimitives.WriteInt32LittleEndian(header, 101);
        // Eight bytes, cut right after the length field; the second append brings its remainder
        // and the bad header together.
        var good = Frame(3, 1, 2);
        var got = Feed(cutter, new[] { good[..4] });
        Assert.Equal(4, cutter.Pending);
        Assert.Throws<InvalidDataException>(() => cutter.Append(good[4..].Concat(header).ToArray(), f => got.Add(Convert.ToHexString(f))));
        Assert.Equal(new[] { "03000102" }, got);
        Assert.Equal(0, cutter.Pending);
    }

    [Fact]
    public void LengthAtTheBoundIsAccepted()
    {
        var cutter = new FrameCutter(100);
        var frame = Frame(4, new byte[100]);
        Assert.Single(Feed(cutter, new[] { frame }));
    }

    [Fact]
    public void FramesBeforeAHostileLengthInTheSameReadAreStillDelivered()
    {
        var cutter = new FrameCutter(10);
        var header = new byte[6];
        BinaryPrimitives.WriteInt32LittleEndian(header, 11);
        var got = new List<string>();
        Assert.Throws<InvalidDataException>(() =>
            cutter.Append(Frame(5, 1).Concat(header).ToArray(), f => got.Add(Convert.ToHexString(f))));
        Assert.Equal(new[] { "050001" }, got);
    }
}
