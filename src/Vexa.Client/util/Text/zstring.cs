#pragma warning disable CS8981 // the scripts know these types by their lower-case names
namespace Vexa.Client.Utilities;

/// <summary>
/// A pooled text for building short strings on the main thread without a new object per step. Pooled
/// strings live only inside an open <see cref="Block"/>; closing it returns them to pools kept per length.
/// Deep strings own a fixed-length buffer that the pool reuses; shallow ones borrow the caller's text.
/// Conversion to <see cref="string"/> yields an ordinary string that stays valid after the block closes.
/// </summary>
public sealed partial class zstring
{
    public const int INITIAL_CACHE_CAPACITY = 128;
    public const int INITIAL_STACK_CAPACITY = 48;
    public const int INITIAL_BLOCK_CAPACITY = 32;
    public const int INITIAL_INTERN_CAPACITY = 256;
    public const int INITIAL_OPEN_CAPACITY = 5;
    public const int INITIAL_SHALLOW_CAPACITY = 100;
    public const char NEW_ALLOC_CHAR = 'X';

    internal const string BlockMessage = "zstring 操作必须在一个zstring_block块中。";
    internal const string ShallowBlockMessage = "nstring 操作必须在一个nstring_block块中。";
    internal const string LengthMismatchMessage = "两个字符串参数长度不一致。";

    /// <summary>Decimals written by the float conversion.</summary>
    public static int DecimalAccuracy = 3;

    /// <summary>The byte copier used by deep copies; any plain copy serves.</summary>
    public static IZStruct zStruct = new zstruct();

    /// <summary>The innermost open block, or null.</summary>
    public static zstring_block? g_current_block;

    private const int CharLen = 2;

    private static readonly Stack<zstring>[] _cache = new Stack<zstring>[INITIAL_CACHE_CAPACITY];
    private static readonly Dictionary<int, Stack<zstring>> _secCache = new(INITIAL_CACHE_CAPACITY);
    private static readonly Stack<zstring> _shallowCache = new(INITIAL_SHALLOW_CAPACITY);
    private static readonly Stack<zstring_block> _blocks = new(INITIAL_BLOCK_CAPACITY);
    private static readonly Stack<zstring_block> _openBlocks = new(INITIAL_OPEN_CAPACITY);
    private static readonly Dictionary<string, string> _internTable = new(INITIAL_INTERN_CAPACITY, StringComparer.Ordinal);
    private static readonly List<int> _finds = new(10);
    private static readonly zstring?[] _formatArgs = new zstring?[10];

    private readonly char[]? _buffer;
    private string? _shallow;
    private string? _cached;
    private bool _disposed;

    static zstring()
    {
        for (var i = 0; i < INITIAL_CACHE_CAPACITY; i++)
        {
            var stack = new Stack<zstring>(INITIAL_STACK_CAPACITY);
            for (var j = 0; j < INITIAL_STACK_CAPACITY; j++)
            {
                stack.Push(new zstring(i));
            }

            _cache[i] = stack;
        }

        for (var i = 0; i < INITIAL_BLOCK_CAPACITY; i++)
        {
            _blocks.Push(new zstring_block(INITIAL_BLOCK_CAPACITY * 2));
        }

        for (var i = 0; i < INITIAL_SHALLOW_CAPACITY; i++)
        {
            _shallowCache.Push(new zstring(null, shallow: true));
        }
    }

    private zstring(int length)
    {
        _buffer = new char[length];
        Array.Fill(_buffer, NEW_ALLOC_CHAR);
    }

    private zstring(string? text, bool shallow)
    {
        _ = shallow;
        isShallow = true;
        _shallow = text;
    }

    /// <summary>True for a wrapper over a borrowed text, false for a pooled deep string.</summary>
    public bool isShallow { get; }

    /// <summary>The number of 16-bit code units of the text.</summary>
    public int Length => isShallow ? _shallow?.Length ?? 0 : _buffer!.Length;

