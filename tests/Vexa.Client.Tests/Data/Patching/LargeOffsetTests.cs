/*
 * Checks the arithmetic of resumed downloads on replies built in memory, with no server involved.
 * DownloadChecker reads the status and headers of a reply, and SimpleDownload.PlaceReply turns
 * that and the offset asked for into the position where writing starts, or throws. The request
 * side is covered by the Range header that SimpleWebRequestBuilder writes for an offset.
 */
using System.Net;
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>Offsets and lengths past 2^31 and 2^32, checked without moving more than a few bytes.</summary>
public sealed class LargeOffsetTests
{
    /// <summary>
    /// Cut to 32 bits this would be 5000000000 - 4294967296 = 705032704, so a narrowed value shows
    /// up as a clearly different number.
    /// </summary>
    private const long Big = 5_000_000_000;

    /// <summary>
    /// A 206 reply is written at the offset asked for, and its size is the number after the slash,
    /// or -1 for "*". A 200 reply carries the whole file, so writing starts at 0 even when
    /// 5000000000 was asked for. The end of a range is inclusive: 4294967295-4294967295 is one
    /// byte, in a file of 4294967296.
    /// </summary>
    public static TheoryData<int, long?, string?, long?, long, long> PlacedReplies => new()
    {
        // status, offset asked, Content-Range, Content-Length, write start, whole size
        { 206, Big, "bytes 5000000000-5000000099/5000000100", 100, Big, 5_000_000_100 },
        { 206, 2_147_483_648, "bytes 2147483648-2147483747/2147483748", 100, 2_147_483_648, 2_147_483_748 },
        { 206, 4_294_967_296, "bytes 4294967296-4294967395/4294967396", 100, 4_294_967_296, 4_294_967_396 },
        { 206, 4_294_967_295, "bytes 4294967295-4294967295/4294967296", 1, 4_294_967_295, 4_294_967_296 },
        { 206, Big, "bytes 5000000000-5000000099/*", null, Big, -1 },
        { 200, Big, null, 5_000_000_100, 0, 5_000_000_100 },
        { 200, null, null, 3_000_000_000, 0, 3_000_000_000 },
    };

    [Theory]
    [MemberData(nameof(PlacedReplies))]
    public void Large_ranges_are_read_and_placed_in_64_bits(int status, long? offset, string? contentRange,
        long? contentLength, long start, long size)
    {
        using var response = Reply(status, contentRange, contentLength);
        var check = new DownloadChecker().CheckDownload(response);
        Assert.Equal(start, SimpleDownload.PlaceReply(status, offset, check));
        Assert.Equal(size, check.Size);
    }

    /// <summary>
    /// A 206 must start exactly at the offset asked for; one byte either way would shift the file's
    /// content. Without an offset a 206 is refused by its status, and so is a 416.
    /// </summary>
    public static TheoryData<int, long?, string?, string> RefusedReplies => new()
    {
        // status, offset asked, Content-Range, error
        { 206, Big, "bytes 5000000001-5000000099/5000000100", "Content-Range starts at 5000000001, not at 5000000000" },
        { 206, Big, "bytes 4999999999-5000000099/5000000100", "Content-Range starts at 4999999999, not at 5000000000" },

        // The offset cut to 32 bits.
        { 206, Big, "bytes 705032704-5000000099/5000000100", "Content-Range starts at 705032704, not at 5000000000" },
        { 206, Big, null, "Content-Range starts at none, not at 5000000000" },
        { 206, null, "bytes 0-99/100", "Invalid HTTP status code: 206" },
        { 416, Big, "bytes */5000000000", "Invalid HTTP status code: 416" },
    };

    [Theory]
    [MemberData(nameof(RefusedReplies))]
    public void Replies_that_would_land_elsewhere_are_refused(int status, long? offset, string? contentRange, string error)
    {
        using var response = Reply(status, contentRange, 100);
        // The checker accepts these replies without throwing; the refusal comes from PlaceReply.
        var check = new DownloadChecker().CheckDownload(response);
        var thrown = Assert.Throws<HttpRequestException>(() => SimpleDownload.PlaceReply(status, offset, check));
        Assert.Equal(error, thrown.Message);
    }

    /// <summary>
    /// Null and 0 both mean the whole file and send no Range header. From 1 on, the header names
    /// the first byte wanted and leaves the end open.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(0L, null)]
    [InlineData(1L, "bytes=1-")]
    [InlineData(2_147_483_648L, "bytes=2147483648-")]
    [InlineData(4_294_967_296L, "bytes=4294967296-")]
    [InlineData(Big, "bytes=5000000000-")]
    public void Resume_requests_ask_for_the_open_ended_tail_from_a_64_bit_offset(long? offset, string? range)
    {
        using var request = new SimpleWebRequestBuilder().CreateRequest(new Uri("http://127.0.0.1/f.bin"), offset);
        Assert.Equal(range, request.Headers.TryGetValues("Range", out var values) ? string.Join(",", values) : null);
    }

    private static HttpResponseMessage Reply(int status, string? contentRange, long? contentLength)
    {
        var response = new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent([]) };
        // The length is set by hand, even when null, so that it is not worked out from the empty
        // body.
        response.Content.Headers.ContentLength = contentLength;
        if (contentRange is not null)
        {
            // Raw text, so the checker's own parsing is what reads the numbers.
            Assert.True(response.Content.Headers.TryAddWithoutValidation("Content-Range", contentRange));
        }

        return response;
    }
}
