using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Vexa.Engine.Bundles;

/// <summary>
/// Unpacks one zstd frame in steps: compressed bytes go in piece by piece and unpacked bytes come out into a
/// caller's buffer, so neither side has to be held whole. Counts what it produced against a bound and checks
/// the frame's declared size at the end.
/// </summary>
public sealed unsafe class ZstdFrameReader : IDisposable
{
    private readonly long _maxBytes;
    private ZSTD_DCtx_s* _context;
    private bool _frameDone;
    private bool _started;
    private ulong _declared;

    public ZstdFrameReader(long maxBytes = BundleCompression.DefaultMaxBytes)
    {
        _maxBytes = maxBytes;
        _context = Methods.ZSTD_createDCtx();
        if (_context is null)
        {
            throw new InvalidOperationException("zstd context could not be made");
        }
    }

    /// <summary>Unpacked bytes produced so far.</summary>
    public long Produced { get; private set; }

    /// <summary>True once the frame's last block has been unpacked.</summary>
    public bool Finished => _frameDone;

    /// <summary>The size the frame header declares, or 0 when it declares none (known after the first input).</summary>
    public ulong Declared => _declared;

    /// <summary>
    /// Feeds compressed bytes and writes unpacked bytes into <paramref name="output"/>; returns how many were
    /// written, with <paramref name="consumed"/> the input bytes used. Call again with the rest of the input
    /// while it returns a full output or input remains.
    /// </summary>
    public int Read(ReadOnlySpan<byte> input, Span<byte> output, out int consumed)
    {
        ObjectDisposedException.ThrowIf(_context is null, this);
        if (!_started && input.Length > 0)
        {
            _started = true;
            _declared = BundleCompression.DeclaredSizeOf(input);
            if (_declared > (ulong)_maxBytes)
            {
                throw new InvalidDataException($"Compressed data declares {_declared} bytes, above the limit of {_maxBytes}.");
            }
        }

        if (_frameDone)
        {
            consumed = 0;
            return 0;
        }

        fixed (byte* source = input)
        fixed (byte* target = output)
        {
            var inBuffer = new ZSTD_inBuffer_s { src = source, size = (nuint)input.Length, pos = 0 };
            var outBuffer = new ZSTD_outBuffer_s { dst = target, size = (nuint)output.Length, pos = 0 };
            var hint = Methods.ZSTD_decompressStream(_context, &outBuffer, &inBuffer);
            if (Methods.ZSTD_isError(hint))
            {
                throw new InvalidDataException("Compressed data is corrupt or truncated: " + Methods.ZSTD_getErrorName(hint));
            }

            consumed = (int)inBuffer.pos;
            var written = (int)outBuffer.pos;
            Produced += written;
            if (Produced > _maxBytes)
            {
                throw new InvalidDataException($"Compressed data unpacks to more than the limit of {_maxBytes} bytes.");
            }

            if (_declared > 0 && (ulong)Produced > _declared)
            {
                throw new InvalidDataException($"Compressed data unpacks past its declared {_declared} bytes.");
            }

            _frameDone = hint == 0;
            return written;
        }
    }

    /// <summary>Throws when the input ended before the frame did, or the frame made fewer bytes than it declared.</summary>
    public void CheckComplete()
    {
        if (!_frameDone)
        {
            throw new InvalidDataException($"Compressed data is truncated after {Produced} unpacked bytes.");
        }

        if (_declared > 0 && (ulong)Produced != _declared)
        {
            throw new InvalidDataException($"Compressed data is truncated: {Produced} of {_declared} bytes.");
        }
    }

    public void Dispose()
    {
        if (_context is not null)
        {
            Methods.ZSTD_freeDCtx(_context);
            _context = null;
        }
    }
}