    /// <summary>Reads or writes one code unit. Wrapped texts belong to their caller and cannot be written.</summary>
    public char this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return Span[index];
        }

        set
        {
            if ((uint)index >= (uint)Length)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            if (isShallow)
            {
                throw new InvalidOperationException("A wrapped text belongs to its caller and cannot be changed in place.");
            }

            _buffer![index] = value;
            _cached = null;
        }
    }

    internal ReadOnlySpan<char> Span => isShallow ? _shallow.AsSpan() : _buffer;

    internal bool IsAbsent => isShallow && _shallow is null;

    /// <summary>Opens a block; disposing the result closes it and recycles every pooled string made in it.</summary>
    public static zstring_block Block()
    {
        var block = _blocks.Count > 0 ? _blocks.Pop() : new zstring_block(INITIAL_BLOCK_CAPACITY * 2);
        g_current_block = block;
        _openBlocks.Push(block);
        return block;
    }

    /// <summary>The number of free deep strings of a length.</summary>
    public static int GetCacheCount(int length)
    {
        if (length < INITIAL_CACHE_CAPACITY)
        {
            return length < 0 ? 0 : _cache[length].Count;
        }

        return _secCache.TryGetValue(length, out var stack) ? stack.Count : 0;
    }

    public static implicit operator zstring(string? value) => shallow(value);

    public static implicit operator string?(zstring? value) => value?.ToString();

    /// <summary>A wrapper over the caller's text, listed in the current block; nothing is copied.</summary>
    public static zstring shallow(string? value) => GetShallow(value);

    public static bool IsNullOrEmpty(zstring? str) => str is null || str.Length == 0;

    /// <summary>The text as an ordinary string, which stays valid after the block closes.</summary>
    public override string ToString()
    {
        if (isShallow)
        {
            return _shallow!;
        }

        return _cached ??= new string(_buffer);
    }

    /// <summary>Hands out a deep string of length <paramref name="n"/> (or the empty text for 0) from the pools.</summary>
    internal static zstring Get(int n)
    {
        if (n < 0 || g_current_block is null)
        {
            throw new InvalidOperationException(BlockMessage);
        }

        if (n == 0)
        {
            // An empty result is the empty text, not a failure.
            return GetShallow(string.Empty);
        }

        Stack<zstring> pool;
        if (n < INITIAL_CACHE_CAPACITY)
        {
            pool = _cache[n];
        }
        else if (!_secCache.TryGetValue(n, out pool!))
        {
            pool = new Stack<zstring>(INITIAL_STACK_CAPACITY);
            _secCache.Add(n, pool);
        }

        var str = pool.Count > 0 ? pool.Pop() : new zstring(n);
        str._disposed = false;
        str._cached = null;
        g_current_block.push(str);
        return str;
    }

    /// <summary>A deep copy of the text; null stays null.</summary>
    internal static zstring? Get(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var str = Get(text.Length);
        if (!str.isShallow)
        {
            Memcpy(str, text);
        }

        return str;
    }

    internal static zstring GetShallow(string? text)
    {
        if (g_current_block is null)
        {
            throw new InvalidOperationException(ShallowBlockMessage);
        }

        var str = _shallowCache.Count > 0 ? _shallowCache.Pop() : new zstring(null, shallow: true);
        str._shallow = text;
        str._disposed = false;
        g_current_block.push(str);
        return str;
    }

    internal Span<char> Writable
    {
        get
        {
            _cached = null;
            return _buffer;
        }
    }

    private static void Memcpy(zstring dst, ReadOnlySpan<char> src)
    {
        if (dst.Length != src.Length)
        {
            throw new InvalidOperationException(LengthMismatchMessage);
        }

        zStruct.byteCopy(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(src),
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(dst.Writable),
            src.Length * CharLen);
    }

    private void Recycle()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(ToString());
        }

        _disposed = true;
        if (isShallow)
        {
            _shallowCache.Push(this);
            return;
        }

        var n = _buffer!.Length;
        if (n < INITIAL_CACHE_CAPACITY)
        {
            _cache[n].Push(this);
        }
        else
        {
            if (!_secCache.TryGetValue(n, out var pool))
            {
                pool = new Stack<zstring>(INITIAL_STACK_CAPACITY);
                _secCache.Add(n, pool);
            }

            pool.Push(this);
        }
    }

    /// <summary>An open block of pooled strings; disposing it closes the block.</summary>
    public sealed class zstring_block : IDisposable
    {
        private readonly Stack<zstring> _stack;

        internal zstring_block(int capacity)
        {
            _stack = new Stack<zstring>(capacity);
        }

        public zstring_block begin() => this;

        public void push(zstring str) => _stack.Push(str);

        /// <summary>Recycles the block's strings, last handed out first, and makes the outer block current.</summary>
        public void Dispose()
        {
            try
            {
                while (_stack.Count > 0)
                {
                    _stack.Pop().Recycle();
                }
            }
            finally
            {
                _blocks.Push(this);
                if (_openBlocks.Count > 0)
                {
                    _openBlocks.Pop();
                }

                g_current_block = _openBlocks.Count > 0 ? _openBlocks.Peek() : null;
            }
        }
    }
}
