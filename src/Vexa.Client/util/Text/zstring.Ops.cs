/*
 * Conversions, comparisons and edits for the pooled text. Methods that build a text work out its
 * final length first, take a buffer of exactly that length with Get, and fill it through Writable
 * or Memcpy. Get needs an open block, and the block's closing recycles the result, so a text kept
 * longer must first become an ordinary string. For length 0, Get returns a shallow wrapper with no
 * buffer, hence the isShallow tests before writing. Comparisons and searches only read Span and
 * take nothing from the pools.
 */
#pragma warning disable CS8981 // the scripts know these types by their lower-case names
using System.Globalization;

namespace Vexa.Client.Utilities;

public sealed partial class zstring : IEquatable<zstring>
{
    /// <summary>
    /// Get returns null only for a null text, so the null-forgiving mark holds for these two
    /// literals.
    /// </summary>
    public static implicit operator zstring(bool value) => Get(value ? "True" : "False")!;

    public static implicit operator zstring(int value)
    {
        // The longest int, -2147483648, takes 11 characters, so the format always fits.
        Span<char> tmp = stackalloc char[12];
        value.TryFormat(tmp, out var n, default, CultureInfo.InvariantCulture);
        return CopyOf(tmp[..n]);
    }

    /// <summary>Absolute value × 10^<see cref="DecimalAccuracy"/>, truncated, as "int.frac" (a zero fraction as one 0).</summary>
    public static implicit operator zstring(float value)
    {
        var scale = (long)Math.Pow(10, DecimalAccuracy);
        // Widening to double before scaling keeps the float's exact value; the cast then drops the
        // rest. With 3 decimals, 2.9999f gives 2999 and so "2.999", not "3.000".
        var scaled = (long)(Math.Abs((double)value) * scale);
        var whole = scaled / scale;
        var frac = scaled % scale;
        Span<char> tmp = stackalloc char[48];
        var w = 0;
        // The sign must come from the original value: scaled is absolute, and for -0.5f the whole
        // part is 0, which cannot carry a minus.
        if (value < 0f)
        {
            tmp[w++] = '-';
        }

        whole.TryFormat(tmp[w..], out var n, default, CultureInfo.InvariantCulture);
        w += n;
        tmp[w++] = '.';
        if (frac == 0)
        {
            tmp[w++] = '0';
        }
        else
        {
            // The D format restores the fraction's leading zeros: 1.0625f scales to 1062, leaving
            // 62, written "062" to give "1.062" rather than "1.62".
            frac.TryFormat(tmp[w..], out n, "D" + DecimalAccuracy.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            w += n;
        }

        return CopyOf(tmp[..w]);
    }

    /// <summary>
    /// A string operand is first wrapped without copying; a null string becomes a wrapper of length
    /// 0 and adds nothing.
    /// </summary>
    public static zstring operator +(zstring a, zstring b) => Concat(a, b);

    public static bool operator ==(zstring? a, zstring? b) => Equal(a, b);

    public static bool operator !=(zstring? a, zstring? b) => !Equal(a, b);

    public static bool operator ==(zstring? a, string? b) => Equal(a, b);

    public static bool operator !=(zstring? a, string? b) => !Equal(a, b);

    /// <summary>
    /// Swaps the operands so that one Equal overload serves both orders.
    /// </summary>
    public static bool operator ==(string? a, zstring? b) => Equal(b, a);

    public static bool operator !=(string? a, zstring? b) => !Equal(b, a);

    public static zstring Concat(zstring a, zstring b)
    {
        // The pool hands out a separate buffer, so neither operand changes.
        var result = Get(a.Length + b.Length);
        if (!result.isShallow)
        {
            var dst = result.Writable;
            a.Span.CopyTo(dst);
            b.Span.CopyTo(dst[a.Length..]);
        }

        return result;
    }

    /// <summary>
    /// The intermediate text stays listed in the block until it closes: joining "ab", "cd" and "ef"
    /// takes a buffer of 4 and one of 6.
    /// </summary>
    public static zstring Concat(zstring a, zstring b, zstring c) => Concat(Concat(a, b), c);

    public static zstring Concat(zstring a, zstring b, zstring c, zstring d) => Concat(Concat(a, b, c), d);

    public static zstring Concat(params zstring[] parts)
    {
        if (parts.Length == 0)
        {
            return Get(0);
        }

        // A single part is returned as the same instance, not copied.
        var acc = parts[0];
        for (var i = 1; i < parts.Length; i++)
        {
            acc = Concat(acc, parts[i]);
        }

        return acc;
    }

    public zstring Concat(zstring other) => Concat(this, other);

    /// <summary>The permanent copy of a text, kept for the rest of the run; usable outside blocks.</summary>
    public static string Intern(string value)
    {
        // Lookup is by ordinal content, so equal texts get the same instance back after the first
        // call.
        if (!_internTable.TryGetValue(value, out var interned))
        {
            interned = new string(value);
            _internTable.Add(interned, interned);
        }

        return interned;
    }

    /// <summary>
    /// Fills the table in advance; the interned copies are reached later through the single-text
    /// overload.
    /// </summary>
    public static void Intern(IEnumerable<string> values)
    {
        foreach (var v in values)
        {
            Intern(v);
        }
    }

    public string Intern() => Intern(ToString());

    /// <summary>Every occurrence of <paramref name="old_value"/> (left to right, no overlap) replaced by <paramref name="new_value"/>.</summary>
    public zstring Replace(string old_value, string new_value)
    {
        ArgumentNullException.ThrowIfNull(old_value);
        ArgumentNullException.ThrowIfNull(new_value);
        var v = Span;
        // An empty text, or a wrapper over null, yields a wrapper over the empty text.
        if (v.Length == 0)
        {
            return GetShallow(string.Empty);
        }

        var first = IndexOfCore(v, old_value, 0, v.Length);
        // An empty old_value also ends here, since IndexOfCore never matches it. A deep text is
        // returned as itself, so writing to the result by index changes the source too.
        if (first < 0)
        {
            return isShallow ? GetShallow(_shallow) : this;
        }

        // The first pass only collects match positions, because the result's length must be known
        // before a buffer is taken. The list is static and shared by all calls, so it must be
        // cleared here and used by one thread at a time.
        _finds.Clear();
        for (var p = first; p >= 0;)
        {
            _finds.Add(p);
            // Resuming after the whole match prevents overlap: in "aaa", "aa" is found only at 0.
            var next = p + old_value.Length;
            if (next >= v.Length)
            {
                break;
            }

            p = IndexOfCore(v, old_value, next, v.Length - next);
        }

        // Each match changes the length by the difference of the two values: "a-b-c" with "-"
        // replaced by "--" gives 5 - 2 * (1 - 2) = 7.
        var result = Get(v.Length - (_finds.Count * (old_value.Length - new_value.Length)));
        if (result.isShallow)
        {
            return result;
        }

        var dst = result.Writable;
        int w = 0, src = 0;
        // src is the next source position to read and w the next to write. In "a-b-c" the first
        // match, at 1, copies "a", writes "--" and leaves src at 2 and w at 3.
        foreach (var p in _finds)
        {
            v[src..p].CopyTo(dst[w..]);
            w += p - src;
            new_value.AsSpan().CopyTo(dst[w..]);
            w += new_value.Length;
            src = p + old_value.Length;
        }

        v[src..].CopyTo(dst[w..]);
        return result;
    }

    public zstring Replace(char old_value, char new_value)
    {
        // The length cannot change, so a copy is edited in place and the source stays as it was.
        var result = CopyOf(Span);
        if (!result.isShallow)
        {
            result.Writable.Replace(old_value, new_value);
        }

        return result;
    }

    public bool StartsWith(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        return Span.StartsWith(prefix, StringComparison.Ordinal);
    }

    public bool EndsWith(string postfix)
    {
        ArgumentNullException.ThrowIfNull(postfix);
        return Span.EndsWith(postfix, StringComparison.Ordinal);
    }

    public static bool IsPrefix(zstring str, string prefix) => str.StartsWith(prefix);

    public static bool isPostfix(zstring str, string postfix) => str.EndsWith(postfix);

    public int IndexOf(string value) => IndexOf(value, 0, Length);

    public int IndexOf(string value, int start) => IndexOf(value, start, Length - start);

    /// <summary>First position of the text among the <paramref name="count"/> start positions from <paramref name="start"/>, or −1.</summary>
    public int IndexOf(string value, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(value);
        var v = Span;
        if (start < 0 || start >= v.Length)
        {
            throw new ArgumentOutOfRangeException("start");
        }

        // count limits where a match may start, not where it ends.
        if (count < 0 || start + count > v.Length)
        {
            throw new ArgumentOutOfRangeException("count", "count=" + count + " start+count=" + (start + count));
        }

        return IndexOfCore(v, value, start, count);
    }

    public int IndexOf(char value, int start = 0) => IndexOf(value, start, Length - start);

    /// <summary>
    /// Unlike the string overload, a range outside the text gives -1 instead of an exception.
    /// </summary>
    public int IndexOf(char value, int start, int count)
    {
        var v = Span;
        if (start < 0 || start >= v.Length || count < 0 || start + count > v.Length)
        {
            return -1;
        }

        // The slice's index is relative to start: searching "abcabc" for 'b' from 2 over 3
        // characters finds 2 in "cab", hence 4.
        var i = v.Slice(start, count).IndexOf(value);
        return i < 0 ? -1 : start + i;
    }

    /// <summary>
    /// The length test must come first, because IndexOf throws for start 0 on an empty text.
    /// </summary>
    public bool Contains(string value) => Length > 0 && IndexOf(value) >= 0;

    public bool Contains(char value) => IndexOf(value) >= 0;

    /// <summary>
    /// An empty value is answered here with -1, in line with IndexOf; the span search would report
    /// a match.
    /// </summary>
    public int LastIndexOf(string value) => value.Length == 0 ? -1 : Span.LastIndexOf(value);

    public int LastIndexOf(char value) => Span.LastIndexOf(value);

    public zstring Insert(char value, int start, int count)
    {
        CheckStart(start);
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "count=" + count + " start+count=" + (start + count) + " Length=" + Length);
        }

