using System.Text;
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>
/// Reads an HTTP reply body up to a byte bound, so a hostile or broken server cannot make the client hold
/// an endless reply in memory. A declared or real length above the bound fails the request.
/// </summary>
public static class BoundedBody
{
    /// <summary>Default bound of small text replies (server list, check files, web API): 1 MiB.</summary>
    public const long DefaultMaxBytes = 1L << 20;

    public static async Task<byte[]> ReadAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        var declared = content.Headers.ContentLength;
        if (declared > maxBytes)
        {
            throw Oversize(declared.Value, maxBytes);
        }

        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            if (memory.Length + n > maxBytes)
            {
                throw Oversize(memory.Length + n, maxBytes);
            }

            memory.Write(buffer, 0, n);
        }

        return memory.ToArray();
    }

    public static async Task<string> ReadTextAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        var bytes = await ReadAsync(content, maxBytes, cancel).ConfigureAwait(false);
        return Encoding.UTF8.GetString(bytes);
    }

    private static InvalidDataException Oversize(long size, long maxBytes)
    {
        var message = $"reply of {size} bytes or more is larger than the bound of {maxBytes} bytes";
        Log.Error(message);
        return new InvalidDataException(message);
    }
}
