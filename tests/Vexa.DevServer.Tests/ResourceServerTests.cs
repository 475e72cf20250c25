/*
 * Checks file downloads over HTTP, both plain and with faults switched on. xUnit builds a new
 * instance for each test case, so each one gets its own temporary folder holding a 1000-byte
 * f.bin, which Dispose removes. A test starts a host rooted at that folder, sets switches, sends a
 * request and compares status, headers and bytes with _content.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Vexa.DevServer.Tests;

public sealed class ResourceServerTests : IDisposable
{
    private const int FileLength = 1000;
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexa-res-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _content = new byte[FileLength];

    public ResourceServerTests()
    {
        // The fixed seed gives the same bytes on every run, and their variety makes a reply
        // shifted by one position show up.
        new Random(11).NextBytes(_content);
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(Path.Combine(_root, "f.bin"), _content);
    }

    /// <summary>
    /// Runs after the test method has disposed its host, so the server no longer serves from the
    /// folder being deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    private Task<TestHost> StartAsync() => TestHost.StartAsync(o => o.ResourceRoot = _root);

    /// <summary>
    /// Asks for an open-ended range, such as "bytes=100-". The body is already read, but the caller
    /// still has to dispose the response.
    /// </summary>
    private static async Task<(HttpResponseMessage Response, byte[] Body)> GetFromAsync(TestHost t, long from)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ResourceServer.Prefix + "/f.bin");
        request.Headers.Range = new RangeHeaderValue(from, null);
        var response = await t.Http.SendAsync(request);
        return (response, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The value is an offset added to the start, with "on" meaning 1. Where the sum leaves the
    /// file, the offset is turned round: 999 + 1 is past the end and gives 998, while 0 - 1 gives
    /// 1.
    /// </summary>
    public static TheoryData<string?, long, long> SkewCases => new()
    {
        // switch value, range asked from, where the reply starts
        { null, 100, 100 },
        { "on", 100, 101 },
        { "5", 100, 105 },
        { "-1", 100, 99 },
        { "on", FileLength - 1, FileLength - 2 },
        { "-1", 0, 1 },
        { "off", 100, 100 },
    };

    [Theory]
    [MemberData(nameof(SkewCases))]
    public async Task BadContentRangeSwitchAnswersFromAnotherPositionWithMatchingHeaderAndBytes(string? value, long from, long starts)
    {
        await using var t = await StartAsync();
        if (value is not null)
        {
            t.Host.Switches.Set(ResourceSwitches.BadContentRange, value);
        }

        var (response, body) = await GetFromAsync(t, from);
        using (response)
        {
            Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
            // The reply agrees with itself and is wrong only in where it starts. For "5" from 100
            // it reads "bytes 105-999/1000" with a length of 895.
            Assert.Equal($"bytes {starts}-{FileLength - 1}/{FileLength}", response.Content.Headers.ContentRange?.ToString());
            Assert.Equal(FileLength - starts, response.Content.Headers.ContentLength);
            Assert.Equal(_content[(int)starts..], body);
        }
    }

    [Fact]
    public async Task BadContentRangeWithTimesClearsAfterItFired()
    {
        await using var t = await StartAsync();
        t.Host.Switches.Set(ResourceSwitches.BadContentRange);
        // Limits the fault to one reply: the first request for 10 starts at 11, then the switch is
        // gone and the second starts at 10.
        t.Host.Switches.Set(ResourceSwitches.Times, "1");

        using (var first = (await GetFromAsync(t, 10)).Response)
        {
            Assert.Equal(11, first.Content.Headers.ContentRange?.From);
        }

        Assert.Null(t.Host.Switches.Get(ResourceSwitches.BadContentRange));
        using var second = (await GetFromAsync(t, 10)).Response;
        Assert.Equal(10, second.Content.Headers.ContentRange?.From);
    }

    [Fact]
    public async Task BadContentRangeLeavesWholeFileRepliesAlone()
    {
        await using var t = await StartAsync();
        t.Host.Switches.Set(ResourceSwitches.BadContentRange);
        // Sends no Range header, so there is no start to shift and the switch must have no effect.
        using var response = await t.Http.GetAsync(ResourceServer.Prefix + "/f.bin");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(_content, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(null, HttpStatusCode.OK, true)]
    [InlineData(ResourceSwitches.BadSignature, HttpStatusCode.OK, false)]
    [InlineData(ResourceSwitches.NoSignature, HttpStatusCode.NotFound, false)]
    public async Task TheListSignatureIsServedAsItIsOrSpoiledOrMissing(string? fault, HttpStatusCode status, bool same)
    {
        var signature = Convert.ToBase64String(_content[..64]) + "\n";
        File.WriteAllText(Path.Combine(_root, "files.txt.sig"), signature);
        await using var t = await StartAsync();
        if (fault is not null)
        {
            t.Host.Switches.Set(fault);
        }

        using var response = await t.Http.GetAsync(ResourceServer.Prefix + "/files.txt.sig");
        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.OK)
        {
            var body = await response.Content.ReadAsStringAsync();
            Assert.Equal(same, body == signature);
            // A spoiled signature must still be Base64 for 64 bytes, so that a client fails when
            // verifying it and not when decoding it.
            Assert.Equal(64, Convert.FromBase64String(body.Trim()).Length);
        }
    }
}