        var v = Span;
        var result = Get(v.Length + count);
        if (!result.isShallow)
        {
            var dst = result.Writable;
            v[..start].CopyTo(dst);
            // The gap opens before the character at start: "abc" with 'x', start 1 and count 2
            // becomes "axxbc".
            dst.Slice(start, count).Fill(value);
            v[start..].CopyTo(dst[(start + count)..]);
        }

        return result;
    }

    public zstring Insert(string value, int start)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckStart(start);
        var v = Span;
        var result = Get(v.Length + value.Length);
        if (!result.isShallow)
        {
            var dst = result.Writable;
            v[..start].CopyTo(dst);
            value.AsSpan().CopyTo(dst[start..]);
            v[start..].CopyTo(dst[(start + value.Length)..]);
        }

        return result;
    }

    public zstring Remove(int start) => Remove(start, Length - start);

    public zstring Remove(int start, int count)
    {
        CheckStart(start);
        if (count < 0 || start + count > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "count=" + count + " start+count=" + (start + count) + " Length=" + Length);
        }

        // Nothing to remove returns this same instance, without taking a pooled string.
        if (count == 0)
        {
            return this;
        }

        var v = Span;
        var result = Get(v.Length - count);
        if (!result.isShallow)
        {
            var dst = result.Writable;
            v[..start].CopyTo(dst);
            // The tail closes the gap: removing 2 from position 1 of "abcde" joins "a" and "de".
            v[(start + count)..].CopyTo(dst[start..]);
        }

        return result;
    }

    public zstring Substring(int start) => Substring(start, Length - start);

    /// <summary>
    /// start must name an existing character, so start equal to Length throws even with count 0.
    /// </summary>
    public zstring Substring(int start, int count)
    {
        if (start < 0 || start >= Length)
        {
            throw new ArgumentOutOfRangeException(nameof(start));
        }

        if (count < 0 || start + count > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        return CopyOf(Span.Slice(start, count));
    }

    public zstring ToUpper()
    {
        // Invariant case mapping works one code unit to one, so the result needs exactly the
        // source's length.
        var result = Get(Length);
        if (!result.isShallow)
        {
            Span.ToUpperInvariant(result.Writable);
        }

        return result;
    }

    public zstring ToLower()
    {
        var result = Get(Length);
        if (!result.isShallow)
        {
            Span.ToLowerInvariant(result.Writable);
        }

        return result;
    }

    public bool Equals(zstring? other) => Equal(this, other);

    public override bool Equals(object? obj) => obj switch
    {
        zstring z => Equal(this, z),
        string s => Equal(this, s),
        _ => false,
    };

    /// <summary>
    /// The hash follows the current content. A deep text can serve as a dictionary key only while
    /// its block is open and its characters are left unchanged.
    /// </summary>
    public override int GetHashCode() => string.GetHashCode(Span, StringComparison.Ordinal);

    private static bool Equal(zstring? a, zstring? b)
    {
        // A null reference and a wrapper over null count as equal to each other, but neither
        // equals an empty text.
        if (a is null || a.IsAbsent)
        {
            return b is null || b.IsAbsent;
        }

        return b is not null && !b.IsAbsent && a.Span.SequenceEqual(b.Span);
    }

    private static bool Equal(zstring? a, string? b)
    {
        if (a is null || a.IsAbsent)
        {
            return b is null;
        }

        return b is not null && a.Span.SequenceEqual(b);
    }

    private static zstring CopyOf(ReadOnlySpan<char> text)
    {
        // Get supplies exactly the length that Memcpy checks for; a mismatch there would throw.
        var result = Get(text.Length);
        if (!result.isShallow)
        {
            Memcpy(result, text);
        }

        return result;
    }

    // A match may run past start + count; an empty value never matches.
    private static int IndexOfCore(ReadOnlySpan<char> input, string value, int start, int count)
    {
        if (count == 0 || value.Length == 0)
        {
            return -1;
        }

        // The search runs to the end of the input, and only the match's start is held against
        // count: "cd" in "abcd" from 1 with count 2 is found at 2, though it ends past 3.
        var i = input[start..].IndexOf(value, StringComparison.Ordinal);
        return i >= 0 && i < count ? start + i : -1;
    }

    private void CheckStart(int start)
    {
        // start must be the index of an existing character, so start equal to Length is refused
        // and an empty text has no valid start.
        if (start < 0 || start >= Length)
        {
            throw new ArgumentOutOfRangeException(nameof(start), "start=" + start + " Length=" + Length);
        }
    }
}
